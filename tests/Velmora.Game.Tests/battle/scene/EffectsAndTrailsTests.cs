/*
 * Exercises the battle's particle effects and the trails that follow a node on a duzaviz. Effects
 * are set off through the static calls of DuzavizFXManager and observed on the arena's own
 * manager, either in a held battle or after Preview has prepared them from a BattleSpec alone.
 * Trails are checked on a live animator, where walking switches them on and idling off, and once
 * on a bare node outside any arena. Both kinds are updated by the host, so frames must pass before
 * a change of movement shows.
 */
using System.Numerics;
using Qel.Duzaviz;
using Qel.Duzaviz.Battle;
using Qel.Duzaviz.Simulation;
using Velmora.Engine;
using AnimationState = Qel.Duzaviz.Battle.DuzavizAnimator.AnimationState;

namespace Velmora.Game.Tests.Battle.Scene;

/// <summary>The battle's particle effects and the trails that follow a duzaviz.</summary>
public sealed class EffectsAndTrailsTests
{
    /// <summary>
    /// Builds a battle description with two default squads, the simulation data of the listed moves
    /// and all status effects of the test content. Each id must exist in that content, since a
    /// missing asset would throw here.
    /// </summary>
    private static BattleSpec Spec(params ushort[] moves) => new()
    {
        Squads = [new SquadSpec(), new SquadSpec { Team = SquadSpec.TeamCode.BLUE }],
        Moves = [.. moves.Select(m => BattleFixture.MakeContent().GetMoveAsset(m)!.SimulationData)],
        StatusEffects = [.. BattleFixture.MakeContent().AllStatusEffects.Select(e => e.SimulationData)],
    };

    [Fact]
    public void An_effect_reports_stopped_is_switched_off_and_plays_again_for_the_next_hit()
    {
        using var a = new ArenaFixture();
        a.StartHeld();
        var fx = a.Arena.Effects;
        var nodes = a.Animator(1)!.Object.Get<DuzavizFXNodes>()!;
        var hit = fx.HitEffectOfType(2)!;
        Assert.False(hit.Object.IsActive);
        var finished = new List<(ushort, DuzavizParticles.FXType)>();
        var deactivate = hit.OnParticlesFinished;
        // Wraps the handler already in place instead of replacing it: the kept one switches the
        // effect off, and without that call the wait for an inactive object would time out.
        hit.OnParticlesFinished = (id, kind) =>
        {
            finished.Add((id, kind));
            deactivate!(id, kind);
        };
        // The second round shows that a stopped effect can be used again, and the count of
        // finished reports must equal the round, so each play reports its end exactly once.
        for (int round = 1; round <= 2; round++)
        {
            DuzavizFXManager.DuzavizHit(BattleFixture.Spark, nodes);
            Assert.True(hit.Object.IsActive && hit.Particles!.IsPlaying);
            // Placed at the duzaviz but not under it: the effect stays where the hit landed.
            Assert.Null(hit.Xform.Parent);
            Assert.Equal(nodes.HitFXParent!.Position.X, hit.Xform.Position.X, 3);
            Assert.True(a.Step(() => !hit.Object.IsActive, 90), "the hit never stopped");
            Assert.Equal(round, finished.Count);
            Assert.Equal((BattleFixture.Spark, DuzavizParticles.FXType.Hit), finished[^1]);
        }
        Assert.Equal(0, fx.PlayingCount);
    }

    /// <summary>
    /// No battle is started; Preview alone decides which effects exist. Tackle and Splash bring
    /// hits for types 0 and 3, so type 2 stays null, and Gloom in the second preview brings the
    /// curse effect.
    /// </summary>
    [Fact]
    public void Attacks_of_one_type_share_one_hit_a_battle_without_curses_has_no_curse_effect_and_an_unknown_move_warns()
    {
        using var a = new ArenaFixture();
        var fx = a.Arena.Effects;
        fx.Content = a.F.World.Content;
        // Bump and Splash: types 0 and 3; Cheer a blessing; no curse.
        fx.Preview(Spec(BattleFixture.Tackle, BattleFixture.Splash, BattleFixture.Cheer));
        var nodes = new SceneObject("Nodes").Add<DuzavizFXNodes>();
        nodes.HitFXParent = nodes.Xform;
        Assert.NotNull(fx.HitEffectOfType(0));
        Assert.NotNull(fx.HitEffectOfType(3));
        Assert.Null(fx.HitEffectOfType(2));
        Assert.NotNull(fx.BlessingEffect);
        Assert.Null(fx.CurseEffect);
        // With no curse effect prepared, this call must pass quietly and leave nothing playing.
        DuzavizFXManager.StatusEffectAdded(BattleFixture.Gloom, 1, nodes);
        Assert.Equal(0, fx.PlayingCount);

        // Another battle with a second attack of a known type reuses its hit.
        var water = fx.HitEffectOfType(3);
        fx.Preview(Spec(BattleFixture.Splash, BattleFixture.Gloom));
        Assert.Same(water, fx.HitEffectOfType(3));
        Assert.NotNull(fx.CurseEffect);

        // No move has the id 999, so the call must log a warning and play nothing rather than
        // throw.
        DuzavizFXManager.DuzavizHit(999, nodes);
        Assert.True(a.Log.Has("warning", "DuzavizFXManager couldn't find a hit FX for move ID 999. Is that on purpose?"));
        Assert.Equal(0, fx.PlayingCount);
    }

    [Fact]
    public void A_lunge_trail_follows_its_node_while_the_duzaviz_moves_and_switches_off_when_it_stands_or_loses_its_node()
    {
        using var a = new ArenaFixture();
        a.StartHeld();
        var animator = a.Animator(0)!;
        var trail = animator.AttackTrail!;
        var node = animator.GetTrailNode(0);
        // Two idle frames let the trail settle in its off state before the walk begins.
        a.Step(() => false, 2);
        Assert.All(trail.Renderers, r => Assert.False(r.Object.IsActive));
        Assert.All(trail.Particles, p => Assert.False(p.IsEmitting));

        animator.Walk();
        a.Step(() => false, 10);
        Assert.All(trail.Renderers, r => Assert.True(r.Object.IsActive));
        Assert.All(trail.Particles, p => Assert.True(p.IsEmitting));
        Assert.True(Vector3.Distance(node.Position, trail.Xform.Position) < 1e-3f, $"the trail is at {trail.Xform.Position}, its node at {node.Position}");
        // Particles that are playing are not started over when the duzaviz keeps moving.
        float time = trail.Particles[0].Time;
        a.Step(() => false, 3);
        // Starting the particles over would reset their time, so a time that keeps growing shows
        // they ran on.
        Assert.True(trail.Particles[0].Time > time);

        animator.EnterIdle();
        a.Step(() => false, 2);
        Assert.All(trail.Renderers, r => Assert.False(r.Object.IsActive));
        Assert.All(trail.Particles, p => Assert.False(p.IsEmitting));

        // Without its node the trail stops at once and follows nothing, even while moving.
        animator.Walk();
        trail.SetTarget(null);
        var at = trail.Xform.Position;
        // Moves the abandoned node a whole unit, so that a trail still following it would be seen
        // to leave its place.
        node.LocalPosition += new Vector3(0, 0, 1);
        a.Step(() => false, 5);
        Assert.Null(trail.Target);
        Assert.Equal(at, trail.Xform.Position);
        Assert.All(trail.Renderers, r => Assert.False(r.Object.IsActive));
    }

    /// <summary>
    /// The tail node has no duzaviz above it to report movement, so the trail must follow its
    /// position yet keep its ribbons switched off.
    /// </summary>
    [Fact]
    public void A_node_of_half_width_halves_every_ribbon_and_a_trail_with_nothing_moving_above_it_stays_still()
    {
        using var host = new TestHost(2);
        host.MakeCurrent();
        var trail = TrailFactory.Build(new TrailAssetData { ID = 4, Name = "Rainbow", StartColor = Color.FromHex("#FF6B6B"), EndColor = Color.FromHex("#4D96FF") });
        var widths = trail.Renderers.Select(r => r.WidthAt(0)).ToArray();
        var node = new SceneObject("Tail").Add<TrailNode>();
        // The width is set before SetTarget and the ribbons are compared with no frame in between,
        // so the halving must already hold once the target is taken.
        node.TrailRenderersWidth = 0.5f;
        trail.SetTarget(node);
        Assert.Equal(widths.Select(w => w * 0.5f), trail.Renderers.Select(r => r.WidthAt(0)));
        node.Xform.Position = new Vector3(3, 1, 2);
        host.StepFrames(3);
        Assert.Equal(node.Xform.Position, trail.Xform.Position);
        Assert.All(trail.Renderers, r => Assert.False(r.Object.IsActive));
        // Two ribbons must exist, which also keeps the comparisons above from passing on empty
        // lists.
        Assert.Equal(2, trail.Renderers.Count);
    }
}
