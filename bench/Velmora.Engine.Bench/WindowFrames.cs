using System.Diagnostics;
using System.Globalization;
using Velmora.Engine.Raylib;

namespace Velmora.Engine.Bench;

/// <summary>
/// The scene of <see cref="FrameBench"/> really drawn: 1,000 and then 10,000 moving cubes in a real
/// 1280x720 window (run under Xvfb, as the other window benches are), each frame timed from its start
/// to the end of its present with the pacing and the vertical sync off, so the figure is the whole
/// frame's cost: the engine's side and the renderer's drawing.
/// </summary>
internal static class WindowFrames
{
    public static int Run(int frames)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("DISPLAY is not set: run under xvfb-run (see README.md).");
            return 2;
        }
        var config = Path.Combine(Path.GetTempPath(), "velmora-engine-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var platform = new RaylibPlatform(1280, 720, "Velmora engine bench", vsync: false);
            using var host = new GameHost(new HostOptions
            {
                Mode = HostMode.Window, Window = platform, Renderer = platform, Input = platform, Seed = 3,
                ConfigRoot = config, Profile = "engine-bench",
            });
            host.MakeCurrent();
            host.Render.Settings.TargetFrameRate = 0;
            host.Render.Settings.VSyncCount = 0;
            Console.WriteLine($"Drawn frames in a 1280x720 window, unpaced; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores");
            foreach (var objects in new[] { 1000, 10_000 })
            {
                var made = FrameBench.Populate(objects, drawn: true);
                for (var i = 0; i < 30; i++) host.RunFrame();
                var times = new double[frames];
                var before = GC.GetTotalAllocatedBytes(precise: true);
                for (var i = 0; i < frames; i++)
                {
                    var t = Stopwatch.GetTimestamp();
                    host.RunFrame();
                    times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                }
                var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
                Array.Sort(times);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "frame, {0} objects, drawn in the window: {1} frames, median {2:0.00} ms, p95 {3:0.00} ms, worst {4:0.00} ms, {5} B a frame (the process)",
                    objects, frames, times[frames / 2], times[(int)(frames * 0.95)], times[^1], allocated / frames));
                foreach (var o in made) o.DestroyNow();
                host.RunFrame();
            }
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(config, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
