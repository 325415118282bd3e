/*
 * Exercises how the arena's trainers and a wild duzaviz respond when battle deltas are dispatched,
 * by stepping a held ArenaFixture and reading back positions, flags and recorded reactions.
 * Trainers puts one trainer on each side, dressed by RecordingAvatars, whose avatars only log
 * reactions, emotes and the walking flag. The tests that watch timing pass the dispatcher a
 * callback that flips a told flag, then compare what was seen before that moment with what holds
 * after it. The wild tests put an AIPlayerController on side 1 and read the outcome from a
 * BattleManager.
 */
using System.Numerics;
using Qel.Duzaviz.Battle;
using Qel.Duzaviz.Simulation;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Emotion = Qel.Duzaviz.Battle.TrainerReactionController.EmotionType;

namespace Velmora.Game.Tests.Battle.Scene;

/// <summary>The trainers standing in the arena: how they feel about each event, a late avatar, the recharge's emote and the walk away.</summary>
public sealed class TrainerReactionTests
{
    private static readonly TrainerLook Look = new(new InventoryPaperdoll(), ItemType.EMPTY);

    /// <summary>An arena held at its first round with a trainer on each side.</summary>
    private sealed class Trainers : IDisposable
    {
        public readonly ArenaFixture A = new();
        public readonly RecordingAvatars Avatars = new();

        public Trainers(bool built = true, bool walksAway = true)
        {
            // Set before the trainers are placed, because Dress copies it into an avatar's IsReady
            // at the moment the avatar is made.
            Avatars.BuildAtOnce = built;
            A.StartHeld();
            // Side 0 is dressed first, so Made[0] is red's avatar and Made[1] is blue's; the two
            // avatar properties rely on that order. The pair holds the emotes for a right and a
            // wrong recharge answer.
            for (int side = 0; side < 2; side++)
                A.Arena.PlaceTrainer(side, Avatars, Look, walksAway, (0x5005, 0x5006));
        }

        public TrainerReactionController Red => A.Arena.Trainers[0]!;

        public RecordingAvatars.Avatar RedAvatar => Avatars.Made[0];

        public RecordingAvatars.Avatar BlueAvatar => Avatars.Made[1];

        /// <summary>
        /// Fails the test, naming the delta, when the arena has not let go of it within the given
        /// number of frames.
        /// </summary>
        public void Dispatch(BattleDelta delta, int frames = 30) => Assert.True(A.Dispatch(delta, frames), delta + " was held");

        public void Dispose() => A.Dispose();
    }

    /// <summary>
    /// The last two columns are red's and blue's expected emotion. Null means the trainer showed
    /// nothing at all, as blue does when red's duzaviz is exhausted. A WinnerFoundDelta without a
    /// SquadID is the case where nobody won, and both sides cry.
    /// </summary>
    public static TheoryData<string, BattleDelta, Emotion?, Emotion?> Reactions => new()
    {
        { "a round starts", new RoundStartedDelta(1), Emotion.HAPPY, Emotion.HAPPY },
        { "red lands a move", new MoveSuccessfulDelta(0, 0, BattleFixture.Tackle, MoveDef.RelativeEffectiveness.NORMAL), Emotion.HAPPY, Emotion.AFRAID },
        { "blue lands a move", new MoveSuccessfulDelta(1, 0, BattleFixture.Tackle, MoveDef.RelativeEffectiveness.NORMAL), Emotion.AFRAID, Emotion.HAPPY },
        { "red's duzaviz is worn out", new ParticipantExhaustedDelta(0, 0), Emotion.CRY, null },
        { "red wins", new WinnerFoundDelta { SquadID = 0 }, Emotion.HAPPY, Emotion.CRY },
        { "nobody wins", new WinnerFoundDelta(), Emotion.CRY, Emotion.CRY },
    };

    [Theory]
    [MemberData(nameof(Reactions))]
    public void Each_trainer_feels_the_event_as_its_own_side_sees_it(string what, BattleDelta delta, Emotion? red, Emotion? blue)
    {
        using var t = new Trainers();
        // A winner delta is allowed 200 frames to finish, any other row 100.
        t.Dispatch(delta, delta is WinnerFoundDelta ? 200 : 100);
        Assert.True(red == Last(t.RedAvatar), what + ": red showed " + string.Join(",", t.RedAvatar.Reactions));
        Assert.True(blue == Last(t.BlueAvatar), what + ": blue showed " + string.Join(",", t.BlueAvatar.Reactions));
        // Last only sees the final entry, so this catches an extra reaction shown before the
        // expected one.
        Assert.True(t.RedAvatar.Reactions.Count <= 1 && t.BlueAvatar.Reactions.Count <= 1);
    }

    private static Emotion? Last(RecordingAvatars.Avatar avatar) => avatar.Reactions.Count == 0 ? null : avatar.Reactions[^1];

    /// <summary>
    /// A reaction that comes before the avatar is ready waits in LastReaction. Building the avatar
    /// raises Built, which plays the waiting reaction once and puts LastReaction back to NONE.
    /// </summary>
    [Fact]
    public void A_trainer_still_being_dressed_when_the_round_starts_smiles_once_it_is_built()
    {
        using var t = new Trainers(built: false);
        t.Dispatch(new RoundStartedDelta(1));
        Assert.Empty(t.RedAvatar.Reactions);
        Assert.Equal(Emotion.HAPPY, t.Red.LastReaction);
        t.RedAvatar.Build();
        Assert.Equal([Emotion.HAPPY], t.RedAvatar.Reactions);
        Assert.Equal(Emotion.NONE, t.Red.LastReaction);
    }

    /// <summary>
    /// An emote of 0 in the data means none is expected. Squad 1 recharging is the blue side's
    /// affair, so red's avatar must stay still even for a right answer.
    /// </summary>
    [Theory]
    [InlineData(0, true, (ushort)0x5005)]
    [InlineData(0, false, (ushort)0x5006)]
    [InlineData(1, true, (ushort)0)]
    public void A_recharge_of_the_trainers_own_side_plays_the_emote_of_a_right_or_a_wrong_answer(byte squad, bool right, ushort emote)
    {
        using var t = new Trainers();
        t.Dispatch(new RechargeEnergyAttemptedDelta(squad, 0, right));
        Assert.Equal(emote == 0 ? [] : [emote], t.RedAvatar.Emotes);
    }

    [Fact]
    public void A_trainer_who_runs_turns_round_and_walks_off_with_its_duzaviz_before_the_run_is_told_on_and_does_not_cry_at_the_loss()
    {
        using var t = new Trainers();
        var trainer = t.Red.Object.Xform;
        var duzaviz = t.A.Arena.Spawners[0].SpawnedDuzaviz!.Xform;
        // The transforms are live, so the starting values are copied out here, before the dispatch
        // moves anything.
        var (trainerFrom, duzavizFrom, facing) = (trainer.Position, duzaviz.Position, trainer.Forward);
        bool told = false;
        t.A.Dispatcher.Dispatch(new RunAttemptedDelta(0, 0, true), () => told = true);
        bool walked = false;
        // The per-frame action sets walked only while told is still false, so a walk that began
        // after the run was passed on would not count.
        Assert.True(t.A.Step(() => told, 200, () => walked |= t.RedAvatar.Walking && !told), "the run was never told on");
        Assert.True(walked, "the trainer did not walk");
        Assert.False(t.RedAvatar.Walking);
        Assert.True(t.Red.RanAway);
        // Both went straight away from the blue side, the trainer with its back to it.
        var away = -Vector3.UnitX;
        // The dot product with the unit vector gives the distance covered along negative X: going
        // from x = 5 to x = 2.4 would give 2.6, which is in range. Trainer and duzaviz must cover
        // the same stretch.
        Assert.InRange(Vector3.Dot(trainer.Position - trainerFrom, away), 2.5f, 2.7f);
        Assert.InRange(Vector3.Dot(duzaviz.Position - duzavizFrom, away), 2.5f, 2.7f);
        // For unit vectors a dot product under -0.99 means the new facing is within about eight
        // degrees of a half turn.
        Assert.True(Vector3.Dot(trainer.Forward, facing) < -0.99f, "the trainer did not turn round: " + trainer.Forward);

        // Blue's win would normally make red cry, as the reaction table shows. A trainer that has
        // already run away is left out of that, while blue still celebrates.
        t.Dispatch(new WinnerFoundDelta { SquadID = 1 }, 200);
        Assert.DoesNotContain(Emotion.CRY, t.RedAvatar.Reactions);
        Assert.Equal(Emotion.HAPPY, t.BlueAvatar.Reactions.Last());
    }

    [Theory]
    [InlineData(false, true, "a failed run")]
    [InlineData(true, false, "a trainer that stays")]
    public void A_failed_run_or_a_trainer_that_stays_lets_the_run_go_at_once_without_moving(bool successful, bool walksAway, string what)
    {
        using var t = new Trainers(walksAway: walksAway);
        var from = t.Red.Object.Xform.Position;
        bool told = false;
        t.A.Dispatcher.Dispatch(new RunAttemptedDelta(0, 0, successful), () => told = true);
        // Three frames are far too few for the walk, so passing here means the delta was not held
        // for any movement.
        Assert.True(t.A.Step(() => told, 3), what + " held the run");
        Assert.Equal(from, t.Red.Object.Xform.Position);
        Assert.False(t.Red.RanAway);
    }
}

/// <summary>The computer's wild duzaviz in the arena: caught, it walks over to the player first; running, it dashes off and is gone.</summary>
public sealed class WildDuzavizWalkTests
{
    /// <summary>
    /// Starts the arena before reading side 1's spawned model, which has to exist by then. The
    /// controller is not kept in a variable: constructing it on the simulation is enough for it to
    /// act on the deltas. The caller owns the returned fixture and disposes it.
    /// </summary>
    private static (ArenaFixture A, BattleManager Launcher, SceneObject Model) Wild()
    {
        var a = new ArenaFixture();
        a.StartHeld();
        var launcher = new SceneObject(BattleManager.ObjectName).Add<BattleManager>();
        _ = new AIPlayerController(a.Simulation, 1, isWild: true, 100, true, 1, 1f / 3f, () => true, launcher);
        return (a, launcher, a.Arena.Spawners[1].SpawnedDuzaviz!);
    }

    [Fact]
    public void A_caught_duzaviz_walks_four_units_to_the_player_before_it_joins_them_and_stands_still()
    {
        var (a, launcher, model) = Wild();
        using var _ = a;
        var from = model.Xform.Position;
        bool told = false;
        a.Dispatcher.Dispatch(new ParticipantCapturedDelta(1, 0), () => told = true);
        // Halfway through the walk nothing has been caught yet.
        a.Step(() => false, (int)(0.5f * AIPlayerController.DuzavizMoveTweenDuration / ArenaFixture.Frame));
        Assert.False(told);
        Assert.Null(launcher.CapturedDuzaviz);
        // Half of the four-unit walk is about two units; the wide range leaves room for easing and
        // frame rounding.
        Assert.InRange(from.X - model.Xform.Position.X, 1f, 3f);
        Assert.True(a.Step(() => told, 90), "the capture was never told on");
        Assert.Equal(from.X - AIPlayerController.CaptureWalkDistance, model.Xform.Position.X, 1);
        Assert.Equal(from.Z, model.Xform.Position.Z, 1);
        Assert.NotNull(launcher.CapturedDuzaviz);
        Assert.False(model.Get<DuzavizAnimator>()!.IsMoving);
    }

    [Fact]
    public void A_wild_duzaviz_that_runs_dashes_away_from_the_player_and_is_gone_before_the_run_is_told_on()
    {
        var (a, launcher, model) = Wild();
        using var _ = a;
        var from = model.Xform.Position;
        var furthest = 0f;
        bool told = false;
        a.Dispatcher.Dispatch(new RunAttemptedDelta(1, 0, true), () => told = true);
        // The model disappears before the callback comes, so the action keeps the last distance
        // measured while it was alive instead of reading a dead object.
        Assert.True(a.Step(() => told, 120, () => furthest = model.IsAlive() ? model.Xform.Position.X - from.X : furthest), "the run was never told on");
        Assert.InRange(furthest, 2.3f, 2.7f);
        Assert.False(model.IsAlive());
        Assert.Null(a.Arena.Spawners[1].SpawnedDuzaviz);
        Assert.Equal("Ember", launcher.EscapedDuzavizName);
    }
}

/// <summary>Avatars that record what the arena asks of them; built at once, or when the test says.</summary>
internal sealed class RecordingAvatars : IBattleAvatars
{
    /// <summary>
    /// Read only when an avatar is dressed, so changing it later does not affect avatars already in
    /// Made.
    /// </summary>
    public bool BuildAtOnce { get; set; } = true;

    public TrainerLook? LocalPlayerLook { get; set; } = new(new InventoryPaperdoll(), ItemType.EMPTY);

    public List<Avatar> Made { get; } = [];

    public ITrainerAvatar Dress(SceneObject stand, TrainerLook look)
    {
        var avatar = new Avatar(stand, look) { IsReady = BuildAtOnce };
        Made.Add(avatar);
        return avatar;
    }

    public sealed class Avatar(SceneObject stand, TrainerLook look) : ITrainerAvatar
    {
        public SceneObject Stand { get; } = stand;

        public TrainerLook Look { get; } = look;

        public bool IsReady { get; set; }

        public bool Walking { get; private set; }

        public List<Emotion> Reactions { get; } = [];

        public List<ushort> Emotes { get; } = [];

        public event Action? Built;

        /// <summary>
        /// IsReady is set before Built is raised, so a handler that checks readiness finds the
        /// avatar ready.
        /// </summary>
        public void Build()
        {
            IsReady = true;
            Built?.Invoke();
        }

        public void React(Emotion emotion) => Reactions.Add(emotion);

        /// <summary>
        /// Reports every emote as played, so the caller never sees a refusal.
        /// </summary>
        public bool PlayEmote(ushort emote)
        {
            Emotes.Add(emote);
            return true;
        }

        public void SetWalking(bool walking) => Walking = walking;
    }
}
