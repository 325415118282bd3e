using Qel.Core;
using System.Numerics;
using Qel.Duzaviz.Simulation;
using Velmora.Engine;
using Velmora.Engine.Tweens;
using RequestType = Qel.Duzaviz.Simulation.BattleRequest.RequestType;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// The computer's side of a battle against a wild duzaviz or a villager trainer. It answers each
/// round through the driver as the player's panel does: it lists the requests, may run (a wild
/// duzaviz, more often after the player answered wrongly), lists the moves and picks one (attacks
/// first, blessings and curses only where they would add something), and a trainer recharges with a
/// pretend maths answer when its energy budget runs short. After an exhaustion it sends in the next
/// duzaviz of its bench, never a slot it does not have.
/// </summary>
/// <remarks>
/// Its chances come from a generator of its own, seeded from the battle set-up's seed, so a battle
/// replays the same whatever else draws from the game's shared generator.
/// </remarks>
public sealed class AIPlayerController
{
    /// <summary>Mixed into the set-up's seed so the opponent's draws are not the rules engine's own.</summary>
    public const int SeedSalt = 0x5A17;

    public const string NoActionWarning = "AI was not able to select an action";

    /// <summary>Seconds of a caught duzaviz's walk over to the player; a wild one running away takes 0.65 of it.</summary>
    public const float DuzavizMoveTweenDuration = 3f;

    /// <summary>How far a caught duzaviz walks towards the player, and a wild one runs away from them.</summary>
    public const float CaptureWalkDistance = 4f, RunAwayDistance = 2.6f;

    private readonly DuzavizSimulation _simulation;
    private readonly DuzavizAssetDataCollection _content;
    private readonly byte _squad;
    private readonly bool _isWild;
    private readonly float _maxEnergy;
    private readonly float _questionGain;
    private readonly float _questionIncorrect;
    private readonly Func<bool?> _lastAnswerRight;
    private readonly BattleRandom _random;
    private readonly Dictionary<RequestType, bool> _availableRequests = [];
    private readonly List<(ushort Move, byte Slot)> _availableMoves = [];
    private readonly List<BattleDeltaSubscriber> _subscribers = [];
    private readonly BattleManager? _launcher;
    private bool _firstActionDetermined;

    /// <param name="lastAnswerRight">The player's last maths answer (none: there is no question display).</param>
    /// <param name="launcher">Told of a wild duzaviz caught or run away, for the summary and the results.</param>
    public AIPlayerController(DuzavizSimulation simulation, byte squad, bool isWild, float maxEnergy, bool tutorialComplete,
        float questionGainPercentage, float questionIncorrectPercentage, Func<bool?> lastAnswerRight, BattleManager? launcher = null)
    {
        _launcher = launcher;
        _simulation = simulation ?? throw new ArgumentNullException(nameof(simulation));
        _content = simulation.World?.Content ?? throw new ArgumentException("The driver has no content.", nameof(simulation));
        _squad = squad;
        _isWild = isWild;
        _maxEnergy = maxEnergy;
        _questionGain = questionGainPercentage;
        _questionIncorrect = questionIncorrectPercentage;
        _lastAnswerRight = lastAnswerRight ?? throw new ArgumentNullException(nameof(lastAnswerRight));
        Energy = tutorialComplete ? maxEnergy : MathF.Round(maxEnergy / 2, MidpointRounding.ToEven);
        int seed = simulation.BattleState?.Spec.Seed ?? 0;
        _random = new BattleRandom(unchecked(seed ^ SeedSalt));
        var d = simulation.Dispatcher;
        Add(new ParticipantFightingSubscriber(d)
        {
            OnParticipantFighting = Fighting,
            OnParticipantFightingRestored = (_, delta) => { if (delta != null) Fighting(delta); },
        });
        Add(new RoundStartedSubscriber(d) { OnRoundStarted = RoundStarted });
        Add(new RequestAvailableSubscriber(d) { OnRequestAvailable = RequestAvailable });
        Add(new MoveAvailableSubscriber(d) { OnMoveAvailable = MoveAvailable });
        Add(new MoveSuccessfulSubscriber(d) { OnMoveSuccessful = delta => Spend(delta.SquadID, delta.MoveID) });
        Add(new MoveMissedSubscriber(d) { OnMoveMissed = delta => Spend(delta.SquadID, delta.MoveID) });
        Add(new ReplacementRequiredSubscriber(d) { OnReplacementRequired = ReplacementRequired });
        Add(new RunAttemptedSubscriber(d) { OnRunAttemptedWithCallback = RunAttempted });
        Add(new ParticipantCapturedSubscriber(d) { OnParticipantCapturedWithCallback = Captured });
    }

    /// <summary>
    /// The level limit of a caught duzaviz: 10 below level 10, else the next multiple of 20 above
    /// its level, at most the highest level.
    /// </summary>
    public static byte CaptureMaxLevel(byte level) =>
        level < 10 ? (byte)10 : (byte)Math.Min(Constants.MAX_LEVEL, level / 20 * 20 + 20);

    private void RunAttempted(RunAttemptedDelta delta, Action done)
    {
        if (delta.SquadID != _squad || !delta.Successful)
        {
            done();
            return;
        }
        if (_launcher != null && _simulation.BluePlayerCollection?.GetSquadDuzaviz(0) is { } ran)
            _launcher.EscapedDuzavizName = _content.GetDuzavizAsset(ran.DuzavizID)?.Name ?? "duzaviz";
        // The duzaviz dashes off, away from the player, and is gone when it gets there.
        if (Arena() is not ({ } model, { } away))
        {
            done();
            return;
        }
        Tween.Move(model.Xform, model.Xform.Position + away * RunAwayDistance, 0.65f * DuzavizMoveTweenDuration).OnComplete(() =>
        {
            if (model.IsAlive())
                model.Destroy();
            done();
        });
    }

    private void Captured(ParticipantCapturedDelta delta, Action done)
    {
        if (delta.SquadID != _squad)
        {
            done();
            return;
        }
        // The caught duzaviz walks over to the player first; it joins them when it gets there.
        if (Arena() is not ({ } model, { } away))
        {
            Caught(delta, null);
            done();
            return;
        }
        Tween.Move(model.Xform, model.Xform.Position - away * CaptureWalkDistance, DuzavizMoveTweenDuration).OnComplete(() =>
        {
            Caught(delta, model.IsAlive() ? model.Get<DuzavizAnimator>() : null);
            done();
        });
    }

    /// <summary>The model on the computer's side of the arena and the way away from the player; none without an arena.</summary>
    private (SceneObject? Model, Vector3? Away) Arena()
    {
        if (Scenes.FindAll<BattleArena>().FirstOrDefault() is not { } arena || arena.Sides.FirstOrDefault(s => s.SquadID == _squad) is not { } mine)
            return (null, null);
        return (arena.ShownModel(mine), arena.AwayFromOtherSide(mine));
    }

    private void Caught(ParticipantCapturedDelta delta, DuzavizAnimator? animator)
    {
        animator?.EnterIdle();
        if (_launcher != null && _simulation.GetOriginalParticipant(_squad, delta.ParticipantID) is { } caught)
        {
            var copy = DuzavizJson.CloneBinary(caught);
            // A full collection has no room: the duzaviz cannot join, which the summary tells the player.
            bool room = (_simulation.RedPlayerCollection?.GetTotalDuzavizsCount() ?? 0) < _content.CollectionLimit;
            copy.MaxLevel = CaptureMaxLevel(copy.Level);
            if (!room)
                copy.CollectionID = 0;
            _launcher.CapturedDuzaviz = copy;
        }
    }

    /// <summary>The computer's energy budget (a trainer spends it on moves).</summary>
    public float Energy { get; private set; }

    /// <summary>Index of the computer's fighting duzaviz in its squad.</summary>
    public byte ActiveParticipant { get; private set; }

    public bool Enabled
    {
        get => _subscribers.Count > 0 && _subscribers[0].Enabled;
        set
        {
            foreach (var s in _subscribers)
                s.Enabled = value;
        }
    }

    private void Add(BattleDeltaSubscriber subscriber)
    {
        subscriber.Enabled = true;
        _subscribers.Add(subscriber);
    }

    private void Fighting(ParticipantFightingDelta delta)
    {
        if (delta.SquadID == _squad)
            ActiveParticipant = delta.ParticipantID;
    }

    private void RoundStarted(RoundStartedDelta delta)
    {
        _availableRequests.Clear();
        Submit(RequestType.LIST_REQUESTS);
    }

    private void RequestAvailable(RequestAvailableDelta delta)
    {
        if (delta.SquadID != _squad)
            return;
        _availableRequests[delta.Request] = delta.Enabled;
        // The rules engine reports four kinds each round; the choice waits for all of them.
        if (_availableRequests.Count == 4)
            ChooseAction();
    }

    /// <summary>The chance that the wild duzaviz runs this round: its stage's, doubled (by the content) after a wrong answer.</summary>
    public float EscapeChance()
    {
        if (!_isWild || Fighter() is not { } fighter || _content.GetDuzavizAsset(fighter.DuzavizID) is not { } species)
            return 0f;
        float chance = _content.WildDuzavizEvolutionStageToEscapeChanceMap.TryGetValue(species.Stage, out var c) ? c : 0f;
        var last = _lastAnswerRight();
        bool wrong = last == null || (_firstActionDetermined && last == false);
        return chance * (wrong ? _content.EscapeChanceMultiplierOnWrongAnswer : 1f);
    }

    private void ChooseAction()
    {
        float escape = EscapeChance();
        bool runs = _random.NextDouble() < escape && _availableRequests.GetValueOrDefault(RequestType.RUN);
        _firstActionDetermined = true;
        if (runs)
        {
            Submit(RequestType.RUN);
            return;
        }
        if (_availableRequests.GetValueOrDefault(RequestType.LIST_MOVES))
        {
            _availableMoves.Clear();
            Submit(RequestType.LIST_MOVES);
        }
    }

    private void MoveAvailable(MoveAvailableDelta delta)
    {
        if (delta.SquadID != _squad)
            return;
        _availableMoves.Add((delta.MoveID, delta.Slot));
        if (_availableMoves.Count == delta.NumMoves)
            ChooseMove();
    }

    private void ChooseMove()
    {
        var preferred = new List<(ushort Move, byte Slot)>();
        var fallback = new List<(ushort Move, byte Slot)>();
        var own = Fighter();
        var other = _simulation.Controller?.Squads[1 - _squad].BattlingParticipant;
        foreach (var entry in _availableMoves)
        {
            if (_content.GetMoveAsset(entry.Move) is not { } move)
                continue;
            if (!_isWild && move.EnergyCost > Energy)
                continue;
            switch (move.Category)
            {
                case MoveCategory.ATTACK:
                    preferred.Add(entry);
                    break;
                case MoveCategory.BLESSING:
                    (own != null && !own.ActiveEffects.Contains(move.StatusApplied) ? preferred : fallback).Add(entry);
                    break;
                case MoveCategory.CURSE:
                    (other != null && !other.ActiveEffects.Contains(move.StatusApplied) ? preferred : fallback).Add(entry);
                    break;
            }
        }
        if (preferred.Count > 0)
        {
            UseMove(preferred[_random.Next(0, preferred.Count)]);
            return;
        }
        if (!_isWild && Energy < _maxEnergy)
        {
            Recharge();
            return;
        }
        if (fallback.Count > 0)
        {
            UseMove(fallback[_random.Next(0, fallback.Count)]);
            return;
        }
        Log.Warning(NoActionWarning);
        if (_isWild)
            Submit(RequestType.RUN);
        else
            Recharge();
    }

    private void UseMove((ushort Move, byte Slot) entry) => Submit(RequestType.USE_MOVE, entry.Slot);

    private void Recharge()
    {
        bool right = _random.NextDouble() < _content.BattleRules.NPCRechargeSuccessfulOnTry;
        if (Fighter() is { } fighter)
            fighter.NextMove = right ? Constants.RECHARGE_MOVE : Constants.PARTIAL_RECHARGE_MOVE;
        Energy = (right ? _questionGain : _questionIncorrect) * _maxEnergy;
        Submit(RequestType.CONTINUE_AFTER_RECHARGE_ENERGY, (ushort)(right ? 1 : 0));
    }

    private void Spend(byte squad, ushort moveID)
    {
        if (_isWild || squad != _squad || _content.GetMoveAsset(moveID) is not { } move)
            return;
        Energy = MathF.Max(0f, Energy - move.EnergyCost);
    }

    private void ReplacementRequired(ReplacementRequiredDelta delta)
    {
        if (delta.SquadID != _squad)
        {
            // The other side lost its fighter: this one stays in.
            Submit(RequestType.REQUIRED_SWAP, ActiveParticipant);
            return;
        }
        byte next = NextOnBench(delta.ParticipantID);
        if (next == Constants.INVALID_ID)
            return;
        _simulation.SubmitRequestFromLocalEntity(new BattleRequest(RequestType.REQUIRED_SWAP, _squad, delta.ParticipantID, next));
        ActiveParticipant = next;
    }

    /// <summary>
    /// The next duzaviz after <paramref name="after"/> that can still fight, wrapping round the squad;
    /// none when nobody is left (then the battle is over and no replacement is asked for).
    /// </summary>
    public byte NextOnBench(byte after)
    {
        if (_simulation.Controller is not { } battle)
            return Constants.INVALID_ID;
        var participants = battle.Squads[_squad].Participants;
        for (int i = 1; i <= participants.Length; i++)
        {
            var p = participants[(after + i) % participants.Length];
            if (p.IsAvailableToBattle)
                return p.ParticipantID;
        }
        return Constants.INVALID_ID;
    }

    private Participant? Fighter() => _simulation.GetParticipant(_squad, ActiveParticipant);

    private void Submit(RequestType type, ushort selection = 0) =>
        _simulation.SubmitRequestFromLocalEntity(new BattleRequest(type, _squad, ActiveParticipant, selection));
}
