/*
 * Checks the host as a whole: the order of work within a frame, how the frame survives a failing
 * step, and that two hosts keep their tweens and fonts apart. Tween.Value and UiBuild take no host
 * argument and attach to the current one, so with two hosts MakeCurrent has to come first. For the
 * order test, the nested components and RecordingAudio write into one shared list, so its sequence
 * is the sequence of the frame.
 */
using System.Numerics;
using Velmora.Engine.Audio;
using Velmora.Engine.Text;
using Velmora.Engine.Tweens;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.Hosting;

public class HostSystemsTests
{
    // Each system is touched in its own order; the frame must run them in one order regardless.
    [Theory]
    [InlineData("ui,tween,audio")]
    [InlineData("audio,tween,ui")]
    [InlineData("tween,audio,ui")]
    public void The_frame_runs_its_systems_in_one_order_whatever_was_touched_first(string touchOrder)
    {
        var log = new List<string>();
        using var host = new GameHost(new HostOptions { Clock = new ManualClock(), Seed = 1, ConfigRoot = TempRoot(), Audio = new RecordingAudio(log) });
        var clock = (ManualClock)host.Options.Clock!;
        var probe = new SceneObject("Probe").Add<Probe>();
        probe.Label = "Probe";
        probe.Log = log;
        // Filled in by the "audio" case. Each touch order names that case, which is what the
        // null-forgiving use further down relies on.
        SoundPlayer? speaker = null;
        foreach (var system in touchOrder.Split(','))
            switch (system)
            {
                case "ui":
                    var root = UiBuild.Root();
                    var button = UiBuild.Node(root.Object, "Target", 0, 0, 200, 200);
                    button.Add<LoggingGraphic>().Log = log;
                    button.Add<PressLogger>().Log = log;
                    break;
                case "tween":
                    // Lasts ten seconds, so it is still running, and logging, in both frames of
                    // 0.02 s.
                    Tween.Value(0, 1, 10, _ => log.Add("tween"));
                    break;
                case "audio":
                    speaker = new SceneObject("Speaker").Add<SoundPlayer>();
                    speaker.Clip = new SoundClip("beep", new short[4410], 44100, 1);
                    break;
            }
        clock.Advance(0.02);
        // A first frame gets one-time entries such as Started out of the way before the log is
        // cleared.
        host.RunFrame();

        log.Clear();
        // Requested before the frame begins, yet the backend must hear of it last. An immediate
        // call to Play would put "audio" at the front of the log.
        speaker!.PlayAfter(0);
        ((InjectedInput)host.InputBackend).Click(new Vector2(50, 50));
        clock.Advance(0.02);
        host.RunFrame();

        // The probe's other hooks are filtered out, as a frame of this length may also hold a
        // fixed step. The click at (50, 50) lands inside the 200 by 200 target.
        Assert.Equal(new[] { "pointer down", "Probe.Tick", "tween", "Probe.LateTick", "ui draw", "audio" }, log.Where(e => !e.StartsWith("Probe.", StringComparison.Ordinal) || e is "Probe.Tick" or "Probe.LateTick"));
    }

    [Fact]
    public void A_system_step_that_throws_is_logged_and_the_frame_goes_on()
    {
        using var host = new TestHost();
        UiBuild.Node(UiBuild.Root().Object, "Broken", 0, 0, 200, 200).Add<ThrowingShape>();
        var probe = new SceneObject("Probe").Add<Probe>();
        host.Step();
        // Puts the pointer over the shape, so that UI input asks HitsAt, which throws.
        host.Injected.Now(s => s.MousePosition = new Vector2(50, 50));
        host.StepFrames(2);
        // One frame before the pointer moved and two after it: no tick was lost to the failure.
        Assert.Equal(3, probe.Ticks);
        Assert.Contains(host.Errors, e => e.Contains("UI input", StringComparison.Ordinal) && e.Contains("shape broke", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tween_made_on_a_second_host_advances_with_that_host()
    {
        using var first = new TestHost();
        using var second = new TestHost();
        var seen = 0f;
        second.MakeCurrent();
        Tween.Value(0, 1, 1, v => seen = v);
        first.StepFrames(10);
        // The tween belongs to the second host, so ten frames of the first must leave it
        // untouched.
        Assert.Equal(0f, seen);
        second.StepFrames(30, 1f / 60);
        // Thirty frames of 1/60 s make half a second of a one-second tween. Two decimals leave
        // room for the rounding of summed float steps.
        Assert.Equal(0.5f, seen, 2);
        Assert.Equal(0, first.Tweens.Count);
    }

    [Fact]
    public void Two_hosts_with_different_content_roots_each_read_their_own_font()
    {
        var regular = FontFiles.DefaultPath();
        var rootA = ContentWithFont(regular);
        // The bold face goes into the second root so that the two fonts differ in width; with the
        // same face in both, the last check could not tell which file was read.
        var rootB = ContentWithFont(FontFiles.FacePath(regular, FontFace.Bold));
        try
        {
            using var a = new TestHost(contentRoot: rootA);
            using var b = new TestHost(contentRoot: rootB);
            a.MakeCurrent();
            var onA = UiBuild.Label(UiBuild.Root().Object, "Wide words", 0, 0, 400, 40);
            b.MakeCurrent();
            var onB = UiBuild.Label(UiBuild.Root().Object, "Wide words", 0, 0, 400, 40);

            Assert.StartsWith(rootA, onA.Font.SourcePath);
            Assert.StartsWith(rootB, onB.Font.SourcePath);
            Assert.Same(a.Ui.DefaultFamily, onA.Family);
            Assert.Same(b.Ui.DefaultFamily, onB.Family);
            Assert.Same(b.Ui.DefaultFamily, FontFamily.For(onB.Font));
            Assert.True(onB.MeasureWidth("Wide words") > onA.MeasureWidth("Wide words"));
        }
        finally
        {
            // Both hosts are declared inside the try block, so they are already disposed when
            // their folders are deleted.
            Directory.Delete(rootA, recursive: true);
            Directory.Delete(rootB, recursive: true);
        }
    }

    private static string ContentWithFont(string fontFile)
    {
        var root = TempRoot();
        // File.Copy does not create missing folders, so this one has to exist first.
        Directory.CreateDirectory(Path.Combine(root, "fonts"));
        File.Copy(fontFile, Path.Combine(root, FontFiles.DefaultRelative));
        return root;
    }

    private static string TempRoot()
    {
        // The fresh Guid gives each call its own folder, so hosts and parallel tests do not share
        // content.
        var dir = Path.Combine(Path.GetTempPath(), "velmora-host-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    private sealed class LoggingGraphic : UiGraphic
    {
        public List<string> Log { get; set; } = new();

        protected override void Populate(UiDrawList list, in UiDrawContext ctx) => Log.Add("ui draw");
    }

    private sealed class ThrowingShape : UiGraphic
    {
        /// <summary>
        /// Draws nothing and succeeds, so the failure can come only from the hit test.
        /// </summary>
        protected override void Populate(UiDrawList list, in UiDrawContext ctx) { }

        public override bool HitsAt(Vector2 layoutPoint) => throw new InvalidOperationException("shape broke");
    }

    private sealed class PressLogger : Component, IPointerReceiver
    {
        public List<string> Log { get; set; } = new();

        public PointerEvents Accepts => PointerEvents.Down;

        public void PointerDown(PointerInfo p) => Log.Add("pointer down");
    }

    private sealed class RecordingAudio(List<string> log) : IAudioBackend
    {
        private int _next;

        public int Play(SoundClip clip, float volume, bool loop)
        {
            log.Add("audio");
            // Incremented before it is returned, so ids start at 1 and differ from one sound to
            // the next.
            return ++_next;
        }

        public void Stop(int id) { }

        public bool IsPlaying(int id) => false;

        public void Update(double realNow) { }

        public void Dispose() { }
    }
}
