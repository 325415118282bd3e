using System.Numerics;
using Qel.Duzaviz.Simulation;
using Velmora.Engine;
using Velmora.Engine.Tweens;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// Makes a trainer standing in the arena feel the battle: glad when a round starts and when its own
/// duzaviz lands a move, afraid of the other side's moves, in tears when its duzaviz is worn out or
/// the battle is lost, cheering a win, and the recharge's emote after a maths answer. A trainer that
/// walks away with its duzaviz (the player running from a battle) turns round and walks off beside
/// it, and the run is told on only once the trainer has got there, so the summary never covers the walk.
/// </summary>
/// <remarks>
/// An avatar still being built when something happens keeps the last feeling and shows it once it is
/// there, so a trainer dressed after the first round still smiles.
/// </remarks>
public sealed class TrainerReactionController : SimulationViewComponent
{
    /// <summary>The emotions a trainer shows (the same numbers the villagers' emotions use).</summary>
    public enum EmotionType : ushort
    {
        NONE = 0,
        HAPPY = 2,
        CRY = 4,
        SAD = 5,
        AFRAID = 10,
    }

    /// <summary>How far trainer and duzaviz walk away from the other side.</summary>
    public const float RunAwayDistance = 2.6f;

    /// <summary>How long the trainer takes to turn its back on the other side.</summary>
    public const float TurnSeconds = 0.3f;

    private BattleMapping? _mapping;
    private ITrainerAvatar? _avatar;

    /// <summary>This trainer walks off with its duzaviz when its side runs away.</summary>
    public bool MoveWhenRunningAway { get; set; }

    /// <summary>Seconds of the walk away.</summary>
    public float RunAwayTeenDuration { get; set; } = 2f;

    /// <summary>The emote items of a right and a wrong recharge answer (none: no emote).</summary>
    public (ushort Right, ushort Wrong) RechargeEmotes { get; set; }

    /// <summary>A feeling waiting for the avatar to be built.</summary>
    public EmotionType LastReaction { get; private set; }

    /// <summary>The trainer walked away from this battle.</summary>
    public bool RanAway { get; private set; }

    /// <summary>The walk away has started and not yet arrived.</summary>
    public bool IsWalkingAway { get; private set; }

    /// <summary>The avatar this controller moves; a waiting feeling is shown once it is built.</summary>
    public ITrainerAvatar? Avatar
    {
        get => _avatar;
        set
        {
            if (_avatar != null)
                _avatar.Built -= AvatarBuilt;
            _avatar = value;
            if (_avatar == null)
                return;
            if (_avatar.IsReady)
                AvatarBuilt();
            else
                _avatar.Built += AvatarBuilt;
        }
    }

    private BattleMapping? Mapping => _mapping ??= Object.FindInParents<BattleMapping>();

    protected override void ConnectDelegates(BattleDeltaDispatcher dispatcher)
    {
        Subscribe(new RoundStartedSubscriber(dispatcher) { OnRoundStarted = _ => PlayAnimation(EmotionType.HAPPY) });
        Subscribe(new MoveSuccessfulSubscriber(dispatcher) { OnMoveSuccessful = d => PlayAnimation(IsOwn(d.SquadID) ? EmotionType.HAPPY : EmotionType.AFRAID) });
        Subscribe(new ParticipantExhaustedSubscriber(dispatcher)
        {
            OnParticipantExhausted = d =>
            {
                if (IsOwn(d.SquadID))
                    PlayAnimation(EmotionType.CRY);
            },
        });
        Subscribe(new RechargeEnergyAttemptedSubscriber(dispatcher) { OnRechargeEnergyAttempted = Recharged });
        Subscribe(new WinnerFoundSubscriber(dispatcher) { OnWinnerFound = WinnerFound });
        Subscribe(new RunAttemptedSubscriber(dispatcher) { OnRunAttemptedWithCallback = RunAttempted });
    }

    private bool IsOwn(byte squad) => Mapping is { SquadID: not BattleMapping.NotMapped } m && m.SquadID == squad;

    /// <summary>Shows <paramref name="reaction"/> now, or once the avatar is built.</summary>
    public void PlayAnimation(EmotionType reaction)
    {
        if (_avatar is { IsReady: true } avatar)
        {
            LastReaction = EmotionType.NONE;
            avatar.React(reaction);
        }
        else
        {
            LastReaction = reaction;
        }
    }

    private void AvatarBuilt()
    {
        if (_avatar != null)
            _avatar.Built -= AvatarBuilt;
        if (LastReaction != EmotionType.NONE)
            PlayAnimation(LastReaction);
    }

    private void WinnerFound(WinnerFoundDelta d)
    {
        if (IsOwn(d.SquadID))
            PlayAnimation(EmotionType.HAPPY);
        else if (!RanAway)
            PlayAnimation(EmotionType.CRY);
    }

    private void Recharged(RechargeEnergyAttemptedDelta d)
    {
        if (!IsOwn(d.SquadID) || _avatar is not { IsReady: true } avatar)
            return;
        var emote = d.Successful ? RechargeEmotes.Right : RechargeEmotes.Wrong;
        if (emote != 0)
            avatar.PlayEmote(emote);
    }

    private void RunAttempted(RunAttemptedDelta d, Action done)
    {
        if (!MoveWhenRunningAway || !d.Successful || !IsOwn(d.SquadID) || _avatar == null || Object.FindInParents<BattleArena>() is not { } arena || Mapping is not { } side)
        {
            done();
            return;
        }
        RanAway = true;
        IsWalkingAway = true;
        var away = arena.AwayFromOtherSide(side);
        var trainer = Object.Xform;
        var trainerTarget = trainer.Position + away * RunAwayDistance;
        var duzaviz = arena.ShownModel(side);
        Tween.RotateAround(trainer, Vector3.UnitY, 180f, TurnSeconds).Ease(SwivraType.easeOutSine).OnComplete(() =>
        {
            if (duzaviz.IsAlive())
            {
                duzaviz!.Get<DuzavizAnimator>()?.Run();
                Tween.Move(duzaviz.Xform, duzaviz.Xform.Position + away * RunAwayDistance, RunAwayTeenDuration);
            }
            _avatar?.SetWalking(true);
            Tween.Move(trainer, trainerTarget, RunAwayTeenDuration).OnComplete(() =>
            {
                IsWalkingAway = false;
                _avatar?.SetWalking(false);
                done();
            });
        });
    }
}
