using Qel.Core.Vorn;
using Velmora.Engine;

namespace Qel.Overworld;

/// <summary>
/// The heads-up display of the world: the menu row (with the duzaviz menu), a top-left group and
/// the player level display, each hidden while any owner holds a token on it. Owners (an
/// interaction, a cut scene, the tutorial) pass their own token, so their holds overlap safely.
/// The class-wide calls do nothing while no display is live.
/// </summary>
public sealed class AdventureHUD : Component
{
    public const string HudDisabledToken = "HUDDisabled";

    private readonly HashSet<string> _disableTokens = new(StringComparer.Ordinal);
    private readonly HashSet<string> _topLeftTokens = new(StringComparer.Ordinal);
    private readonly HashSet<string> _playerLevelTokens = new(StringComparer.Ordinal);

    /// <summary>The whole row of menus, hidden and shown with the display.</summary>
    public SceneObject? MenuRow { get; set; }

    /// <summary>
    /// The top-left group: what a new child does not need yet (the place's caption, and the progress
    /// row's level, missions and trophies), hidden while any owner holds a token on it (the tutorial).
    /// </summary>
    public IReadOnlyList<SceneObject> TopLeftHud { get; set; } = [];

    /// <summary>The corner minimap, hidden and shown with the whole display.</summary>
    public SceneObject? Minimap { get; set; }

    public SceneObject? PlayerLevelHud { get; set; }

    /// <summary>How many times the whole display changed between shown and hidden (each change animates once).</summary>
    public int Changes { get; private set; }

    /// <summary>The display of <paramref name="host"/>'s scenes, or null.</summary>
    public static AdventureHUD? Of(GameHost host) => SceneSingletons.Find<AdventureHUD>(host);

    // The class-wide calls are the world's own entry points for every owner; they ask the running host.
    private static AdventureHUD? Instance => GameContext.Current.Host is { IsDisposed: false } host ? Of(host) : null;

    public static bool IsDisabled => Instance is { } hud && hud._disableTokens.Count > 0;

    public static void SetDisabled(bool disabled, string token, bool animate) => Instance?.SetDisabledOwn(disabled, token, animate);

    /// <summary>Hides this display while <paramref name="token"/> (or any other owner's) is held; shows it again once none is.</summary>
    public void Hold(bool disabled, string token, bool animate) => SetDisabledOwn(disabled, token, animate);

    public static void SetTopLeftHudDisabled(bool disabled, string token)
    {
        if (Instance is { } hud) hud.SetGroup(hud._topLeftTokens, disabled, token);
    }

    public static void SetPlayerLevelHUDDisabled(bool disabled, string token)
    {
        if (Instance is { } hud) hud.SetGroup(hud._playerLevelTokens, disabled, token);
    }

    /// <summary>Hides the player level display while <paramref name="token"/> (or any other owner's) is held.</summary>
    public void HoldPlayerLevel(bool disabled, string token) => SetGroup(_playerLevelTokens, disabled, token);

    // Its place goes with it when it is destroyed.
    protected override void Created() => SceneSingletons.Of(Object.Host).Claim(this);

    /// <summary>Hides this heads-up display while <paramref name="token"/> (or any other owner's) is held.</summary>
    public void SetDisabledOwn(bool disabled, string token, bool animate)
    {
        var wasEmpty = _disableTokens.Count == 0;
        if (disabled) _disableTokens.Add(token);
        else _disableTokens.Remove(token);
        if (wasEmpty == (_disableTokens.Count == 0)) return;
        var hidden = _disableTokens.Count > 0;
        Changes++;
        if (MenuRow.IsAlive()) MenuRow!.SetActive(!hidden);
        if (Minimap.IsAlive()) Minimap!.SetActive(!hidden);
        SetGroup(_topLeftTokens, hidden, HudDisabledToken);
    }

    private void SetGroup(HashSet<string> set, bool disabled, string token)
    {
        if (disabled) set.Add(token);
        else set.Remove(token);
        foreach (var part in TopLeftHud)
            if (part.IsAlive()) part.SetActive(_topLeftTokens.Count == 0);
        if (PlayerLevelHud.IsAlive()) PlayerLevelHud!.SetActive(_playerLevelTokens.Count == 0);
    }
}
