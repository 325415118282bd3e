/*
 * Exercises the development tools in two ways: in a game window hosted by the test and driven with
 * real key and mouse events, and in a separate desktop process started with command-line
 * arguments. The window test signs in, records a walk, opens the debug window and flies its
 * camera, waiting with Until for each state the next step needs. The process tests judge the run
 * by its exit code and its output, where the play test's result is one prefixed line of JSON.
 */
using System.Diagnostics;
using System.Numerics;
using Qel.App;
using Qel.Debug;
using Qel.Velmora.Platform;
using Velmora.DevTools;
using Velmora.Engine;
using Velmora.Game.App;

namespace Velmora.Desktop.Tests;

/// <summary>
/// A development build's tools in a real window: the build line on the login scene, the debug
/// window opened with a real F1 over the town and its free-flying camera moved with a real click;
/// and the smoke play test (sign in, walk to the arcade, play a minigame, fast travel) run from the
/// command line as CI runs it. Screens under artifacts/screenshots/devtools.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class DevToolsWindowTests : GameWindowTest
{
    private const ulong F1 = 0xffbe;

    public DevToolsWindowTests()
        : base("devtools")
    {
    }

    [Fact]
    public void F1_opens_the_debug_window_over_the_town_and_its_free_camera_flies_with_a_held_click()
    {
        StartService();
        // The account has to exist before the login further down, which uses the same name and
        // password.
        Assert.NotNull(Service.Accounts.CreateStudent("devdana", "dev-dana-3", "Dana", "D"));
        var host = StartGame("devtools", dev: true);
        VelmoraApp.Install(host, new AppStart { ServiceHost = Service.BaseAddress });
        DevToolsEntry.Install(host, null, null, null);
        var manager = DebugWindowManager.Of(host)!;
        Until(() => InScene(VelmoraScene.LoginScene), "the login scene");
        Paced(10);
        Assert.True(manager.showBuildInfo, "No build line on the login scene.");
        // The pattern fixes the platform, the build kind and the loopback address, but takes any
        // version, build number and port.
        Assert.Matches(@"^v\S* \(\d+\) \(Linux, Development, http://127\.0\.0\.1:\d+\) \(.+\)$", manager.CurrentBuildString);
        Shot("1-login-build-line");

        PlatformConnection.Login("devdana", "dev-dana-3", PlatformConnection.StartVelmora, null);
        Until(() => InScene(VelmoraScene.RuvaroDiviVived), "the town");
        Paced(30);
        Assert.False(manager.showBuildInfo, "The build line stayed in the town.");
        // F7 records a walk made with the arrow keys; F7 again writes it as the JSON a movement step
        // loads back.
        var recorder = host.Scenes.FindAll<Qel.Core.UnitTests.RuntimeTestInputRecorder>().Single();
        var player = Qel.Velmora.Platform.StartUpWorld.LocalPlayerOf(host)!;
        var from = player.Xform.Position;
        F7();
        // The key press travels through the window system to the game, so the recorder's state is
        // waited for and not read right after the tap.
        Until(() => recorder.IsRecording, "the recording");
        X.Key(Left, true);
        Paced(60);
        X.Key(Left, false);
        // The recorded end position is later compared with where the player stands, so time passes
        // after the key is released and before the recording stops.
        Paced(20);
        Shot("2-recorded-walk");
        Assert.True(Vector3.Distance(from, player.Xform.Position) > 1, "The arrow key did not walk the player: " + from + " to " + player.Xform.Position);
        Assert.NotEmpty(recorder.Directions);
        F7();
        Until(() => !recorder.IsRecording, "the recording's end");
        var recorded = Qel.Core.UnitTests.RuntimeTestMovementStep.FromJson(recorder.LastJson!);
        Assert.True(recorded.endingTouchPositions.Count >= 2, "Only " + recorded.endingTouchPositions.Count + " samples of a walk of " + Vector3.Distance(from, player.Xform.Position) + " m.");
        Assert.True(Vector3.Distance(recorded.endPlayerPos, player.Xform.Position) < 0.5f);
        // Walking left lowers X: from X 5, the last sample must lie below 4.
        Assert.True(recorded.endingTouchPositions[^1].pos.X < from.X - 1, "The samples do not follow the walk west: " + recorder.LastJson);
        Assert.Equal(recorder.LastJson, host.Window.GetClipboardText());
        Tap(F1);
        Until(() => manager.WindowOpen, "the debug window");
        Paced(30);
        Assert.Contains("Stats", manager.Gui.Texts);
        Assert.Contains(manager.Gui.Texts, t => t.StartsWith("Frame Time: ", StringComparison.Ordinal) && t.Contains("Draw Calls: ", StringComparison.Ordinal));
        Assert.Contains(manager.Gui.Texts, t => t.StartsWith("Global Main Loop: ", StringComparison.Ordinal));
        Assert.Contains(manager.Gui.Texts, t => t.StartsWith("RuvaroDiviVived\nCount: 1", StringComparison.Ordinal));
        Assert.Contains(manager.Gui.Texts, t => t.StartsWith("position ", StringComparison.Ordinal));
        Shot("2-debug-window");

        // The free camera's "px >" held: the camera flies along its own x, and the follow lets it.
        var camera = manager.FreeFly!;
        var cameraObject = Qel.Core.Vorn.SharedObjectManager.Find<SceneObject>(host, Qel.Avatar.CameraFollow.MainCameraName)!;
        // Both positions are read after the recorded walk and before the press, so the distances
        // checked below belong to this click alone.
        var before = cameraObject.Xform.Position;
        var standing = player.Xform.Position;
        var scale = host.ScreenSize.Y / DebugWindowManager.VirtualHeight;
        // The point is in the debug window's virtual units and is scaled by the screen height: on
        // a screen twice VirtualHeight high, (143, 211) becomes pixel (286, 422).
        X.MoveTo(new Vector2(143, 211) * scale);
        Paced(3);
        X.Press(true);
        Paced(12);
        X.Press(false);
        Paced(10);
        Assert.True(Vector3.Distance(before, cameraObject.Xform.Position) > 0.5f, "The held button did not fly the camera: " + before + " to " + cameraObject.Xform.Position);
        Assert.True(camera.MovementSpeed >= FlyingTransformDebug.initialMovementSpeed);
        // The click was the debug window's: the player did not walk to where it was pressed.
        Assert.True(Vector3.Distance(standing, player.Xform.Position) < 0.1f, "The player walked off under the debug window's button to " + player.Xform.Position);
        Shot("3-free-camera-moved");

        Tap(F1);
        Until(() => !manager.WindowOpen, "the debug window closed");
        Paced(20);
        Shot("4-closed");

    }

    /// <summary>
    /// The value is the X11 keysym for F7, six above the one for F1 because the function keys are
    /// numbered in a row.
    /// </summary>
    private void F7() => Tap(0xffc4);

    [Fact]
    public async Task The_smoke_play_test_passes_from_the_command_line_against_the_game_s_own_service()
    {
        RequireDisplay();
        var psi = WindowSmokeTests.StartInfo(WindowSmokeTests.AppPath(), Path.Combine(Dir, "config"), null, "--dev", "--playtest", "smoke", "--profile", "smoke");
        using var p = Process.Start(psi)!;
        // Both pipes are drained from the start; if one filled up while the test only waited for
        // the exit, the child would block on its next write and not end.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        try
        {
            await p.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("The play test did not end within four minutes.");
        }

        var output = await stdout + await stderr;
        // Written before the asserts, so a failed run also leaves its output to read.
        File.WriteAllText(Path.Combine(Shots, "smoke-play-test.txt"), output);
        // The last matching line counts, and stderr is joined after stdout, so a report there
        // would win. Without a match the result is null and the next assert shows the whole
        // output.
        var report = output.Split('\n').LastOrDefault(l => l.StartsWith(DevToolsEntry.ReportPrefix, StringComparison.Ordinal));
        Assert.True(report is not null, "No report line:\n" + output);
        Assert.True(p.ExitCode == 0, "The play test ended with " + p.ExitCode + ":\n" + report);
        var json = Newtonsoft.Json.Linq.JObject.Parse(report[DevToolsEntry.ReportPrefix.Length..]);
        Assert.True((bool)json["success"]!);
        // The whole list is compared, so a step that is missing, extra or out of order fails the
        // test.
        Assert.Equal(["RuntimeLoginStep", "RuntimeMovementStep", "RuntimePlayMinigamesStep Count: 1", "RuntimeStarterDuzavizStep", "RuntimeTownFastTravelStep: Destination Academy"],
            json["results"]!.Select(r => (string)r["name"]!));
        // The stand-in's password is never written out.
        Assert.DoesNotContain(Qel.Core.UnitTests.PlayTests.StandInPassword, output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_play_test_asked_for_without_the_development_build_or_by_an_unknown_name_is_refused()
    {
        RequireDisplay();
        // The first case names a known play test but lacks --dev; the second has --dev but an
        // unknown name. Each must end with exit code 2 and its own message.
        foreach (var (args, message) in new[] { (new[] { "--playtest", "smoke" }, "--playtest needs --dev"), (new[] { "--dev", "--playtest", "nosuch" }, "No play test named \"nosuch\"") })
        {
            var psi = WindowSmokeTests.StartInfo(WindowSmokeTests.AppPath(), Path.Combine(Dir, "config"), null, [.. args, "--profile", "refused"]);
            using var p = Process.Start(psi)!;
            // Stdout is read in the background while stderr is awaited to its end, so a full pipe
            // cannot hold the process up.
            var output = p.StandardOutput.ReadToEndAsync();
            var error = await p.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));
            await p.WaitForExitAsync(limit.Token);
            Assert.Equal(2, p.ExitCode);
            Assert.Contains(message, error + await output, StringComparison.Ordinal);
        }
    }
}
