/*
 * Builds the small battle that tests start from and the helpers that drive it. A test makes
 * duzavizs, places them in a spec, adjusts what its case needs and passes the spec to Started,
 * which returns a running battle with an empty event queue. From then on Submit sends one request
 * and returns only the events it caused, since every drain empties the queue for the next call.
 */
using Qel.Duzaviz.Simulation;

namespace Velmora.Battle.Tests.Support;

/// <summary>
/// A small fixed battle world: two species of different types, a few moves and every effect
/// category. Tests build squads from it and change only what their case needs.
/// </summary>
public static class Fixture
{
    public const ushort Flame = 1, Leaf = 2;
    public const ushort Tackle = 10, Hex = 11, Boost = 12, Snare = 13, Mend = 14, Weak = 15;
    /// <summary>
    /// Hex applies Poison, Boost PowerUp, Snare Trap and Mend Heal. No move in the spec applies
    /// SpeedUp, GuardUp or QuickHeal, so a test that needs one must connect it itself.
    /// </summary>
    public const byte Poison = 1, PowerUp = 2, Heal = 3, Trap = 4, SpeedUp = 5, GuardUp = 6, QuickHeal = 7;

    /// <summary>
    /// HP and stats are taken as passed and not derived from species and level, so damage sums in
    /// tests stay simple; only XP follows the level, set to that level's base. Without a move list,
    /// three slots are filled and the fourth stays empty.
    /// </summary>
    public static Duzaviz Duzaviz(ushort species = Flame, byte level = 10, ushort hp = 100, byte power = 30, byte defense = 20, byte speed = 20,
        ushort[]? moves = null, byte maxLevel = 100)
    {
        return new Duzaviz
        {
            DuzavizID = species,
            Level = level,
            MaxLevel = maxLevel,
            XP = Qel.Duzaviz.Simulation.Duzaviz.GetXPBaseForLevel(level),
            HP = hp,
            Stats = new DuzavizStats(power, defense, speed),
            EquippedMoveIDs = moves ?? [Tackle, Hex, Boost, Constants.INVALID_MOVE],
        };
    }

    /// <summary>
    /// Each squad's participants and originals are the same array, so a change to a duzaviz shows
    /// in both. The one counter makes type 1 moves hit type 2 at 200 percent, as with Tackle from
    /// Flame on Leaf; Weak has type 3, which the table does not list.
    /// </summary>
    public static BattleSpec Spec(Duzaviz[] red, Duzaviz[] blue, bool wild = false, bool pvp = false, int seed = 7)
    {
        return new BattleSpec
        {
            Seed = seed,
            IsWildDuzavizEncounter = wild,
            IsPvP = pvp,
            Squads =
            [
                new SquadSpec { Team = SquadSpec.TeamCode.RED, Participants = red, OriginalDuzavizs = red },
                new SquadSpec { Team = SquadSpec.TeamCode.BLUE, Participants = blue, OriginalDuzavizs = blue, RunHasMaxPriority = !wild },
            ],
            Counters = new CounterChart
            {
                DefaultPercentage = 100,
                DamageTable = [new Counter { AttackingType = 1, DefendingType = 2, DamagePercentage = 200 }],
            },
            Duzavizs =
            [
                new DuzavizSpecies(Flame) { Name = "Flame", TypeID = 1, XP = 60, BaseMaxHP = 45, BaseStats = new DuzavizStats(50, 40, 45), Stage = 0 },
                new DuzavizSpecies(Leaf) { Name = "Leaf", TypeID = 2, XP = 60, BaseMaxHP = 50, BaseStats = new DuzavizStats(45, 50, 40), Stage = 1 },
            ],
            Moves =
            [
                new MoveDef { MoveID = Tackle, MoveType = 1, Category = MoveCategory.ATTACK, Power = 40 },
                new MoveDef { MoveID = Hex, MoveType = 1, Category = MoveCategory.CURSE, StatusApplied = Poison },
                new MoveDef { MoveID = Boost, MoveType = 1, Category = MoveCategory.BLESSING, StatusApplied = PowerUp },
                new MoveDef { MoveID = Snare, MoveType = 1, Category = MoveCategory.CURSE, StatusApplied = Trap },
                new MoveDef { MoveID = Mend, MoveType = 1, Category = MoveCategory.BLESSING, StatusApplied = Heal },
                new MoveDef { MoveID = Weak, MoveType = 3, Category = MoveCategory.ATTACK, Power = 1 },
            ],
            StatusEffects =
            [
                new StatusEffectDef { StatusEffectID = Poison, Category = StatusEffectCategory.Poisoned, Value = 10 },
                new StatusEffectDef { StatusEffectID = PowerUp, Category = StatusEffectCategory.PowerModifier, Value = 50 },
                new StatusEffectDef { StatusEffectID = Heal, Category = StatusEffectCategory.Heal, Value = 20 },
                new StatusEffectDef { StatusEffectID = Trap, Category = StatusEffectCategory.Trapped },
                new StatusEffectDef { StatusEffectID = SpeedUp, Category = StatusEffectCategory.SpeedModifier, Value = 100 },
                new StatusEffectDef { StatusEffectID = GuardUp, Category = StatusEffectCategory.DefenseModifier, Value = 25 },
                new StatusEffectDef { StatusEffectID = QuickHeal, Category = StatusEffectCategory.Heal, Value = 10, ApplyOnce = true },
            ],
            CaptureChances = [0.5f, 0.25f],
            DuzavizHealthRecoverOnRechargeEnergyAttemptSuccessful = 0.25f,
            DuzavizHealthRecoverOnRechargeEnergyAttemptFailed = 0.15f,
        };
    }

    /// <summary>A started battle of the given squads; its opening events are drained.</summary>
    public static BattleController Started(BattleSpec spec, IBattleRandom? random = null)
    {
        // Without a random source the shorter constructor runs, leaving the choice of source to
        // the controller.
        var battle = random == null ? new BattleController(spec, BattleXpValues.Default) : new BattleController(spec, BattleXpValues.Default, random);
        battle.StartBattle();
        // Starting the battle queues events; dropping them here keeps them out of the first Submit
        // result.
        battle.State.ClearDeltas();
        return battle;
    }

    /// <summary>Processes a request (and the state after an exchange) and returns the events it produced, as text.</summary>
    public static List<string> Submit(this BattleController battle, BattleRequest request)
    {
        // The battle state advances only when the request is accepted and also asks for it; a
        // first choice that still waits for the other side need not do so.
        if (battle.ProcessRequest(request, out bool process) && process)
            battle.ProcessBattleState();
        // Drained whatever the outcome, so events from a refused request are returned too.
        return Drain(battle);
    }

    public static List<string> Drain(BattleController battle)
    {
        var lines = new List<string>();
        // Dequeue removes the event, so no later call reports it again.
        while (battle.State.DeltaCount > 0)
            lines.Add(battle.State.Dequeue().ToString());
        return lines;
    }

    /// <summary>
    /// The last argument is the index of the move's slot, not a move id.
    /// </summary>
    public static BattleRequest Move(byte squad, byte participant, ushort slot) =>
        new(BattleRequest.RequestType.USE_MOVE, squad, participant, slot);

    public static BattleRequest Request(BattleRequest.RequestType type, byte squad, byte participant = 0, ushort selection = 0) =>
        new(type, squad, participant, selection);
}
