namespace Qel.Duzaviz.Simulation;

// Experience: gathered during the battle (defeated opponents, answered questions) and applied once
// when the battle is finalised, with level-ups, stat growth and at most one learned move.
// Precision is part of the rules: each formula states where it is single and where double.
public partial class Participant
{
    /// <summary>The float nearest one third; it makes the cube root of an exact cube land on or just above its integer.</summary>
    private const double OneThirdAsFloat = 0.3333333432674408;

    public static uint CalculateBaseXP(int level) => Duzaviz.GetXPBaseForLevel(level);

    public static byte CalculateLevel(uint xp) =>
        (byte)Math.Min(Constants.MAX_LEVEL, BattleController.Floor(Math.Pow(xp, OneThirdAsFloat), 255));

    public static ushort CalculateMaxHP(byte level, DuzavizSpecies species, byte innerEnergy)
    {
        float value = (2 * species.BaseMaxHP + innerEnergy) * level / 100f + level + 10f;
        return (ushort)BattleController.Round(value, ushort.MaxValue);
    }

    public static byte CalculatePower(byte level, DuzavizSpecies species, byte inner) => CalculateStat(level, species.BaseStats.Power, inner);

    public static byte CalculateDefense(byte level, DuzavizSpecies species, byte inner) => CalculateStat(level, species.BaseStats.Defense, inner);

    public static byte CalculateSpeed(byte level, DuzavizSpecies species, byte inner) => CalculateStat(level, species.BaseStats.Speed, inner);

    private static byte CalculateStat(byte level, byte baseStat, byte inner)
    {
        float value = (2 * baseStat + inner) * level / 100f + 5f;
        return (byte)BattleController.Round(value, byte.MaxValue);
    }

    /// <summary>
    /// Experience for defeating a duzaviz of level <paramref name="defeatedLevel"/> and yield
    /// <paramref name="yield"/>: round(((2L + 10) / (L + O + 10))^2.5 × (m × (Y × L / 5))), the
    /// ratio and product in single precision, the power and the final product in double.
    /// </summary>
    public static uint CalculateDefeatXP(byte defeatedLevel, byte earnerLevel, byte yield, bool participated)
    {
        float ratio = (2 * defeatedLevel + 10) / (float)(defeatedLevel + earnerLevel + 10);
        float right = (participated ? 2 : 1) * (yield * defeatedLevel / 5f);
        return BattleController.Round(Math.Pow(ratio, 2.5) * right, uint.MaxValue);
    }

    public void DefeatedDuzaviz(Squad defeatedSquad, Participant defeatedParticipant)
    {
        var species = Battle.Duzavizs.Lookup(defeatedParticipant.DuzavizID);
        if (species == null)
            return;
        bool pvp = Battle.Spec.IsPvP;
        // In a player-against-player battle both levels are the earner's original level.
        byte earnerLevel = pvp ? OriginalDuzaviz.Level : Level;
        byte defeatedLevel = pvp ? earnerLevel : defeatedParticipant.Level;
        XPGainedDuringBattle = SaturatingAdd(XPGainedDuringBattle, CalculateDefeatXP(defeatedLevel, earnerLevel, species.XP, Participated));
    }

    public void AddXPForQuestionAnswered(bool correct)
    {
        var values = Battle.ParticipantXpValues;
        uint gain = Battle.IsWildDuzavizEncounter
            ? (correct ? values.WildDuzavizEncounterXpForCorrectlyAnsweredQuestion : values.WildDuzavizEncounterXpForIncorrectlyAnsweredQuestion)
            : (correct ? values.BattleXpForCorrectlyAnsweredQuestion : values.BattleXpForIncorrectlyAnsweredQuestion);
        XPGainedFromAnsweringQuestions = SaturatingAdd(XPGainedFromAnsweringQuestions, gain);
    }

    /// <summary>In a player-against-player battle the collection's own record at this index, else the battle duzaviz.</summary>
    public Duzaviz OriginalDuzaviz
    {
        get
        {
            if (!Battle.Spec.IsPvP)
                return Duzaviz;
            var originals = Battle.Spec.Squads[SquadID].OriginalDuzavizs;
            return ParticipantID < originals.Length ? originals[ParticipantID] : Duzaviz;
        }
    }

    public void ApplyXpGained(DeltaQueue deltas)
    {
        if (ApplyXpGained(OriginalDuzaviz, this, deltas))
        {
            MaxHP = Duzaviz.HP;
            Stats = new ParticipantStats(Duzaviz.Stats);
        }
    }

    /// <summary>Applies the gathered experience to <paramref name="duzaviz"/>; true when anything changed.</summary>
    public static bool ApplyXpGained(Duzaviz duzaviz, Participant participant, DeltaQueue deltas)
    {
        var battle = participant.Battle;
        byte oldLevel = duzaviz.Level;
        uint levelBase = CalculateBaseXP(oldLevel);
        if (duzaviz.XP < levelBase)
            duzaviz.XP = levelBase;
        uint oldXP = duzaviz.XP;
        if (oldLevel > 99 || oldLevel > duzaviz.MaxLevel)
            return false;

        uint gain = WeightedGain(battle, participant);
        byte newLevel = oldLevel;
        uint added;
        if (oldLevel == duzaviz.MaxLevel)
        {
            added = gain;
        }
        else if (gain == 0)
        {
            added = 0;
        }
        else
        {
            newLevel = Math.Min(CalculateLevel(SaturatingAdd(oldXP, gain)), duzaviz.MaxLevel);
            // Experience never passes the last point of the new level.
            added = Math.Min(gain, CalculateBaseXP(newLevel + 1) - 1 - oldXP);
        }
        duzaviz.XP = SaturatingAdd(oldXP, added);

        byte squadID = participant.SquadID, participantID = participant.ParticipantID;
        if (newLevel > oldLevel)
        {
            duzaviz.Level = newLevel;
            for (int f = oldLevel; f <= newLevel; f++)
            {
                uint span = CalculateBaseXP(f + 1) - CalculateBaseXP(f);
                if (f == newLevel)
                {
                    deltas.Enqueue(new ParticipantGainedXpDelta(squadID, participantID, 0, duzaviz.XP - CalculateBaseXP(f), span));
                    continue;
                }
                deltas.Enqueue(new ParticipantLevelUpDelta(squadID, participantID, duzaviz.DuzavizID, (byte)f, (byte)(f + 1)));
                uint from = f == oldLevel ? oldXP - CalculateBaseXP(f) : 0;
                deltas.Enqueue(new ParticipantGainedXpDelta(squadID, participantID, from, span, span));
            }
            var species = battle.Duzavizs.Lookup(duzaviz.DuzavizID);
            if (species != null)
            {
                GrowStats(duzaviz, species, participant, deltas);
                LearnMove(duzaviz, species, oldLevel, newLevel, participant, deltas);
            }
            return true;
        }

        if (duzaviz.XP <= oldXP)
            return false;
        deltas.Enqueue(new ParticipantGainedXpDelta(squadID, participantID, oldXP - levelBase, duzaviz.XP - levelBase, CalculateBaseXP(oldLevel + 1) - levelBase));
        return true;
    }

    /// <summary>
    /// trunc((1 − W) × battle experience) + trunc(W × question experience); the battle part in double
    /// precision for ordinary battles and single precision for wild encounters, the question part in single.
    /// </summary>
    private static uint WeightedGain(BattleController battle, Participant participant)
    {
        var values = battle.ParticipantXpValues;
        bool wild = battle.IsWildDuzavizEncounter;
        float weight = wild ? values.WildDuzavizEncounterQuestionsAnsweredWeight : values.BattleQuestionsAnsweredWeight;
        double battlePart = wild
            ? (1f - weight) * (float)participant.XPGainedDuringBattle
            : (1.0 - weight) * participant.XPGainedDuringBattle;
        float questionPart = weight * (float)participant.XPGainedFromAnsweringQuestions;
        return SaturatingAdd(BattleController.Floor(battlePart, uint.MaxValue), BattleController.Floor(questionPart, uint.MaxValue));
    }

    private static void GrowStats(Duzaviz duzaviz, DuzavizSpecies species, Participant participant, DeltaQueue deltas)
    {
        byte level = duzaviz.Level;
        ushort oldHP = duzaviz.HP;
        var old = duzaviz.Stats;
        duzaviz.HP = CalculateMaxHP(level, species, duzaviz.InnerHP);
        duzaviz.Stats = new DuzavizStats(
            CalculatePower(level, species, duzaviz.InnerStats.Power),
            CalculateDefense(level, species, duzaviz.InnerStats.Defense),
            CalculateSpeed(level, species, duzaviz.InnerStats.Speed));
        EmitIfChanged(participant, StatImproved.HP, oldHP, duzaviz.HP, deltas);
        EmitIfChanged(participant, StatImproved.Power, old.Power, duzaviz.Stats.Power, deltas);
        EmitIfChanged(participant, StatImproved.Defense, old.Defense, duzaviz.Stats.Defense, deltas);
        EmitIfChanged(participant, StatImproved.Speed, old.Speed, duzaviz.Stats.Speed, deltas);
    }

    private static void EmitIfChanged(Participant participant, StatImproved stat, ushort before, ushort after, DeltaQueue deltas)
    {
        if (before != after)
            deltas.Enqueue(new ParticipantStatImprovedDelta(participant.SquadID, participant.ParticipantID, stat, before, after));
    }

    /// <summary>The first level-up move above the old level and at or below the new one; at most one per battle.</summary>
    private static void LearnMove(Duzaviz duzaviz, DuzavizSpecies species, byte oldLevel, byte newLevel, Participant participant, DeltaQueue deltas)
    {
        foreach (var levelUpMove in species.LevelUpMoves)
        {
            if (levelUpMove.Level > newLevel)
                return;
            if (levelUpMove.Level <= oldLevel)
                continue;
            int free = Array.IndexOf(duzaviz.EquippedMoveIDs, Constants.INVALID_MOVE);
            if (free >= 0)
                duzaviz.EquippedMoveIDs[free] = levelUpMove.MoveID;
            deltas.Enqueue(new ParticipantMoveLearnedDelta(participant.SquadID, participant.ParticipantID, levelUpMove.MoveID));
            return;
        }
    }

    private static uint SaturatingAdd(uint a, uint b) => a > uint.MaxValue - b ? uint.MaxValue : a + b;
}
