using System.Globalization;
using Qel.App;
using Qel.Core;
using Qel.Core.UnitTests;
using Qel.Core.Vorn;
using Qel.Debug;
using Velmora.Engine;

namespace Velmora.DevTools;

/// <summary>
/// Where the desktop hands a development build's host to the developer tools (found by name, as
/// nothing in the game references this assembly): the developer keys are bound, the debug window
/// and the input recorder are made, and a play test named on the command line is run.
/// </summary>
public static class DevToolsEntry
{
    /// <summary>How long a play test waits for the game's first scene before it gives up.</summary>
    public static readonly TimeSpan FirstSceneBound = TimeSpan.FromSeconds(120);

    /// <summary>The line the report goes out on, for scripts and CI to read.</summary>
    public const string ReportPrefix = "PlayTest: ";

    /// <summary>
    /// Installs the tools on <paramref name="host"/>. With <paramref name="playTest"/>, that play test
    /// runs once the first scene is open; <paramref name="finished"/> hears its exit code (0 when it
    /// passed) and <paramref name="report"/> its JSON, and the game then quits.
    /// </summary>
    public static void Install(GameHost host, string? playTest, Action<int>? finished, Action<string>? report)
    {
        ArgumentNullException.ThrowIfNull(host);
        BindDeveloperKeys(host);
        DebugWindowManager.Install(host, BuildInfo.OfProgram(host.App.Version, Environment.GetEnvironmentVariable(BuildInfo.CiBuildVariable)));
        var recorder = new SceneObject("-- InputRecorder --");
        host.Scenes.KeepAcrossLoads(recorder);
        recorder.Add<RuntimeTestInputRecorder>();
        if (playTest is not null) StartWhenReady(host, playTest, finished, report);
    }

    /// <summary>The play tests a command line may name.</summary>
    public static IReadOnlyList<string> PlayTestNames => PlayTests.Names;

    /// <summary>Z: the academy tutorial's next step, the hunt's next ingredient, the camp's next activity.</summary>
    public static void BindDeveloperKeys(GameHost host)
    {
        var keys = DeveloperKeys.Of(host);
        keys.Bind(DeveloperKeys.TutorialAdvance, Key.Z);
        keys.Bind(DeveloperKeys.HuntFind, Key.Z);
        keys.Bind(DeveloperKeys.CampSkipActivity, Key.Z);
    }

    private static void StartWhenReady(GameHost host, string name, Action<int>? finished, Action<string>? report)
    {
        var data = PlayTests.Find(name, PlayTests.StandInPassword) ?? throw new ArgumentException("No play test named \"" + name + "\". Play tests: " + string.Join(", ", PlayTests.Names) + ".");
        var since = double.NaN;
        void Done(PlayTestReport r)
        {
            report?.Invoke(r.ToJson());
            finished?.Invoke(r.Success ? 0 : 1);
            host.RequestQuit();
        }

        var started = false;
        void Wait()
        {
            if (started) return;
            if (double.IsNaN(since)) since = host.Time.RealNow;
            var scene = LoadingManager.ActiveSceneOf(host);
            if (scene == VelmoraScene.None || LoadingScreen.Of(host)?.IsAnyVisible == true)
            {
                if (host.Time.RealNow - since < FirstSceneBound.TotalSeconds) return;
                started = true;
                host.Inbox.Post(() => host.RemoveFrameHook(FramePhase.Update, Wait));
                Log.Error(string.Format(CultureInfo.InvariantCulture, "[RuntimeTester] No scene opened within {0:0} s", FirstSceneBound.TotalSeconds));
                Done(new PlayTestReport { Name = name, TotalSeconds = host.Time.RealNow - since, Date = host.WallClock.GetUtcNow().UtcDateTime, Success = false });
                return;
            }

            // The hook goes after this frame's hooks have run; it does nothing meanwhile.
            started = true;
            host.Inbox.Post(() => host.RemoveFrameHook(FramePhase.Update, Wait));
            RuntimeTester.Run(host, data)!.Finished += Done;
        }

        host.AddFrameHook(FramePhase.Update, Wait);
    }
}
