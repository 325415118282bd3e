using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Tweens;
using Velmora.Engine.UI;
using Qel.Core.Vorn;

namespace Qel.Duzaviz;

/// <summary>The buttons of the duzaviz heads-up display (the values are the stored codes of the buttons).</summary>
public enum DuzavizHUDItemType
{
    None = 0,
    Collection = 1,
    Inventory = 2,
    Learning = 3,
    Map = 4,
    Emote = 5,
    Buddies = 6,
    Options = 7,
    Store = 8,
    ReuseMe2 = 9,
    Achievements = 10,
    FluencyData = 11,
}

/// <summary>
/// A button of the duzaviz heads-up display, the display's own items and the emote buttons alike:
/// shown or hidden as one, with a notification badge it may have.
/// </summary>
public abstract class DuzavizHUDButton : Component
{
    /// <summary>The button's notification badge, if it has one.</summary>
    public DuzavizHUDBadge? Badge { get; set; }

    /// <summary>The button's object is on.</summary>
    public bool IsActive
    {
        get => Object.IsActive;
        set => Object.SetActive(value);
    }

    /// <summary>A badge exists and shows.</summary>
    public bool BadgeIsActive
    {
        get => Badge is { IsShown: true };
        set => Badge?.SetVisibility(value);
    }
}

/// <summary>Names the display item on a button of the duzaviz heads-up display.</summary>
public sealed class DuzavizHUDItem : DuzavizHUDButton
{
    public DuzavizHUDItemType Type { get; set; }
}

/// <summary>
/// The duzaviz heads-up display's visibility by item. Each item keeps a set of hiding tokens; its
/// button is shown only while the set is empty, so two reasons to hide it never undo each other.
/// </summary>
public sealed class DuzavizHUD : Component
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public Action? HUDInitialized;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    private readonly Dictionary<DuzavizHUDItemType, (DuzavizHUDItem Item, HashSet<string> Tokens)> _items = new();

    /// <summary>The menu of <paramref name="host"/>'s scenes, or none.</summary>
    public static DuzavizHUD? Of(GameHost host) => SceneSingletons.Find<DuzavizHUD>(host);

    // The class-wide calls are the duzavizs' entry points for every owner; they reach the running host's menu.
    private static DuzavizHUD? Live => GameContext.Current.Host is { IsDisposed: false } host ? Of(host) : null;

    /// <summary>
    /// Hides the item <paramref name="type"/> under <paramref name="token"/> (<paramref name="show"/> false)
    /// or withdraws that token (true), showing the button once no token is left. Nothing without a display
    /// or for an item it does not hold.
    /// </summary>
    public static void HUDItemVisibility(DuzavizHUDItemType type, bool show, string token)
    {
        ArgumentException.ThrowIfNullOrEmpty(token);
        Live?.SetHUDItemVisibility(type, show, token);
    }

    /// <summary>Token visibility of one of this menu's buttons (see <see cref="HUDItemVisibility"/>).</summary>
    public void SetHUDItemVisibility(DuzavizHUDItemType type, bool visible, string token)
    {
        ArgumentException.ThrowIfNullOrEmpty(token);
        if (!_items.TryGetValue(type, out var entry) || !entry.Item.IsAlive()) return;
        if (visible) entry.Tokens.Remove(token);
        else entry.Tokens.Add(token);
        entry.Item.Object.SetActive(entry.Tokens.Count == 0);
    }

    public const string InternalToken = "Duzaviz HUD Internal";

    /// <summary>Raised each time a menu finishes its creation.</summary>
    public static event Action? HUDInitialized
    {
        add => ThisRun.HUDInitialized += value;
        remove => ThisRun.HUDInitialized -= value;
    }

    /// <summary>Whether a shown button of this menu has its badge on.</summary>
    public bool AnyBadgeShown => _items.Values.Any(e => e.Item.IsAlive() && e.Tokens.Count == 0 && e.Item.BadgeIsActive);

    /// <summary>Shows or hides the badge of the button of <paramref name="type"/>; nothing without a menu or that button.</summary>
    public static void SetBadgeVisibility(DuzavizHUDItemType type, bool show) => Live?.SetBadge(type, show);

    /// <summary>Shows or hides the badge of this menu's button of <paramref name="type"/>; nothing without that button.</summary>
    public void SetBadge(DuzavizHUDItemType type, bool show)
    {
        if (!_items.TryGetValue(type, out var entry) || !entry.Item.IsAlive()) return;
        entry.Item.Badge?.SetVisibility(show);
    }

    /// <summary>Hides every shown button not in <paramref name="keep"/> under the menu's own token (the tutorial).</summary>
    public static void HideOtherHudItems(IReadOnlyCollection<DuzavizHUDItemType> keep)
    {
        ArgumentNullException.ThrowIfNull(keep);
        if (Live is not { } hud) return;
        foreach (var (type, entry) in hud._items.ToList())
            if (entry.Item.IsAlive() && entry.Item.Object.IsActive) HUDItemVisibility(type, keep.Contains(type), InternalToken);
    }

    /// <summary>Shows again what <see cref="HideOtherHudItems"/> hid; what other owners hid stays hidden.</summary>
    public static void ShowHiddenHudItems()
    {
        if (Live is not { } hud) return;
        foreach (var (type, entry) in hud._items.ToList())
            if (entry.Tokens.Contains(InternalToken)) HUDItemVisibility(type, true, InternalToken);
    }

    /// <summary>The whole menu: switched off while it is hidden.</summary>
    public SceneObject? MenuObject { get; set; }

    /// <summary>The part that shrinks away and grows back when the menu hides and shows with animation (and moves by the offset).</summary>
    public UiRect? AnimationRoot { get; set; }

    /// <summary>Faded, and closed to the pointer, while the menu hides or shows.</summary>
    public UiGroup? Alpha { get; set; }

    public float FadeDuration { get; set; } = 0.25f;

    private Vector3 _fullSized = Vector3.One;
    private Vector3 _origin;
    private bool _measured;

    /// <summary>Whether the menu is hidden (or hiding).</summary>
    public bool IsDisabled { get; private set; }

    /// <summary>Moves the live menu by <paramref name="offset"/> from where it was built (the camp moves it aside).</summary>
    public static void SetPositionOffset(Vector2 offset)
    {
        if (Live is not { } hud || hud.AnimationRoot is not { } rect) return;
        hud.Measure();
        rect.Offset = hud._origin + new Vector3(offset, 0);
    }

    private void Measure()
    {
        if (_measured || AnimationRoot == null) return;
        _fullSized = AnimationRoot.Xform.LocalScale;
        _origin = AnimationRoot.Offset;
        _measured = true;
    }

    /// <summary>
    /// Hides or shows the whole menu (the world's heads-up display calls this with its own state).
    /// Animated, it shrinks and fades away, or grows and fades in; a button hidden under a token while
    /// the menu was away stays hidden when it comes back.
    /// </summary>
    public void SetDisabled(bool disabled, bool animate)
    {
        IsDisabled = disabled;
        var menu = MenuObject ?? Object;
        Measure();
        if (!animate || AnimationRoot == null || Alpha == null)
        {
            menu.SetActive(!disabled);
            return;
        }

        Tween.Cancel(AnimationRoot.Xform);
        Tween.Cancel(Alpha);
        if (disabled)
        {
            Alpha.Interactable = false;
            Tween.Scale(AnimationRoot.Xform, new Vector3(0, 0, 1), FadeDuration);
            Tween.Alpha(Alpha, 0, FadeDuration).OnComplete(() =>
            {
                if (IsDisabled) menu.SetActive(false);
            });
            return;
        }

        menu.SetActive(true);
        foreach (var (item, tokens) in _items.Values)
            if (item.IsAlive()) item.Object.SetActive(tokens.Count == 0);
        Alpha.Interactable = false;
        Tween.Scale(AnimationRoot.Xform, _fullSized, FadeDuration);
        Tween.Alpha(Alpha, 1, FadeDuration).OnComplete(() =>
        {
            if (!IsDisabled) Alpha.Interactable = true;
        });
    }

    /// <summary>Whether a screen opened from the menu is open (the menu's lock).</summary>
    public bool PopupVisible { get; private set; }

    /// <summary>Takes the menu's lock; false while a screen opened from it is still open.</summary>
    public bool BeginShowPopup()
    {
        if (PopupVisible) return false;
        PopupVisible = true;
        return true;
    }

    /// <summary>Releases the lock (a release without it is logged and still clears it).</summary>
    public void EndShowPopup()
    {
        if (!PopupVisible) Qel.Core.Log.Error("[DuzavizHUD] The menu's lock was released without being held");
        PopupVisible = false;
    }

    /// <summary>The item of <paramref name="type"/>, if the menu has one.</summary>
    public DuzavizHUDItem? Item(DuzavizHUDItemType type) => _items.TryGetValue(type, out var e) ? e.Item : null;

    /// <summary>Whether the item is hidden under any token.</summary>
    public bool IsHidden(DuzavizHUDItemType type) => _items.TryGetValue(type, out var entry) && entry.Tokens.Count > 0;

    /// <summary>Makes a button one of this display's items.</summary>
    public void AddItem(DuzavizHUDItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        _items[item.Type] = (item, new HashSet<string>(StringComparer.Ordinal));
    }

    protected override void Created()
    {
        // A second menu in one scene removes itself; a menu's place goes with it when it is destroyed.
        if (!SceneSingletons.Of(Object.Host).Claim(this)) Object.Destroy();
    }

    /// <summary>Announces the finished menu (call once its items are added).</summary>
    public void Initialized() => GameContext.For(Object.Host).Get<RunState>().HUDInitialized?.Invoke();
}
