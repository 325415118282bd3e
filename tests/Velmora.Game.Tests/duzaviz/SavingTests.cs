/*
 * Tests when and with which revision a collection is sent to the service, and when sending must
 * stop. The fake gateway keeps the last sent record as its cache, logs each attempt and answers at
 * once from a function the test can replace. Saver loads a stored record into a collection and its
 * sync component, and the step helpers move a private clock along with the Host so that save times
 * can be checked. A save is sent with the live revision plus one and has to be newer than the
 * cache, so tests choose revisions with care.
 */
using Newtonsoft.Json.Linq;
using Qel.Duzaviz;
using Qel.Duzaviz.Simulation;
using Qel.Zentrel.Models.DuzavizEggs;
using Velmora.Engine;
using DuzavizRecord = Qel.Duzaviz.Simulation.Duzaviz;

namespace Velmora.Game.Tests.Duzavizs;

/// <summary>A gateway that keeps the cache as the service client does and answers each save as told.</summary>
public sealed class FakeDuzavizGateway : IDuzavizGateway
{
    public JObject? Cached { get; set; }
    public bool LoggedIn { get; set; } = true;
    /// <summary>
    /// Logs attempts, failed and refused ones included, so its count is not the number of
    /// successful saves.
    /// </summary>
    public List<(double At, uint Revision)> Saves { get; } = new();
    public List<string> Told { get; } = new();
    /// <summary>
    /// Accepts each save unless a test replaces it. The argument is the empty nested class below,
    /// which carries no data.
    /// </summary>
    public Func<Host, (bool Ok, bool Refused)> Answer { get; set; } = _ => (true, false);
    public Func<double> Now { get; set; } = () => 0;
    public DuzavizEggCollectionData? EggRecord { get; set; }
    public bool CanSaveEggs { get; set; } = true;
    public List<string> EggSaves { get; } = new();

    public sealed class Host;

    public event Action? PreLogout;

    public bool ShouldValidateAfterLoad { get; set; } = true;
    public bool SavingStopped { get; set; }

    public JObject? GetDuzavizs() => Cached;

    public bool HasLoggedIn() => LoggedIn;

    public void SaveDuzavizs(int version, JObject data, Action onSaved, Action<string, bool> onFailed)
    {
        // The cache is replaced before the answer is known, so a failed save still leaves its copy
        // here and the retry has to carry a higher revision.
        Cached = data;
        Saves.Add((Now(), (uint)data["Revision"]!));
        // The callbacks run inside this call, so the caller sees the outcome before SaveDuzavizs
        // returns.
        var (ok, refused) = Answer(new Host());
        if (ok) onSaved();
        else onFailed(refused ? "Save Duzaviz failed. Message: A newer duzaviz collection is already saved" : "Save Duzaviz failed. Message: offline", refused);
    }

    public void RaisePreLogout() => PreLogout?.Invoke();

    public void TellPlayer(string title, string message) => Told.Add(message);

    public void SaveEggs(int version, DuzavizEggCollectionData data, Action<bool> onSaved, Action<string> onError)
    {
        // Kept as text, so later changes to the live data do not alter what was logged.
        EggSaves.Add(Newtonsoft.Json.JsonConvert.SerializeObject(data));
        onSaved(true);
    }
}

public sealed class SavingTests : DuzavizFixture
{
    private readonly FakeDuzavizGateway _gateway = new();
    private double _seconds;

    /// <summary>
    /// The function reads the field when called, so logged times follow the clock.
    /// </summary>
    public SavingTests() => _gateway.Now = () => _seconds;

    private void Step(float dt = 0.1f)
    {
        // The clock moves first, so a save sent during the step is stamped with the step's end
        // time.
        _seconds += dt;
        Host.Step(dt);
    }

    private void StepFor(double seconds)
    {
        // The small margin stops rounding in the summed steps from causing an extra one: 3 seconds
        // are 30 steps of 0.1.
        var end = _seconds + seconds - 1e-6;
        while (_seconds < end) Step();
    }

    /// <summary>
    /// The cache and the gateway are in place before the step that loads them. That step has length
    /// 0 and bypasses the helper, so the test clock still reads 0. A null record stands for a new
    /// player.
    /// </summary>
    private (DuzavizCollection Collection, DuzavizsDataSync Sync) Saver(JObject? stored)
    {
        _gateway.Cached = stored;
        var o = new SceneObject("LocalPlayerDuzavizs");
        var collection = o.Add<DuzavizCollection>();
        collection.World = World;
        collection.LocalPlayerCollection = true;
        var sync = o.Add<DuzavizsDataSync>();
        sync.Gateway = _gateway;
        Host.Step(0f);
        return (collection, sync);
    }

    /// <summary>
    /// Each record is put in the squad and in the container under the same ID pair, so the stored
    /// squad refers to members that exist.
    /// </summary>
    private static JObject Stored(uint revision, params DuzavizRecord[] duzavizs) => DuzavizJson.ToService(new DuzavizCollectionData
    {
        Squads = [new DuzavizSquad { Members = duzavizs.Select(d => new SquadMember(d.DuzavizID, d.CollectionID)).ToArray() }],
        Collection = new DuzavizContainer { Duzavizs = duzavizs },
        Revision = revision,
    });

    private DuzavizRecord Numbered(ushort species, ushort id)
    {
        var d = Make(species);
        d.CollectionID = id;
        return d;
    }

    [Fact]
    public void A_new_player_gets_an_empty_collection_validated_and_saved_once()
    {
        var (collection, sync) = Saver(null);
        Step();
        Step();
        Assert.Single(_gateway.Saves);
        Assert.Equal(0, collection.GetTotalDuzavizsCount());
        Assert.False(_gateway.ShouldValidateAfterLoad);
        Assert.True(sync.AllowSaving);
    }

    [Fact]
    public void Three_changes_within_a_second_are_saved_at_once_and_together_two_seconds_later()
    {
        var (collection, _) = Saver(Stored(4, Numbered(20, 1)));
        // Turned off before time moves, so no validating save mixes with the ones counted below.
        _gateway.ShouldValidateAfterLoad = false;
        Step();
        Assert.Empty(_gateway.Saves);
        collection.AddDuzavizToCollection(Make(10));
        Step();
        collection.AddDuzavizToCollection(Make(10));
        Step();
        collection.AddDuzavizToCollection(Make(10));
        StepFor(3);
        // The changes fall at 0.1, 0.2 and 0.3 s. The first goes out in the next step, at 0.2; the
        // other two wait out the two-second pause and leave together at 2.2. The revision goes 5,
        // 6 and is sent as 7, then 7, 8 and is sent as 9.
        Assert.Equal(2, _gateway.Saves.Count);
        Assert.Equal(0.2, _gateway.Saves[0].At, 3);
        Assert.Equal(2.2, _gateway.Saves[1].At, 3);
        // Loaded with 4 the record is 5 locally; each change adds one; each save sends the live revision + 1.
        Assert.Equal([7u, 9u], _gateway.Saves.Select(s => s.Revision));
        Assert.Equal(4, DuzavizJson.FromService(_gateway.Cached)!.Collection.Duzavizs.Length);
    }

    [Fact]
    public void Switching_off_with_a_change_pending_sends_it_at_once()
    {
        var (collection, sync) = Saver(Stored(1));
        Step();
        collection.AddDuzavizToCollection(Make(10));
        Step();
        collection.AddDuzavizToCollection(Make(10));
        Assert.Single(_gateway.Saves);
        // No step follows, so the pending change must be sent by the switch itself.
        sync.IsEnabled = false;
        Assert.Equal(2, _gateway.Saves.Count);
        Assert.Equal(2, DuzavizJson.FromService(_gateway.Cached)!.Collection.Duzavizs.Length);
    }

    /// <summary>
    /// The save carries live + 1 against a cached 7: 6 gives 7, which is not newer and is refused,
    /// while 7 gives 8 and passes.
    /// </summary>
    [Theory]
    [InlineData(6u, true)]
    [InlineData(7u, false)]
    public void A_cached_copy_as_new_as_the_save_refuses_it_and_stops_saving_for_the_session(uint live, bool refused)
    {
        var (collection, sync) = Saver(Stored(1));
        Step();
        _gateway.Saves.Clear();
        collection.Data.Revision = live;
        _gateway.Cached = Stored(7);
        collection.HasEncounteredWildDuzavizs = true;
        // Setting the flag is a change and raises the revision, so the wanted value is put back
        // before the step.
        collection.Data.Revision = live;
        Step();
        if (refused)
        {
            Assert.Empty(_gateway.Saves);
            Assert.Contains(Logger.Lines, l => l.Text.Contains("SaveDuzavizs failed: Revision out of sync! Cache: 7, Copy: 7", StringComparison.Ordinal));
            Assert.False(sync.AllowSaving);
            Assert.True(_gateway.SavingStopped);
            Assert.Equal([DuzavizsDataSync.ConflictMessage], _gateway.Told);
        }
        else
        {
            Assert.Equal(8u, Assert.Single(_gateway.Saves).Revision);
        }
    }

    [Fact]
    public void A_failed_save_is_tried_again_after_the_pause_with_a_revision_above_the_failed_copy()
    {
        var (collection, _) = Saver(Stored(1));
        Step();
        _gateway.Saves.Clear();
        var failures = 1;
        // The counter is tested before it drops: 1 > 0 fails the first save, 0 > 0 lets the second
        // through.
        _gateway.Answer = _ => failures-- > 0 ? (false, false) : (true, false);
        collection.HasEncounteredWildDuzavizs = true;
        StepFor(2.5);
        Assert.Equal(2, _gateway.Saves.Count);
        Assert.True(_gateway.Saves[1].Revision > _gateway.Saves[0].Revision);
        // A plain failure is retried without a message; the player hears only of a conflict.
        Assert.Empty(_gateway.Told);
        // Longer than the pause, so a save that kept repeating after its success would show here.
        StepFor(3);
        Assert.Equal(2, _gateway.Saves.Count);
    }

    [Fact]
    public void A_revision_the_service_refuses_stops_saving_instead_of_climbing_past_its_guard()
    {
        var (collection, sync) = Saver(Stored(1));
        Step();
        _gateway.Saves.Clear();
        // The second value marks the failure as a refusal, which ends saving where a plain failure
        // would lead to a retry.
        _gateway.Answer = _ => (false, true);
        collection.HasEncounteredWildDuzavizs = true;
        StepFor(2.5);
        collection.HasEncounteredWildDuzavizs = false;
        StepFor(5);
        Assert.Single(_gateway.Saves);
        Assert.False(sync.AllowSaving);
        Assert.Equal([DuzavizsDataSync.ConflictMessage], _gateway.Told);
        Assert.Contains(Logger.Lines, l => l.Text.Contains("saving stops until the next session start", StringComparison.Ordinal));

        // The next scene of the same session loads the cached copy and still does not save.
        sync.IsEnabled = false;
        sync.IsEnabled = true;
        collection.HasEncounteredWildDuzavizs = true;
        StepFor(3);
        Assert.Single(_gateway.Saves);
    }

    /// <summary>
    /// The three cases are text where a number belongs, a number too large for the ID, and text
    /// where a list belongs.
    /// </summary>
    [Theory]
    [InlineData("""{"Collection":{"Duzavizs":[{"DuzavizID":"many"}]},"Revision":3}""")]
    [InlineData("""{"Collection":{"Duzavizs":[{"DuzavizID":99999999}]},"Revision":3}""")]
    [InlineData("""{"Squads":"nope","Revision":3}""")]
    public void A_stored_record_that_cannot_be_read_leaves_saving_off_and_overwrites_nothing(string stored)
    {
        var (collection, sync) = Saver(JObject.Parse(stored));
        // Without this change an empty save log would prove little, as there would be nothing to
        // send.
        collection.AddDuzavizToCollection(Make(10));
        StepFor(3);
        Assert.Empty(_gateway.Saves);
        Assert.False(sync.AllowSaving);
        Assert.Contains(Logger.Lines, l => l.Text.Contains("The stored duzaviz collection cannot be read; saving stays off", StringComparison.Ordinal));
    }

    [Fact]
    public void Changes_while_saving_is_off_are_not_sent_later()
    {
        var (collection, sync) = Saver(Stored(1));
        Step();
        _gateway.Saves.Clear();
        // The logout notice turns saving off while the player still counts as logged in; the
        // second change then comes after the login is gone. Neither may leave the sync dirty, or
        // it could be sent later.
        _gateway.RaisePreLogout();
        collection.HasEncounteredWildDuzavizs = true;
        StepFor(3);
        _gateway.LoggedIn = false;
        collection.HasEncounteredWildDuzavizs = false;
        StepFor(3);
        Assert.Empty(_gateway.Saves);
        Assert.False(sync.IsDirty);
    }

    [Fact]
    public void A_treat_is_removed_once_its_whole_seconds_have_passed_and_the_removal_is_saved()
    {
        var d = Numbered(20, 1);
        // Ten million ticks make a second: the first treat has 90.9 s left, counted as 90, and the
        // second has 500.
        d.ActiveTreats = [new ActiveTreat(3, Time.Now.UtcTicks + 909_000_000L), new ActiveTreat(4, Time.Now.UtcTicks + 5_000_000_000L)];
        var (collection, sync) = Saver(Stored(1, d));
        Assert.Equal(90f, sync.RemainingTimeForNextTreatToExpire);
        // Stops a step short of 90 s, where both treats must remain; the 0.3 s that follow cross
        // the mark.
        StepFor(89.9);
        Assert.Equal(2, collection.FindDuzaviz(20, 1)!.ActiveTreats.Length);
        StepFor(0.3);
        Assert.Equal([4], collection.FindDuzaviz(20, 1)!.ActiveTreats.Select(t => (int)t.ID));
        // Outlasts the two-second pause, so the removal has reached the cache. About 2.7 s after
        // the removal, the 500 s of the other treat are down to roughly 497.3.
        StepFor(2.5);
        Assert.Single(DuzavizJson.FromService(_gateway.Cached)!.Collection.Duzavizs[0].ActiveTreats);
        // The next treat's whole seconds were counted at the removal (500 on this still clock), then ran down.
        Assert.InRange(sync.RemainingTimeForNextTreatToExpire!.Value, 497f, 498f);
    }
}
