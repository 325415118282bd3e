/*
 * Drives the camp site's and the welcome's flows from one conversation or step to the next. Stage
 * and WelcomeStage stand in for the screen: a request that ends later leaves its callback in
 * Pending, and the test calls Finish to end it, which lets the flow ask for the next thing. What
 * was asked is kept in lists, so that the order can be compared. The helpers Site and Welcome set
 * the stage and the data before Begin and then step past the opening, so anything the flow reads
 * during the opening has to be set before that.
 */
using System.Numerics;
using Qel.Fluency;
using Qel.Tollard.Site;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.Camp.Site;

/// <summary>The camp site's and the welcome's flows on a headless host, with stages that record what they are asked.</summary>
public sealed class SiteFlowTests : VornTestBase
{
    /// <summary>
    /// Records the site's requests and holds at most one of them waiting. Methods with an empty
    /// body are requests these tests do not look at.
    /// </summary>
    private sealed class Stage : ICampSiteStage
    {
        public GameType CurrentGameType { get; set; } = GameType.ASSESS;

        public bool IsFirstTime { get; set; } = true;

        public float FluencyProgress { get; set; }

        public bool HasShownMovementTutorial { get; set; }

        public bool ShouldSkipActivateStep { get; set; }

        /// <summary>
        /// Input counts as off while something waits, even with no token held, so the tests on
        /// tokens read Tokens itself.
        /// </summary>
        public bool IsInputDisabled => Tokens.Count > 0 || Pending is not null;

        public HashSet<string> Tokens { get; } = [];

        public List<string> Said { get; } = [];

        public List<CampSiteStep> Skipped { get; } = [];

        public List<string> Trails { get; } = [];

        /// <summary>
        /// The callbacks are kept and not called; a test plays the child's talk with the pilot by
        /// calling them itself.
        /// </summary>
        public (ushort Id, Action? OnStart, Action? OnDone) Default { get; private set; }

        public bool ChargeInteractable { get; private set; }

        public Action? Pending { get; private set; }

        public string PendingWhat { get; private set; } = "";

        /// <summary>
        /// There is one slot: a new request replaces the one still waiting, whose callback is then
        /// lost.
        /// </summary>
        private void Wait(string what, Action onDone)
        {
            PendingWhat = what;
            Pending = onDone;
        }

        /// <summary>Ends what is waiting (a conversation, a step, a popup).</summary>
        public string Finish()
        {
            // The slot is copied and emptied before the callback runs, because the callback may
            // ask for the next thing and fill the slot again; emptying it afterwards would wipe
            // out that request. With nothing waiting no callback runs and the flow stays where it
            // is.
            var (what, done) = (PendingWhat, Pending);
            Pending = null;
            PendingWhat = "";
            done?.Invoke();
            return what;
        }

        public void Frame(CameraFraming framing)
        {
        }

        public void FollowChild()
        {
        }

        public void Seat(bool seated)
        {
        }

        public void Talk(ushort conversationId, Action onDone)
        {
            // Said keeps the whole history of conversations, while the slot knows just the current
            // one.
            Said.Add("talk " + conversationId);
            Wait("talk " + conversationId, onDone);
        }

        public void SetDefaultConversation(ushort conversationId, Action? onStart, Action? onDone) => Default = (conversationId, onStart, onDone);

        public void PlayAssessment(Action onDone) => Wait("assessment", onDone);

        public void PlayActivate(Action onDone) => Wait("activate", onDone);

        public void PlayEstablish(Action onDone) => Wait("establish", onDone);

        public void MarkSkipped(CampSiteStep skipped) => Skipped.Add(skipped);

        public void ShowPyramid(Action onClosed) => Wait("pyramid", onClosed);

        public void ShowControlsHelp(Action onClosed) => Wait("help", onClosed);

        public void SetInputDisabled(bool disabled, string token)
        {
            // Tokens form a set: one given twice is held once and let go by a single release, and
            // different tokens hold the input independently.
            if (disabled) Tokens.Add(token);
            else Tokens.Remove(token);
        }

        public void ShowExploreHud()
        {
        }

        public void SetProgress(float progress)
        {
        }

        public void SetChargeInteractable(bool interactable) => ChargeInteractable = interactable;

        /// <summary>
        /// The number of points is noted because it tells the trails apart, three for the way to
        /// explore and two for the pilot's.
        /// </summary>
        public void StartTrail(IReadOnlyList<Vector3>? waypoints) => Trails.Add(waypoints is null ? "none" : "start " + waypoints.Count);

        public void StopTrail() => Trails.Add("stop");

        public void PlayMusic(bool typing)
        {
        }
    }

    /// <summary>
    /// The numbers all differ, so that a record such as "talk 12" points to one conversation.
    /// </summary>
    private static readonly Dictionary<string, ushort> Ids = new()
    {
        ["firstTimeFluencyIntro"] = 10, ["returningFluencyIntro"] = 11, ["firstTimeActivateIntro"] = 12, ["returningActivateIntro"] = 13,
        ["establishIntro"] = 14, ["exploreIntro"] = 15, ["helicopterCharged"] = 16, ["exploreHelp"] = 17,
    };

    private static CampSiteData SiteData()
    {
        var framing = new CameraFraming(new Vector3(0, 5, 10), Vector3.Zero);
        var heli = new CampHelicopterData(Vector3.Zero, 0, Vector3.UnitY, 1, 0, 0, 0, 0, [new CampWaypointData(Vector3.UnitY, 0, 1)]);
        // The three-point list and the two-point list are the two trails. Their lengths have to
        // stay different and match the "start 3" and "start 2" the tests expect.
        return new CampSiteData(2, Vector3.Zero, Vector3.Zero, Vector3.Zero, "Pip", framing, framing, framing, framing, Ids,
            [Vector3.Zero, Vector3.One, Vector3.UnitX], [Vector3.Zero, Vector3.UnitZ], Vector3.Zero, Vector2.One, [], [], Vector3.Zero, [], heli, [], Vector3.UnitX);
    }

    private (TollardSite Site, Stage Stage) Site(GameType type, bool firstTime = true, bool returning = false)
    {
        // These two values are in place before Begin. What a test sets on the returned stage comes
        // after the landing, when the first conversation is already waiting.
        var stage = new Stage { CurrentGameType = type, IsFirstTime = firstTime };
        var site = new SceneObject("Site").Add<TollardSite>();
        site.Stage = stage;
        site.Data = SiteData();
        site.Begin(returning);
        // The landing lasts two seconds of game time.
        Host.StepFrames(130);
        return (site, stage);
    }

    /// <summary>
    /// The activity picks the state, and the first visit picks between twin conversations, 10 or 11
    /// for fluency and 12 or 13 for activate. The last column holds the steps passed over, which
    /// the site must report as skipped in this order.
    /// </summary>
    public static TheoryData<GameType, bool, CampSiteState, string, CampSiteStep[]> FirstStates => new()
    {
        { GameType.ASSESS, true, CampSiteState.FLUENCY_INTRO, "talk 10", [] },
        { GameType.ASSESS, false, CampSiteState.FLUENCY_INTRO, "talk 11", [] },
        { GameType.ESTABLISH, false, CampSiteState.ACTIVATE_INTRO, "talk 13", [CampSiteStep.FluencyAssessment] },
        { GameType.ESTABLISH, true, CampSiteState.ACTIVATE_INTRO, "talk 12", [CampSiteStep.FluencyAssessment] },
        { GameType.PRACTICE, true, CampSiteState.EXPLORE_INTRO, "talk 15", [CampSiteStep.FluencyAssessment, CampSiteStep.EstablishStep] },
    };

    [Theory]
    [MemberData(nameof(FirstStates))]
    public void After_the_landing_the_activity_picks_the_first_conversation(GameType type, bool firstTime, CampSiteState state, string said, CampSiteStep[] skipped)
    {
        var (site, stage) = Site(type, firstTime);
        Assert.Equal(state, site.CurrentState);
        // The list has to match as a whole, so a second conversation started during the landing
        // would fail too.
        Assert.Equal([said], stage.Said);
        Assert.Equal(skipped, stage.Skipped);
        Assert.Contains(TollardSite.InputToken, stage.Tokens);
    }

    [Fact]
    public void The_landing_waits_its_time_before_anyone_speaks()
    {
        var stage = new Stage();
        var site = new SceneObject("Site").Add<TollardSite>();
        site.Stage = stage;
        site.Data = SiteData();
        site.Begin(false);
        // 100 frames are about 1.7 s, short of the landing's two seconds; the Site helper steps
        // 130, about 2.2 s.
        Host.StepFrames(100);
        Assert.Equal(CampSiteState.SCENE_INTRO, site.CurrentState);
        Assert.Empty(stage.Said);
    }

    [Fact]
    public void An_assessing_visit_goes_through_every_step_the_pyramid_after_the_shelter_round_and_then_exploring_with_the_help_and_the_trail()
    {
        var (site, stage) = Site(GameType.ASSESS);
        // The loop ends whatever waits until exploring begins. A step that left nothing waiting
        // would keep it running for ever, so a hanging test points to a request that was not made.
        var seen = new List<string>();
        while (site.CurrentState != CampSiteState.EXPLORE_STEP) seen.Add(stage.Finish());
        Assert.Equal(["talk 10", "assessment", "talk 12", "activate", "talk 14", "establish", "pyramid", "talk 15"], seen);
        // The pyramid has to be closed like a step but has no state of its own: the history goes
        // from ESTABLISH_STEP straight to EXPLORE_INTRO.
        Assert.Equal(
            [CampSiteState.SCENE_INTRO, CampSiteState.FLUENCY_INTRO, CampSiteState.FLUENCY_ASSESSMENT, CampSiteState.ACTIVATE_INTRO, CampSiteState.ACTIVATE_STEP,
                CampSiteState.ESTABLISH_INTRO, CampSiteState.ESTABLISH_STEP, CampSiteState.EXPLORE_INTRO, CampSiteState.EXPLORE_STEP],
            site.History);

        // The movement help the first time, then the trail; the input token is gone.
        Assert.Equal("help", stage.PendingWhat);
        // The input stays off under another token: the flow lets go of its own, and the help holds
        // one until it is closed.
        Assert.DoesNotContain(TollardSite.InputToken, stage.Tokens);
        Assert.Contains(TollardSite.MovementTutorialToken, stage.Tokens);
        // The help is still open here, so it is marked as shown when it opens and not when it is
        // closed.
        Assert.True(stage.HasShownMovementTutorial);
        stage.Finish();
        // Closing the help gives the input back and starts the trail, in this one callback with no
        // frame between.
        Assert.Empty(stage.Tokens);
        Assert.Equal("start 3", stage.Trails[^1]);
    }

    [Fact]
    public void An_activate_step_with_nothing_to_teach_goes_straight_to_the_establish_conversation()
    {
        var (site, stage) = Site(GameType.ESTABLISH);
        // With the skip flag left at false, the end of the conversation leads into the activate
        // step.
        stage.Finish();
        Assert.Equal(CampSiteState.ACTIVATE_STEP, site.CurrentState);

        var (skipping, skipStage) = Site(GameType.ESTABLISH);
        // The flag is set after the introduction has begun, so the state is entered once more to
        // have it read. The site then goes on to ESTABLISH_INTRO within the call, and talk 14
        // takes the slot in which talk 12 was waiting.
        skipStage.ShouldSkipActivateStep = true;
        skipping.ChangeState(CampSiteState.ACTIVATE_INTRO);
        Assert.Equal(CampSiteState.ESTABLISH_INTRO, skipping.CurrentState);
        Assert.Equal("talk 14", skipStage.PendingWhat);
    }

    [Fact]
    public void A_child_back_from_a_practice_game_starts_exploring_at_once_with_no_trail_and_the_help_already_seen_brings_the_trail_at_once()
    {
        var (back, backStage) = Site(GameType.PRACTICE, returning: true);
        backStage.HasShownMovementTutorial = true;
        // SCENE_INTRO is missing from the history, so a returning visit has no landing at all; the
        // steps passed over are still reported.
        Assert.Equal([CampSiteState.EXPLORE_STEP], back.History);
        Assert.True(back.ReturningFromPracticeGame);
        Assert.Equal([CampSiteStep.FluencyAssessment, CampSiteStep.EstablishStep], backStage.Skipped);

        // The help is marked as seen before Begin here, because a returning visit enters exploring
        // inside that call. With no help to wait for, a missing trail can be put down to the
        // return itself. No frame is stepped either, so what is checked has happened within Begin.
        var stage = new Stage { CurrentGameType = GameType.PRACTICE, HasShownMovementTutorial = true };
        var returning = new SceneObject("Site").Add<TollardSite>();
        returning.Stage = stage;
        returning.Data = SiteData();
        returning.Begin(true);
        Assert.DoesNotContain(stage.Trails, t => t.StartsWith("start", StringComparison.Ordinal));
        Assert.Empty(stage.Said);

        // The same activity without the return, for contrast: the flag is set while talk 15 still
        // waits, which is early enough, as it is read when exploring begins.
        var (explorer, exploring) = Site(GameType.PRACTICE);
        exploring.HasShownMovementTutorial = true;
        exploring.Finish();
        Assert.Equal(CampSiteState.EXPLORE_STEP, explorer.CurrentState);
        Assert.Equal("start 3", exploring.Trails[^1]);
        Assert.Equal("", exploring.PendingWhat);
    }

    [Fact]
    public void The_charge_button_works_only_at_full_progress_while_exploring_and_the_pilot_then_talks_of_flying_home()
    {
        var (site, stage) = Site(GameType.PRACTICE);
        stage.HasShownMovementTutorial = true;
        stage.FluencyProgress = 1;
        // Changing the stage's value tells the site nothing, so the call that reports new progress
        // has to follow it.
        site.OnFluencyProgressChanged();
        // Before exploring the pilot keeps the explore conversation and the button does nothing.
        Assert.Equal(15, stage.Default.Id);
        Assert.False(site.ChargeButtonPressed());

        stage.Finish();
        Assert.Equal(CampSiteState.EXPLORE_STEP, site.CurrentState);
        // No new progress was reported since the conversation ended, so entering the explore step
        // must look at the progress again and change the pilot's talk from 15 to 16.
        Assert.Equal(16, stage.Default.Id);
        // The button's state is read after a frame has passed, unlike the pilot's talk, which
        // changed with the state.
        Host.StepFrames(1);
        Assert.True(stage.ChargeInteractable);

        // Anything below 1 is not full: at 0.99 the pilot goes back to 15 and the button is turned
        // off, so a full charge is not remembered once it drops.
        stage.FluencyProgress = 0.99f;
        site.OnFluencyProgressChanged();
        Host.StepFrames(1);
        Assert.Equal(15, stage.Default.Id);
        Assert.False(stage.ChargeInteractable);
        Assert.False(site.ChargeButtonPressed());

        stage.FluencyProgress = 1;
        site.OnFluencyProgressChanged();
        var flown = false;
        // The handler is added before the press, so that the event cannot be missed.
        site.ChargedConversationDone += () => flown = true;
        // No frame has passed since the progress became full and the stage still shows the button
        // as off, so the press is judged by the progress and not by what was last shown.
        Assert.True(site.ChargeButtonPressed());
        Assert.Equal("talk 16", stage.PendingWhat);
        Assert.Equal("stop", stage.Trails[^1]);
        stage.Finish();
        Assert.True(flown);
    }

    [Fact]
    public void Talking_to_the_pilot_below_full_charge_stops_the_trail_and_then_shows_the_way_to_the_pilots_trail()
    {
        var (site, stage) = Site(GameType.PRACTICE);
        stage.HasShownMovementTutorial = true;
        stage.Finish();
        Assert.Equal(CampSiteState.EXPLORE_STEP, site.CurrentState);
        // The progress was left at 0, so the default talk is the explore one, and both of its
        // callbacks must be there for the calls below.
        var (id, onStart, onDone) = stage.Default;
        Assert.Equal(15, id);
        // The start of the talk stops the explore trail of three points and its end starts the
        // pilot's of two, which gives the three records in this order.
        onStart!();
        onDone!();
        Assert.Equal(["start 3", "stop", "start 2"], stage.Trails);
    }

    /// <summary>
    /// Keeps one waiting callback as Stage does, but writes all requests into a single list, so
    /// that talks, screens, saving and input tokens can be compared in one order.
    /// </summary>
    private sealed class WelcomeStage : IWelcomeStage
    {
        public GameType CurrentGameType { get; set; } = GameType.TYPING;

        public bool IsFirstTime { get; set; } = true;

        public bool CharacterCreated { get; set; }

        public List<string> Done { get; } = [];

        public Action? Pending { get; private set; }

        public void Finish()
        {
            // Emptied before the callback runs, as the callback may put the next request into the
            // slot.
            var done = Pending;
            Pending = null;
            done?.Invoke();
        }

        public void SaveCharacterCreated() => Done.Add("saved");

        public void Talk(ushort conversationId, Action onDone)
        {
            Done.Add("talk " + conversationId);
            Pending = onDone;
        }

        /// <summary>
        /// The right side is worked out first, so the request is noted and then its callback
        /// stored. Add returns a value just so that it can stand in the tuple, where it is thrown
        /// away.
        /// </summary>
        public void ShowAppearance(Action onDone) => (Pending, _) = (onDone, Add("look"));

        public void ShowNameSetup(Action onDone) => (Pending, _) = (onDone, Add("name"));

        public void ShowGradeSelect(Action onDone) => (Pending, _) = (onDone, Add("grade"));

        public void PlayTyping(Action onDone) => (Pending, _) = (onDone, Add("typing"));

        /// <summary>
        /// Both directions are noted with their token, so a release at the wrong moment would show
        /// up in the compared list.
        /// </summary>
        public void SetInputDisabled(bool disabled, string token) => Add((disabled ? "hold " : "release ") + token);

        public void LoadSite() => Add("site");

        private bool Add(string what)
        {
            Done.Add(what);
            return true;
        }
    }

    private (TollardWelcome Welcome, WelcomeStage Stage) Welcome(bool created, bool force = false)
    {
        var stage = new WelcomeStage { CharacterCreated = created };
        var welcome = new SceneObject("Welcome").Add<TollardWelcome>();
        welcome.Stage = stage;
        welcome.ForceNoAvatarFlow = force;
        welcome.Data = new CampWelcomeData(1, 50, Vector3.Zero, Vector3.Zero, new CameraFraming(Vector3.One, Vector3.Zero),
            new Dictionary<string, ushort> { ["noAvatar"] = 1, ["firstTimeAfterAvatar"] = 2, ["returningAfterAvatar"] = 3 });
        welcome.Begin();
        // 65 frames are a little over a second, enough for the welcome to have chosen its first
        // state and begun its conversation.
        Host.StepFrames(65);
        return (welcome, stage);
    }

    /// <summary>
    /// A child with a character goes to typing, unless the flow is forced, which wins over the
    /// saved character.
    /// </summary>
    [Theory]
    [InlineData(false, false, WelcomeState.NO_AVATAR_INTRO)]
    [InlineData(true, false, WelcomeState.TYPING_INTRO)]
    [InlineData(true, true, WelcomeState.NO_AVATAR_INTRO)]
    public void The_welcome_makes_a_character_for_a_child_without_one_or_when_forced(bool created, bool force, WelcomeState first)
    {
        var (welcome, _) = Welcome(created, force);
        Assert.Equal(first, welcome.CurrentState);
    }

    [Fact]
    public void The_one_time_flag_makes_the_avatar_flow_once()
    {
        // The flag is kept per host, so both welcomes below see the same one. The first uses it
        // up, and the second, with a character made just the same, begins at typing.
        WelcomeRunFlags.Of(Host).OneTimeNoAvatarFlow = true;
        Assert.Equal(WelcomeState.NO_AVATAR_INTRO, Welcome(true).Welcome.CurrentState);
        Assert.Equal(WelcomeState.TYPING_INTRO, Welcome(true).Welcome.CurrentState);
    }

    [Fact]
    public void A_new_child_goes_through_look_name_and_grade_to_the_typing_check_and_the_site_opens_once_the_service_moved_on()
    {
        var (welcome, stage) = Welcome(false);
        // Six things wait in turn: talk 1, look, name, grade, talk 2 and typing. Saving waits for
        // nothing, so it is listed between the grade and talk 2 without a Finish of its own. No
        // release of the input appears in the list either.
        for (var i = 0; i < 6; i++) stage.Finish();
        Assert.Equal(["hold Tollard", "talk 1", "look", "name", "grade", "saved", "talk 2", "typing"], stage.Done);
        stage.Finish();
        Assert.Equal(WelcomeState.DONE, welcome.CurrentState);
        // The typing check is over, but the activity is still TYPING, so ten frames may not open
        // the site. When it changes to ASSESS no call tells the welcome, which therefore has to
        // look for itself as frames pass.
        Host.StepFrames(10);
        Assert.DoesNotContain("site", stage.Done);
        stage.CurrentGameType = GameType.ASSESS;
        Host.StepFrames(2);
        Assert.Equal("site", stage.Done[^1]);
    }
}
