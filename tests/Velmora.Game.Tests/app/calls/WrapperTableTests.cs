/*
 * Runs the rows of the shared wrapper table under two conditions: with no session, where gated
 * rows must send nothing, and signed in, where the service refuses the row's path and the refusal
 * must come back as the row's text. Both tests install a wait through WrapperTable.UseWait before
 * touching a row, run its Arrange, and collect what it answers in a fresh Heard, so a failing
 * assertion concerns one row.
 */
using Qel.Velmora.Platform;
using Qel.Zentrel;
using Velmora.LocalService.Faults;

namespace Velmora.Game.Tests.App.Calls;

/// <summary>Every wrapper of the table, before the session start and against a refusing service.</summary>
public sealed class WrapperTableTests : CallsFixture
{
    [Fact]
    public void Before_the_session_start_gated_wrappers_send_nothing_and_only_ready_reply_ones_answer_the_not_ready_text()
    {
        BootWithoutSession();
        WrapperTable.UseWait((_, _) => { });
        foreach (var row in WrapperTable.Rows.Where(r => r.Gate != CallGate.Open))
        {
            // The delay rule is used as a counter: Served tells whether a request on the row's
            // path arrived.
            var counter = new FaultRule(row.Path, FaultKind.Delay) { Count = null };
            Service.Faults.Add(counter);
            var heard = new Heard();
            row.Arrange?.Invoke();
            row.Invoke(heard);
            Host.StepFrames(3);
            Assert.True(Service.Faults.Served(counter) == 0, row.Name + " sent a request");
            if (row.Gate == CallGate.ReadyReply)
            {
                Assert.True(heard.All.SequenceEqual([row.NotReady]), row.Name + " answered: " + string.Join(", ", heard.All));
                // A caller taking failures gets one whose message is the text.
                if (row.Failures) Assert.Single(heard.Failures);
            }
            else
            {
                Assert.False(heard.Any, row.Name + " answered: " + string.Join(", ", heard.All));
            }
            Service.Faults.Clear();
        }
    }

    [Fact]
    public void Signed_in_every_wrapper_reaches_its_path_and_hands_on_the_service_failure_as_its_text()
    {
        SignIn();
        WrapperTable.UseWait((condition, what) => StepUntil(condition, what));
        foreach (var row in WrapperTable.Rows)
        {
            // Arrange runs before the refusal is set, so a request it makes cannot be refused or
            // counted in the wrapper's place.
            row.Arrange?.Invoke();
            var message = "no " + row.Name;
            var rule = Refuse(row.Path, message);
            var heard = new Heard();
            row.Invoke(heard);
            // Clients that hand on the service's error text get the rule's error; the others its message.
            var expected = row.FailureText + (row.ServiceTextIsError ? "refused" : message);
            if (row.LoggedOnly)
            {
                StepUntil(() => Logged(expected), row.Name + " to log its failure");
                Assert.False(heard.Any);
            }
            else
            {
                StepUntil(() => heard.Any, row.Name + " to answer");
                Assert.Equal([expected], heard.All);
                if (row.Failures) Assert.IsAssignableFrom<ApiException>(Assert.Single(heard.Failures));
            }
            Assert.True(Service.Faults.Served(rule) == 1, row.Name + " did not reach " + row.Path);
            // The session must outlive each refusal, because SignIn runs once and the later rows
            // depend on it.
            Assert.True(PlatformConnection.HasLoggedIn(), row.Name + " ended the session");
        }
    }
}
