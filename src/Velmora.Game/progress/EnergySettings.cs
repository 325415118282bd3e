using Newtonsoft.Json;
using Qel.Core;

namespace Qel.Adventure;

/// <summary>
/// What energy costs and what refills it. Walking spends per second of input, a fast travel and the
/// house edit modes cost a fixed amount (a fast travel's cost is also the width of one bar segment);
/// a right answer refills a share of the maximum, a wrong one in a battle a smaller share rounded to
/// whole segments; an experience gain refills too. Remote overrides replace any non-zero value.
/// </summary>
public sealed class EnergySettings
{
    public float MovementMultiplier { get; private set; } = 3;

    public float TravelCost { get; private set; } = 60;

    public float HouseEditModeCost { get; private set; } = 60;

    public float XPGainPercentage { get; private set; } = 1;

    public float QuestionGainPercentage { get; private set; } = 1;

    public float QuestionIncorrectPercentage { get; private set; } = 1f / 3f;

    /// <summary>The avatar's emote for a full recharge (a cheer), and for a partial one or a wrong answer (a think).</summary>
    public ushort FullRechargeEmote { get; init; } = 0x5005;

    public ushort PartialRechargeEmote { get; init; } = 0x5006;

    /// <summary>Set while the unlimited-energy potion is on: nothing costs energy.</summary>
    public bool UnlimitedEnergy { get; set; }

    public ushort GetRechargeEmote(bool isFullRecharge) => isFullRecharge ? FullRechargeEmote : PartialRechargeEmote;

    /// <summary>Every member that is not 0 replaces its setting; none, or all zero, changes nothing.</summary>
    public void ApplyOverrides(EnergyOverrideSettings? overrides)
    {
        if (overrides is null) return;
        MovementMultiplier = Pick(overrides.movementMultiplier, MovementMultiplier);
        TravelCost = Pick(overrides.travelCost, TravelCost);
        HouseEditModeCost = Pick(overrides.houseEditModeCost, HouseEditModeCost);
        XPGainPercentage = Pick(overrides.xpGainPercentage, XPGainPercentage);
        QuestionGainPercentage = Pick(overrides.questionGainPercentage, QuestionGainPercentage);
        QuestionIncorrectPercentage = Pick(overrides.questionIncorrectPercentage, QuestionIncorrectPercentage);

        // A negative or endless value would make costs into gains or the bar unusable.
        static float Pick(float value, float current) => value != 0 && float.IsFinite(value) && value > 0 ? value : current;
    }

    /// <summary>The refill of a right answer for a bar of <paramref name="maxEnergy"/>.</summary>
    public float CorrectRefill(float maxEnergy) => QuestionGainPercentage * maxEnergy;

    /// <summary>The refill of a wrong answer in a battle: its share of the maximum, rounded to whole segments (halves away from zero).</summary>
    public float IncorrectRefill(float maxEnergy)
    {
        var raw = QuestionIncorrectPercentage * maxEnergy;
        return TravelCost > 0 ? (float)(Math.Round(raw / TravelCost, MidpointRounding.AwayFromZero) * TravelCost) : raw;
    }

    /// <summary>Segments of the bar: the maximum over a segment's width, at least one (a bar smaller than one segment is one segment).</summary>
    public static int SegmentCount(float maxEnergy, float cost) =>
        cost > 0 && float.IsFinite(maxEnergy / cost) ? Math.Max(1, (int)(maxEnergy / cost)) : 1;

    /// <summary>Where the dividers go: their number (segments − 1) and the space between them (also the end padding).</summary>
    public static (int Dividers, float Spacing) DividerLayout(float maxEnergy, float cost, float parentWidth, float dividerWidth)
    {
        var n = SegmentCount(maxEnergy, cost);
        return (n - 1, (parentWidth - dividerWidth * (n - 1)) / n);
    }

    /// <summary>Reads the remote override text; text that is not a valid record is logged and changes nothing.</summary>
    public static EnergyOverrideSettings? ReadOverrides(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            return JsonConvert.DeserializeObject<EnergyOverrideSettings>(json, new JsonSerializerSettings { TypeNameHandling = TypeNameHandling.None, MaxDepth = 4 });
        }
        catch (JsonException e)
        {
            Log.Warning("[EnergyDisplay] The energy overrides are not valid and were ignored: " + e.Message);
            return null;
        }
    }
}

/// <summary>The remote "energyOverrideSettings" record; a missing member reads as 0 (no change).</summary>
public sealed class EnergyOverrideSettings
{
    public float movementMultiplier { get; set; }

    public float travelCost { get; set; }

    public float houseEditModeCost { get; set; }

    public float xpGainPercentage { get; set; }

    public float questionGainPercentage { get; set; }

    public float questionIncorrectPercentage { get; set; }
}

/// <summary>
/// A move's energy cost tier: every battle move names one in the duzaviz content, and costs that much
/// of the player's energy. One type for the content and the energy bar, so a tier read from the
/// content is what the bar spends.
/// </summary>
public sealed class MoveEnergyCostTier
{
    public string Name { get; set; } = "";

    public float EnergyCost { get; set; } = 60f;
}
