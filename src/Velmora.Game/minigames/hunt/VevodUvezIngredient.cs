using Velmora.Engine;

namespace Qel.VevodUvez;

/// <summary>One pizza ingredient a hunt can ask for: its name and the colour it is drawn in.</summary>
public sealed record VevodUvezIngredient(string Name, Color Colour);

/// <summary>The hunt's ingredients (at least as many as the hunt has kinds) and the pace of its display.</summary>
public static class VevodUvezAssetData
{
    public static readonly IReadOnlyList<VevodUvezIngredient> Ingredients =
    [
        new("Tomato", Color.FromHex("#E8553F")),
        new("Cheese", Color.FromHex("#F5C542")),
        new("Mushroom", Color.FromHex("#C9A27E")),
        new("Pepper", Color.FromHex("#4C9A47")),
        new("Olive", Color.FromHex("#4B3B5C")),
        new("Basil", Color.FromHex("#7BC96F")),
    ];
}
