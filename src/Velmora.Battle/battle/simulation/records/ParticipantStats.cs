using Qel.Serialization;

namespace Qel.Duzaviz.Simulation;

/// <summary>
/// A participant's stats of the moment, modifiers included. Signed 16-bit and wrapping: a modifier
/// subtracts at the end of an exchange exactly what it added at the start, so wrapping (unlike
/// clamping) always restores the unmodified value.
/// </summary>
public struct ParticipantStats : IEquatable<ParticipantStats>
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

    public readonly bool Equals(ParticipantStats other) => Power == other.Power && Defense == other.Defense && Speed == other.Speed;

    public override readonly bool Equals(object? obj) => obj is ParticipantStats other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Power, Defense, Speed);

    public static bool operator ==(ParticipantStats a, ParticipantStats b) => a.Equals(b);

    public static bool operator !=(ParticipantStats a, ParticipantStats b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({Power}, {Defense}, {Speed})");
}
