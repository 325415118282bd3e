/*
 * Checks the list of tutorial steps kept by FTUE_Variables: how it is written and read as JSON,
 * how a short list is filled up when assigned, and how that repair is saved. The first class works
 * on a bare test host and looks at the list and its state straight after the assignment. The
 * second signs in to the local service, makes it refuse two saves and follows the state from Dirty
 * to Saved. FTUE_Variables.Instance is static, so a host must be current before it is used.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Qel.App;
using Qel.Velmora.Platform;
using Qel.Zentrel.Client;
using Velmora.Engine;
using Velmora.Game.Tests.App.Calls;
using Velmora.LocalService.Faults;

namespace Velmora.Game.Tests.App.Tutorial;

/// <summary>The tutorial state: its stored form, the repair of short lists, and the repair's save.</summary>
public sealed class TutorialStateTests
{
    /// <summary>
    /// The host is made current before Instance is read, so that the state belongs to this run. The
    /// caller owns the host and must dispose it.
    /// </summary>
    private static (TestHost Host, FTUE_Variables State) Make()
    {
        var host = new TestHost();
        host.MakeCurrent();
        return (host, FTUE_Variables.Instance);
    }

    private static List<QuestVariable> List(params (int Key, bool Value)[] entries) => [.. entries.Select(e => new QuestVariable { key = e.Key, value = e.Value })];

    [Fact]
    public void The_default_list_is_written_key_first_with_capital_value_and_read_back_without_regard_to_case()
    {
        var (host, state) = Make();
        using var _ = host;

        // Written out, the names are "key" and "Value", in just that case. Reading is looser: any
        // case will do, a missing value is false and unknown fields are dropped.
        var text = JObject.FromObject(new QuestVariables { variables = state.variables }).ToString(Formatting.None);

        Assert.Equal("{\"variables\":[" + string.Join(",", new[] { -5, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 100 }.Select(k => "{\"key\":" + k + ",\"Value\":false}")) + "]}", text);
        var read = JObject.Parse("{\"variables\":[{\"key\":3,\"value\":true},{\"key\":4},{\"Key\":5,\"VALUE\":true,\"extra\":1}]}").ToObject<QuestVariables>()!.variables!;
        Assert.Equal([(3, true), (4, false), (5, true)], read.Select(v => (v.key, v.value)));
        // The untouched default list counts as saved, so a fresh start owes the service nothing.
        Assert.Equal(QuestVariablesState.Saved, state.VariablesState);
    }

    /// <summary>
    /// The last column holds the keys that must be true after the repair. With 0 to 9 all done, the
    /// missing 10, 11 and 100 are derived as true. With 9 stored as false, 10 still becomes true
    /// but 11 and 100 stay false.
    /// </summary>
    public static TheoryData<string, List<QuestVariable>, int[]> Repairs => new()
    {
        // Nothing stored yet: every step false; the character is unknown without an inventory.
        { "empty", List(), [] },
        { "bought and saw the yard", List((0, true), (1, true), (2, true), (3, true), (4, true), (5, true), (6, true), (7, true), (8, true), (9, true)), [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 100] },
        { "bought, yard not seen", List((0, true), (1, true), (2, true), (3, true), (4, true), (5, true), (6, true), (7, true), (8, true), (9, false)), [0, 1, 2, 3, 4, 5, 6, 7, 8, 10] },
    };

    [Theory]
    [MemberData(nameof(Repairs))]
    public void A_short_list_gains_every_missing_step_with_its_derived_value_sorted_and_owes_a_save(string why, List<QuestVariable> stored, int[] doneKeys)
    {
        var (host, state) = Make();
        using var _ = host;

        // The setter itself does the repair: no frame is stepped before the checks.
        state.variables = stored;

        // Assert.True is used for its message, which names the failing row.
        Assert.True(state.variables.Count == FTUE_Variables.KeyCount, why);
        Assert.Equal([-5, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 100], state.variables.Select(v => v.key));
        Assert.Equal(doneKeys, state.variables.Where(v => v.value).Select(v => v.key));
        Assert.Equal(QuestVariablesState.Dirty, state.VariablesState);
    }

    [Fact]
    public void A_list_of_fourteen_or_more_is_kept_as_it_is_and_a_missing_key_reads_false_and_cannot_be_set()
    {
        var (host, state) = Make();
        using var _ = host;
        // Fourteen entries, but 1 appears twice and -5 is missing: the count alone decides that no
        // repair is made. The entries are still put in order, as 100 goes in first and comes out
        // last.
        var stored = List((100, true), (0, true), (1, true), (1, false), (2, true), (3, true), (4, true), (5, true), (6, true), (7, true), (8, true), (9, true), (10, true), (11, true));

        state.variables = stored;
        state.SetValue(QuestVariableKey.CHARACTER_CREATED, true);

        Assert.Equal(14, state.variables.Count);
        Assert.Equal(0, state.variables[0].key);
        Assert.Equal(100, state.variables[^1].key);
        Assert.False(state.ContainsKey(QuestVariableKey.CHARACTER_CREATED));
        Assert.False(state.GetValueForKey(QuestVariableKey.CHARACTER_CREATED));
        Assert.True(FTUE_Variables.HasFinishedFtue());
        // Neither the ordering nor the attempt to set a missing key leaves a save owed.
        Assert.Equal(QuestVariablesState.Saved, state.VariablesState);
    }
}

/// <summary>The repair's save against the local service: refused saves back off, one request at a time.</summary>
public sealed class TutorialStateSaveTests : CallsFixture
{
    [Fact]
    public void A_refused_repair_is_sent_again_only_after_a_growing_pause_and_a_later_acceptance_stores_it()
    {
        SignIn();
        // The rule refuses two saves, so the third is the first that can be accepted.
        var refusal = new FaultRule("/zentrel/dynamic_state/save_user_state", FaultKind.Refuse) { Error = "refused", Message = "not now", Count = 2 };
        Service.Faults.Add(refusal);
        var state = FTUE_Variables.Instance;

        // One entry is a short list, so assigning it starts the repair, whose save the next line
        // waits for.
        state.variables = [new QuestVariable { key = 0, value = true }];
        Assert.True(Host.RunUntil(() => Service.Faults.Served(refusal) == 1), "The first save was not sent.");
        Assert.True(Host.RunUntil(() => state.VariablesState == QuestVariablesState.Dirty), "The refusal did not leave the repair owed.");

        // Within the first pause (2 s of real time at 1/60 s a frame) nothing is sent again.
        Host.StepFrames(100);
        // 100 frames are about 1.7 s, just short of the 2 s pause.
        Assert.Equal(1, Service.Faults.Served(refusal));
        Assert.True(Host.RunUntil(() => Service.Faults.Served(refusal) == 2, 200), "The second save did not follow the first pause.");
        Assert.True(Host.RunUntil(() => state.VariablesState == QuestVariablesState.Dirty));
        // The second pause is twice as long: 3 s on, still nothing; then the accepted save.
        Host.StepFrames(180);
        // 180 frames are 3 s: longer than the first pause, shorter than the doubled one of 4 s. A
        // pause that did not grow would have ended by now.
        Assert.Equal(QuestVariablesState.Dirty, state.VariablesState);
        Assert.True(Host.RunUntil(() => state.VariablesState == QuestVariablesState.Saved, 400), "The repair was never saved.");
        // Read from the service's own store, so the checks show what arrived and not what the
        // client believes. The step given as true is kept, and the added step 100 is stored as
        // false.
        var stored = Service.Store.GetUserState(Service.Store.FindAccountByUsername(User)!.Id, "qel.vlm.quest", 2)!;
        Assert.Contains("{\"key\":0,\"Value\":true}", stored, StringComparison.Ordinal);
        Assert.Contains("{\"key\":100,\"Value\":false}", stored, StringComparison.Ordinal);
    }
}
