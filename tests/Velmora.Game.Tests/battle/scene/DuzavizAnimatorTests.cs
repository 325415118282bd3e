/*
 * Sends single battle events to an arena whose driver is switched off and watches how the duzaviz
 * animators answer them. An event may be held by a view until its animation reaches a release; the
 * dispatcher calls the completion callback when nobody holds it any longer, and the tests measure
 * that moment in frames. Most tests use red's first fighter, side 0 and participant 0, after
 * StartHeld has put both models on their marks. The time-out tests break a state machine or a
 * model load on purpose, and the last test checks clip choice without an arena.
 */
using Qel.Duzaviz;
using Qel.Duzaviz.Battle;
using Qel.Duzaviz.Simulation;
using Velmora.Engine;
using Velmora.Engine.Animation;
using AnimationState = Qel.Duzaviz.Battle.DuzavizAnimator.AnimationState;
using Effectiveness = Qel.Duzaviz.Simulation.MoveDef.RelativeEffectiveness;

namespace Velmora.Game.Tests.Battle.Scene;

/// <summary>Battle events of a duzaviz's own participant drive its animator, and every held event is let go.</summary>
public sealed class DuzavizAnimatorTests
{
    /// <summary>
    /// Each row gives a kind for Make, the state it must lead to, and whether the event must still
    /// be unfinished one frame after its dispatch. A false there sets no lower limit; the event
    /// just has to finish in time.
    /// </summary>
    public static TheoryData<string, AnimationState, bool> Events() => new()
    {
        { "attack", AnimationState.PhysicalAttack, true },
        { "missed", AnimationState.PhysicalAttack, true },
        { "prevented curse", AnimationState.Curse, true },
        { "hit", AnimationState.HitReact, true },
        { "healed", AnimationState.Blessing, true },
        { "item", AnimationState.UseItem, true },
        { "faint", AnimationState.Die, true },
        { "swap", AnimationState.LeaveBattle, true },
        { "level up", AnimationState.Blessing, true },
        { "recharge", AnimationState.Blessing, true },
        { "hurt by poison", AnimationState.HitReact, false },
        { "captured", AnimationState.Run, false },
        { "ran", AnimationState.Run, false },
    };

    /// <summary>
    /// Every event concerns side 0, participant 0, the model under test. "hit" and "healed" are the
    /// same type of delta and differ in direction: 20 to 12 must give HitReact, 12 to 20 Blessing.
    /// A kind without an arm throws, so a new row in Events needs one here too.
    /// </summary>
    private static BattleDelta Make(string kind) => kind switch
    {
        "attack" => new MoveSuccessfulDelta(0, 0, BattleFixture.Tackle, Effectiveness.NORMAL),
        "missed" => new MoveMissedDelta(0, 0, BattleFixture.Tackle),
        "prevented curse" => new MovePreventedDelta(0, 0, BattleFixture.Gloom, 1),
        "hit" => new EnergyModifiedByMoveDelta(0, 0, 20, 12, BattleFixture.Spark, Effectiveness.NORMAL),
        "healed" => new EnergyModifiedByMoveDelta(0, 0, 12, 20, BattleFixture.Cheer, Effectiveness.NORMAL),
        "item" => new ItemUsedDelta(0, 0, 3001),
        "faint" => new ParticipantExhaustedDelta(0, 0),
        "swap" => new ParticipantStoppedFightingDelta(0, 0),
        "level up" => new ParticipantLevelUpDelta(0, 0, BattleFixture.Sprout, 9, 10),
        "recharge" => new RechargeEnergyAttemptedDelta(0, 0, true),
        "hurt by poison" => new EnergyModifiedByEffectDelta(0, 0, 20, 15, 3),
        "captured" => new ParticipantCapturedDelta(0, 0),
        "ran" => new RunAttemptedDelta(0, 0, false),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// Follows one event from request to release. The set "asked" collects the states the animator
    /// was told to go to, "reached" those its state machine actually entered, and the expected
    /// state must be in both.
    /// </summary>
    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_of_its_own_participant_drives_the_animator_to_its_state_and_lets_the_event_go(string kind, AnimationState state, bool held)
    {
        using var a = new ArenaFixture();
        a.StartHeld();
        var animator = a.Animator(0)!;
        var other = a.Animator(1)!;
        var reached = new HashSet<string>();
        var asked = new HashSet<AnimationState>();
        bool done = false;
        a.Dispatcher.Dispatch(Make(kind), () => done = true);
        // Read before any frame is stepped: an event that is already finished ends the next Step
        // without a single callback, and the request would go unrecorded.
        asked.Add(animator.TargetState);
        if (held)
        {
            // Held until the animation's release: not finished on the next frame.
            a.Step(() => false, 1);
            Assert.False(done, kind + " was finished before its animation played");
        }
        Assert.True(a.Step(() => done, 90, () =>
        {
            // A faint or a swap takes the model away while the loop still runs, so its animator is
            // checked for life before it is read.
            if (animator.IsAlive())
            {
                reached.Add(animator.Machine!.Current.Name);
                asked.Add(animator.TargetState);
            }
        }), kind + " was never let go");
        // The machine can enter the state after the event has been let go, so three more frames
        // are sampled for "reached".
        a.Step(() => false, 3, () =>
        {
            if (animator.IsAlive())
                reached.Add(animator.Machine!.Current.Name);
        });
        Assert.Contains(state, asked);
        Assert.Contains(state.ToString(), reached);
        // The other side's duzaviz was not about it and stayed as it was.
        Assert.NotEqual(state.ToString(), other.Machine!.Current.Name);
        Assert.DoesNotContain(a.Log.Lines, l => l.Kind == "error");
        // These two states end with the model's removal, which may come up to 60 frames, two
        // seconds, after the samples above.
        if (state is AnimationState.Die or AnimationState.LeaveBattle)
        {
            a.Step(() => !animator.IsAlive(), 60);
            Assert.False(animator.IsAlive(), "the model stayed after " + kind);
        }
    }

    /// <summary>
    /// Samples the Body bone on every frame and keeps the extremes, because by the time an event is
    /// finished the pose may already have returned to rest.
    /// </summary>
    [Fact]
    public void The_clips_move_the_models_own_body_bone_lunging_forward_and_lying_down_to_faint()
    {
        using var a = new ArenaFixture();
        a.StartHeld();
        var animator = a.Animator(0)!;
        var body = Rig.FindBone(animator.Xform, "Body")!;
        // Exactly one trail node must hang directly under the body, counting inactive ones; nodes
        // deeper in the rig are left out by the parent test.
        Assert.Single(body.Object.FindAllInChildren<TrailNode>(includeInactive: true), n => n.Object.Parent == body.Object);
        float rest = body.LocalPosition.Z, lunge = rest, tilt = 0;
        Assert.True(a.Dispatch(new MoveSuccessfulDelta(0, 0, BattleFixture.Tackle, Effectiveness.NORMAL), 90, () => lunge = MathF.Max(lunge, body.LocalPosition.Z)));
        Assert.True(lunge - rest > 0.3f, $"the body lunged only {lunge - rest}");
        Assert.True(a.Dispatch(new ParticipantExhaustedDelta(0, 0), 90, () =>
        {
            // The angle of a rotation is twice the arc cosine of its W, so W of 0.707 gives 90
            // degrees and the 60 asked for below needs W under 0.866. The absolute value treats a
            // quaternion and its negative as the same rotation, and the clamp keeps a rounding
            // error above 1 from giving NaN.
            if (body.IsAlive())
                tilt = MathF.Max(tilt, 2 * MathF.Acos(Math.Clamp(MathF.Abs(body.LocalRotation.W), 0, 1)) * 180 / MathF.PI);
        }));
        Assert.True(tilt > 60, $"the body leant only {tilt} degrees");
    }

    /// <summary>
    /// The attack is sent as soon as the new model's fighting event is finished. If it froze the
    /// entrance halfway, the Root bone would keep a scale other than 1 or a height other than 0
    /// after the 20 extra frames.
    /// </summary>
    [Fact]
    public void An_attack_asked_for_while_a_new_model_pops_in_leaves_it_at_its_full_size()
    {
        using var a = new ArenaFixture();
        a.StartHeld();
        Assert.True(a.Dispatch(new ParticipantStoppedFightingDelta(0, 0), 120));
        Assert.True(a.Dispatch(new ParticipantFightingDelta(0, 2, 10), 120));
        var root = Rig.FindBone(a.Animator(0)!.Xform, "Root")!;
        Assert.True(a.Dispatch(new MoveSuccessfulDelta(0, 2, BattleFixture.Tackle, Effectiveness.NORMAL), 90));
        a.Step(() => false, 20);
        Assert.Equal(1f, root.LocalScale.X, 2);
        Assert.Equal(0f, root.LocalPosition.Y, 2);
    }

    /// <summary>
    /// Dispatch returns when the last view has let go, so the counted frames measure the longest
    /// hold, which must be the winner's VictorySeconds. The range allows three frames less and six
    /// more.
    /// </summary>
    [Fact]
    public void The_winner_jumps_for_joy_before_the_battle_goes_on_and_the_loser_lets_the_end_go_at_once()
    {
        using var a = new ArenaFixture();
        a.StartHeld();
        int frames = 0;
        var asked = new HashSet<AnimationState>();
        Assert.True(a.Dispatch(new WinnerFoundDelta(0, false), 200, () =>
        {
            frames++;
            asked.Add(a.Animator(0)!.TargetState);
        }));
        Assert.Contains(AnimationState.Blessing, asked);
        Assert.InRange(frames * ArenaFixture.Frame, DuzavizAnimator.VictorySeconds - 0.1f, DuzavizAnimator.VictorySeconds + 0.2f);
        Assert.NotEqual(AnimationState.Blessing, a.Animator(1)!.TargetState);
        // Jumping twice is one action played again, not a state machine out of step.
        Assert.DoesNotContain(a.Log.Lines, l => l.Text.Contains("DuzavizGuaranteedEvents", StringComparison.Ordinal));
    }

    [Fact]
    public void A_fainted_duzaviz_leaves_its_exhaustion_cloud_and_a_hit_its_type_hit_at_the_duzaviz()
    {
        using var a = new ArenaFixture();
        a.StartHeld();
        Assert.True(a.Dispatch(new EnergyModifiedByMoveDelta(0, 0, 20, 12, BattleFixture.Spark, Effectiveness.NORMAL), 90));
        var hit = a.Arena.Effects.HitEffectOfType(2)!;
        // Spark's hit is found by its type, 2, and must carry the id of the move that set it off.
        Assert.Equal(BattleFixture.Spark, hit.MoveID);
        Assert.True(a.Dispatch(new ParticipantExhaustedDelta(0, 0), 90));
        var cloud = a.Arena.Effects.ExhaustEffect(0)!;
        Assert.True(cloud.Object.IsActive && cloud.Particles!.IsPlaying);
        // The cloud must lie at red's mark, on the negative side of the arena, to one decimal
        // place.
        Assert.Equal(-BattleArena.MarkX, cloud.Xform.Position.X, 1);
    }

    [Fact]
    public void An_attack_cut_short_by_a_hit_still_lets_its_event_go_and_a_repeated_hit_plays_again()
    {
        using var a = new ArenaFixture();
        a.StartHeld();
        var animator = a.Animator(0)!;
        bool attackDone = false;
        a.Dispatcher.Dispatch(new MoveSuccessfulDelta(0, 0, BattleFixture.Tackle, Effectiveness.NORMAL), () => attackDone = true);
        // The hit must interrupt a lunge that is really under way, so the test first waits for the
        // machine to enter the attack state, not merely for the request.
        a.Step(() => animator.Machine!.Current.Name == nameof(AnimationState.PhysicalAttack), 10);
        // Something else cuts the lunge short before its release: the state's end sends the release.
        animator.ChangeState(AnimationState.HitReact, DuzavizAnimator.NoContext);
        Assert.True(a.Step(() => attackDone, 60));
        Assert.True(a.Dispatch(new EnergyModifiedByMoveDelta(0, 0, 20, 15, BattleFixture.Spark, Effectiveness.NORMAL), 60));
        // The second hit asks for the state the animator was last sent to; it must play again and
        // release its event, or this dispatch would run out of its 60 frames.
        Assert.True(a.Dispatch(new EnergyModifiedByMoveDelta(0, 0, 15, 10, BattleFixture.Spark, Effectiveness.NORMAL), 60));
        Assert.DoesNotContain(a.Log.Lines, l => l.Kind == "error");
    }

    [Fact]
    public void A_state_the_machine_never_reaches_lets_its_event_go_after_the_time_out_with_an_error_line()
    {
        using var a = new ArenaFixture();
        a.StartHeld();
        // A model whose state machine has no attack state, on the red side next to the real one.
        var odd = new SceneObject("Odd duzaviz", a.Arena.Sides[0].Object);
        // The one way out of Idle is a DesiredState of 7, which leads to HitReact, so a request
        // for an attack leaves this machine in Idle. HitReact lasts half a second and returns to
        // Idle at its end.
        var graph = AnimGraph.FromJson("""
            {"parameters":[{"name":"DesiredState","kind":"Int","initial":1}],"entry":"Idle",
             "states":[{"name":"Idle","loops":true},{"name":"HitReact","length":0.5}],
             "transitions":[{"from":"Idle","to":"HitReact","conditions":[{"parameter":"DesiredState","op":"Equals","threshold":7}]},{"from":"HitReact","to":"Idle","exitTime":1}]}
            """);
        var engineAnimator = odd.Add<Animator>();
        engineAnimator.Use(graph);
        var animator = odd.Add<DuzavizAnimator>();
        animator.UseStateMachine(engineAnimator);
        animator.Simulation = a.Simulation;

        int frames = 0;
        // Both animators on red's side receive the attack. The real one releases it normally, so
        // the time measured here is that of the odd one, which has to give up after
        // ReleaseTimeoutSeconds.
        Assert.True(a.Dispatch(new MoveSuccessfulDelta(0, 0, BattleFixture.Tackle, Effectiveness.NORMAL), 400, () => frames++));
        Assert.InRange(frames * ArenaFixture.Frame, DuzavizAnimator.ReleaseTimeoutSeconds - 0.1f, DuzavizAnimator.ReleaseTimeoutSeconds + 0.3f);
        Assert.True(a.Log.Has("error", "Odd duzaviz did not reach the release of PhysicalAttack"), string.Join("\n", a.Log.Lines));
        Assert.False(animator.IsHoldingEvent);

        // A state without a clip or an event still ends and lets the hit go, without waiting for the time-out.
        frames = 0;
        Assert.True(a.Dispatch(new EnergyModifiedByMoveDelta(0, 0, 20, 15, BattleFixture.Spark, Effectiveness.NORMAL), 400, () => frames++));
        Assert.True(frames * ArenaFixture.Frame < 1.5f, $"the hit took {frames} frames");
        // The log covers the whole test, so a count of one means the time-out above was reported
        // once and the hit added no error of its own.
        Assert.Equal(1, a.Log.Count("error"));
    }

    [Fact]
    public void A_model_that_never_loads_lets_its_fighting_event_go_after_the_time_out_and_the_battle_goes_on()
    {
        using var a = new ArenaFixture();
        a.StartHeld();
        // Set after StartHeld so that the first models load normally; a million frames is over
        // nine hours, so the next model cannot arrive within the test.
        a.F.Host.Assets.LatencyFrames = 1_000_000;
        int frames = 0;
        // Participant 1 is red's Drizzle, sent in without a leaving event for Sprout, so the empty
        // mark checked below also shows that the old model was taken away.
        Assert.True(a.Dispatch(new ParticipantFightingDelta(0, 1, 28), 400, () => frames++));
        Assert.InRange(frames * ArenaFixture.Frame, DuzavizBattleSpawner.ModelWaitSeconds - 0.1f, DuzavizBattleSpawner.ModelWaitSeconds + 0.3f);
        Assert.True(a.Log.Has("error", "The model of RED Drizzle did not arrive"), string.Join("\n", a.Log.Lines));
        Assert.Null(a.Arena.Spawners[0].SpawnedDuzaviz);
        // The next events go on at once: nobody on the empty mark holds them.
        Assert.True(a.Dispatch(new MoveSuccessfulDelta(0, 1, BattleFixture.Tackle, Effectiveness.NORMAL), 3));
    }

    /// <summary>
    /// Looks clips up directly by state name. Spark is listed with a clip of its own, Tackle is not
    /// and must draw from the pool, and Curse has no entry at all and must give null.
    /// </summary>
    [Fact]
    public void A_listed_move_always_gets_its_own_clip_and_any_other_a_fresh_draw_from_the_pool()
    {
        var special = new AnimClip("Special", 0.5f);
        var pool = Enumerable.Range(0, 4).Select(i => new AnimClip("Pool" + i, 0.5f)).ToArray();
        var overrides = new DuzavizClipOverrides([new ContextualAnimations
        {
            State = nameof(AnimationState.PhysicalAttack),
            ClipsInContext = [new ClipContext { ValidMoveContexts = [BattleFixture.Spark], Clip = special }],
            RandomClipPool = pool,
        }]);
        using var host = new TestHost(3);
        host.MakeCurrent();
        overrides.Context = BattleFixture.Spark;
        // Ten lookups in a row must return the same clip object; a draw from the pool would show
        // up as another one.
        Assert.All(Enumerable.Range(0, 10), _ => Assert.Same(special, overrides[nameof(AnimationState.PhysicalAttack)]));
        overrides.Context = BattleFixture.Tackle;
        // Forty draws from four clips leave practically no chance of a single repeated clip, so
        // more than one distinct result shows that each lookup draws anew.
        var drawn = Enumerable.Range(0, 40).Select(_ => overrides[nameof(AnimationState.PhysicalAttack)]).ToHashSet();
        Assert.True(drawn.Count > 1 && drawn.All(c => pool.Contains(c)));
        Assert.Null(overrides[nameof(AnimationState.Curse)]);
    }
}
