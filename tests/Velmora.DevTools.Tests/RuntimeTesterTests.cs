/*
 * Runs small play tests through RuntimeTester on a headless host and checks the order of steps,
 * the waits, the failures and the report. A test builds its data with Scene and Test, starts it
 * with RuntimeTester.Run and steps the host in RunToEnd until the Finished event hands over the
 * report. Noted steps write their name and start time to _ran, while the runner's own lines land
 * in _log, and the assertions compare the two with the report. The last tests leave the runner
 * aside and drive the object search of TestingExtensions by hand.
 */
using System.Collections;
using Newtonsoft.Json.Linq;
using Qel.App;
using Qel.Core.UnitTests;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Velmora.DevTools.Tests;

/// <summary>The play-test runner on a headless game: the order of its steps, its pauses, its bounds and its report.</summary>
public sealed class RuntimeTesterTests : IDisposable
{
    private readonly TestHost _host = new(development: true);
    private readonly TestLog _log = new();
    /// <summary>
    /// Filled by Noted steps when they start, not when they end, so a step that hangs or fails is
    /// listed too. Times are the host's RealNow.
    /// </summary>
    private readonly List<(string Name, double At)> _ran = new();

    public RuntimeTesterTests()
    {
        GameContext.For(_host).Logger = _log;
        // The run's scheduler, which scene loads run on.
        Qel.Core.Vorn.VornThread.InitVornThread();
    }

    public void Dispose() => _host.Dispose();

    // A step that notes when it ran and then waits the given seconds (forever when negative).
    private sealed class Noted(RuntimeTesterTests test, string name, double seconds = 0, bool succeeds = true) : RuntimeStepBase
    {
        public override string StepName => name;

        /// <summary>
        /// The test of a stuck step expects this number in its error text, so change both together.
        /// </summary>
        public override TimeSpan Bound => TimeSpan.FromSeconds(10);

        protected override bool Succeeded => succeeds;

        public override IEnumerator GetStep(GameHost host)
        {
            // Noted before the wait, so the gap between two entries covers the first step's whole
            // run plus the runner's pause.
            test._ran.Add((name, host.Time.RealNow));
            // The condition can't come true, so nothing but the runner's bound ends this step.
            // With zero seconds neither branch yields and the step ends on its first advance.
            if (seconds < 0) yield return PlayWait.ForCondition(() => false);
            else if (seconds > 0) yield return PlayWait.ForSeconds(seconds);
        }
    }

    private sealed class Marker : Component;

    /// <summary>
    /// Wraps a factory, so the step is made when CreateStep is called and not while the test data
    /// is put together.
    /// </summary>
    private sealed class Settings(Func<ITestSteppable> make) : RuntimeTestStepBase
    {
        public override ITestSteppable CreateStep() => make();
    }

    /// <summary>
    /// Makes one Settings for each name, in the given order; every step it creates succeeds without
    /// waiting.
    /// </summary>
    private RuntimeTestSceneData Scene(VelmoraScene scene, params string[] steps) =>
        new(scene, [.. steps.Select(s => (RuntimeTestStepBase)new Settings(() => new Noted(this, s)))]);

    /// <summary>
    /// Scenes are added as given, duplicates included, so a test can hand the runner a list that
    /// names a scene twice. The name "t" comes back in the report and in the duplicate error.
    /// </summary>
    private static RuntimeTestData Test(params RuntimeTestSceneData[] scenes)
    {
        var data = new RuntimeTestData { testName = "t" };
        data.sceneSteps.AddRange(scenes);
        return data;
    }

    /// <summary>
    /// Subscribes after Run has returned, so it relies on the run not finishing before the host is
    /// stepped. The default of 3000 frames at 0.05 s allows 150 s of host time; a run that takes
    /// longer fails here instead of hanging the test.
    /// </summary>
    private PlayTestReport RunToEnd(RuntimeTester runner, int frames = 3000)
    {
        PlayTestReport? report = null;
        runner.Finished += r => report = r;
        Assert.True(_host.RunUntil(() => report is not null, frames, 0.05f), "The play test did not end.");
        return report!;
    }

    [Fact]
    public void Steps_of_no_scene_run_in_order_2_s_apart_and_the_report_holds_every_record()
    {
        var runner = RuntimeTester.Run(_host, Test(Scene(VelmoraScene.None, "a", "b", "c")))!;
        // The state is already STARTED when Run returns, before the host has stepped a frame.
        Assert.Equal(RuntimeTestState.STARTED, runner.TestState);
        var report = RunToEnd(runner);
        Assert.Equal(["a", "b", "c"], _ran.Select(r => r.Name));
        // Zipping the list with itself moved on by one pairs a with b and b with c. The gap may
        // fall 0.01 s short for rounding and run 0.2 s over, which is four frames of 0.05 s.
        Assert.All(_ran.Zip(_ran.Skip(1)), p => Assert.InRange(p.Second.At - p.First.At, RuntimeTester.StepWait - 0.01, RuntimeTester.StepWait + 0.2));
        Assert.True(report.Success);
        Assert.Equal(RuntimeTestState.NOT_RUNNING, runner.TestState);
        Assert.Equal(["a", "b", "c"], report.Results!.Cast<StepRecord>().Select(r => r.Name));
        Assert.Contains(_log.Of("info"), l => l == "[RuntimeTester] Step started: b");
    }

    [Fact]
    public void The_report_is_one_json_record_with_name_time_date_verdict_and_results()
    {
        var report = RunToEnd(RuntimeTester.Run(_host, Test(Scene(VelmoraScene.None, "a")))!);
        // The report is the last line logged as a warning, so a warning written after it would
        // break this parse.
        var json = JObject.Parse(_log.Of("warning").Last());
        Assert.Equal(["name", "totalSeconds", "date", "success", "results"], json.Properties().Select(p => p.Name));
        Assert.Equal("t", (string?)json["name"]);
        // Json.NET turns a string into a Date token while parsing only if it has a date format it
        // knows, so this checks the format as well as the member.
        Assert.Equal(JTokenType.Date, json["date"]!.Type);
        Assert.True(json["totalSeconds"]!.Value<double>() >= 0);
        // A step that passed is written with its name and verdict alone, without an error member.
        Assert.Equal(JArray.Parse("[{\"name\":\"a\",\"success\":true}]"), json["results"]);
        Assert.Equal(report.ToJson(), _log.Of("warning").Last());
    }

    [Fact]
    public void An_inactive_play_test_starts_nothing_and_makes_no_runner()
    {
        var data = Test(Scene(VelmoraScene.None, "a"));
        data.active = false;
        Assert.Null(RuntimeTester.Run(_host, data));
        // Gives a run that was wrongly queued ten frames to show itself before the checks.
        _host.StepFrames(10);
        Assert.Null(RuntimeTester.Of(_host));
        Assert.Empty(_ran);
    }

    [Fact]
    public void A_scene_listed_twice_logs_an_error_and_runs_only_its_later_steps()
    {
        // Both entries use the same scene, and the second takes the place of the first. The run
        // still goes on to its end after logging the error.
        var runner = RuntimeTester.Run(_host, Test(Scene(VelmoraScene.None, "first"), Scene(VelmoraScene.None, "second")))!;
        RunToEnd(runner);
        Assert.Contains("Scene None found multiple times in test t!", _log.Of("error"));
        Assert.Equal(["second"], _ran.Select(r => r.Name));
    }

    [Fact]
    public void Steps_of_a_scene_that_never_loads_end_the_run_with_an_error_naming_the_scene_and_its_steps()
    {
        // Nothing opens the Academy, so its two steps stay unqueued while "a" runs. The run must
        // end by itself then, and the report keeps the scene with its step names in their order.
        var report = RunToEnd(RuntimeTester.Run(_host, Test(Scene(VelmoraScene.None, "a"), Scene(VelmoraScene.Academy, "walk", "talk")))!);
        Assert.False(report.Success);
        Assert.Equal(["a"], _ran.Select(r => r.Name));
        Assert.Contains("Run completed with error", _log.Of("error"));
        Assert.Contains("Uncomplete: Academy walk, talk", _log.Of("error"));
        var never = Assert.Single(report.Uncomplete!);
        Assert.Equal("Academy", never.Scene);
        Assert.Equal(["walk", "talk"], never.Steps);
    }

    [Fact]
    public void Steps_of_a_scene_that_loads_join_the_queue_after_the_earlier_ones()
    {
        var runner = RuntimeTester.Run(_host, Test(Scene(VelmoraScene.RuvaroDiviVived, "town"), Scene(VelmoraScene.None, "first")))!;
        // Calls the scene-change handler directly in place of a real load. The town is listed
        // first in the data, yet its step runs second, because the steps of no scene are already
        // queued when the scene arrives.
        runner.LoadingManager_OnPostSceneChange(VelmoraScene.RuvaroDiviVived);
        Assert.True(RunToEnd(runner).Success);
        Assert.Equal(["first", "town"], _ran.Select(r => r.Name));
    }

    // The game opens a scene as it does when a child goes there.
    private void Open(VelmoraScene scene)
    {
        // The address has to be registered before the load starts; the empty callback gives a
        // scene without content. The 300 frames bound the wait, so a load that fails shows as a
        // failed assertion.
        _host.Scenes.Register(LoadingManager.GetSceneAddress(scene), _ => { });
        LoadingManager.LoadSceneAsync(scene, null);
        Assert.True(_host.RunUntil(() => LoadingManager.ActiveSceneOf(_host) == scene, 300), "The scene " + scene + " did not open.");
    }

    [Fact]
    public void The_open_scene_s_steps_run_even_without_steps_of_no_scene()
    {
        // The scene has to be open before Run, since no further scene change comes during this
        // test to queue its steps.
        Open(VelmoraScene.LoginScene);
        var report = RunToEnd(RuntimeTester.Run(_host, Test(Scene(VelmoraScene.LoginScene, "sign in")))!);
        Assert.True(report.Success);
        Assert.Equal(["sign in"], _ran.Select(r => r.Name));
    }

    [Fact]
    public void After_a_first_sign_out_the_open_scene_s_steps_wait_for_that_scene_to_load_again()
    {
        Open(VelmoraScene.LoginScene);
        // The login scene is open at the start, but the first step signs out, which loads that
        // scene again. Its steps must wait for the second load, or they would run on the scene
        // about to be replaced.
        var data = Test(new RuntimeTestSceneData(VelmoraScene.None, new RuntimeTestLogoutStep()), Scene(VelmoraScene.LoginScene, "after"));
        var report = RunToEnd(RuntimeTester.Run(_host, data)!);
        Assert.True(report.Success, report.ToJson());
        var lines = _log.Of("info").ToList();
        Assert.True(lines.IndexOf("[RuntimeTester] Step complete: RuntimeLogoutStep") < lines.IndexOf("[RuntimeTester] Step started: after"));
        // One load comes from Open above and one from the sign-out. Both are counted because the
        // log is attached in the constructor.
        Assert.Equal(2, lines.Count(l => l.StartsWith("Beginning LoadSceneAsync(\"LoginScene\")", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_scene_loading_after_a_step_is_waited_for_and_its_steps_run()
    {
        // Registered but not opened: the scene change is started by the "go" step during the run.
        _host.Scenes.Register(LoadingManager.GetSceneAddress(VelmoraScene.Academy), _ => { });
        var data = Test(new RuntimeTestSceneData(VelmoraScene.None, new Settings(() => new Loads(VelmoraScene.Academy))), Scene(VelmoraScene.Academy, "there"));
        var report = RunToEnd(RuntimeTester.Run(_host, data)!);
        Assert.True(report.Success, report.ToJson());
        // Loads does not write to _ran, so only the Academy's step is listed.
        Assert.Equal(["there"], _ran.Select(r => r.Name));
    }

    // A step that starts a scene change and ends at once, as a door does.
    private sealed class Loads(VelmoraScene scene) : RuntimeStepBase
    {
        public override string StepName => "go";

        public override IEnumerator GetStep(GameHost host)
        {
            // The load is only started here and the step ends in the same advance, so the runner
            // sees an empty queue while the scene is still on its way. It must wait for that scene
            // and not report its steps as uncomplete.
            LoadingManager.LoadSceneAsync(scene, null);
            yield break;
        }
    }

    [Fact]
    public void A_step_that_waits_past_its_bound_fails_the_report_and_the_run_ends()
    {
        // Unlike a step that merely reports a failure, one that overruns its bound stops the run:
        // "next" neither runs nor gets a record.
        var data = Test(new RuntimeTestSceneData(VelmoraScene.None, new Settings(() => new Noted(this, "stuck", -1)), new Settings(() => new Noted(this, "next"))));
        var report = RunToEnd(RuntimeTester.Run(_host, data)!);
        Assert.False(report.Success);
        var record = Assert.IsType<StepRecord>(Assert.Single(report.Results!));
        Assert.Equal(("stuck", false, "the step took longer than its 10 s"), (record.Name, record.Success, record.Error));
        Assert.Equal(["stuck"], _ran.Select(r => r.Name));
    }

    [Fact]
    public void A_step_that_reports_a_failure_fails_the_report_but_the_next_steps_still_run()
    {
        // The first step ends normally but its Succeeded is false, which spoils the verdict
        // without stopping the queue.
        var data = Test(new RuntimeTestSceneData(VelmoraScene.None, new Settings(() => new Noted(this, "off", 0, succeeds: false)), new Settings(() => new Noted(this, "next"))));
        var report = RunToEnd(RuntimeTester.Run(_host, data)!);
        Assert.False(report.Success);
        Assert.Equal(["off", "next"], _ran.Select(r => r.Name));
    }

    [Fact]
    public void WaitUntilFound_searches_a_child_s_whole_subtree_before_the_next_child()
    {
        // One target lies four levels down under "first", the other two levels down under "later".
        // A search level by level would return the shallow one; the search expected here goes to
        // the bottom of "first" before it looks at "later".
        var root = new SceneObject("root");
        var first = new SceneObject("first", root);
        var deep = new SceneObject("deep", new SceneObject("middle", first));
        var later = new SceneObject("later", root);
        var marker = later.Add<Marker>();
        var sameNameLater = new SceneObject("target", later);
        var sameNameDeep = new SceneObject("target", deep);
        _host.Step();
        Assert.Same(sameNameDeep, TestingExtensions.FindChildGameObjectByName(_host, root, "target"));
        // Without a root the search covers the scene's objects and keeps the same order.
        Assert.Same(sameNameDeep, TestingExtensions.FindChildGameObjectByName(_host, null, "target"));
        // An inactive object is passed over, so the search goes on to the next match.
        sameNameDeep.SetActive(false);
        Assert.Same(sameNameLater, TestingExtensions.FindChildGameObjectByName(_host, root, "target"));
        Assert.Null(TestingExtensions.FindChildGameObjectByName(_host, root, "nowhere"));

        var found = new Found<Marker>();
        var routine = new StepRoutine(TestingExtensions.WaitUntilFound(_host, "later", null, found));
        // The object exists already, so a single advance must finish the routine without waiting a
        // frame.
        routine.Advance(_host.Time.RealNow);
        Assert.True(routine.IsDone);
        Assert.Same(marker, found.Value);
    }

    [Fact]
    public void WaitUntilFound_waits_for_an_object_that_comes_and_gives_up_past_its_bound_naming_it()
    {
        var found = new Found<Marker>();
        var routine = new StepRoutine(TestingExtensions.WaitUntilFound(_host, "late", null, found, TimeSpan.FromSeconds(2)));
        routine.Advance(_host.Time.RealNow);
        // Ten frames of 0.05 s make 0.5 s, well inside the 2 s bound, so the routine must still be
        // waiting.
        _host.StepFrames(10, 0.05f);
        routine.Advance(_host.Time.RealNow);
        Assert.False(routine.IsDone);
        // Found on a child of the named object: the object itself first, then its children.
        var late = new SceneObject("child", new SceneObject("late")).Add<Marker>();
        _host.Step();
        routine.Advance(_host.Time.RealNow);
        Assert.True(routine.IsDone);
        Assert.Same(late, found.Value);

        var never = new StepRoutine(TestingExtensions.WaitUntilFound(_host, "never", null, new Found<Marker>(), TimeSpan.FromSeconds(2)));
        // Sixty frames of 0.05 s make 3 s, enough to pass the 2 s bound, and the count keeps the
        // loop finite if the routine never gives up.
        for (var i = 0; i < 60 && !never.IsDone; i++)
        {
            _host.Step(0.05f);
            never.Advance(_host.Time.RealNow);
        }

        Assert.True(never.IsDone);
        // The timeout is kept in the routine's Error and not thrown out of Advance, so the caller
        // has to look at it.
        Assert.Equal("\"never\" did not show within 2 s", Assert.IsType<PlayTestTimeoutException>(never.Error).Message);
    }
}
