using System.Globalization;
using Qel.Core;
using Qel.Serialization;

namespace Qel.Duzaviz.Simulation;

/// <summary>A potion fed to a duzaviz before a battle: its offset in the consumable items and when it runs out.</summary>
public class ActiveTreat
{
    [BinarySerialized(0)] public byte ID;
    [BinarySerialized(1)] public long ExpirationTime;

    public ActiveTreat()
    {
    }

    public ActiveTreat(byte id, long expirationTime)
    {
        ID = id;
        ExpirationTime = expirationTime;
    }
}

/// <summary>
/// The creature record: the collection stores it and battles use it. Energy is called HP here. The
/// marked fields are its tagged binary form (also used to copy a duzaviz); personality, birth time
/// and sessions are not part of it.
/// </summary>
public class Duzaviz
{
    [BinarySerialized(0)] public ushort DuzavizID;
    [BinarySerialized(1)] public ushort CollectionID;
    [BinarySerialized(2)] public ushort[] EquippedMoveIDs = [];

    /// <summary>Full energy at the current level.</summary>
    [BinarySerialized(3)] public ushort HP;

    [BinarySerialized(4)] public DuzavizStats Stats;
    [BinarySerialized(5)] public byte Level;
    [BinarySerialized(6)] public byte MaxLevel;
    [BinarySerialized(7)] public uint XP;
    [BinarySerialized(8)] public byte InnerHP;
    [BinarySerialized(9)] public DuzavizStats InnerStats;
    public int Personality;
    public long Born;
    public ushort Sessions;
    [BinarySerialized(10)] public byte VariationID;
    [BinarySerialized(11)] public ActiveTreat[] ActiveTreats = [];

    public byte Power => Stats.Power;
    public byte Defense => Stats.Defense;
    public byte Speed => Stats.Speed;
    public byte InnerPower => InnerStats.Power;
    public byte InnerDefense => InnerStats.Defense;
    public byte InnerSpeed => InnerStats.Speed;

    public uint XPBase => GetXPBaseForLevel(Level);
    public uint XPNext => GetXPBaseForLevel(Level + 1);

    /// <summary>The most experience the duzaviz may hold under its trained level cap.</summary>
    public uint CurrentXPLimit => MaxLevel > 99 ? GetXPBaseForLevel(100) : GetXPBaseForLevel(MaxLevel + 1) - 1;

    public static uint GetXPBaseForLevel(int level) => unchecked((uint)level * (uint)level * (uint)level);

    public float GetProgressToNextLevel()
    {
        uint xpBase = XPBase;
        if (XP < xpBase)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Xp is {0} but base is {1} for duzaviz {2}", XP, xpBase, DuzavizID));
            return 0f;
        }
        return (float)(XP - xpBase) / (XPNext - xpBase);
    }
}
