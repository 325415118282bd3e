/*
 * Checks how the web activity players load a page, show it, pay rewards and give the game back,
 * using scripted web views in place of a real browser. A test starts a player on
 * FakeActivityWorld, calls Settle or Post to pass queued page messages to it, and then reads what
 * the world recorded: events, tokens, payments and play times. Time stands still until a test
 * moves UtcNow, which measures play, or RealNow, which drives the loading time-out through Tick.
 * The reward and stage rules are also tested alone, as plain functions. The last test class swaps
 * the fake world for the game's own one on a test host.
 */
using System.Numerics;
using Qel.App;
using Qel.Web;
using Qel.Zentrel.Models;
using Velmora.Engine.Web;

namespace Velmora.Game.Tests.Web;

/// <summary>The wrapper page as the players see it: it answers the size request and records the scripts it runs.</summary>
internal sealed class FakeWrapperPage : IScriptedPage
{
    /// <summary>
    /// Holds the scripts in the order they ran. The world gives this one page to each view it
    /// makes, so after a replay the list spans both views.
    /// </summary>
    public List<string> Scripts { get; } = new();

    public string? Evaluate(ScriptedWebView view, string script)
    {
        // The size goes back as a posted message, not as the script's result, so the player sees
        // it only once the view delivers its queue.
        if (script == EmbeddedBrowser.ResolutionScript) view.Post("{\"type\":\"GET_BROWSER_RESOLUTION\",\"data\":{\"width\":1280,\"height\":720}}");
        Scripts.Add(script);
        return null;
    }
}

/// <summary>The game as the players see it, recording what they ask of it; every service call answers at once.</summary>
internal sealed class FakeActivityWorld : IWebActivityWorld
{
    /// <summary>
    /// The wrapper, the player site and the accepted origins are all built from this one value, and
    /// the tests build their game addresses on it too, so pages and messages come from an accepted
    /// origin.
    /// </summary>
    public const string Site = "http://127.0.0.1:5380";

    public FakeWrapperPage Page { get; } = new();

    /// <summary>
    /// Null until a player asks for a browser, then the view made last. It is not cleared when a
    /// play ends, so a test can still post a late message to a view the player has finished with.
    /// </summary>
    public ScriptedWebView? View { get; private set; }

    /// <summary>
    /// The starting value is the scene the players must come back to; the tests compare against it
    /// after a play or a failure.
    /// </summary>
    public VelmoraScene ActiveScene { get; set; } = VelmoraScene.RuvaroDiviVived;

    /// <summary>
    /// Counted in seconds. It is separate from UtcNow, so a test can pass the loading limit without
    /// adding any play time.
    /// </summary>
    public double RealNow { get; set; }

    /// <summary>
    /// Fixed at the start and moved by hand, which lets the tests expect exact play times such as
    /// 600,000 ms for ten minutes.
    /// </summary>
    public DateTime UtcNow { get; set; } = new(2026, 1, 5, 9, 0, 0, DateTimeKind.Utc);

    public string WrapperAddress => Site + "/iframewrapper";

    public string PlayerSite => Site;

    public IReadOnlyCollection<string> Origins => WebOrigins.ForGame(Site).Origins;

    public (bool Music, bool Sound, bool AutoSpeak) Options => (false, true, true);

    /// <summary>
    /// A set, so holding a token twice leaves one entry and one release clears it. An empty set at
    /// the end of a test shows that no overlay was left held.
    /// </summary>
    public HashSet<string> Tokens { get; } = new();

    /// <summary>
    /// Kept in call order. Several tests compare the whole list, so recording a new kind of event
    /// here means changing what they expect.
    /// </summary>
    public List<string> Events { get; } = new();

    public List<(int Coins, bool Video, float Progress)> ProgressPaid { get; } = new();

    public List<(int Coins, bool[] Answers)> SessionsEnded { get; } = new();

    /// <summary>
    /// Filled both when a player activity ends and when an area completes, because the two kinds of
    /// player report their time by different calls.
    /// </summary>
    public List<uint> PlayTimes { get; } = new();

    /// <summary>
    /// Any text other than null makes CreateAssignment fail with that text.
    /// </summary>
    public string? AssignmentError { get; set; }

    public bool NoBrowser { get; set; }

    /// <summary>Holds the service's answer to a new player activity until the test gives it.</summary>
    public bool HoldActivity { get; set; }

    /// <summary>
    /// Set by StartPlayerActivity while HoldActivity is true. Running it reports activity 78 where
    /// the immediate answer is 77, so the two runs of a replay can be told apart.
    /// </summary>
    public Action? PendingActivity { get; private set; }

    /// <summary>
    /// Gives back the fallback for any key, so the players run on the defaults in their own code.
    /// </summary>
    public float RemoteFloat(string key, float fallback) => fallback;

    /// <summary>
    /// The new scene is set before the callback runs, so code in onLoaded that reads ActiveScene
    /// already sees it. The callback comes inside the call, with no frame in between.
    /// </summary>
    public void ChangeScene(VelmoraScene scene, Action onLoaded)
    {
        Events.Add("scene " + scene);
        ActiveScene = scene;
        onLoaded();
    }

    public void HoldToken(string token) => Tokens.Add(token);

    public void ReleaseToken(string token) => Tokens.Remove(token);

    public void AfterLoadingScreen(Action action) => action();

    /// <summary>
    /// Keeps the title and drops the body; the tests recognise a failure by the title alone.
    /// </summary>
    public void ShowMessage(string title, string body) => Events.Add("message " + title);

    /// <summary>
    /// Returns null with a reason when NoBrowser is set. Otherwise the page is added to the new
    /// view before the browser wraps it, so the wrapper address already has a page to answer when
    /// the browser loads it.
    /// </summary>
    public EmbeddedBrowser? MakeBrowser(out string? unavailable)
    {
        unavailable = NoBrowser ? "no browser" : null;
        if (NoBrowser) return null;
        View = new ScriptedWebView();
        View.AddPage(WrapperAddress, Page);
        return new EmbeddedBrowser(View, WebOrigins.ForGame(Site));
    }

    public (Vector3 Position, Quaternion Rotation)? PlayerPose => (new Vector3(1, 0, 2), Quaternion.Identity);

    /// <summary>
    /// Answers inside the call, with either the error or the id a1b2. That id turns up again in the
    /// play address the assignment test looks for.
    /// </summary>
    public void CreateAssignment(string type, int minigameId, long learningObjectiveId, Action<string?> onCreated, Action<string> onError)
    {
        Events.Add("create " + type + " " + minigameId + " " + learningObjectiveId);
        if (AssignmentError is { } e) onError(e);
        else onCreated("a1b2");
    }

    public long? CurrentLearningObjective => null;

    public void StartPlayerActivity(int minigameId, int learningObjectiveId, ActivityContext context, Action<int> onStarted, Action<string> onError)
    {
        Events.Add("activity " + minigameId);
        if (HoldActivity) PendingActivity = () => onStarted(78);
        else onStarted(77);
    }

    /// <summary>
    /// The flag is written as True or False at the end of the event text, which is how the tests
    /// tell a finished run from one that was quit.
    /// </summary>
    public void EndPlayerActivity(int playerActivityId, uint playMilliseconds, bool completed, Action done)
    {
        Events.Add("end activity " + playerActivityId + " " + completed);
        PlayTimes.Add(playMilliseconds);
        done();
    }

    public void StartArea(ActivityContext context, int minigameId, int learningObjectiveId) => Events.Add("area " + context + " " + minigameId);

    public void CompleteArea(uint playMilliseconds)
    {
        Events.Add("area done");
        PlayTimes.Add(playMilliseconds);
    }

    public void PauseHeartbeats(bool paused) => Events.Add(paused ? "heartbeats paused" : "heartbeats resumed");

    public void CountMinigameLoaded(int minigameId) => Events.Add("loaded " + minigameId);

    public void CountMinigameCompleted() => Events.Add("completed");

    public void PayProgressReward(int coins, bool isVideo, float progress) => ProgressPaid.Add((coins, isVideo, progress));

    /// <summary>
    /// Copies the answers, so the record stays as it was at the end of the session even if the
    /// player later clears or reuses its list.
    /// </summary>
    public void EndEmbeddedSession(int coins, IReadOnlyList<bool> answers) => SessionsEnded.Add((coins, answers.ToArray()));

    /// <summary>Delivers what the page and the bridge have queued.</summary>
    public void Settle()
    {
        // One delivery can make the player run a script whose answer is queued in turn, so a
        // single round may not be enough. The fixed count also ends the loop if both sides keep
        // answering. Without a view nothing happens.
        for (var i = 0; i < 20; i++) View?.Deliver();
    }

    /// <summary>
    /// The data is pasted in as raw JSON, so a caller must quote strings itself: 0.5 is sent as a
    /// number. Null leaves the data member out altogether. A browser must have been made first,
    /// since the view is taken as present.
    /// </summary>
    public void Post(string type, string? data = null)
    {
        View!.Post("{\"type\":\"" + type + "\"" + (data is null ? "" : ",\"data\":" + data) + "}");
        Settle();
    }

    /// <summary>
    /// Searches the scripts of every view made so far, so a false result means the script never ran
    /// on this world's page.
    /// </summary>
    public bool Ran(string fragment) => Page.Scripts.Any(s => s.Contains(fragment, StringComparison.Ordinal));
}

/// <summary>
/// Tests the reward sums and the stage rule without a world or a browser.
/// </summary>
public sealed class MinigameRewardsTests
{
    /// <summary>
    /// The reported share is first limited by the time played, then turned into coins at 2000 for a
    /// full share. With 1 minute of 10 a report of 1 becomes 0.1 and pays 200. NaN and negative
    /// reports end at 0 coins.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 10.0, 10, false, 0)] // below the minimum share
    [InlineData(0.5f, 10.0, 10, false, 1000)] // half the game in the full time
    [InlineData(0.5f, 10.0, 10, true, 250)] // a video pays a quarter as much
    [InlineData(1f, 1.0, 10, false, 200)] // full progress after 1 of 10 minutes is cut to 0.1
    [InlineData(1f, 1.0, 0, false, 200)] // an expected time of 0 counts as 10 minutes, not a division by nothing
    [InlineData(1f, 1.0, -4, false, 200)]
    [InlineData(1f, 30.0, 10, false, 2000)] // more time than expected never raises the share above the report
    [InlineData(float.NaN, 10.0, 10, false, 0)]
    [InlineData(-3f, 10.0, 10, false, 0)]
    public void Progress_pays_by_the_share_checked_against_the_time_played(float progress, double minutes, int expected, bool video, int coins) =>
        Assert.Equal(coins, MinigameRewards.ProgressCoins(MinigameRewards.CheckedProgress(progress, minutes, expected), video));

    /// <summary>
    /// Text that is not a number falls back to ten like a missing one, while spaces around a valid
    /// number are accepted.
    /// </summary>
    [Theory]
    [InlineData("abc", 10)]
    [InlineData(null, 10)]
    [InlineData("0", 10)]
    [InlineData("-3", 10)]
    [InlineData(" 7 ", 7)]
    public void Expected_minutes_that_are_missing_or_not_above_zero_count_as_ten(string? text, int minutes) =>
        Assert.Equal(minutes, MinigameRewards.ParseExpectedMinutes(text));

    [Theory]
    [InlineData(3, 5, 1000, 300)] // 3 of 5 right under a high cap
    [InlineData(3, 5, 200, 200)] // capped
    [InlineData(0, 5, 1000, 0)] // nothing right pays nothing
    [InlineData(1000, 1000, 0, MinigameRewards.DefaultMaxEmbeddedCoinReward)] // a cap of 0 is the default cap, not "no cap"
    [InlineData(1000, 1000, -1, MinigameRewards.DefaultMaxEmbeddedCoinReward)]
    public void Answers_pay_per_right_answer_under_a_cap_that_is_never_missing(int right, int total, int cap, int coins)
    {
        // Puts the right answers first: 3 of 5 gives true, true, true, false, false, which at 100
        // coins each makes 300 before the cap.
        var answers = Enumerable.Range(0, total).Select(i => i < right).ToList();
        Assert.Equal(coins, MinigameRewards.AnswerCoins(answers, MinigameRewards.CoinsPerQuestionCorrect, cap));
    }

    [Theory]
    [InlineData(null, "s1", false, false, "s1")] // the first step is the play's
    [InlineData(null, "s1", true, true, "s1")] // the first step already completed ends it
    [InlineData("s1", "s1", false, false, "s1")] // the same step still open changes nothing
    [InlineData("s1", "s1", true, true, "s1")]
    [InlineData("s1", "s2", false, true, "s1")] // another step ends it
    [InlineData("s1", "", true, false, "s1")] // an empty id is ignored
    [InlineData(null, "", true, false, null)]
    public void A_stage_change_ends_the_play_at_the_end_of_its_step(string? held, string? id, bool completed, bool ends, string? after)
    {
        // Ends writes the step through the reference when none is held yet and leaves a held one
        // alone. From s1 a change to s2 returns true, yet s1 is still the step held afterwards.
        var step = held;
        Assert.Equal(ends, StageRule.Ends(ref step, id, completed));
        Assert.Equal(after, step);
    }
}

/// <summary>
/// Plays a minigame through MinigameMode. xUnit builds a new instance for each test, so the world
/// and the mode never carry state from one test to the next.
/// </summary>
public sealed class MinigameModeTests
{
    private readonly FakeActivityWorld _world = new();
    private readonly MinigameMode _mode;

    public MinigameModeTests() => _mode = new MinigameMode(_world);

    /// <summary>
    /// Brings a play to the point where the game has reported itself loaded, with ten expected
    /// minutes. The clock does not move here, so the time a test adds afterwards is the whole play
    /// time.
    /// </summary>
    private void Start()
    {
        _mode.PlayMinigame(FakeActivityWorld.Site + "/content/minigames/101/index.html", 101, 4093, ActivityContext.arcade, MinigameDebug.None, 10);
        _world.Settle();
        _world.Post(MinigameScripts.LoadedType);
    }

    [Fact]
    public void A_play_loads_the_wrapper_shows_the_game_and_pays_once_by_progress_after_the_return()
    {
        _mode.PlayMinigame(FakeActivityWorld.Site + "/content/minigames/101/index.html", 101, 4093, ActivityContext.arcade, MinigameDebug.None, 10);
        // Checked before anything is delivered: the loading overlay must be held from the call
        // itself, not from the page's first answer.
        Assert.Contains(MinigameMode.LoadingToken, _world.Tokens);
        _world.Settle();
        Assert.True(_world.Ran("loadURL") || _world.Page.Scripts.Any(s => s.Contains("/content/minigames/101/index.html", StringComparison.Ordinal)));
        // The view is already visible while the overlay is still held. Only the game's loaded
        // message releases the token and counts as playing.
        Assert.True(_world.View!.Visible);
        Assert.False(_mode.IsPlayingMinigame);
        _world.Post(MinigameScripts.LoadedType);
        Assert.DoesNotContain(MinigameMode.LoadingToken, _world.Tokens);
        Assert.True(_mode.IsPlayingMinigame);

        // Ten of ten expected minutes leave the reported share uncut, so 0.5 pays half of 2000.
        _world.UtcNow += TimeSpan.FromMinutes(10);
        _world.Post(MinigameScripts.QuitType, "0.5");
        // A second quit with a higher share must change nothing. The exact one-entry list below
        // would show a second payment or a raised one.
        _world.Post(MinigameScripts.QuitType, "1");
        Assert.Equal([(1000, false, 0.5f)], _world.ProgressPaid);
        Assert.Equal(VelmoraScene.RuvaroDiviVived, _world.ActiveScene);
        Assert.False(_mode.IsPlayingMinigame);
        Assert.Null(_mode.Browser);
        // The play time is the real time played, also on the desktop.
        Assert.Equal([600_000u], _world.PlayTimes);
        // The order matters: the activity is closed before the old scene returns. A share of 0.5
        // ends it as False, and no completed event follows.
        Assert.Equal(["scene MinigamePlayScene", "activity 101", "loaded 101", "end activity 77 False", "scene RuvaroDiviVived"], _world.Events);
    }

    [Fact]
    public void Full_progress_reported_after_one_minute_of_ten_is_cut_to_a_tenth()
    {
        Start();
        _world.UtcNow += TimeSpan.FromMinutes(1);
        _world.Post(MinigameScripts.QuitType, "1");
        var paid = Assert.Single(_world.ProgressPaid);
        // One minute of ten gives 0.1, compared to three decimals because the share is a float.
        Assert.Equal(0.1f, paid.Progress, 3);
        // Completion follows the reported share of 1, not the 0.1 that is paid.
        Assert.Contains("completed", _world.Events);
    }

    [Fact]
    public void A_stage_change_of_another_step_ends_the_play_with_full_progress()
    {
        Start();
        _world.UtcNow += TimeSpan.FromMinutes(10);
        // The first message makes s1 the play's step and the second repeats it without effect. The
        // change to s2 then ends the play, and with the full ten minutes played it pays 2000.
        _world.Post(MinigameScripts.StageChangeType, "{\"currentStep\":{\"id\":\"s1\",\"completed\":false}}");
        _world.Post(MinigameScripts.StageChangeType, "{\"currentStep\":{\"id\":\"s1\",\"completed\":false}}");
        Assert.True(_mode.IsPlayingMinigame);
        _world.Post(MinigameScripts.StageChangeType, "{\"currentStep\":{\"id\":\"s2\",\"completed\":false}}");
        Assert.Equal([(2000, false, 1f)], _world.ProgressPaid);
    }

    [Fact]
    public void A_replay_ends_the_run_as_completed_keeps_its_progress_and_plays_again_in_a_new_view()
    {
        Start();
        // Set after Start, so the first run got its activity at once and only the replay's waits.
        // That leaves time to look at the mode while it reloads.
        _world.HoldActivity = true;
        var view = _world.View!;
        view.Post("{\"type\":\"RELOAD_MINIGAME\",\"data\":1}");
        view.Deliver();
        Assert.True(_mode.IsReloading);
        Assert.Contains(MinigameMode.LoadingToken, _world.Tokens);
        // Skips the scene, activity and loaded events of the first run. No scene event follows,
        // since a replay stays in the play scene.
        Assert.Equal(["end activity 77 True", "completed", "activity 101"], _world.Events.Skip(3));
        // These six minutes pass while the service has not answered, and they still count. With
        // the four added later the play lasts ten of ten minutes and pays 2000; counting the last
        // four alone would cut the share to 0.4 and pay 800.
        _world.UtcNow += TimeSpan.FromMinutes(6);
        _world.PendingActivity!();
        Assert.False(_mode.IsReloading);
        Assert.NotSame(view, _world.View);
        Assert.Equal(1f, _mode.TotalProgress);
        // The second run is quit at once: the first run's progress stands, checked against the time since the play began.
        _world.Settle();
        _world.Post(MinigameScripts.LoadedType);
        _world.UtcNow += TimeSpan.FromMinutes(4);
        // A quit with 0 does not lower the total, which keeps the 1 sent with the reload.
        _world.Post(MinigameScripts.QuitType, "0");
        Assert.Equal([(2000, false, 1f)], _world.ProgressPaid);
    }

    [Theory]
    [InlineData(true)] // a page error after the game showed
    [InlineData(false)] // the loading time-out before it did
    public void Failures_return_with_the_rats_message_mode_off_and_nothing_paid(bool pageError)
    {
        _mode.PlayMinigame(FakeActivityWorld.Site + "/content/minigames/101/index.html", 101, 4093, ActivityContext.arcade, MinigameDebug.None, 10);
        _world.Settle();
        if (pageError)
        {
            _world.Post(MinigameScripts.LoadedType);
            _world.Post(MinigameScripts.PlatformErrorType, "[{\"message\":\"no\"}]");
        }
        else
        {
            // Moving the clock does nothing by itself; the time-out is noticed in the next Tick,
            // so both lines are needed.
            _world.RealNow += EmbeddedMinigamePlayerBase.DefaultLoadingTimeout + 1;
            _mode.Tick();
        }

        // The message must be the last event, so it is shown after the return to the old scene.
        Assert.Equal("message Rats!", _world.Events[^1]);
        Assert.Empty(_world.ProgressPaid);
        Assert.False(_mode.IsPlayingMinigame);
        Assert.Empty(_world.Tokens);
        Assert.Equal(VelmoraScene.RuvaroDiviVived, _world.ActiveScene);
    }

    [Fact]
    public void A_failed_assignment_creation_gives_the_overlay_back_and_says_so()
    {
        _world.AssignmentError = "offline";
        _mode.PlayMinigameThroughAssignment(101, ActivityContext.arcade, "abc", false);
        Assert.Empty(_world.Tokens);
        // The fake world has no current learning objective, and the request goes out with 4093. No
        // scene event appears because creation failed before the scene was changed, which is also
        // why no scene is left to restore.
        Assert.Equal(["create mini_game 101 4093", "message Rats!"], _world.Events);
        Assert.Equal(VelmoraScene.None, _mode.RestoreToScene);
        Assert.False(_mode.IsBusy);
    }
}

/// <summary>
/// Covers the two embedded players, which pay by right answers where MinigameMode pays by progress.
/// </summary>
public sealed class EmbeddedPlayersTests
{
    private readonly FakeActivityWorld _world = new();

    [Fact]
    public void The_minigame_player_shows_the_game_on_init_and_pays_its_right_answers_under_the_cap()
    {
        var player = new EmbeddedMinigamePlayer(_world) { MaxEmbeddedMinigameCoinReward = 200 };
        player.PlayMinigame(FakeActivityWorld.Site + "/content/minigames/103/index.html", 103, 4095, ActivityContext.none, MinigameDebug.None);
        _world.Settle();
        Assert.Contains(EmbeddedMinigamePlayer.LoadingToken, _world.Tokens);
        // With the page loaded but no init message yet, the frame must still be hidden and the
        // token held.
        Assert.False(_world.Ran(MinigameScripts.ShowFrameScript));
        _world.Post(MinigameScripts.InitType, "{}");
        Assert.True(_world.Ran(MinigameScripts.ShowFrameScript));
        Assert.True(_world.Ran("velmoraSettingsResult") && _world.Ran("\"autoSpeak\":true"));
        Assert.Empty(_world.Tokens);
        // Three of the five answers are right, worth 300 coins, so the cap of 200 decides the
        // payment.
        foreach (var right in new[] { true, false, true, true, false }) _world.Post(MinigameScripts.AnswerResultType, "{\"isCorrect\":" + (right ? "true" : "false") + "}");
        _world.UtcNow += TimeSpan.FromSeconds(42);
        _world.Post(MinigameScripts.CompleteType, "{\"byGame\":true}");
        // The session has already ended, so this second completion must add neither a session nor
        // a play time.
        _world.Post(MinigameScripts.CompleteType);
        var ended = Assert.Single(_world.SessionsEnded);
        Assert.Equal(200, ended.Coins);
        Assert.Equal([true, false, true, true, false], ended.Answers);
        Assert.Equal([42_000u], _world.PlayTimes);
        Assert.Contains("completed", _world.Events);
        Assert.False(player.IsPlayingMinigame);
    }

    [Fact]
    public void A_page_that_floods_answers_is_bounded_and_no_answer_right_pays_nothing()
    {
        var player = new EmbeddedMinigamePlayer(_world) { MaxEmbeddedMinigameCoinReward = 0 };
        player.PlayMinigame(FakeActivityWorld.Site + "/x", 1, 1, ActivityContext.none, MinigameDebug.None);
        _world.Settle();
        _world.Post(MinigameScripts.InitType);
        // Posted straight to the view, so the answers pile up in the queue and are delivered
        // together. The fifty above the limit must not be recorded.
        for (var i = 0; i < AnswerCountingPlayer.MaxAnswersPerPlay + 50; i++) _world.View!.Post("{\"type\":\"ANSWER_RESULT\",\"data\":{\"isCorrect\":true}}");
        _world.Settle();
        _world.Post(MinigameScripts.CompleteType);
        var ended = Assert.Single(_world.SessionsEnded);
        Assert.Equal(MinigameRewards.DefaultMaxEmbeddedCoinReward, ended.Coins);
        Assert.Equal(AnswerCountingPlayer.MaxAnswersPerPlay, ended.Answers.Length);
        // The quit popup's completion is not the game's own: nothing counts as a finished minigame.
        Assert.DoesNotContain("completed", _world.Events);

        // A second player on the same world, so its session is entry 1 in the list.
        var again = new EmbeddedMinigamePlayer(_world);
        again.PlayMinigame(FakeActivityWorld.Site + "/x", 1, 1, ActivityContext.none, MinigameDebug.None);
        _world.Settle();
        _world.Post(MinigameScripts.InitType);
        _world.Post(MinigameScripts.AnswerResultType, "{\"isCorrect\":false}");
        // The text "true" is not the JSON value true and is recorded as a wrong answer.
        _world.Post(MinigameScripts.AnswerResultType, "{\"isCorrect\":\"true\"}");
        _world.Post(MinigameScripts.CompleteType);
        Assert.Equal(0, _world.SessionsEnded[1].Coins);
        Assert.Equal([false, false], _world.SessionsEnded[1].Answers);
    }

    [Fact]
    public void A_load_time_out_before_init_returns_with_the_rats_message()
    {
        var player = new EmbeddedMinigamePlayer(_world);
        player.PlayMinigame(FakeActivityWorld.Site + "/x", 1, 1, ActivityContext.none, MinigameDebug.None);
        _world.Settle();
        _world.RealNow += 61;
        player.Tick();
        Assert.Equal("message Rats!", _world.Events[^1]);
        // The play never showed, so no session is reported at all, not even one with 0 coins.
        Assert.Empty(_world.SessionsEnded);
        Assert.Empty(_world.Tokens);
    }

    [Fact]
    public void The_assignment_stays_hidden_until_its_first_stage_change_and_ends_with_its_step()
    {
        var player = new EmbeddedAssignmentPlayer(_world);
        player.Play(101, "mini_game");
        _world.Settle();
        Assert.True(_world.Ran("/assignments/a1b2/play?velmora_embed=1"));
        _world.Post(MinigameScripts.InitType, "{}");
        Assert.True(_world.Ran("velmoraSettingsResult"));
        // Unlike the minigame player, init here only brings the settings; the frame waits for the
        // first stage change.
        Assert.False(_world.Ran(MinigameScripts.ShowFrameScript));
        Assert.Contains(EmbeddedAssignmentPlayer.LoadingToken, _world.Tokens);

        _world.Post(MinigameScripts.StageChangeType, "{\"currentStep\":{\"id\":\"a1b2-1\",\"completed\":false},\"currentStage\":{\"question\":1}}");
        Assert.True(_world.Ran(MinigameScripts.ShowFrameScript));
        Assert.Empty(_world.Tokens);
        Assert.True(player.IsPlayingMinigame);
        _world.Post(MinigameScripts.AnswerResultType, "{\"isCorrect\":true}");
        // The same step still open keeps the play going. Its completion in the next message ends
        // it, and the single right answer pays 100.
        _world.Post(MinigameScripts.StageChangeType, "{\"currentStep\":{\"id\":\"a1b2-1\",\"completed\":false}}");
        Assert.Empty(_world.SessionsEnded);
        _world.Post(MinigameScripts.StageChangeType, "{\"currentStep\":{\"id\":\"a1b2-1\",\"completed\":true}}");
        Assert.Equal(100, _world.SessionsEnded.Single().Coins);
        Assert.Equal([true], _world.SessionsEnded.Single().Answers);
        // Heartbeats stop before the play scene loads and resume before the old scene returns. The
        // completed event comes last.
        Assert.Equal(["create mini_game 101 4093", "heartbeats paused", "scene EmbeddedVelmoraPlayScene", "heartbeats resumed", "scene RuvaroDiviVived", "completed"], _world.Events);
    }

    [Fact]
    public void A_page_error_after_the_assignment_showed_switches_minigame_mode_off_and_pays_nothing()
    {
        var player = new EmbeddedAssignmentPlayer(_world);
        // Plays an assignment that already has an id, so no creation request comes first.
        player.PlaySelfAssignment("c0ffee");
        _world.Settle();
        _world.Post(MinigameScripts.StageChangeType, "{\"currentStep\":{\"id\":\"c0ffee-1\",\"completed\":false}}");
        _world.Post(MinigameScripts.AnswerResultType, "{\"isCorrect\":true}");
        Assert.True(player.IsPlayingMinigame);
        _world.Post(MinigameScripts.PlatformErrorType, "[{\"message\":\"gone\"}]");
        Assert.False(player.IsPlayingMinigame);
        // Looks in the view's own script list, not in the page's list that Ran searches.
        Assert.Contains(MinigameScripts.RestoreCanvasScript, _world.View!.Scripts);
        Assert.Empty(_world.SessionsEnded);
        Assert.Equal("message Rats!", _world.Events[^1]);
        Assert.Empty(_world.Tokens);
    }

    [Theory]
    [InlineData("offline")] // a failed creation releases its token and tells the player
    [InlineData(null)]
    public void Creating_the_assignment_either_plays_it_or_gives_the_overlay_back_with_the_message(string? error)
    {
        _world.AssignmentError = error;
        var player = new EmbeddedAssignmentPlayer(_world);
        player.Play(101, "mini_game");
        Assert.DoesNotContain(EmbeddedAssignmentPlayer.GenerateToken, _world.Tokens);
        Assert.Equal(error is not null, _world.Events.Contains("message Rats!"));
        // The fake answers inside Play, so without an error the player is already busy with the
        // new assignment here; after an error it is free again.
        Assert.Equal(error is null, player.IsBusy);
        player.PlaySelfAssignment("");
        Assert.Contains("message Rats!", _world.Events);
    }
}

/// <summary>The game's side of the web players on the host's own (scripted) web views.</summary>
public sealed class GameWebActivityWorldTests : Velmora.Game.Tests.Core.Engine.VornTestBase
{
    /// <summary>
    /// Makes the host use scripted web views that share its inbox, so the test can choose the next
    /// view handed out.
    /// </summary>
    public GameWebActivityWorldTests()
        : base(host => new ScriptedWebViews(host.Inbox))
    {
    }

    // The browser's own set-up makes the view see-through; the game's then makes it opaque.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_view_that_fails_while_it_is_set_up_is_closed_and_the_failure_reaches_the_player(bool failingTransparency)
    {
        // The flag picks which of the two set-up steps throws: making the view see-through or
        // making it opaque.
        var view = new ScriptedWebView(Host.Inbox) { SetUpFailure = new InvalidOperationException("The page's process went away"), FailingTransparency = failingTransparency };
        ((ScriptedWebViews)Host.WebViews).Next = view;
        var world = new GameWebActivityWorld(new Velmora.Engine.SceneObject("Players").Add<Velmora.Engine.UI.UiRect>());

        // A set-up failure comes out as the exception itself, not as a null browser with a reason,
        // and the view must be closed on the way.
        var e = Assert.Throws<InvalidOperationException>(() => world.MakeBrowser(out _));

        Assert.Equal("The page's process went away", e.Message);
        Assert.True(view.IsDisposed, "The view that failed was left open in the browser.");
    }
}
