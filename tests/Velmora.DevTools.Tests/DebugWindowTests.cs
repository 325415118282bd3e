/*
 * Checks the text and sizing behind the debug overlay, partly through direct calls and partly
 * through a running host. The build line, device facts, battery reading, virtual screen size and
 * stat text are compared with exact expected values. The scene and F1 tests install a
 * `DebugWindowManager` in a `TestHost` and step frames before reading its state, since they depend
 * on the host's loop. The heatmap legend is tested on its own, as an object that gathers rows over
 * several calls.
 */
using System.Numerics;
using System.Text;
using Qel.App;
using Qel.Debug;
using Velmora.Engine;

namespace Velmora.DevTools.Tests;

/// <summary>The debug window's texts and its layout rule.</summary>
public sealed class DebugWindowTests
{
    /// <summary>
    /// Baseline of a development build on Linux with a host. Cases vary it using `with`, which
    /// copies the record and leaves this shared instance unchanged.
    /// </summary>
    private static readonly PlatformFacts Desktop = new(false, false, false, false, false, "Linux", false, true, "http://127.0.0.1:5380");

    /// <summary>
    /// A CI run of 0 drops the "#" part and an empty host drops the host part. In the last row both
    /// web flags are set yet only "WebGL2.0" is printed, and "Editor" takes the place of
    /// "Development".
    /// </summary>
    public static TheoryData<BuildInfo?, PlatformFacts, string> BuildLines => new()
    {
        { new BuildInfo("1.4.0", 12, 345, "01/02/2026 10:00:00"), Desktop, "v1.4.0 (12) (#345, Linux, Development, http://127.0.0.1:5380) (01/02/2026 10:00:00)" },
        // The CI part only above 0; no host part without a host; a release build says so.
        { new BuildInfo("1.4.0", 12, 0, "t"), Desktop with { IsDevelopment = false, AuthenticationHost = "" }, "v1.4.0 (12) (Linux, Release) (t)" },
        // Without a record: "v", -1, no CI part and the time "null".
        { null, Desktop, "v (-1) (Linux, Development, http://127.0.0.1:5380) (null)" },
        // The mobile and web platforms are named before the running one, in their order.
        { new BuildInfo("2", 1, 0, "t"), Desktop with { IsWebGL2 = true, IsWebGL = true, IsEditor = true }, "v2 (1) (WebGL2.0, Editor, http://127.0.0.1:5380) (t)" },
    };

    [Theory]
    [MemberData(nameof(BuildLines))]
    public void The_build_line_names_version_build_ci_run_platform_kind_host_and_time(BuildInfo? info, PlatformFacts platform, string expected) =>
        Assert.Equal(expected, DebugWindowManager.GetPlatformString(new StringBuilder(), info, platform, null));

    [Fact]
    public void A_build_line_that_has_not_changed_is_the_same_text_not_a_new_one()
    {
        var builder = new StringBuilder();
        var info = new BuildInfo("1", 2, 3, "t");
        var first = DebugWindowManager.GetPlatformString(builder, info, Desktop, null);
        // The previous text goes in as the last argument and the same reference comes back when
        // nothing differs. The builder is shared between calls, so text left over from the first
        // one would break this match.
        Assert.Same(first, DebugWindowManager.GetPlatformString(builder, info, Desktop, first));
        Assert.NotSame(first, DebugWindowManager.GetPlatformString(builder, info with { BuildNumber = 4 }, Desktop, first));
    }

    [Theory]
    [InlineData(4096L, -1f, "SystemMemory: 4.00 GB", "BatteryLevel: n/a (Unknown)")]
    [InlineData(16384L, 0.5f, "SystemMemory: 16.00 GB", "BatteryLevel: 50.0% (Discharging)")]
    [InlineData(300L, 1f, "SystemMemory: 300.0 MB", "BatteryLevel: 100.0% (Discharging)")]
    public void Device_facts_show_memory_in_readable_units_and_an_unknown_battery_as_not_available(long memoryMb, float battery, string memoryLine, string batteryLine)
    {
        // The array comparison pins the order of the lines as well as their wording. Memory is
        // passed in megabytes: 4096 becomes 4.00 GB, 300 stays in MB with one decimal, and 0
        // prints as "0 B". A negative battery level prints as n/a.
        var facts = new DeviceFacts("1.0", "PC", "box", "llvmpipe", "OpenGL", 33, 0, memoryMb, battery, battery < 0 ? "Unknown" : "Discharging").Describe().Split('\n');
        Assert.Equal(["Vorn: 1.0", "DeviceModel: PC", "DeviceName: box", "GraphicsName: llvmpipe", "GraphicsType: OpenGL", "ShaderLevel: 33", "GraphicsMemory: 0 B", memoryLine, batteryLine], facts);
    }

    [Fact]
    public void A_machine_without_a_battery_reports_it_unknown()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-power-");
        try
        {
            // Must run before BAT0 is created, because the empty folder is the case without a
            // battery.
            Assert.Equal((DeviceFacts.UnknownBattery, "Unknown"), DeviceFacts.Battery(dir.FullName));
            var bat = Directory.CreateDirectory(Path.Combine(dir.FullName, "BAT0"));
            File.WriteAllText(Path.Combine(bat.FullName, "type"), "Battery\n");
            // The values end in a newline, as Linux's power supply files do, so the reader has to
            // cope with it before turning 81 into 0.81.
            File.WriteAllText(Path.Combine(bat.FullName, "capacity"), "81\n");
            File.WriteAllText(Path.Combine(bat.FullName, "status"), "Charging\n");
            Assert.Equal((0.81f, "Charging"), DeviceFacts.Battery(dir.FullName));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Theory]
    [InlineData(1440, 1080, 720, 480, 720, 540)]
    [InlineData(1280, 720, 720, 480, 853.333f, 480)]
    [InlineData(720, 480, 720, 480, 720, 480)]
    [InlineData(800, 600, 800, 600, 800, 600)]
    [InlineData(3840, 2160, 800, 600, 1066.667f, 600)]
    public void The_virtual_screen_keeps_the_window_s_aspect_and_is_at_least_the_target(float w, float h, float tw, float th, float vw, float vh)
    {
        using var host = new TestHost();
        var gui = new DebugGui(host);
        // The scale is the smaller of w/tw and h/th, which keeps both virtual sides at or above
        // the target. For 1280x720 against 720x480 the ratios are 1.78 and 1.5, so dividing by 1.5
        // gives 853.33x480.
        var size = DebugWindowManager.SetupGUIResolution(new Vector2(w, h), gui, tw, th);
        Assert.Equal(vw, size.X, 0.01f);
        Assert.Equal(vh, size.Y, 0.01f);
        // The GUI matrix maps the virtual screen onto the window exactly.
        Assert.Equal(w, size.X * gui.Scale, 0.01f);
        Assert.Equal(h, size.Y * gui.Scale, 0.01f);
    }

    [Fact]
    public void Stat_text_lists_each_average_and_drops_the_gpu_line_without_gpu_time()
    {
        var text = RenderStats.GetStatText(new StringBuilder(), 0.0166f, 0.033f, 0, 1.5f, 2048, 120.4f, 45600);
        // Times arrive in seconds and print in milliseconds; 1 / 0.0166 rounds to 60 FPS.
        // Allocations of 1.5 round up to 2, while 45600 triangles are cut to 45k, not rounded to
        // 46k.
        Assert.Equal("Frame Time: 16.6ms (Max: 33.0ms)\nFramerate: 60 FPS\nGC Allocs: 2/2.0 KB\nDraw Calls: 120\nTriangles: 45k\n", text);
        Assert.Contains("GPU: 4.0ms\n", RenderStats.GetStatText(new StringBuilder(), 0.0166f, 0.033f, 0.004f, 0, 0, 0, 0), StringComparison.Ordinal);
    }

    [Fact]
    public void A_first_frame_of_no_length_reads_as_100000_frames_a_second()
    {
        var text = RenderStats.GetStatText(new StringBuilder(), 0, 0, 0, 0, 0, 0, 0);
        // A zero frame time is treated like one of 0.00001 s, so the rate stays a finite number.
        Assert.Contains("Framerate: 100000 FPS\n", text, StringComparison.Ordinal);
        Assert.DoesNotContain("GPU", text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { VelmoraScene.LoginScene }, true)]
    [InlineData(new[] { VelmoraScene.LoginScene, VelmoraScene.TownSceneBootstrap }, true)]
    [InlineData(new[] { VelmoraScene.LoginScene, VelmoraScene.TollardBootstrap }, true)]
    [InlineData(new[] { VelmoraScene.LoginScene, VelmoraScene.RuvaroDiviVived }, false)]
    [InlineData(new[] { VelmoraScene.Academy, VelmoraScene.TownSceneBootstrap }, false)]
    public void The_build_line_shows_on_the_login_scene_and_stays_through_the_bootstrap_scenes_only(VelmoraScene[] scenes, bool shown)
    {
        using var host = new TestHost(development: true);
        var manager = DebugWindowManager.Install(host, new BuildInfo("1", 2, 0, "t"));
        host.Step();
        // Order matters: a bootstrap scene keeps whatever the scene before it decided. After the
        // login scene the line stays shown, after the academy it stays hidden.
        foreach (var scene in scenes) manager.SceneChanged(scene);
        Assert.Equal(shown, manager.showBuildInfo);
        // A second install returns the existing manager, and its null build info does not replace
        // the first, so the build number below is still 2.
        Assert.Same(manager, DebugWindowManager.Install(host, null));
        Assert.Equal(2, manager.GetBuildNumber());
    }

    [Fact]
    public void F1_opens_the_overlays_and_they_draw_their_windows()
    {
        using var host = new TestHost(development: true);
        var manager = DebugWindowManager.Install(host, null);
        host.Step();
        Assert.Null(manager.GetBuildNumber());
        host.PressKey(Key.F1);
        // Frames have to run after the key press for the host to handle it and for the windows to
        // draw their texts.
        host.StepFrames(3);
        Assert.True(manager.WindowOpen);
        Assert.Contains("Stats", manager.Gui.Texts);
        Assert.Contains(manager.Gui.Texts, t => t.StartsWith("Frame Time: ", StringComparison.Ordinal));
        Assert.Contains("Render loop (F8)", manager.Gui.Texts);
        host.PressKey(Key.F1);
        host.StepFrames(3);
        Assert.False(manager.WindowOpen);
        // Passes only if `Texts` drops what earlier frames drew, so it reflects the recent drawing
        // and not a full history.
        Assert.DoesNotContain("Stats", manager.Gui.Texts);
    }

    [Fact]
    public void The_legend_keeps_the_rows_of_every_call_until_cleared()
    {
        var legend = new AnalyticsHeatmapKey();
        legend.Set("2026-01-02", 1, 5, [(Color.Red, "Town", 5)]);
        // The second call adds its row to the first one's but replaces the date, minimum and
        // maximum.
        legend.Set("2026-01-03", 2, 2, [(Color.Blue, "Academy", 2)]);
        Assert.Equal(["Town\nCount: 5", "Academy\nCount: 2"], legend.Rows.Select(r => r.LocationText));
        Assert.Equal(("2026-01-03", "Min: 2", "Max: 2"), (legend.DateText, legend.MinText, legend.MaxText));
        legend.Clear();
        Assert.Empty(legend.Rows);
    }
}
