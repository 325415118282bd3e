using Qel.Serialization;

namespace Qel.Duzaviz.Simulation;

/// <summary>Power, defense and speed of a duzaviz as stored: one byte each.</summary>
public record struct DuzavizStats
{
    [BinarySerialized(0)] public byte Power;
    [BinarySerialized(1)] public byte Defense;
    [BinarySerialized(2)] public byte Speed;

    public DuzavizStats(byte power, byte defense, byte speed)
    {
        Power = power;
        Defense = defense;
        Speed = speed;
    }

    public readonly int Total => Power + Defense + Speed;

    // Member by member in byte arithmetic, as stored values are bytes.
    public static DuzavizStats operator +(DuzavizStats a, DuzavizStats b) =>
        new(unchecked((byte)(a.Power + b.Power)), unchecked((byte)(a.Defense + b.Defense)), unchecked((byte)(a.Speed + b.Speed)));

    public static DuzavizStats operator -(DuzavizStats a, DuzavizStats b) =>
        new(unchecked((byte)(a.Power - b.Power)), unchecked((byte)(a.Defense - b.Defense)), unchecked((byte)(a.Speed - b.Speed)));

    public static DuzavizStats Add(DuzavizStats a, DuzavizStats b) => a + b;

    public static DuzavizStats Subtract(DuzavizStats a, DuzavizStats b) => a - b;
}
