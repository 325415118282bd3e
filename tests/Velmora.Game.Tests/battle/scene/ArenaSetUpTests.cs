/*
 * Checks the arena from its first frame to a finished battle. Each test builds its own
 * ArenaFixture and advances it in frames of a thirtieth of a second through Step, whose condition
 * is read before each frame and once more at the end, so Step(() => false, n) simply lets n frames
 * pass. Two tests let the driver play the battle through Start, the swap test feeds events by hand
 * after StartHeld, and the intro tests start no battle, because the intro runs without one.
 */
using System.Numerics;
using Qel.Duzaviz.Battle;
using Qel.Duzaviz.Simulation;
using Velmora.Engine;
using Velmora.Engine.UI;
using DeltaType = Qel.Duzaviz.Simulation.BattleDelta.BattleDeltaType;

namespace Velmora.Game.Tests.Battle.Scene;

/// <summary>The arena's set-up: the sides, their marks and models, the intro and its skip, and a whole battle played in it.</summary>
public sealed class ArenaSetUpTests
{
    /// <summary>
    /// Red stands at minus MarkX and blue at plus MarkX, both at depth zero. The test reads the
    /// scene once the models are placed, then lets the intro run its course and checks that moves
    /// begin after it.
    /// </summary>
    [Fact]
    public void Both_squads_stand_on_their_marks_facing_each_other_and_the_first_round_waits_for_the_intro()
    {
        using var a = new ArenaFixture();
        a.Start();
        // Models may arrive some frames after Start, so the test gives them up to 60 frames, two
        // seconds, before it reads any of their names or positions.
        Assert.True(a.Step(() => a.Arena.Spawners.All(s => s.SpawnedDuzaviz != null), 60), "the models were not placed");
        Assert.Equal(["RED Sprout", "BLUE Ember"], a.Arena.Spawners.Select(s => s.SpawnedDuzaviz!.Name));
        for (int side = 0; side < 2; side++)
        {
            var model = a.Arena.Spawners[side].SpawnedDuzaviz!.Xform;
            Assert.Equal(side == 0 ? -BattleArena.MarkX : BattleArena.MarkX, model.Position.X, 2);
            Assert.Equal(0f, model.Position.Z, 2);
            // Each model's front points towards the other side.
            var front = Vector3.Transform(Vector3.UnitZ, model.Rotation);
            // The front is a unit vector, so an X beyond 0.5 means the model is turned less than
            // 60 degrees away from the line to its opponent.
            Assert.True(side == 0 ? front.X > 0.5f : front.X < -0.5f, $"side {side} faces {front}");
            Assert.Equal((byte)side, a.Arena.Sides[side].SquadID);
            Assert.Equal((byte)0, a.Arena.Sides[side].ParticipantID);
            Assert.NotNull(a.Animator(side));
        }

        // Nothing happens behind the title: the first round is held until the intro ends.
        Assert.False(a.Arena.Intro.IntroComplete);
        // Lets about two seconds pass; a first round that did not wait for the intro would have
        // logged its move by then.
        a.Step(() => false, (int)(2f / ArenaFixture.Frame));
        Assert.DoesNotContain(a.Events, e => e.DeltaType == DeltaType.MOVE_SUCCESSFUL);
        Assert.True(a.Step(() => a.Events.Any(e => e.DeltaType == DeltaType.MOVE_SUCCESSFUL), 200), "the battle did not go on after the intro");
        Assert.True(a.Arena.Intro.IntroComplete);
    }

    [Fact]
    public void A_whole_battle_of_three_against_three_plays_in_the_arena_to_a_winner_without_an_error()
    {
        using var a = new ArenaFixture(11);
        a.Start();
        var seen = new HashSet<DuzavizAnimator.AnimationState>();
        // A delta enters Events when the simulation logs it, so the winner's entry alone does not
        // show that the views have finished; the condition also waits for DispatchPending to
        // clear. The bound of 20000 frames is about eleven minutes of battle time.
        Assert.True(a.Step(() => a.Events.Any(e => e.DeltaType == DeltaType.WINNER_FOUND) && !a.Simulation.DispatchPending, 20000, () =>
        {
            for (int s = 0; s < 2; s++)
            {
                // A mark can be empty between two models, and then there is no animator to sample.
                if (a.Animator(s) is { } animator)
                    seen.Add(animator.TargetState);
            }
        }), "no winner");
        Assert.DoesNotContain(a.Log.Lines, l => l.Kind == "error");
        Assert.Contains(DuzavizAnimator.AnimationState.PhysicalAttack, seen);
        Assert.Contains(DuzavizAnimator.AnimationState.HitReact, seen);
        Assert.Contains(DuzavizAnimator.AnimationState.Die, seen);
        // A swap and a faint both took a model away; each side's mark shows the last one sent in.
        Assert.Contains(a.Events, e => e.DeltaType == DeltaType.PARTICIPANT_STOPPED_FIGHTING);
        Assert.True(a.Arena.Sounds.Played.GetValueOrDefault(BattleSound.Bonk) > 0);
        Assert.True(a.Arena.Sounds.Played.ContainsKey(BattleSound.Victory) || a.Arena.Sounds.Played.ContainsKey(BattleSound.Faint));
        Assert.True(a.Arena.Sounds.Music!.IsPlaying, "the battle tune is not playing");
        Assert.Equal(Velmora.Engine.Audio.MixerGroup.Music, a.Arena.Sounds.Music.Group);
    }

    [Fact]
    public void The_intro_plays_its_named_clips_for_their_lengths_and_then_shows_the_interface()
    {
        using var a = new ArenaFixture();
        var group = new SceneObject("Battle panel").Add<UiGroup>();
        a.Arena.Intro.CanvasGroupsToBeControlledDuringIntro.Add(group);
        // Neither Start nor StartHeld is called here: two bare frames are enough for the intro to
        // begin on its own and hide the panel.
        a.F.Host.Step(ArenaFixture.Frame);
        a.F.Host.Step(ArenaFixture.Frame);

        Assert.True(a.Arena.Intro.IntroStarted);
        Assert.Equal(new(BattleArena.IntroClip, BattleArena.IntroLength), a.Arena.CameraRig.CurrentClip());
        Assert.Equal(new(BattleArena.TitleClip, BattleArena.TitleLength), a.Arena.Banner.CurrentClip());
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.Interactable);
        Assert.Contains("Battle", a.Arena.Banner.Object.Get<IntroBanner>()!.Title, StringComparison.Ordinal);

        // The result of this wait is not checked, because the next assertion fails anyway if the
        // farewell clip was never reached.
        a.Step(() => a.Arena.Banner.CurrentClip().Name == BattleArena.EndClip, 200);
        Assert.Equal(new(BattleArena.EndClip, BattleArena.EndLength), a.Arena.Banner.CurrentClip());
        Assert.False(a.Arena.Intro.IntroComplete);
        int frames = 0;
        // The callback runs once per stepped frame, so frames times Frame is the time from the
        // start of the farewell clip to the end of the intro, accepted within 0.2 seconds, or six
        // frames, either way.
        Assert.True(a.Step(() => a.Arena.Intro.IntroComplete, 200, () => frames++));
        // The interface fades in over the last half second of the title's farewell.
        Assert.InRange(frames * ArenaFixture.Frame, BattleArena.EndLength - 0.2f, BattleArena.EndLength + 0.2f);
        Assert.Equal(1f, group.Alpha);
        Assert.True(group.Interactable && group.BlocksPointer);
        a.Step(() => false, 10);
        Assert.Equal(BattleArena.BattleViewClip, a.Arena.CameraRig.CurrentClip().Name);
        Assert.True(Vector3.Distance(BattleArena.BattleViewPosition, a.Arena.CameraRig.Xform.Position) < 0.5f, "the camera is at " + a.Arena.CameraRig.Xform.Position);
    }

    /// <summary>
    /// A null key stands for a pointer click in place of a key press, so one body covers both kinds
    /// of input.
    /// </summary>
    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    [InlineData(null)]
    public void Any_press_during_the_intro_skips_both_animations_and_makes_the_interface_usable_at_once(Key? key)
    {
        using var a = new ArenaFixture();
        var group = new SceneObject("Battle panel").Add<UiGroup>();
        a.Arena.Intro.CanvasGroupsToBeControlledDuringIntro.Add(group);
        bool told = false;
        a.Arena.Intro.OnIntroComplete += () => told = true;
        // Twenty frames, about two thirds of a second, put the press in the middle of the intro,
        // which the next line confirms.
        a.Step(() => false, 20);
        Assert.False(a.Arena.Intro.IntroComplete);
        if (key is { } k)
            a.F.Host.PressKey(k);
        else
            a.F.Host.Click(new Vector2(400, 300));
        // Five frames are far fewer than the intro needs by itself, so reaching the end within
        // them shows that the press caused it.
        a.Step(() => a.Arena.Intro.IntroComplete, 5);
        Assert.True(a.Arena.Intro.IntroComplete && told);
        Assert.Equal(1f, group.Alpha);
        Assert.True(group.Interactable && group.BlocksPointer);
        a.Step(() => false, 3);
        Assert.Equal(BattleArena.BattleViewClip, a.Arena.CameraRig.CurrentClip().Name);
        Assert.Equal("BannerDone", a.Arena.Banner.StateInfo().Name);
        Assert.Equal(0f, a.Arena.Banner.Object.Get<IntroBanner>()!.Alpha);
    }

    /// <summary>
    /// The driver is off after StartHeld, so the fighting and leaving events sent here are the ones
    /// that change the mark. Red's squad is Sprout, Drizzle, Ember, so participant 2 must appear as
    /// "RED Ember".
    /// </summary>
    [Fact]
    public void A_second_fighting_event_for_the_same_duzaviz_keeps_its_model_and_a_swap_puts_the_next_one_on_the_mark()
    {
        using var a = new ArenaFixture();
        a.StartHeld();
        var spawner = a.Arena.Spawners[0];
        var first = spawner.SpawnedDuzaviz;
        Assert.NotNull(first);
        Assert.True(a.Dispatch(new ParticipantFightingDelta(0, 0, 10), 60));
        Assert.Same(first, spawner.SpawnedDuzaviz);

        // The swap: the fighter leaves (its model shrinks away and goes), the next one is placed.
        Assert.True(a.Dispatch(new ParticipantStoppedFightingDelta(0, 0), 120));
        // The old model may outlast its event by a moment, so two more frames pass before it must
        // be gone.
        a.Step(() => false, 2);
        Assert.False(first.IsAlive());
        Assert.True(a.Dispatch(new ParticipantFightingDelta(0, 2, 10), 120));
        Assert.Equal("RED Ember", spawner.SpawnedDuzaviz!.Name);
        Assert.Equal((byte)2, a.Arena.Sides[0].ParticipantID);
        // Exactly one animator below the spawner shows that the swap replaced the model and did
        // not add a second one beside it.
        Assert.Single(spawner.Object.FindAllInChildren<DuzavizAnimator>());
    }
}
