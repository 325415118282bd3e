/*
 * Covers colour gradients and HSV conversion, then particle systems, line strips and trails. The
 * colour tests call the types directly with worked values. The others add components to a TestHost
 * and advance it by fixed time steps, so particle counts, ages and trail lengths follow from rate,
 * lifetime and elapsed time. Changing a step size or a frame count therefore changes the expected
 * numbers.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Rendering;

public class EffectsTests
{
    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.25f, 0.75f, 0.25f, 0f, 0.875f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0.75f)]
    [InlineData(1f, 0f, 1f, 0f, 0.5f)]
    [InlineData(-3f, 1f, 0f, 0f, 1f)]
    public void A_gradient_blends_between_its_keys(float t, float r, float g, float b, float a)
    {
        // The colour keys are given out of order on purpose, so the gradient has to sort them. At
        // 0.25 the colour is a quarter of the way from red to green and alpha halfway from 1 to
        // 0.75, which is 0.875; a time of -3 takes the first key.
        var gradient = new Gradient([new ColorKey(1, Color.Green), new ColorKey(0, Color.Red)], [new AlphaKey(0, 1), new AlphaKey(0.5f, 0.75f), new AlphaKey(1, 0.5f)]);
        var c = gradient.At(t);
        Assert.Equal((r, g, b, a), (MathF.Round(c.R, 4), MathF.Round(c.G, 4), MathF.Round(c.B, 4), MathF.Round(c.A, 4)));
        Assert.Equal(Color.White, new Gradient().At(0.3f));
    }

    /// <summary>
    /// For #3366CC the largest channel is 204 and the smallest 51: V = 204 / 255 = 0.8, S = 153 /
    /// 204 = 0.75, H = (4 + (51 - 102) / 153) / 6 = 0.6111. Grey has no hue, so H and S are 0.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 0f, 1f, 1f)]
    [InlineData("#00FF00", 1 / 3f, 1f, 1f)]
    [InlineData("#3366CC", 0.6111f, 0.75f, 0.8f)]
    [InlineData("#808080", 0f, 0f, 0.502f)]
    public void Colours_go_to_hsv_and_back(string hex, float h, float s, float v)
    {
        var c = Color.FromHex(hex);
        var hsv = c.ToHsv();
        Assert.Equal(h, hsv.H, 3);
        Assert.Equal(s, hsv.S, 3);
        Assert.Equal(v, hsv.V, 3);
        var back = hsv.ToRgb();
        Assert.Equal((c.R8, c.G8, c.B8), (back.R8, back.G8, back.B8));
        // A third of a turn takes red to green; greying keeps no colour and dims it.
        Assert.Equal((0, 255, 0), ((int)Color.Red.ShiftHue(1 / 3f).R8, (int)Color.Red.ShiftHue(1 / 3f).G8, (int)Color.Red.ShiftHue(1 / 3f).B8));
        var grey = Color.Red.Greyed();
        Assert.Equal((153, 153, 153), ((int)grey.R8, (int)grey.G8, (int)grey.B8));
    }

    [Fact]
    public void A_burst_plays_once_and_reports_stopped_once()
    {
        using var host = new TestHost();
        var o = new SceneObject("Sparks");
        var ps = o.Add<ParticleSystem>();
        // With a rate of 0, particles come only from the two bursts, so the counts below are
        // exact.
        ps.Settings = new ParticleSettings { Loop = false, Duration = 0.5f, Rate = 0, Bursts = [new ParticleBurst(0, 25), new ParticleBurst(0.2f, 5)], LifetimeMin = 0.3f, LifetimeMax = 0.6f };
        var reports = 0;
        ps.Stopped.Add(() => reports++);
        host.StepFrames(10);
        Assert.False(ps.IsPlaying); // not on creation
        Assert.Equal(0, reports);
        ps.Play();
        host.Step(0.1f);
        Assert.Equal(25, ps.Count);
        host.Step(0.15f);
        // At 0.25 s the second burst has fired, 25 + 5, and nothing has died yet because the
        // shortest life is 0.3 s.
        Assert.Equal(30, ps.Count);
        Assert.True(host.RunUntil(() => !ps.IsPlaying, 200, 0.05f));
        // Idle frames after the end would expose a second report.
        host.StepFrames(30);
        Assert.Equal(1, reports);
        ps.Restart();
        // 60 steps of 0.05 s make 3 s, well past the 0.5 s duration plus the longest life of 0.6
        // s.
        host.StepFrames(60, 0.05f);
        Assert.Equal(2, reports);
    }

    [Fact]
    public void Particles_follow_their_settings_and_nested_systems_play_and_stop_together()
    {
        using var host = new TestHost();
        var root = new SceneObject("Campfire").Add<ParticleSystem>();
        var smoke = new SceneObject("Smoke", root.Object).Add<ParticleSystem>();
        root.Settings = new ParticleSettings { Rate = 100, LifetimeMin = 2, LifetimeMax = 2, SpeedMin = 0, SpeedMax = 0, Gravity = 1, StartSize = 1, EndSize = 0, Colors = Gradient.Between(Color.Red, Color.Blue) };
        smoke.Settings = new ParticleSettings { Rate = 10, Force = new Vector3(1, 0, 0), SpeedMin = 0, SpeedMax = 0 };
        root.Play();
        Assert.True(smoke.IsPlaying);
        host.StepFrames(10, 0.1f);
        // Ten steps of 0.1 s at 100 per second give 100; 99 allows for rounding in the emission,
        // and a life of 2 s means none has died.
        Assert.InRange(root.Count, 99, 100);
        // The oldest particle has fallen for about a second: y = -g t^2 / 2 (stepwise, a little more), half its life gone.
        var oldest = root.Particles.ToArray().MaxBy(p => p.Age);
        Assert.InRange(oldest.Position.Y, -5.5f, -4.4f);
        // At about 1 s of a 2 s life, size is halfway from 1 to 0, and the colour likewise halfway
        // from red to blue.
        Assert.Equal(0.5f, oldest.Size, 1);
        Assert.True(oldest.Color.B > 0.4f && oldest.Color.R > 0.4f);
        Assert.True(smoke.Particles.ToArray().All(p => p.Velocity.X > 0));
        root.Stop(clear: true);
        Assert.Equal(0, root.Count);
        Assert.False(smoke.IsEmitting);
        Assert.Throws<InvalidDataException>(() => root.Settings = new ParticleSettings { LifetimeMin = 2, LifetimeMax = 1 });
        // A key the settings don't know is refused rather than ignored, so a misspelt name can't
        // pass unnoticed.
        Assert.Throws<InvalidDataException>(() => ParticleSettings.FromJson("""{"rate":5,"colour":"#FFFFFF"}"""));
        // A burst is written as a time and count pair, and the last two hex digits of a colour are
        // its alpha, so the gradient ends fully clear.
        var fromJson = ParticleSettings.FromJson("""{"loop":false,"rate":0,"bursts":[[0,30]],"lifetime":[0.5,1],"colors":[{"time":0,"color":"#FFD34EFF"},{"time":1,"color":"#FF6A0000"}]}""");
        Assert.Equal(30, fromJson.Bursts.Single().Count);
        Assert.Equal(0f, fromJson.Colors!.At(1).A);
    }

    [Fact]
    public void A_line_is_drawn_by_the_cameras_of_its_layer_only()
    {
        using var host = new TestHost();
        var cam = new SceneObject("Camera").Add<Camera>();
        var line = new SceneObject("Pointer").Add<LineStrip>();
        line.SetPoints([Vector3.Zero, new Vector3(1, 1, 5)]);
        host.Step();
        Assert.Same(line, Assert.Single(host.Render.Frame.Passes[0].Lines));
        // An empty mask takes in no layer, so the line drops out although it is still enabled.
        cam.Mask = 0;
        host.Step();
        Assert.Empty(host.Render.Frame.Passes[0].Lines);
        Assert.Throws<ArgumentException>(() => line.SetPoints([new Vector3(float.NaN, 0, 0)]));
    }

    [Fact]
    public void A_trail_follows_its_object_forgets_old_points_and_clears_when_switched_off()
    {
        using var host = new TestHost();
        var o = new SceneObject("Ball");
        var trail = o.Add<Trail>();
        trail.Time = 0.5f;
        for (var i = 0; i < 20; i++)
        {
            o.Xform.Position = new Vector3(i * 0.2f, 0, 0);
            host.Step(0.05f);
        }
        // Half a second of points at 0.2 apart: the newest is where the ball is.
        Assert.InRange(trail.Count, 9, 12);
        Assert.Equal(o.Xform.Position, trail[trail.Count - 1].Position);
        // Index 0 is the oldest point. The ball ends at 19 * 0.2 = 3.8 and covers about 2 units in
        // half a second, so that point lies near 1.8.
        Assert.True(trail[0].Position.X > 1.5f);
        trail.WidthScale = 2;
        Assert.Equal(0.4f, trail.WidthAt(0), 4);
        o.SetActive(false);
        Assert.Equal(0, trail.Count);
    }
}
