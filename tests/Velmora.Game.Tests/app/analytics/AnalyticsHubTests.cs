/*
 * Drives the class-wide reporting calls of the hub under a manual clock and a fake world, then
 * reads the outcome from the sink's pending records, the recorded uploads or the records parked on
 * the device. Tests call StartHub first, which also steps the host once, and raise session start
 * and logout through the platform connection. Uploads succeed at once unless a test clears
 * AutoAnswer, so a logout normally leaves the pending list empty. The fake world keeps reporting a
 * signed-in player until a test changes LoggedIn, even after a logout is raised.
 */
using Qel.App;
using Qel.Duzaviz;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using static Qel.Duzaviz.VidiruzOradorovaSettingsData;

namespace Velmora.Game.Tests.App.Analytics;

/// <summary>The hub's tracking rule, send step, analytics session, emote batch and session clock.</summary>
public sealed class AnalyticsHubTests : AnalyticsFixture
{
    private IEnumerable<string?> PendingEvents => Pending.Select(r => r.Event);

    /// <summary>
    /// The first row is the one that lets the event through. Every other row flips exactly one
    /// input, so a failing row points at the condition that broke.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, true)]
    [InlineData(false, true, false, false)]
    [InlineData(true, false, false, false)]
    [InlineData(true, true, true, false)]
    public void An_event_reaches_the_sink_only_while_tracking_holds_and_a_player_is_signed_in(bool master, bool remote, bool playModeTesting, bool expected)
    {
        var hub = StartHub(s => s.TrackEvents = master);
        World.Remote[VidiruzOradorova.RemoteSwitch] = remote;
        World.PlayModeTesting = playModeTesting;
        VidiruzOradorova.ParentEmailSubmitted();
        // No session start was raised, so the pending list can hold nothing but this one event.
        Assert.Equal(expected, Pending.Count == 1);
        Assert.True(Logger.Has("info", (expected ? VidiruzOradorova.SentPrefix : VidiruzOradorova.SkippedPrefix) + "parent_email_submitted, "));

        // Nobody signed in (the login screen, before the session start): dropped whatever tracking says.
        World.LoggedIn = false;
        VidiruzOradorova.ParentEmailSubmitted();
        Assert.Equal(expected ? 1 : 0, Pending.Count);

        // No decision lines when the settings ask for none.
        hub.Settings.ShouldLog = false;
        // The player is still signed out here, so the silence is checked on a dropped event,
        // against a count that already includes the earlier decision lines.
        var lines = Logger.Lines.Count;
        VidiruzOradorova.ParentEmailSubmitted();
        Assert.Equal(lines, Logger.Lines.Count);
    }

    [Fact]
    public void A_kind_without_a_mapping_is_sent_as_unknown_event_and_a_mapped_twice_kind_keeps_its_first_name()
    {
        // One list covers both cases: LEVEL_UP is mapped twice, while the kind behind the XP award
        // and SESSION_START have no entry at all.
        var hub = StartHub(s => s.CustomEventsMaps = [new(CustomEvents.LEVEL_UP, "lvl"), new(CustomEvents.LEVEL_UP, "second")]);
        VidiruzOradorova.InventoryLevelUp(3);
        VidiruzOradorova.InventoryXPAwarded(5);
        Assert.Equal(["lvl", "unknown_event"], PendingEvents);
        hub.Settings.ReportMissingMappings("Settings");
        Assert.True(Logger.Has("error", "[Analytics] Settings is missing cache entry for SESSION_START"));
    }

    [Fact]
    public void A_second_hub_destroys_itself_and_events_keep_going_to_the_first()
    {
        var first = StartHub();
        var second = new SceneObject("Another").Add<VidiruzOradorova>();
        // The second hub needs a frame on the host before its removal can be observed.
        Host.Step(0);
        Assert.False(second.IsAlive());
        Assert.Same(first, VidiruzOradorova.Live);
        VidiruzOradorova.InventoryLevelUp(2);
        Assert.Single(Pending);
    }

    [Fact]
    public void A_reporter_tells_its_own_runs_hub_whichever_game_the_thread_runs_and_nothing_once_the_hub_retired()
    {
        var hub = StartHub();
        var reporter = VidiruzOradorova.Of(Host);
        Assert.Same(reporter, VidiruzOradorova.Of(Host));
        using (var other = new TestHost())
        {
            // The thread runs another game now: the class-wide operation tells that one (which has no
            // hub), while the reporter code with a host holds still tells its own.
            VidiruzOradorova.InventoryLevelUp(2);
            // This call must land in this host's sink although the other host is current, which is
            // why the two calls carry different levels.
            reporter.InventoryLevelUp(3);
            Assert.Empty(AnalyticsSink.Of(other).Pending);
        }

        Host.MakeCurrent();
        // A single entry shows that only the reporter's call arrived; had the class-wide call
        // leaked over, there would be two.
        Assert.Equal(["level_up"], PendingEvents);

        hub.Object.DestroyNow();
        // The count is taken after the destroy because retiring the hub already moves pending
        // records out of the sink. Only the reporter's late call can then change it.
        var left = Pending.Count;
        reporter.InventoryLevelUp(4);
        Assert.Equal(left, Pending.Count);
    }

    [Fact]
    public void The_session_starts_once_with_its_first_action_and_logging_out_twice_ends_it_once()
    {
        var hub = StartHub();
        var config = VelmoraClientConfig.FromJson(Host, "{\"spatialChannel\":\"room-7\"}");
        Assert.True(config.SetActive());
        try
        {
            // An empty list, unlike null, makes the fake world hold the callbacks, which keeps the
            // game-services start unfinished until the test invokes one.
            World.PendingGameServices = [];
            RaiseSessionStarted();
            // A second start while the game-services platform still starts runs no second first action.
            RaiseSessionStarted();
            Assert.Empty(Pending);
            Assert.Single(World.PendingGameServices);
            World.PendingGameServices[0]();
            // A third start, now that the first action has been recorded, must not record it
            // again.
            RaiseSessionStarted();
            Assert.Equal(["first_interaction"], PendingEvents);
            Assert.Equal("room-7", Pending[0].Params!["spatial_filter"]!.ToString());
            Assert.Equal("42", Pending[0].Params!["player_id"]!.ToString());
            Assert.True(hub.SdkInitialized);

            RaiseLoggedOut();
            // The logout uploads what was pending, the session's end included.
            Assert.Equal(["first_interaction", "session_end"], Uploads.Single().Events);
            Assert.False(hub.SdkInitialized);
            // After logout the reported id falls back to the one in the settings, so later events
            // are not attributed to the player who left.
            Assert.Equal(hub.Settings.LoggedOutUserID, VidiruzOradorova.EventParameters.ReportedID);
            RaiseLoggedOut();
            Assert.Single(Uploads);
            Assert.Empty(Pending);

            // The next session starts afresh.
            World.PendingGameServices = null;
            // With the list gone the fake world runs the callback immediately, so the first action
            // is pending as soon as the start returns.
            RaiseSessionStarted();
            Assert.Equal(["first_interaction"], PendingEvents);
        }
        finally
        {
            // The config was made active above, so it is released even when an assertion fails.
            config.Release();
        }
    }

    [Fact]
    public void Ending_the_session_before_the_logout_request_sends_the_end_and_waits_for_the_answer()
    {
        StartHub();
        RaiseSessionStarted();
        // Unanswered uploads are what make the waiting visible: with the default answer the logout
        // callback would already have run at the next check.
        AutoAnswer = null;
        var loggedOut = 0;
        VidiruzOradorova.EndSession(() => loggedOut++);
        Assert.Equal(["first_interaction", "session_end"], Uploads.Single().Events);
        Assert.Equal(0, loggedOut);
        Uploads[0].Succeed();
        Assert.Equal(1, loggedOut);

        // The logged-out events that follow send nothing more.
        RaiseLoggedOut();
        Assert.Single(Uploads);

        // An upload that is never answered holds the logout for a few seconds at most.
        RaiseSessionStarted();
        VidiruzOradorova.EndSession(() => loggedOut++);
        // The quotient counts the quarter-second frames in the wait, rounded down; the two extra
        // frames carry the clock past its end.
        Host.StepFrames((int)(VidiruzOradorova_Qel.LogoutWaitSeconds / 0.25f) + 2, 0.25f);
        Assert.Equal(2, loggedOut);
        // An answer that arrives after the wait ran out must not run the logout callback a second
        // time.
        Uploads[^1].Succeed();
        Assert.Equal(2, loggedOut);
    }

    [Fact]
    public void A_lost_session_parks_its_end_and_pending_records_for_the_players_next_session()
    {
        StartHub();
        RaiseSessionStarted();
        // Reporting the loss before the logged-out event is what turns the usual upload at logout
        // into parking.
        VidiruzOradorova.SessionLost();
        RaiseLoggedOut();
        Assert.Empty(Uploads);
        Assert.Equal(["first_interaction", "session_end"], Parking.Read(World.UserId).Select(r => r.Event));

        RaiseSessionStarted();
        // The new session's first record brings the parked ones back ahead of itself, so the old
        // session still reads in order.
        Assert.Equal(["first_interaction", "session_end", "first_interaction"], PendingEvents);
    }

    [Fact]
    public void Emotes_leave_as_one_blob_at_the_next_scene_load_in_first_use_order()
    {
        StartHub();
        var a = (ItemType)0x5001;
        var b = (ItemType)0x5002;
        // The completed load sets the scene that the batch later reports as from_scene.
        VidiruzOradorova.SceneCompleteLoad(VelmoraScene.RuvaroDiviVived);
        VidiruzOradorova.WorldEmote(default, a);
        VidiruzOradorova.WorldEmote(default, b);
        VidiruzOradorova.WorldEmote(default, a);
        VidiruzOradorova.WorldEmote(default, a);
        VidiruzOradorova.SceneStartLoad(VelmoraScene.Academy);
        var emotes = Pending.Single(r => r.Event == "emotes_used");
        // The bytes read as 2 distinct emotes, then for each its item id and its use count, high
        // byte first: 0x5001 used 3 times, 0x5002 used once. The order is that of first use, not
        // of count.
        Assert.Equal(Convert.ToBase64String([2, 0x50, 0x01, 0, 3, 0x50, 0x02, 0, 1]), emotes.Params!["data_blob"]!.ToString());
        Assert.Equal("RuvaroDiviVived", emotes.Params["from_scene"]!.ToString());
        // A further load without new emotes adds no second blob, because the first one emptied the
        // batch.
        VidiruzOradorova.SceneStartLoad(VelmoraScene.Academy);
        Assert.Single(Pending, r => r.Event == "emotes_used");
    }

    [Fact]
    public void The_first_scene_load_comes_from_None_and_the_scene_follows_loads_even_with_their_switch_off()
    {
        var hub = StartHub();
        VidiruzOradorova.SceneStartLoad(VelmoraScene.LoginScene);
        // This quarter second between start and completion is the seconds_elapsed checked below.
        Host.Step(0.25f);
        VidiruzOradorova.SceneCompleteLoad(VelmoraScene.LoginScene);
        var load = Pending.Single();
        Assert.Equal("scene_load", load.Event);
        Assert.Equal("None", load.Params!["from_scene"]!.ToString());
        Assert.Equal("LoginScene", load.Params["to_scene"]!.ToString());
        Assert.Equal(0.25f, (float)load.Params["seconds_elapsed"]!, 3);

        hub.Settings.TrackSceneLoads = false;
        // The value has no enum name, so it is reported as its number. The load itself adds no
        // record, yet the next event must carry 99 as its scene.
        VidiruzOradorova.SceneCompleteLoad((VelmoraScene)99);
        Assert.Single(Pending);
        VidiruzOradorova.DuzavizEggSold("blue");
        Assert.Equal("99", Pending[^1].Params!["scene"]!.ToString());
    }

    [Fact]
    public void Records_pending_when_the_game_quits_wait_for_their_players_next_session()
    {
        var hub = StartHub();
        VidiruzOradorova.ParentEmailSubmitted();
        // Destroying the hub's object stands in for quitting: the pending record moves from the
        // sink to the player's parking.
        hub.Object.DestroyNow();
        Assert.Null(VidiruzOradorova.Live);
        Assert.Empty(Pending);
        Assert.Equal(["parent_email_submitted"], Parking.Read(World.UserId).Select(r => r.Event));
        StartHub();
        VidiruzOradorova.ParentEmailVerified();
        Assert.Equal(["parent_email_submitted", "parent_email_verified"], Pending.Select(r => r.Event));
    }

    /// <summary>
    /// Ties go to the even neighbour, so 10.5 gives 10 but 11.5 gives 12; 70,000 is capped at
    /// 65,535 instead of wrapping round.
    /// </summary>
    [Theory]
    [InlineData(10.5, 10)]
    [InlineData(11.5, 12)]
    [InlineData(0.4, 0)]
    [InlineData(70_000, 65_535)]
    public void Session_seconds_round_half_to_even_and_stop_at_the_largest_16_bit_number(double after, int expected)
    {
        var hub = StartHub();
        RaiseSessionStarted();
        Host.ManualClock.Advance(after);
        // The hub sees the advanced clock only once a frame has run.
        Host.RunFrame();
        Assert.Equal(expected, hub.GetSessionSeconds());
    }
}
