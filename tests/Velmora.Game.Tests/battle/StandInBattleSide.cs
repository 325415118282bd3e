using Qel.Duzaviz.Simulation;
using RequestType = Qel.Duzaviz.Simulation.BattleRequest.RequestType;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// Chooses for one squad straight through the driver, for battles with nobody at the screen (the
/// benchmark, and the computer opponent's tests): an
/// attack each round (its attacks in turn; another move only when it has no attack), a recharge
/// through the maths question when its fighter is low and a question is there to ask, and a
/// replacement that always names a duzaviz on the bench (or the fighter itself, for the side that
/// lost nobody). Two sides that heal faster than they hurt could battle for ever, so after
/// <see cref="GiveUpAfterRounds"/> rounds the opponent's side runs. It reacts to battle events
/// through its own subscribers like every view of the battle.
/// </summary>
public sealed class StandInBattleSide
{
    /// <summary>Below this share of its full energy the fighter recharges, when a question can be asked.</summary>
    public const float RechargeBelow = 0.35f;

    /// <summary>Rounds after which the opponent's side (squad 1) runs, so no battle goes on for ever.</summary>
    public const int GiveUpAfterRounds = 150;

    private readonly DuzavizSimulation _simulation;
    private readonly byte _squad;
    private readonly IRechargeQuestion? _question;
    private readonly RoundStartedSubscriber _roundStarted;
    private readonly ReplacementRequiredSubscriber _replacement;
    private readonly RechargeEnergyAnnouncedSubscriber _rechargeAnnounced;
    private bool _replacementAnswered;
    private int _choices;

    public StandInBattleSide(DuzavizSimulation simulation, byte squad, IRechargeQuestion? question = null)
    {
        _simulation = simulation ?? throw new ArgumentNullException(nameof(simulation));
        _squad = squad;
        _question = question;
        var dispatcher = simulation.Dispatcher;
        _roundStarted = new RoundStartedSubscriber(dispatcher) { OnRoundStarted = _ => ChooseAction() };
        _replacement = new ReplacementRequiredSubscriber(dispatcher) { OnReplacementRequired = _ => ChooseReplacement() };
        _rechargeAnnounced = new RechargeEnergyAnnouncedSubscriber(dispatcher) { OnRechargeEnergyAnnounced = AskQuestion };
    }

    public bool Enabled
    {
        get => _roundStarted.Enabled;
        set
        {
            _roundStarted.Enabled = value;
            _replacement.Enabled = value;
            _rechargeAnnounced.Enabled = value;
        }
    }

    /// <summary>Recharges asked for; every one answered, right or wrong.</summary>
    public int QuestionsAsked { get; private set; }

    public int QuestionsAnsweredCorrectly { get; private set; }

    private void ChooseAction()
    {
        _replacementAnswered = false;
        if (_simulation.Controller is not { } battle || battle.GameOver)
            return;
        var fighter = battle.Squads[_squad].BattlingParticipant;
        if (fighter == null)
            return;
        if (_squad == 1 && battle.State.RoundsExecuted >= GiveUpAfterRounds)
        {
            _simulation.SubmitRequestFromLocalEntity(new BattleRequest(RequestType.RUN, _squad, fighter.ParticipantID));
            return;
        }
        if (_question != null && fighter.HP < fighter.MaxHP * RechargeBelow)
        {
            _simulation.SubmitRequestFromLocalEntity(new BattleRequest(RequestType.RECHARGE_ENERGY, _squad, fighter.ParticipantID));
            return;
        }
        var moves = fighter.MoveIDs;
        bool attacks = false;
        for (int slot = 0; slot < moves.Length && !attacks; slot++)
            attacks = IsAttack(battle, moves[slot]);
        int known = 0;
        for (int slot = 0; slot < moves.Length; slot++)
        {
            if (Usable(battle, moves[slot], attacks))
                known++;
        }
        if (known == 0)
        {
            // Nothing to fight with: recharging is always allowed and keeps the battle going.
            _simulation.SubmitRequestFromLocalEntity(new BattleRequest(RequestType.CONTINUE_AFTER_RECHARGE_ENERGY, _squad, fighter.ParticipantID, 0));
            return;
        }
        int pick = _choices++ % known;
        for (int slot = 0; slot < moves.Length; slot++)
        {
            if (!Usable(battle, moves[slot], attacks))
                continue;
            if (pick-- == 0)
            {
                _simulation.SubmitRequestFromLocalEntity(new BattleRequest(RequestType.USE_MOVE, _squad, fighter.ParticipantID, (ushort)slot));
                return;
            }
        }
    }

    private void ChooseReplacement()
    {
        if (_replacementAnswered || _simulation.Controller is not { } battle || battle.GameOver)
            return;
        var squad = battle.Squads[_squad];
        byte combatant = battle.State.Combatants[_squad];
        if (combatant >= squad.Participants.Length)
            return;
        var current = squad.Participants[combatant];
        byte next = current.IsBattling ? current.ParticipantID : Constants.INVALID_ID;
        if (next == Constants.INVALID_ID)
        {
            foreach (var p in squad.Participants)
            {
                if (p.IsAvailableToBattle)
                {
                    next = p.ParticipantID;
                    break;
                }
            }
        }
        if (next == Constants.INVALID_ID)
            return;
        _replacementAnswered = true;
        _simulation.SubmitRequestFromLocalEntity(new BattleRequest(RequestType.REQUIRED_SWAP, _squad, current.ParticipantID, next));
    }

    private void AskQuestion(RechargeEnergyAnnouncedDelta delta)
    {
        if (delta.SquadID != _squad || _question == null)
            return;
        byte participant = delta.ParticipantID;
        QuestionsAsked++;
        _question.AskQuestion(right =>
        {
            if (right)
                QuestionsAnsweredCorrectly++;
            _simulation.OnRechargeEnergyAttempted(_squad, participant, right);
        });
    }

    private static bool Usable(BattleController battle, ushort moveID, bool attacksOnly) =>
        attacksOnly ? IsAttack(battle, moveID) : Definition(battle, moveID) != null;

    private static bool IsAttack(BattleController battle, ushort moveID) =>
        Definition(battle, moveID) is { Category: MoveCategory.ATTACK, Power: > 0 };

    private static MoveDef? Definition(BattleController battle, ushort moveID)
    {
        if (moveID == Constants.INVALID_MOVE)
            return null;
        foreach (var def in battle.Spec.Moves)
        {
            if (def.MoveID == moveID)
                return def;
        }
        return null;
    }
}
