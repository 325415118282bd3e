using Qel.Duzaviz;
using Qel.Overworld;
using Qel.Velmora.Platform;
using Velmora.Engine;

namespace Qel.Tollard.Site;

/// <summary>
/// The game's heads-up items the camp keeps out of the way: the player level and the duzaviz menu's
/// shop, backpack, emotes, fluency data, buddies and learning, and the map for a child who has not yet
/// been anywhere but the camp (there is nowhere else for the map to show them). Exploring the site
/// brings back the level, backpack, emotes and fluency data. All are held under one token, let go when
/// the camp scene closes.
/// </summary>
public static class CampHud
{
    public const string Token = TollardManager.TollardHUDVisibilityToken;

    private static readonly System.Collections.Immutable.ImmutableArray<DuzavizHUDItemType> HiddenInCamp =
        [DuzavizHUDItemType.Store, DuzavizHUDItemType.Inventory, DuzavizHUDItemType.Emote, DuzavizHUDItemType.FluencyData, DuzavizHUDItemType.Buddies, DuzavizHUDItemType.Learning];

    private static readonly System.Collections.Immutable.ImmutableArray<DuzavizHUDItemType> ShownWhileExploring =
        [DuzavizHUDItemType.Inventory, DuzavizHUDItemType.Emote, DuzavizHUDItemType.FluencyData];

    /// <summary>The items hidden in the camp (the map too when <see cref="PlatformConnection.HasVisitedNonTollardSceneOf"/> is false).</summary>
    public static IReadOnlyList<DuzavizHUDItemType> Hidden(bool visitedOutsideCamp) =>
        visitedOutsideCamp ? HiddenInCamp : [.. HiddenInCamp, DuzavizHUDItemType.Map];

    public static void HideForCamp(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        AdventureHUD.Of(host)?.HoldPlayerLevel(true, Token);
        if (DuzavizHUD.Of(host) is not { } menu) return;
        foreach (var item in Hidden(PlatformConnection.HasVisitedNonTollardSceneOf(host))) menu.SetHUDItemVisibility(item, false, Token);
    }

    /// <summary>
    /// A child arriving with an empty energy bar could not walk the camp (the empty bar holds the
    /// avatar still and tires it): the camp gives it one unit back, and leaves any energy above zero as it is.
    /// </summary>
    public static void RaiseEmptyEnergy(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (PlatformConnection.Of(host)?.Client?.Store is { } store && !(store.Energy > float.Epsilon)) store.SetEnergy(1);
    }

    public static void ShowForExploring(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        AdventureHUD.Of(host)?.HoldPlayerLevel(false, Token);
        if (DuzavizHUD.Of(host) is not { } menu) return;
        foreach (var item in ShownWhileExploring) menu.SetHUDItemVisibility(item, true, Token);
    }

    /// <summary>Lets every item go when the camp scene closes.</summary>
    public static void Release(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        AdventureHUD.Of(host)?.HoldPlayerLevel(false, Token);
        if (DuzavizHUD.Of(host) is not { } menu) return;
        foreach (var item in Hidden(visitedOutsideCamp: false)) menu.SetHUDItemVisibility(item, true, Token);
    }
}
