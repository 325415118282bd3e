using Qel.Core;

namespace Qel.Duzaviz.Simulation;

// The rules engine of one duzaviz battle.
//   BattleController.cs            construction, start, requests in, numeric helpers
//   BattleController.Validation.cs the eleven request validators and their log lines
//   BattleController.Exchange.cs   one exchange: actions by priority, closing, next round or finalisation
//   BattleController.Adoption.cs   a received player-against-player state, checked, and snapshots
// Participants, moves, effects and experience: Participant*.cs and behaviour/. Chance comes only
// from the seeded IBattleRandom; there is no clock and no engine.

/// <summary>
/// Runs one turn-based battle between red (squad 0) and blue (squad 1): takes requests from both
/// sides, runs an exchange when both have chosen, and writes everything it observes as battle
/// events into the state's queue. The same `BattleSpec` (seed included) and the same requests in the same
/// order give the same events.
/// </summary>
public sealed partial class BattleController
{
    public readonly DuzavizFactory Duzavizs;
    public readonly MoveFactory Moves;
    public readonly StatusEffectFactory StatusEffects;
    public readonly PotionFactory Potions;
    public readonly IBattleRandom RNG;

    private readonly BattleXpValues _participantXpValues;
    private BattleSaveState _state;

    /// <exception cref="NotSupportedException">The `BattleSpec` holds a move, effect or potion of a category without behaviour.</exception>
    public BattleController(BattleSpec spec, BattleXpValues xpValues)
        : this(spec, xpValues, new BattleRandom(spec.Seed))
    {
    }

    /// <summary>As the other constructor, drawing from <paramref name="random"/> instead of a generator seeded from the `BattleSpec`.</summary>
    public BattleController(BattleSpec spec, BattleXpValues xpValues, IBattleRandom random)
    {
        ArgumentNullException.ThrowIfNull(spec);
        if (spec.Squads.Length != Constants.NUM_TEAMS)
            throw new ArgumentException("A battle set-up needs exactly two squads.", nameof(spec));
        _state = new BattleSaveState { Spec = spec };
        Duzavizs = new DuzavizFactory(spec.Duzavizs);
        Moves = new MoveFactory(spec.Moves);
        StatusEffects = new StatusEffectFactory(spec.StatusEffects);
        Potions = new PotionFactory(spec.Potions);
        _participantXpValues = xpValues;
        RNG = random;
        for (byte s = 0; s < Constants.NUM_TEAMS; s++)
            _state.Squads[s] = new Squad(s, this);
    }

    public Squad[] Squads => _state.Squads;
    public BattleSaveState State => _state;
    public BattleSpec Spec => _state.Spec;
    public CounterChart Counters => _state.Spec.Counters;
    public bool GameOver => _state.GameOver;
    public BattleXpValues ParticipantXpValues => _participantXpValues;
    public bool IsWildDuzavizEncounter => _state.Spec.IsWildDuzavizEncounter;

    /// <summary>Opens the battle: every duzaviz is announced, each squad's first able one enters, round 0 starts.</summary>
    public void StartBattle()
    {
        if (_state.HasStarted)
        {
            // A second start would count sessions twice and send fighters in again.
            Log.Warning("[BattleController] StartBattle called on a battle that has already started; ignored.");
            return;
        }
        _state.ClearDeltas();
        _state.GameOver = false;
        var deltas = _state.Deltas;
        foreach (var squad in _state.Squads)
        {
            foreach (var p in squad.Participants)
            {
                if (!p.IsValid)
                    continue;
                var duzaviz = p.Duzaviz;
                if (duzaviz.Sessions < ushort.MaxValue)
                    duzaviz.Sessions++;
                deltas.Enqueue(new ParticipantAddedDelta(p.SquadID, p.ParticipantID, duzaviz.DuzavizID, p.IsDefeated));
            }
            foreach (var p in squad.Participants)
            {
                if (p.IsValidAndAlive)
                {
                    p.EnterTheBattle(deltas, justEntered: false);
                    break;
                }
            }
        }
        _state.RoundsExecuted = 0;
        deltas.Enqueue(new RoundStartedDelta(0));
    }

    /// <summary>
    /// Validates and applies one request, and runs the exchange once every side has chosen. True when
    /// the request counted as an action or an exchange ran; after an exchange
    /// <paramref name="stateNeedsToBeProcessed"/> is set and the caller calls <see cref="ProcessBattleState"/>.
    /// A refused request changes nothing and logs why.
    /// </summary>
    public bool ProcessRequest(BattleRequest request, out bool stateNeedsToBeProcessed)
    {
        ArgumentNullException.ThrowIfNull(request);
        stateNeedsToBeProcessed = false;
        if (!IsValidRequest(request))
            return false;
        bool action = ApplyRequest(request);

        bool runNow;
        if (_state.ReplacementRequired && ((Spec.IsPvP && request.Type == BattleRequest.RequestType.RUN) || AnySquadTimedOut()))
        {
            runNow = true;
        }
        else
        {
            runNow = true;
            foreach (var squad in _state.Squads)
            {
                if (squad.SquadID != Constants.INVALID_ID && !squad.IsReady)
                {
                    runNow = false;
                    break;
                }
            }
        }
        if (!runNow)
            return action;

        RunExchange(request);
        stateNeedsToBeProcessed = true;
        return true;
    }

    /// <summary>Emits one <see cref="DuzavizAvailableDelta"/> per valid participant of the squad.</summary>
    public void ListDuzavizs(byte squadID, bool replacementRequired)
    {
        var squad = _state.Squads[squadID];
        byte valid = 0;
        foreach (var p in squad.Participants)
        {
            if (p.IsValid)
                valid++;
        }
        foreach (var p in squad.Participants)
        {
            if (!p.IsValid)
                continue;
            _state.Enqueue(new DuzavizAvailableDelta(squadID, p.ParticipantID)
            {
                DuzavizID = p.DuzavizID,
                HP = p.HP,
                MaxHP = p.MaxHP,
                XP = p.LevelXP,
                XPLevelUp = p.LevelXPTarget,
                Level = p.Level,
                CanBattle = replacementRequired ? !p.IsDefeated : p.IsAvailableToBattle,
                MoveIDs = (ushort[])p.MoveIDs.Clone(),
                Slot = p.ParticipantID,
                NumDuzavizs = valid,
                ReplacementRequired = replacementRequired,
            });
        }
    }

    /// <summary>The capture chance of a wild (blue) duzaviz by its stage; 0 elsewhere and for a stage the `BattleSpec` gives no chance for.</summary>
    public float GetCaptureChance(Participant participant)
    {
        if (!IsWildDuzavizEncounter || participant.Team != SquadSpec.TeamCode.BLUE)
            return 0f;
        var species = Duzavizs.Lookup(participant.DuzavizID);
        var chances = Spec.CaptureChances;
        return species != null && species.Stage < chances.Length ? chances[species.Stage] : 0f;
    }

    private bool AnySquadTimedOut()
    {
        foreach (var squad in _state.Squads)
        {
            if (squad.TimedOut)
                return true;
        }
        return false;
    }

    // ---- numeric helpers: round half to even on a double, clamped ----

    /// <summary>0 for a negative value (or not a number), else the rounded value, at most <paramref name="max"/>.</summary>
    public static uint Round(double value, uint max)
    {
        if (!(value > 0))
            return 0;
        double rounded = Math.Round(value, MidpointRounding.ToEven);
        return rounded >= max ? max : (uint)rounded;
    }

    public static short RoundToShort(double value)
    {
        if (double.IsNaN(value))
            return 0;
        return (short)Math.Round(Math.Clamp(value, short.MinValue, short.MaxValue), MidpointRounding.ToEven);
    }

    public static ushort RoundToUShort(double value)
    {
        if (!(value > 0))
            return 0;
        return value >= ushort.MaxValue ? ushort.MaxValue : (ushort)Math.Round(value, MidpointRounding.ToEven);
    }

    /// <summary>0 for a negative value (or not a number), else the floor, at most <paramref name="max"/>.</summary>
    public static uint Floor(double value, uint max)
    {
        if (!(value > 0))
            return 0;
        double floored = Math.Floor(value);
        return floored >= max ? max : (uint)floored;
    }
}
