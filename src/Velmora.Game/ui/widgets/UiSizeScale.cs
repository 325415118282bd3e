using System.Numerics;
using Qel.App;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Velmora.UI;

/// <summary>
/// Applies the player's interface size (small, normal, large) to the root it sits on, within two
/// limits that always win: the root's smallest target stays 48 pixels or more, and its content stays
/// inside the window. At the smallest window the three sizes may therefore look alike.
/// </summary>
public sealed class UiSizeScale : Component
{
    /// <summary>The smallest button of the root, in layout units.</summary>
    public float SmallestTarget { get; set; } = 48;

    /// <summary>
    /// Whether the player's interface size applies; a lone button placed among others that keep their
    /// size turns it off and only keeps its smallest target, so it grows into none of them.
    /// </summary>
    public bool FollowsPlayerSize { get; set; } = true;

    /// <summary>What must stay on screen, in layout units (the root's reference size by default).</summary>
    public Vector2? ContentSize { get; set; }

    public static float Factor(UiSize size) => size switch
    {
        UiSize.Small => 0.85f,
        UiSize.Large => 1.2f,
        _ => 1f,
    };

    /// <summary>The multiplier for a root whose own scale at this window is <paramref name="baseScale"/>.</summary>
    public static float Multiplier(UiSize size, float baseScale, Vector2 screen, Vector2 content, float smallestTarget)
    {
        if (baseScale <= 0 || content.X <= 0 || content.Y <= 0) return 1;
        var fits = MathF.Min(screen.X / (content.X * baseScale), screen.Y / (content.Y * baseScale));
        // A hair over, so rounding never leaves the smallest target a fraction under.
        var keepsTargets = UiTheme.Current.MinTarget * 1.001f / (smallestTarget * baseScale);
        var lowest = MathF.Min(keepsTargets, fits);
        return Math.Clamp(Factor(size), lowest, MathF.Max(fits, lowest));
    }

    protected override void Tick() => Apply();

    protected override void Started() => Apply();

    private void Apply()
    {
        if (Object.Get<UiRoot>() is not { } root) return;
        var context = Object.Host;
        var screen = context.Window.Size;
        var previous = root.ScaleMultiplier;
        root.ScaleMultiplier = 1;
        var baseScale = root.ScaleFor(screen);
        var content = ContentSize ?? root.ReferenceSize ?? screen;
        var wanted = Multiplier(FollowsPlayerSize ? GameOptions.UiSizeOf(context) : UiSize.Normal, baseScale, screen, content, SmallestTarget);
        root.ScaleMultiplier = MathF.Abs(wanted - previous) < 1e-4f ? previous : wanted;
    }
}
