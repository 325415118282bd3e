/*
 * Follows the local player's duzavizs and eggs through sign-in, saving and a second session, with
 * the local service as the other side. SignInToTown brings a test to the point where the
 * collection is enabled, and NewSessionInTown starts the platform again and waits for a fresh
 * collection. In between, the tests read the service's stored record directly to see what was
 * really saved. The rule under test is the revision: a save must carry a higher one than the
 * service holds, or it is refused.
 */
using Qel.App;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.Velmora.Platform;
using Velmora.Game.App;
using Velmora.Game.Tests.App.Calls;

namespace Velmora.Game.Tests.Duzavizs;

/// <summary>The local player's duzavizs against the local service: saved in one session, back in the next.</summary>
public sealed class DuzavizSessionTests : CallsFixture
{
    public DuzavizSessionTests()
        : base(withContent: true)
    {
    }

    /// <summary>
    /// Looks the object up on each read, so after a new session it gives the new collection, while
    /// a variable taken earlier still holds the old one. It is null until the object is registered.
    /// </summary>
    private static DuzavizCollection? Local => SharedObjectManager.GetSharedObject<DuzavizCollection>(DuzavizSetup.LocalPlayerDuzavizsName);

    private static long UserId => PlatformConnection.GetUserId();

    /// <summary>
    /// Reads the store on each access and is null before the first save, so the tests wait for it
    /// to become non-null.
    /// </summary>
    private Velmora.LocalService.Storage.RevisionedRecord? StoredRecord => Service.Store.GetRecord(UserId, "duzaviz");

    private DuzavizCollection SignInToTown()
    {
        SignIn();
        StepUntil(() => Local?.IsEnabled == true, "the local player's duzavizs");
        return Local!;
    }

    /// <summary>
    /// Remembers the old collection because it may still be registered and enabled while the town
    /// loads. Waiting for IsEnabled alone could end too early and hand the test the previous
    /// session's data.
    /// </summary>
    private void NewSessionInTown()
    {
        var before = Local;
        PlatformConnection.StartVelmora();
        StepUntil(() => PlatformConnection.IsReady && PlatformConnection.HasLoggedIn(), "a new session start");
        LoadingManager.LoadSceneAsync(VelmoraScene.RuvaroDiviVived, null);
        StepUntil(() => Local is { IsEnabled: true } now && !ReferenceEquals(now, before), "the town again");
    }

    // Whichever logger the run installed first keeps the lines: the fixture's or the host's.
    private int Times(string fragment) =>
        Logger.Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal)) + Host.Logs.Entries.Count(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    private int Saved => Times("Local Duzavizs saved");

    [Fact]
    public void A_new_player_gets_a_validated_empty_collection_saved_once()
    {
        var collection = SignInToTown();
        StepUntil(() => StoredRecord != null, "the first save");
        // Leaves time for a needless second save to show itself before the saves are counted.
        Host.StepFrames(240);
        Assert.Equal(1, Saved);
        var stored = DuzavizJson.FromService(Newtonsoft.Json.Linq.JObject.Parse(StoredRecord!.Data))!;
        Assert.Empty(stored.Collection.Duzavizs);
        Assert.Single(stored.Squads);
        // A save sends the live revision plus one and leaves the live number as it was. The same
        // number stands in the saved text and on the service's record.
        Assert.Equal(collection.Data.Revision + 1, stored.Revision);
        Assert.Equal(stored.Revision, StoredRecord.Revision);
    }

    [Fact]
    public void A_collection_saved_with_revision_r_comes_back_at_the_next_session_start()
    {
        var collection = SignInToTown();
        StepUntil(() => StoredRecord != null, "the first save");
        // The cast picks the overload that takes a species ID; another one takes a finished
        // duzaviz.
        collection.AddDuzavizToCollection((ushort)1);
        collection.AddDuzavizToCollection((ushort)13);
        // Waits for the duzaviz added last, so the revision read next belongs to a save that holds
        // both.
        StepUntil(() => StoredRecord is { } r && r.Data.Contains("\"DuzavizID\":13", StringComparison.Ordinal), "the duzavizs saved");
        var revision = StoredRecord!.Revision;

        NewSessionInTown();
        var back = Local!;
        Assert.Equal(revision, (long)PlatformConnection.GetDuzavizs()!["Revision"]!);
        Assert.Equal([1, 13], back.Data.Collection.Duzavizs.Select(d => (int)d.DuzavizID));
        // Each pair is species and collection ID. Both read 1 at the end because the numbering
        // starts again for each species.
        Assert.Equal("1/1 13/1", string.Join(" ", back.Data.Squads[0].Members.Select(m => m.DuzavizID + "/" + m.CollectionID)));
        // Loaded with R, the live record is R + 1; its next save sends R + 2.
        Assert.Equal(revision + 1, back.Data.Revision);
    }

    [Fact]
    public void A_stale_revision_is_refused_saving_stops_with_a_message_and_the_next_session_starts_from_the_services_copy()
    {
        var collection = SignInToTown();
        StepUntil(() => StoredRecord != null, "the first save");
        // Another device saves a newer collection meanwhile.
        var newer = new DuzavizCollectionData { Collection = new DuzavizContainer { Duzavizs = [new Qel.Duzaviz.Simulation.Duzaviz { DuzavizID = 16, CollectionID = 1, Level = 4, MaxLevel = 10 }] }, Revision = 50 };
        // Writes straight into the store at revision 50, far above what this session has reached,
        // so the session's next save is out of date.
        Service.Store.SaveNewerRecord(UserId, "duzaviz", 50, DuzavizJson.ToService(newer).ToString(Newtonsoft.Json.Formatting.None), DateTimeOffset.UtcNow);

        collection.AddDuzavizToCollection((ushort)1);
        StepUntil(() => Logged("saving stops until the next session start"), "the refusal");
        StepUntil(() => Qel.Velmora.UI.PopupManager.IsShowing, "the player's message");
        // A second change after the refusal must not reach the service either. The 300 frames give
        // such a save time to arrive before the record is checked.
        collection.AddDuzavizToCollection((ushort)4);
        Host.StepFrames(300);
        Assert.Equal(50, StoredRecord!.Revision);
        Assert.Contains("\"DuzavizID\":16", StoredRecord.Data, StringComparison.Ordinal);

        NewSessionInTown();
        var back = Local!;
        // The service's copy wins: species 1 and 4, added after the conflict, are gone and species
        // 16 alone comes back.
        Assert.Equal([16], back.Data.Collection.Duzavizs.Select(d => (int)d.DuzavizID));
        back.AddDuzavizToCollection((ushort)7);
        StepUntil(() => StoredRecord!.Data.Contains("\"DuzavizID\":7", StringComparison.Ordinal), "a save from the service's copy");
        Assert.True(StoredRecord!.Revision > 50);
    }

    [Fact]
    public void An_egg_added_in_one_session_is_in_the_egg_record_of_the_next()
    {
        SignInToTown();
        var eggs = SharedObjectManager.GetSharedObject<DuzavizCollection>(DuzavizSetup.LocalPlayerDuzavizsName)!.Object.Get<DuzavizEggCollection>()!;
        Assert.True(eggs.Add(new Qel.Zentrel.Models.DuzavizEggs.DuzavizEggData(2), true));
        // An egg from a trainer is saved twice, once for the egg and once for the tutorial state.
        // Leaving after the first save could lose the state checked at the end.
        StepUntil(() => Times("Duzaviz Egg Collection saved: True") >= 2, "the egg saves");

        NewSessionInTown();
        var record = PlatformConnection.Api!.Store.DuzavizEggCollectionData!;
        Assert.Equal(2, Assert.Single(record.Eggs).TypeID);
        // The first egg has index 0, and it is still waiting to be looked at in the new session.
        Assert.Equal([0], record.EggsToCheckOutIndexes);
        Assert.Equal(nameof(DuzavizEggsFTUEState.EggGivenFromBattler), record.FtueState);
    }
}
