/*
 * Runs the fluency player and its kit against the local service, from the typing check to logout.
 * Start signs in and sets up both, GameIsReady brings the first activity, and after that each
 * batch of results sent leads to the next one or to a failure. The callbacks fill lists that the
 * tests wait on while StepUntil steps the host. Fault rules on the service refuse requests or just
 * count them.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;
using Qel.Fluency;
using Qel.Web.Fluency;
using Velmora.Game.Tests.App.Calls;
using Velmora.LocalService.Faults;
using PC = Qel.Velmora.Platform.PlatformConnection;

namespace Velmora.Game.Tests.Web.Fluency;

/// <summary>The in-app fluency player and its requester against the local service.</summary>
public sealed class FluencyPlayerTests : CallsFixture
{
    /// <summary>
    /// Activities in the order the kit started them. The tests wait for its count to grow, so the
    /// last entry is the activity now open.
    /// </summary>
    private readonly List<GameType> _starts = [];
    private readonly List<string> _failures = [];
    private int _progressCalls;

    /// <summary>
    /// Uses a delay rule as a counter: requests still get their answer, and Served tells how many
    /// came. A null Count keeps the rule from running out. Rules added earlier take requests first,
    /// as the refusal test relies on.
    /// </summary>
    private FaultRule Count(string path)
    {
        var rule = new FaultRule("/zentrel/fluency/" + path, FaultKind.Delay) { Count = null };
        Service.Faults.Add(rule);
        return rule;
    }

    /// <summary>
    /// Signing in comes first because the instructor id is taken from the user id. GameIsReady is
    /// left to the tests, so one of them can send results before any activity has started.
    /// </summary>
    private QelFluencySDK Start()
    {
        SignIn();
        PC.SetFluencyInstructorId(PC.GetUserId().ToString(CultureInfo.InvariantCulture));
        EmbeddedFluencyPlayer.Init(Host, new FluencyNetwork(Host), () => _progressCalls++, _failures.Add);
        var kit = FluencyKit.Of(Host);
        kit.Init(_starts.Add, GameType.TYPING | GameType.ASSESS | GameType.ESTABLISH | GameType.PRACTICE);
        return kit;
    }

    /// <summary>
    /// Answers the open activity, which must be an assessment, practice or establish one; a typing
    /// check holds none of these data types. A wrong answer is the right one plus 1.
    /// </summary>
    private void Answer(QelFluencySDK kit, bool right, int latencyMs = 900)
    {
        foreach (var fact in kit.GetStartData<AssessData>()?.facts ?? kit.GetStartData<PracticeData>()?.facts ?? kit.GetStartData<EstablishData>()!.facts)
        {
            var answer = Qel.Tollard.FluencyQuestion.CalculateCorrectAnswer(fact);
            kit.AddResult(fact.a, fact.b, fact.Operation, right ? answer : answer + 1, DateTime.UtcNow.AddMilliseconds(-latencyMs), latencyMs);
        }

        // Counted before sending, so an activity that starts quickly is not missed. A failure also
        // ends the wait, which lets the test's own checks report it.
        var before = _starts.Count;
        kit.SendResults();
        StepUntil(() => _starts.Count > before || _failures.Count > 0, "the next activity");
    }

    [Fact]
    public void The_typing_check_needs_no_request_and_every_later_trial_carries_the_measured_latency()
    {
        var activities = Count("get_fluency_session_activity");
        var trials = Count("put_fluency_trials");
        var kit = Start();
        kit.GameIsReady();
        StepUntil(() => _starts.Count == 1, "the first activity");

        Assert.Equal(GameType.TYPING, _starts[0]);
        Assert.Equal(0, Service.Faults.Served(activities));
        // No latency has been measured yet, which reads as -1.
        Assert.Equal(-1, FluencyNetwork.InputLatencyMsOf(Host));

        // The three typing times of 1400, 1500 and 1601 ms must give a latency of 1500.
        foreach (var latency in new[] { 1400, 1500, 1601 }) kit.AddResult(7, 7, FluencyFactOperation.MATCH, 7, DateTime.UtcNow, latency);
        kit.SendResults();
        StepUntil(() => _starts.Count == 2, "the assessment");

        // The typing results set the latency and are not sent as trials, so that count is still 0
        // while one activity request has been made.
        Assert.Equal((GameType.ASSESS, 1500, 0, 1, 1), (_starts[1], FluencyNetwork.InputLatencyMsOf(Host), Service.Faults.Served(trials), Service.Faults.Served(activities), _progressCalls));
        Answer(kit, right: true);

        var stored = Service.Store.FluencyTrials(PC.GetUserId());
        Assert.Equal(20, stored.Count);
        Assert.All(stored, t => Assert.Equal(1500, t.InputLatencyMs));
        Assert.Equal((GameType.ESTABLISH, 20, 0.2f), (_starts[2], EmbeddedFluencyPlayer.Of(Host)!.Progress, EmbeddedFluencyPlayer.GetProgressPercentage(Host)));
    }

    [Fact]
    public void Only_the_highest_progress_is_kept()
    {
        var kit = Start();
        kit.GameIsReady();
        StepUntil(() => _starts.Count == 1, "the typing check");
        kit.AddResult(3, 3, FluencyFactOperation.MATCH, 3, DateTime.UtcNow, 1000);
        kit.SendResults();
        StepUntil(() => _starts.Count == 2, "the assessment");
        // Every batch adds 20 percent, so three bring the progress to 0.6.
        for (var i = 0; i < 3; i++) Answer(kit, right: true);
        Assert.Equal(0.6f, EmbeddedFluencyPlayer.GetProgressPercentage(Host));

        // The service's sequence starts again at 0; two more batches bring it to 40.
        var restarted = false;
        PC.RestartFluencySession(Owned(() => restarted = true), e => Assert.Fail(e));
        StepUntil(() => restarted, "the restart");
        for (var i = 0; i < 2; i++) Answer(kit, right: true);

        // Reads the service's own record to show that it really stands at 40; a missing record
        // gives -1. The 0.6 below is therefore the highest value kept on the player's side.
        Assert.Equal(40, (Service.Store.GetRecord(PC.GetUserId(), "fluency_session") is { } r ? JObject.Parse(r.Data).Value<int>("blueLightPercent") : -1));
        Assert.Equal(0.6f, EmbeddedFluencyPlayer.GetProgressPercentage(Host));
    }

    [Fact]
    public void A_failed_request_stops_the_chain_and_tells_the_caller()
    {
        // The first request for an activity (once the typing check is done) is refused; any later one would be counted.
        var refused = Refuse("/zentrel/fluency/get_fluency_session_activity", "down for a nap");
        var activities = Count("get_fluency_session_activity");
        var kit = Start();
        kit.GameIsReady();
        StepUntil(() => _starts.Count == 1, "the typing check");
        kit.AddResult(3, 3, FluencyFactOperation.MATCH, 3, DateTime.UtcNow, 1000);
        kit.SendResults();
        StepUntil(() => _failures.Count == 1, "the failure");
        // Gives a retry ten frames to show itself; the counting rule would then no longer be at 0.
        Host.StepFrames(10);

        Assert.Contains("down for a nap", _failures[0], StringComparison.Ordinal);
        Assert.Equal([GameType.TYPING], _starts);
        Assert.Equal((1, 0), (Service.Faults.Served(refused), Service.Faults.Served(activities)));
    }

    [Fact]
    public void Practice_results_before_the_typing_check_wait_for_the_latency_and_go_with_it()
    {
        var kit = Start();
        var percents = new List<int>();
        const string Practice = """{"trials":[{"a":9,"b":9,"op":"ADD","startTime":"2026-03-02T09:00:00.000Z","latencyMs":700,"answer":18}]}""";
        EmbeddedFluencyPlayer.SendMinigameResults(Host, Practice, percents.Add);
        // The latency is not known yet, so after five frames the results must be neither answered
        // nor stored.
        Host.StepFrames(5);
        Assert.Empty(percents);
        Assert.Empty(Service.Store.FluencyTrials(PC.GetUserId()));

        kit.GameIsReady();
        StepUntil(() => _starts.Count == 1, "the typing check");
        kit.AddResult(3, 3, FluencyFactOperation.MATCH, 3, DateTime.UtcNow, 1200);
        kit.SendResults();
        StepUntil(() => percents.Count == 1 && _starts.Count == 2, "the waiting results");

        // The single stored trial is the waiting one, now carrying the 1200 ms from the typing
        // check. The typing result itself leaves no trial.
        var trial = Assert.Single(Service.Store.FluencyTrials(PC.GetUserId()));
        Assert.Equal((9, 1200, true), (trial.A, trial.InputLatencyMs, trial.Fluent));
        Assert.Equal(20, percents[0]);
    }

    [Fact]
    public void Game_state_is_answered_by_the_player_and_the_load_calls_back_once()
    {
        var kit = Start();
        var saved = new List<bool>();
        // Nullable, so a load that finds no state would be recorded as null and fail the
        // comparison.
        var loaded = new List<int?>();
        kit.SaveGameState(new Level { level = 5 }, saved.Add);
        // Asked for before any frame has passed since the save, and it must still bring back level
        // 5, exactly once.
        kit.LoadGameState<Level>(l => loaded.Add(l?.level));
        Host.StepFrames(3);

        Assert.Equal([true], saved);
        Assert.Equal([5], loaded);
    }

    [Fact]
    public void Logging_out_ends_the_player_and_the_kit()
    {
        var kit = Start();
        Assert.NotNull(EmbeddedFluencyPlayer.Of(Host));
        PC.Logout();
        StepUntil(() => EmbeddedFluencyPlayer.Of(Host) is null, "the logout");
        Assert.False(kit.Exists);
        // With no player on the host the percentage reads as 0.
        Assert.Equal(0f, EmbeddedFluencyPlayer.GetProgressPercentage(Host));
    }

    private sealed class Level
    {
#pragma warning disable IDE1006 // the state's member name as the game writes it
        public int level { get; set; }
#pragma warning restore IDE1006
    }
}
