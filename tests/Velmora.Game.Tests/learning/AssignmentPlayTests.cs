/*
 * Drives AssignmentPlayMode through one play of an assignment without a real browser, service or
 * clock. The play asks FakePlayWorld for its browser, tokens, time and offers, and the fake either
 * answers at once or records the request for a test to check. A test calls Start, posts page
 * messages through the world, sets RealNow and calls Tick, then reads the outcome words, tokens
 * and scripts. The play must be started before anything is posted, because MakeBrowser creates the
 * view that carries the messages. Time stands still unless a test sets it, so a time-out is
 * noticed only when Tick runs after RealNow has moved.
 */
using Qel.Assignments;
using Qel.Web;
using Velmora.Engine.Web;
using Velmora.Game.Tests.Web;

namespace Velmora.Game.Tests.Learning;

/// <summary>The game as a play of an assignment sees it: a scripted wrapper page, real time set by hand, tokens and offers recorded.</summary>
internal sealed class FakePlayWorld : IAssignmentPlayWorld, ITimedPlayWorld
{
    public const string Site = "http://127.0.0.1:5380";

    /// <summary>
    /// One page object serves each view the world makes, so its script list is shared between
    /// plays, while each ScriptedWebView keeps a list of its own.
    /// </summary>
    public FakeWrapperPage Page { get; } = new();

    /// <summary>
    /// Holds only the newest view. A test that looks at a finished play after starting another must
    /// keep its own reference first.
    /// </summary>
    public ScriptedWebView? View { get; private set; }

    public List<ScriptedWebView> Views { get; } = [];

    /// <summary>
    /// Seconds on the hand-set clock, starting at 0. Nothing in the fake advances it.
    /// </summary>
    public double RealNow { get; set; }

    /// <summary>
    /// The limit in seconds that the play reads through RemoteFloat. A test that wants another
    /// value sets it before Start.
    /// </summary>
    public float Timeout { get; set; } = 60;

    public string WrapperAddress => Site + "/iframewrapper";

    public string PlayerHost => Site;

    public string AppHost => "https://app.example";

    public IReadOnlyCollection<string> Origins => WebOrigins.ForGame(Site).Origins;

    /// <summary>
    /// Being a set, it does not count holds: a token held twice is gone after one release.
    /// </summary>
    public HashSet<string> Tokens { get; } = [];

    public List<string> Events { get; } = [];

    /// <summary>
    /// Set before Start to make MakeBrowser return null together with a reason, which the play puts
    /// into its error outcome.
    /// </summary>
    public bool NoBrowser { get; set; }

    /// <summary>
    /// Keeps the two answers of the latest offer without running either, so the test decides when
    /// the player confirms or cancels, possibly after moving the clock.
    /// </summary>
    public (Action Confirm, Action Cancel)? Offer { get; private set; }

    /// <summary>
    /// Only the loading time-out key gets the test's value; another key falls back to the caller's
    /// default, as it would when nothing is configured remotely.
    /// </summary>
    public float RemoteFloat(string key, float fallback) => key == "minigameLoadingTimeout" ? Timeout : fallback;

    public void HoldToken(string token) => Tokens.Add(token);

    public void ReleaseToken(string token) => Tokens.Remove(token);

    public EmbeddedBrowser? MakeBrowser(out string? unavailable)
    {
        unavailable = NoBrowser ? "no browser" : null;
        if (NoBrowser) return null;
        // A new view for each play lets a test tell the plays apart and check that messages of a
        // closed view no longer arrive.
        View = new ScriptedWebView();
        Views.Add(View);
        // The page is registered under the wrapper's address before the view is handed over, so
        // the play's own load finds it there.
        View.AddPage(WrapperAddress, Page);
        return new EmbeddedBrowser(View, WebOrigins.ForGame(Site));
    }

    public void OfferLegacy(QuestMessage message, Action confirm, Action cancel)
    {
        Events.Add("offer " + message.Title);
        Offer = (confirm, cancel);
    }

    public void OpenInBrowser(string url) => Events.Add("open " + url);

    public List<(string Assignment, int Right, int Answered)> Paid { get; } = [];

    public void PayRightAnswers(string assignmentId, int right, int answered) => Paid.Add((assignmentId, right, answered));

    // The timed play's service calls; each answers as the test says.
    public string? CreateError { get; set; }

    public string? CompleteError { get; set; }

    public List<(long Id, uint Percent, uint Played)> Reports { get; } = [];

    public List<(long Id, int Total)> Completions { get; } = [];

    public Action? StartConfirm { get; private set; }

    public Action? ExpiredConfirm { get; private set; }

    public List<string?> Timer { get; } = [];

    /// <summary>
    /// Answers inside the call itself, so the caller sees created or failed run before this method
    /// returns. The event is logged first and is therefore there on failure too; success hands out
    /// the id 501.
    /// </summary>
    public void CreateActivity(Dictionary<string, object> data, Action<long> created, Action<string> failed)
    {
        Events.Add("create " + string.Join(",", data.Select(kv => kv.Key + "=" + kv.Value)));
        if (CreateError is { } e) failed(e);
        else created(501);
    }

    public void ReportActivity(long playerActivityId, uint progressPercent, uint playedSeconds) => Reports.Add((playerActivityId, progressPercent, playedSeconds));

    /// <summary>
    /// The completion is recorded before the answer is chosen, so a refused attempt also shows up
    /// in Completions.
    /// </summary>
    public void CompleteActivity(long playerActivityId, int totalSeconds, Action done, Action<string> failed)
    {
        Completions.Add((playerActivityId, totalSeconds));
        if (CompleteError is { } e) failed(e);
        else done();
    }

    /// <summary>
    /// The confirmation is stored and not called, which leaves the play waiting until the test
    /// invokes it.
    /// </summary>
    public void ShowStartMessage(Action confirmed) => StartConfirm = confirmed;

    public void ShowExpiredMessage(Action confirmed) => ExpiredConfirm = confirmed;

    public void ShowTimer(string? text) => Timer.Add(text);

    /// <summary>
    /// Runs twenty rounds rather than one because handling a message can queue further ones, such
    /// as a script whose answer comes back through the view. Does nothing when no view was made.
    /// </summary>
    public void Settle()
    {
        for (var i = 0; i < 20; i++) View?.Deliver();
    }

    /// <summary>
    /// The data argument is pasted in as raw JSON, so a text value must bring its own quotes; null
    /// leaves the field out altogether. Needs a view, so the play has to be started first.
    /// </summary>
    public void Post(string type, string? data = null)
    {
        View!.Post("{\"type\":\"" + type + "\"" + (data is null ? "" : ",\"data\":" + data) + "}");
        Settle();
    }

    public bool Ran(string script) => Page.Scripts.Contains(script);
}

/// <summary>The outcomes a play calls, as words in order.</summary>
internal sealed class Outcomes
{
    public List<string> Called { get; } = [];

    /// <summary>
    /// Each callback appends one word, so comparing the whole list proves the order of the outcomes
    /// and also that none came twice.
    /// </summary>
    public StepOutcomes Make() => new(() => Called.Add("close"), () => Called.Add("complete"), e => Called.Add("error " + e),
        () => Called.Add("stopped"), () => Called.Add("skipped"), () => Called.Add("restarted"));
}

/// <summary>
/// The test framework builds a new instance for each case, so world, outcomes and play start fresh
/// and no token or clock value leaks between cases.
/// </summary>
public sealed class AssignmentPlayModeTests
{
    private readonly FakePlayWorld _world = new();
    private readonly Outcomes _outcomes = new();
    private readonly AssignmentPlayMode _play;

    public AssignmentPlayModeTests() => _play = new AssignmentPlayMode(_world);

    /// <summary>
    /// The id 4294967296 is one more than a 32-bit unsigned integer can hold, so these tests also
    /// prove that ids are handled as wider numbers. Settling afterwards lets the wrapper load and
    /// its startup scripts run before the test goes on.
    /// </summary>
    private void Start(string? stepId = "s1", bool paused = false, bool checkReady = true)
    {
        Assert.True(_play.Start("4294967296", stepId, paused, _outcomes.Make(), checkReady));
        _world.Settle();
    }

    /// <summary>
    /// Builds the data of a stage change. The step and the stage each have a completed flag of
    /// their own: the step's ends the play, the stage's only keeps the readiness watch from
    /// starting.
    /// </summary>
    private static string Stage(string id, bool completed, string scene = "MINI_GAME_PLAY", bool stageCompleted = false) =>
        "{\"currentStep\":{\"id\":\"" + id + "\",\"completed\":" + (completed ? "true" : "false") + "},\"currentStage\":{\"scene\":\"" + scene + "\",\"completed\":" + (stageCompleted ? "true" : "false") + "}}";

    [Fact]
    public void The_play_loads_the_player_by_its_escaped_address_and_holds_the_overlay_until_the_activity_loaded()
    {
        Start();
        Assert.Contains(AssignmentPlayMode.Token, _world.Tokens);
        Assert.Equal(FakePlayWorld.Site + "/assignments/4294967296/play?velmora_embed=1", _play.EmbedPlayerUrl);
        Assert.Equal("https://app.example/join/assignments?assignment_id=4294967296&force_legacy_player=true", _play.LegacyPlayerUrl);
        // Assert.Single also proves that the listener is installed once; a second installation
        // would relay each message twice.
        var startup = Assert.Single(_world.Page.Scripts, s => s.Contains("onPostMessageReceived", StringComparison.Ordinal));
        Assert.Contains("\"url\":\"http://127.0.0.1:5380/assignments/4294967296/play?velmora_embed=1\"", startup, StringComparison.Ordinal);
        Assert.Contains("event.source !== frame.contentWindow", startup, StringComparison.Ordinal);
        Assert.Contains("\"origins\":[\"http://127.0.0.1:5380\"]", startup, StringComparison.Ordinal);

        // Loading finished is what releases the overlay token and ends the load watch; the play
        // itself goes on.
        _world.Post(AssignmentScripts.ActivityLoaded);
        Assert.DoesNotContain(AssignmentPlayMode.Token, _world.Tokens);
        Assert.False(_play.WatchingLoad);
    }

    [Theory]
    [InlineData("1' + alert(1) + '")]
    [InlineData("12</script>")]
    [InlineData("abc")]
    public void An_id_that_is_not_a_number_opens_nothing_and_fails_once(string id)
    {
        // The id is checked before anything is opened, so Start returns false with no view made
        // and no token held, yet the caller still hears one error outcome.
        Assert.False(_play.Start(id, "s1", false, _outcomes.Make(), false));
        Assert.Null(_world.View);
        Assert.Empty(_world.Tokens);
        Assert.Equal(["error Not an assignment id"], _outcomes.Called);
    }

    [Theory]
    [InlineData(AssignmentScripts.QuitActivity, "close")]
    [InlineData(AssignmentScripts.Stopped, "stopped")]
    [InlineData(AssignmentScripts.Skipped, "skipped")]
    [InlineData(AssignmentScripts.Restarted, "restarted")]
    [InlineData(AssignmentScripts.PlatformError, "error [{\"code\":\"x\"}]")]
    public void Every_ending_gives_the_overlay_back_removes_its_listeners_and_closes_its_view(string type, string outcome)
    {
        Start();
        // Taken before the ending, since the Start at the end of this test replaces the world's
        // view.
        var view = _world.View!;
        _world.Post(type, type == AssignmentScripts.PlatformError ? "[{\"code\":\"x\"}]" : null);

        Assert.Equal([outcome], _outcomes.Called);
        Assert.Empty(_world.Tokens);
        Assert.False(_play.IsPlaying);
        Assert.Null(_play.Browser);
        // The order matters: the page's instance is destroyed while its frame is still there, and
        // the wrapper shrinks after that. Both scripts must have run by the time the outcome is
        // known.
        Assert.Equal([AssignmentScripts.DestroyInstance, AssignmentScripts.ShrinkWrapper], view.Scripts[^2..]);
        _play.Tick();
        // A later message of the page reaches nothing, and a new play starts with a view of its own.
        view.Post("{\"type\":\"ASSIGNMENT_STOPPED\"}");
        view.Deliver();
        Assert.Single(_outcomes.Called);
        Start();
        Assert.NotSame(view, _world.View);
    }

    /// <summary>
    /// Four answers are posted, and two count as right: the text "true" in quotes is an answer but
    /// not a right one, which gives (2, 4). The answer after the ending must not change that, and
    /// an error pays nothing at all.
    /// </summary>
    [Theory]
    [InlineData(AssignmentScripts.StageChange, true)]
    [InlineData(AssignmentScripts.QuitActivity, true)]
    [InlineData(AssignmentScripts.PlatformError, false)]
    public void The_right_answers_are_paid_once_under_the_assignments_play_except_after_an_error(string ending, bool paid)
    {
        Start();
        foreach (var right in new[] { "true", "false", "true", "\"true\"" }) _world.Post(AssignmentScripts.AnswerResult, "{\"isCorrect\":" + right + "}");
        _world.Post(ending, ending == AssignmentScripts.StageChange ? Stage("s1", true) : "[]");
        _world.Post(AssignmentScripts.AnswerResult, "{\"isCorrect\":true}");
        Assert.Equal(paid ? [("4294967296", 2, 4)] : [], _world.Paid);
    }

    [Fact]
    public void The_first_ending_wins()
    {
        // Quit and stop both arrive, but only the quit reports. A caller can therefore rely on one
        // outcome per play.
        Start();
        _world.Post(AssignmentScripts.QuitActivity);
        _world.Post(AssignmentScripts.Stopped);
        Assert.Equal(["close"], _outcomes.Called);
    }

    /// <summary>
    /// A play started with s1 ends on s2, or on s1 once it is completed. A play started without a
    /// step adopts the first id it hears, so s1 alone does not end it unless it already says
    /// completed.
    /// </summary>
    [Theory]
    [InlineData("s1", "s2", false, true)]
    [InlineData("s1", "s1", true, true)]
    [InlineData("s1", "s1", false, false)]
    [InlineData(null, "s1", false, false)]
    [InlineData(null, "s1", true, true)]
    public void A_stage_change_ends_the_step_when_it_names_another_step_or_says_completed(string? playing, string changed, bool completed, bool ends)
    {
        Start(playing);
        _world.Post(AssignmentScripts.StageChange, Stage(changed, completed));
        Assert.Equal(ends ? ["complete"] : [], _outcomes.Called);
        if (!ends)
        {
            // The first stage change of a play without a step took its id: another id ends it now.
            _world.Post(AssignmentScripts.StageChange, Stage("s9", false));
            Assert.Equal(["complete"], _outcomes.Called);
        }
    }

    /// <summary>
    /// Three conditions must hold together: the caller asked for the watch, the scene is
    /// MINI_GAME_PLAY and the stage is not completed. Each of the last three rows breaks one of
    /// them.
    /// </summary>
    [Theory]
    [InlineData(true, "MINI_GAME_PLAY", false, true)]
    [InlineData(true, "MINI_GAME_PLAY", true, false)]
    [InlineData(true, "INTRO", false, false)]
    [InlineData(false, "MINI_GAME_PLAY", false, false)]
    public void The_readiness_watch_starts_only_on_an_open_game_stage_of_a_watched_game(bool watched, string scene, bool stageDone, bool starts)
    {
        Start(checkReady: watched);
        _world.Post(AssignmentScripts.StageChange, Stage("s1", false, scene, stageDone));
        Assert.Equal(starts, _play.WatchingReadiness);
    }

    /// <summary>
    /// These messages come from a running game, so one of them is as good as the explicit ready
    /// message for calling off the watch.
    /// </summary>
    [Theory]
    [InlineData(AssignmentScripts.MinigameIsReady)]
    [InlineData(AssignmentScripts.ProgressRequest)]
    [InlineData(AssignmentScripts.LoadStateRequest)]
    [InlineData(AssignmentScripts.PlayerActivityIdRequest)]
    public void A_sign_of_life_stops_the_readiness_watch(string type)
    {
        Start();
        _world.Post(AssignmentScripts.StageChange, Stage("s1", false));
        _world.Post(type);
        // Far past the default limit of 60, so a watch still running would be due at this Tick.
        _world.RealNow = 1000;
        _play.Tick();
        Assert.False(_play.WatchingReadiness);
        Assert.DoesNotContain(_world.Events, e => e.StartsWith("offer", StringComparison.Ordinal));
    }

    [Fact]
    public void Both_watches_fire_after_the_remote_time_out_of_real_time_and_cancelling_the_offer_waits_a_full_time_again()
    {
        _world.Timeout = 30;
        Start();
        // Ends the load watch, leaving only the readiness watch to come due below.
        _world.Post(AssignmentScripts.ActivityLoaded);
        _world.Post(AssignmentScripts.StageChange, Stage("s1", false));
        _world.RealNow = 29.9;
        _play.Tick();
        Assert.Empty(_world.Events);
        // The limit is inclusive: 29.9 seconds give nothing, exactly 30 give the offer. The view
        // is hidden meanwhile so that the offer can be seen.
        _world.RealNow = 30;
        _play.Tick();
        Assert.Equal(["offer Trouble loading?"], _world.Events);
        Assert.False(_world.View!.Visible);

        // Cancelling at 100 shows the view again and restarts the wait from that moment, not from
        // the first offer. So 129 is still quiet and 130, which is 100 + 30, brings the second
        // offer.
        _world.RealNow = 100;
        _world.Offer!.Value.Cancel();
        Assert.True(_world.View!.Visible);
        _world.RealNow = 129;
        _play.Tick();
        Assert.Single(_world.Events);
        _world.RealNow = 130;
        _play.Tick();
        // Confirming opens the legacy player's address outside the game.
        _world.Offer!.Value.Confirm();
        Assert.Equal(["offer Trouble loading?", "offer Trouble loading?", "open https://app.example/join/assignments?assignment_id=4294967296&force_legacy_player=true"], _world.Events);
    }

    /// <summary>
    /// Without an ActivityLoaded message the load watch comes due. Unlike the readiness watch it
    /// makes no offer but ends the play with an error naming the id and the limit.
    /// </summary>
    [Fact]
    public void An_activity_that_never_loads_fails_with_its_time_out()
    {
        _world.Timeout = 30;
        Start();
        _world.RealNow = 30;
        _play.Tick();
        Assert.Equal(["error Failed to load activity \"4294967296\" within 30s"], _outcomes.Called);
        Assert.Empty(_world.Tokens);
    }

    [Fact]
    public void Pause_and_resume_hide_and_show_the_quit_button_with_the_exact_commands()
    {
        // A play started as paused hides the quit button once the activity has loaded, with no
        // Paused message needed.
        Start(paused: true);
        _world.Post(AssignmentScripts.ActivityLoaded);
        Assert.Equal("ToggleQuitButton(false);", _world.Page.Scripts[^1]);
        _world.Post(AssignmentScripts.Resumed);
        Assert.Equal("ToggleQuitButton(true);", _world.Page.Scripts[^1]);
        _world.Post(AssignmentScripts.Paused);
        Assert.Equal("ToggleQuitButton(false);", _world.Page.Scripts[^1]);
        _world.Post(AssignmentScripts.QuitActivity);
        // The commands are written out here instead of taken from AssignmentScripts, so a change
        // to a constant that the page would no longer understand fails this test.
        Assert.Equal(["postMessageIframe({message: 'destroyInstance', payload: {}}, '*');", "ShrinkIFrameWrapper()"], _world.Page.Scripts[^2..]);
        _play.Tick();
        Assert.True(_world.View!.Scripts.Count > 0);
    }

    [Fact]
    public void A_page_of_another_site_in_the_view_reaches_no_listener()
    {
        Start();
        _world.View!.AddPage("https://games.example/x", new FakeWrapperPage());
        // The view itself moves to the other site, so the Stopped message that follows is well
        // formed and differs only in where it comes from.
        _world.View.Load("https://games.example/x");
        _world.Post(AssignmentScripts.Stopped);
        Assert.Empty(_outcomes.Called);
        Assert.True(_play.IsPlaying);
    }

    [Fact]
    public void Without_a_web_view_the_play_fails_once_and_holds_nothing()
    {
        _world.NoBrowser = true;
        // Start returns true here, unlike for a bad id: the request was valid and the failure is
        // reported through the outcome alone.
        Assert.True(_play.Start("42", "s1", false, _outcomes.Make(), false));
        Assert.Equal(["error No web view: no browser"], _outcomes.Called);
        Assert.Empty(_world.Tokens);
        Assert.False(_play.IsPlaying);
    }
}
