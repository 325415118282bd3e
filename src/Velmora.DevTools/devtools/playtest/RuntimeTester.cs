using System.Diagnostics;
using System.Globalization;
using Newtonsoft.Json;
using Qel.App;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Qel.Core.UnitTests;

/// <summary>The play test's report: its name, how long it took, when, whether it passed, each step's record and the scenes whose steps never ran.</summary>
public sealed class PlayTestReport
{
    [JsonProperty("name")]
    public string Name { get; set; } = "";

    [JsonProperty("totalSeconds")]
    public double TotalSeconds { get; set; }

    [JsonProperty("date")]
    public DateTime Date { get; set; }

    [JsonProperty("success")]
    public bool Success { get; set; }

    [JsonProperty("results")]
    public List<object>? Results { get; set; }

    [JsonProperty("uncomplete", NullValueHandling = NullValueHandling.Ignore)]
    public List<UncompleteScene>? Uncomplete { get; set; }

    public string ToJson() => JsonConvert.SerializeObject(this);

    public sealed class UncompleteScene
    {
        [JsonProperty("scene")]
        public string Scene { get; set; } = "";

        [JsonProperty("steps")]
        public List<string> Steps { get; set; } = new();
    }
}

/// <summary>
/// Runs a play test: the steps of each scene are queued when that scene has loaded (those of no scene
/// at once, then those of the scene already open), and run one after another with a pause of 2 s,
/// each handed the results so far. When no step is left the report is written to the log as one
/// JSON line and <see cref="Finished"/> hears it. A step that runs past its bound fails the run at
/// once, and a scene that does not come within <see cref="SceneBound"/> ends it with an error that
/// names the scenes whose steps never ran: a play test always ends.
/// </summary>
public sealed class RuntimeTester : Component
{
    public const string RunnerName = "-- RuntimeTester --";

    /// <summary>The pause between two steps, in real seconds.</summary>
    public const double StepWait = 2;

    /// <summary>How long the runner waits for a scene still loading before it ends the run.</summary>
    public static readonly TimeSpan SceneBound = TimeSpan.FromSeconds(60);

    private sealed class RunState
    {
        public RuntimeTester? Runner;
    }

    private readonly Queue<ITestSteppable> _sceneTestSteps = new();
    private readonly object _queueLock = new();
    private Dictionary<VelmoraScene, ITestSteppable[]> _test = new();
    private string _name = "";
    private Stopwatch _stopWatch = new();
    private SceneEvents? _events;
    private ITestSteppable? _current;
    private StepRoutine? _routine;
    private double _stepStarted;
    private double _pauseUntil = double.NaN;
    private double _idleSince = double.NaN;
    private List<object>? _results;
    private bool _aborted;
    private long _completeAtFrame = -1;

    public RuntimeTestState TestState { get; private set; } = RuntimeTestState.NOT_RUNNING;

    /// <summary>Told the report of each run once it is written.</summary>
    public event Action<PlayTestReport>? Finished;

    public PlayTestReport? LastReport { get; private set; }

    public static RuntimeTester? Of(GameHost host) => GameContext.For(host).Get<RunState>().Runner is { } r && r.IsAlive() ? r : null;

    /// <summary>Starts the play test when it is active; an inactive one starts nothing and makes no runner.</summary>
    public static RuntimeTester? Run(GameHost host, RuntimeTestData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return data.active ? Run(host, data.Assemble(), data.testName) : null;
    }

    /// <summary>Starts a play test from steps already made; a run under way is abandoned where it stands.</summary>
    public static RuntimeTester Run(GameHost host, Dictionary<VelmoraScene, ITestSteppable[]> test, string name)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(test);
        var run = GameContext.For(host).Get<RunState>();
        if (run.Runner is not { } runner || !runner.IsAlive())
        {
            var o = new SceneObject(RunnerName);
            host.Scenes.KeepAcrossLoads(o);
            runner = run.Runner = o.Add<RuntimeTester>();
            Log.Warning("[RuntimeTester] runner active!");
        }

        runner.Start(test, name);
        return runner;
    }

    protected override void Created()
    {
        _events = LoadingManager.EventsOf(Object.Host);
        _events.OnPostSceneChange += LoadingManager_OnPostSceneChange;
        GameContext.For(Object.Host).Get<DeveloperSwitches>().PlayModeTesting = true;
    }

    protected override void Destroyed()
    {
        if (_events is not null) _events.OnPostSceneChange -= LoadingManager_OnPostSceneChange;
    }

    private void Start(Dictionary<VelmoraScene, ITestSteppable[]> test, string name)
    {
        _current = null;
        _routine = null;
        _aborted = false;
        _completeAtFrame = -1;
        TestState = RuntimeTestState.STARTED;
        _test = new Dictionary<VelmoraScene, ITestSteppable[]>(test);
        _name = name;
        lock (_queueLock) _sceneTestSteps.Clear();
        _stopWatch = Stopwatch.StartNew();
        _results = null;
        // The steps of no scene first; then, unless one of them signs out (its steps wait for that
        // scene to load again), those of the scene already open, so they run without a scene change.
        var signsOut = false;
        if (_test.Remove(VelmoraScene.None, out var first))
        {
            foreach (var step in first)
            {
                lock (_queueLock) _sceneTestSteps.Enqueue(step);
                signsOut |= step is RuntimeLogoutStep;
            }
        }

        if (!signsOut) LoadingManager_OnPostSceneChange(LoadingManager.ActiveSceneOf(Object.Host));
        _pauseUntil = Object.Host.Time.RealNow;
        _idleSince = double.NaN;
    }

    /// <summary>The steps waiting for <paramref name="scene"/> join the queue.</summary>
    internal void LoadingManager_OnPostSceneChange(VelmoraScene scene)
    {
        if (TestState != RuntimeTestState.STARTED || !_test.Remove(scene, out var steps)) return;
        lock (_queueLock)
        {
            foreach (var step in steps) _sceneTestSteps.Enqueue(step);
        }
    }

    protected override void Tick()
    {
        if (_completeAtFrame >= 0)
        {
            if (Clock.Frame >= _completeAtFrame) CompleteTest();
            return;
        }

        if (TestState != RuntimeTestState.STARTED) return;
        var now = Object.Host.Time.RealNow;
        if (_routine is { } routine) RunStep(routine, now);
        else if (now >= _pauseUntil) NextStep(now);
    }

    private void RunStep(StepRoutine routine, double now)
    {
        var step = _current!;
        routine.Advance(now);
        if (!routine.IsDone && now - _stepStarted > step.Bound.TotalSeconds)
            step.Failure = string.Format(CultureInfo.InvariantCulture, "the step took longer than its {0:0} s", step.Bound.TotalSeconds);
        else if (routine.Error is { } error)
            step.Failure = error is PlayTestTimeoutException ? error.Message : error.GetType().Name + ": " + error.Message;
        else if (!routine.IsDone) return;

        _routine = null;
        _current = null;
        _results = step.GetResult();
        if (step.Failure is { } why)
        {
            Log.Error("[RuntimeTester] Step failed: " + step.StepName + ": " + why);
            _aborted = true;
            End(RuntimeTestState.ERRORED);
            return;
        }

        Log.Info("[RuntimeTester] Step complete: " + step.StepName);
        _pauseUntil = now + StepWait;
    }

    private void NextStep(double now)
    {
        ITestSteppable? step = null;
        lock (_queueLock)
        {
            if (_sceneTestSteps.Count > 0) step = _sceneTestSteps.Dequeue();
        }

        if (step is not null)
        {
            _idleSince = double.NaN;
            step.ReceiveLastResult(_results);
            _current = step;
            _stepStarted = now;
            Log.Info("[RuntimeTester] Step started: " + step.StepName);
            _routine = new StepRoutine(step.GetStep(Object.Host));
            RunStep(_routine, now);
            return;
        }

        if (_test.Count == 0)
        {
            End(RuntimeTestState.COMPLETED);
            return;
        }

        // A scene still loading is given its time; one that never comes ends the run.
        if (double.IsNaN(_idleSince)) _idleSince = now;
        var loading = LoadingManager.TargetSceneOf(Object.Host) != LoadingManager.ActiveSceneOf(Object.Host) || LoadingScreen.Of(Object.Host)?.IsAnyVisible == true;
        if (loading && now - _idleSince < SceneBound.TotalSeconds) return;
        End(RuntimeTestState.ERRORED);
    }

    private void End(RuntimeTestState state)
    {
        TestState = state;
        if (state == RuntimeTestState.ERRORED)
        {
            Log.Error("Run completed with error");
            foreach (var (scene, steps) in _test)
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Uncomplete: {0} {1}", scene, string.Join(", ", steps.Select(s => s.StepName))));
        }

        _completeAtFrame = Clock.Frame + 1;
    }

    private void CompleteTest()
    {
        _completeAtFrame = -1;
        var passed = TestState == RuntimeTestState.COMPLETED && !_aborted && (_results ?? []).All(r => r is not StepRecord { Success: false });
        var report = new PlayTestReport
        {
            Name = _name,
            TotalSeconds = _stopWatch.Elapsed.TotalSeconds,
            Date = Object.Host.WallClock.GetUtcNow().UtcDateTime,
            Success = passed,
            Results = _results,
            Uncomplete = _test.Count == 0 ? null : _test.Select(t => new PlayTestReport.UncompleteScene { Scene = t.Key.ToString(), Steps = t.Value.Select(s => s.StepName).ToList() }).ToList(),
        };
        LastReport = report;
        Log.Warning(report.ToJson());
        TestState = RuntimeTestState.NOT_RUNNING;
        Finished?.Invoke(report);
    }
}
