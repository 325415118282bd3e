using System.Globalization;
using System.Text;
using Qel.Zentrel.Models.DuzavizEggs;

namespace Qel.Duzaviz;

/// <summary>
/// The incubation arithmetic, always derived from the stored egg and the clock, so a countdown
/// survives restarts and runs while the game is closed.
/// </summary>
public static class Incubation
{
    public const long TicksPerSecond = 10_000_000;

    /// <summary>The incubation's whole length in a nest: the type's hours divided by the nest's multiplier.</summary>
    public static float TotalSeconds(DuzavizEggData egg, DuzavizEggsSettings settings, float speedMultiplier)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.GetTotalIncubationTimeInSeconds(egg) / speedMultiplier;
    }

    /// <summary>Seconds left: the total less the time since placement less each speed-up's seconds (divided by the multiplier).</summary>
    public static float RemainingSeconds(DuzavizEggData egg, DuzavizEggsSettings settings, float speedMultiplier, long utcNowTicks)
    {
        ArgumentNullException.ThrowIfNull(egg);
        ArgumentNullException.ThrowIfNull(settings);
        var elapsed = (utcNowTicks - egg.NestPlacementTimestamp) / (double)TicksPerSecond;
        var sped = egg.AmountOfSpeedsUp * settings.SecondsRemovedFromBaseTimePerSpeedUp / (double)speedMultiplier;
        return (float)(TotalSeconds(egg, settings, speedMultiplier) - elapsed - sped);
    }

    /// <summary>"1h 0m 5s", "12m 3s", "45s": the rounded seconds (halves to even), hours and minutes only when there are any.</summary>
    public static string FormatRemaining(float remainingSeconds)
    {
        var s = (long)Math.Round(remainingSeconds, MidpointRounding.ToEven);
        var h = s / 3600;
        var m = s / 60 - h * 60;
        var text = new StringBuilder();
        if (s >= 3600) text.Append(h.ToString(CultureInfo.InvariantCulture)).Append("h ");
        if (s >= 3600 || m >= 1) text.Append(m.ToString(CultureInfo.InvariantCulture)).Append("m ");
        text.Append((s % 60).ToString(CultureInfo.InvariantCulture)).Append('s');
        return text.ToString();
    }

    /// <summary>A hatched duzaviz's level: twice the player's level, kept within 1 to 100 (never wrapping as a byte would).</summary>
    public static byte HatchLevel(int playerLevel) => (byte)Math.Clamp(2L * playerLevel, 1, Simulation.Constants.MAX_LEVEL);
}
