using Qel.Duzaviz.Simulation;

namespace Qel.Duzaviz.Battle;

/// <summary>The word an attack's effectiveness shows over the duzaviz it hit; an empty word shows nothing.</summary>
public sealed record EffectivenessScale(MoveDef.RelativeEffectiveness Effectiveness, string Text)
{
    /// <summary>The words a child sees: an ordinary hit says nothing, the rest say how well it worked.</summary>
    public static IReadOnlyList<EffectivenessScale> Defaults { get; } =
    [
        new(MoveDef.RelativeEffectiveness.WONT_WORK, "No effect"),
        new(MoveDef.RelativeEffectiveness.WEAK, "Not very strong"),
        new(MoveDef.RelativeEffectiveness.NORMAL, ""),
        new(MoveDef.RelativeEffectiveness.STRONG, "Strong!"),
        new(MoveDef.RelativeEffectiveness.SUPER_STRONG, "Super strong!"),
    ];
}
