using System.Globalization;
using Qel.Serialization;

namespace Qel.Duzaviz.Simulation;

/// <summary>The stat a modifier or a treat acts on.</summary>
public enum ModifiedStat
{
    Power,
    Defense,
    Speed,
}

/// <summary>
/// A participant's stats of the moment, modifiers included. Signed 16-bit and wrapping: a modifier
/// subtracts at the end of an exchange exactly what it added at the start, so wrapping (unlike
/// clamping) always restores the unmodified value.
/// </summary>
public record struct ParticipantStats
{
    [BinarySerialized(0)] public short Power;
    [BinarySerialized(1)] public short Defense;
    [BinarySerialized(2)] public short Speed;

    public ParticipantStats(DuzavizStats stats)
    {
        Power = stats.Power;
        Defense = stats.Defense;
        Speed = stats.Speed;
    }

    public ParticipantStats(int power, int defense, int speed)
    {
        Power = unchecked((short)power);
        Defense = unchecked((short)defense);
        Speed = unchecked((short)speed);
    }

    public static ParticipantStats operator +(ParticipantStats a, ParticipantStats b) =>
        new(a.Power + b.Power, a.Defense + b.Defense, a.Speed + b.Speed);

    public static ParticipantStats operator -(ParticipantStats a, ParticipantStats b) =>
        new(a.Power - b.Power, a.Defense - b.Defense, a.Speed - b.Speed);

    public static ParticipantStats Add(ParticipantStats a, ParticipantStats b) => a + b;

    public static ParticipantStats Subtract(ParticipantStats a, ParticipantStats b) => a - b;

    /// <summary>Adds <paramref name="delta"/> to one stat, wrapping in 16 bits.</summary>
    public void Shift(ModifiedStat stat, int delta)
    {
        switch (stat)
        {
            case ModifiedStat.Power: Power = unchecked((short)(Power + delta)); break;
            case ModifiedStat.Defense: Defense = unchecked((short)(Defense + delta)); break;
            default: Speed = unchecked((short)(Speed + delta)); break;
        }
    }

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"({Power}, {Defense}, {Speed})");
}
