/*
 * Checks that an animator state blends clips by a parameter. The graph JSON places three clips at
 * thresholds 0, 1 and 3; each clip holds a constant X, so the object's position after a manual
 * step shows the blend weights directly. The same JSON with one name altered is then used to show
 * that a graph with an unresolved clip or parameter is refused when built.
 */
using System.Numerics;
using Velmora.Engine.Animation;

namespace Velmora.Engine.Tests.Animation;

public class BlendStateTests
{
    private const string Json = """
        {"parameters":[{"name":"Speed","kind":"Float"}],"entry":"Move",
         "states":[{"name":"Move","blend":{"parameter":"Speed","clips":[{"threshold":0,"clip":"Idle"},{"threshold":1,"clip":"Walk"},{"threshold":3,"clip":"Run"}]}}]}
        """;

    private static AnimClip At(string name, float x, float length)
    {
        var c = new AnimClip(name, length, loops: true);
        c.Track("").Positions = [new(0, new Vector3(x, 0, 0))];
        return c;
    }

    [Fact]
    public void A_blend_state_mixes_the_two_clips_around_its_parameter()
    {
        var clips = new Dictionary<string, AnimClip> { ["Idle"] = At("Idle", 0, 2), ["Walk"] = At("Walk", 1, 1), ["Run"] = At("Run", 3, 0.5f) };
        using var host = new TestHost();
        var o = new SceneObject("Avatar");
        var animator = o.Add<Animator>();
        animator.ManualUpdate = true;
        var m = animator.Use(AnimGraph.FromJson(Json), clips);
        // Speed 2 lies halfway between thresholds 1 and 3, so X is 1 + (3 - 1) * 0.5 = 2 and
        // length (1 + 0.5) / 2 = 0.75. Speeds 5 and -1 clamp to the end clips, and the even mix at
        // 0.5 reports the upper clip, Walk.
        foreach (var (speed, x, clip, length) in new[] { (0.5f, 0.5f, "Walk", 1.5f), (2f, 2f, "Run", 0.75f), (5f, 3f, "Run", 0.5f), (-1f, 0f, "Idle", 2f) })
        {
            m.SetFloat("Speed", speed);
            animator.Step(0.1f);
            Assert.Equal(x, o.Xform.LocalPosition.X, 4);
            Assert.Equal(new AnimClipInfo(clip, length), animator.CurrentClip());
        }
        Assert.Throws<InvalidDataException>(() => AnimGraph.FromJson(Json.Replace("\"clip\":\"Run\"", "\"clip\":\"Sprint\"", StringComparison.Ordinal)).Build(clips));
        Assert.Throws<InvalidDataException>(() => AnimGraph.FromJson(Json.Replace("\"parameter\":\"Speed\"", "\"parameter\":\"Pace\"", StringComparison.Ordinal)).Build(clips));
    }
}
