using Velmora.Engine;
using Qel.Core.Vorn;

namespace Qel.Duzaviz;

/// <summary>The buttons of the duzaviz heads-up display.</summary>
public enum DuzavizHUDItemType
{
    Collection = 0,
    Eggs = 1,
    Battle = 2,
    Map = 3,
    Inventory = 4,
    Achievements = 5,
    DailyMissions = 6,
    Options = 7,
}

/// <summary>Names the display item on a button of the duzaviz heads-up display.</summary>
public sealed class DuzavizHUDItem : Component
{
    public DuzavizHUDItemType Type { get; set; }

    /// <summary>The button's notification badge, if it has one.</summary>
    public DuzavizHUDBadge? Badge { get; set; }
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
        public DuzavizHUD? _instance;
        public Action? HUDInitialized;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    private readonly Dictionary<DuzavizHUDItemType, (DuzavizHUDItem Item, HashSet<string> Tokens)> _items = new();

    public static DuzavizHUD? Instance => ThisRun._instance;

    /// <summary>
    /// Hides the item <paramref name="type"/> under <paramref name="token"/> (<paramref name="show"/> false)
    /// or withdraws that token (true), showing the button once no token is left. Nothing without a display
    /// or for an item it does not hold.
    /// </summary>
    public static void HUDItemVisibility(DuzavizHUDItemType type, bool show, string token)
    {
        ArgumentException.ThrowIfNullOrEmpty(token);
        if (!ThisRun._instance.IsAlive() || !ThisRun._instance!._items.TryGetValue(type, out var entry) || !entry.Item.IsAlive()) return;
        if (show) entry.Tokens.Remove(token);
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

    /// <summary>Shows or hides the badge of the button of <paramref name="type"/>; nothing without a menu or that button.</summary>
    public static void SetBadgeVisibility(DuzavizHUDItemType type, bool show)
    {
        if (!ThisRun._instance.IsAlive() || !ThisRun._instance!._items.TryGetValue(type, out var entry) || !entry.Item.IsAlive()) return;
        entry.Item.Badge?.SetVisibility(show);
    }

    /// <summary>Hides every shown button not in <paramref name="keep"/> under the menu's own token (the tutorial).</summary>
    public static void HideOtherHudItems(IReadOnlyCollection<DuzavizHUDItemType> keep)
    {
        ArgumentNullException.ThrowIfNull(keep);
        if (!ThisRun._instance.IsAlive()) return;
        foreach (var (type, entry) in ThisRun._instance!._items.ToList())
            if (entry.Item.IsAlive() && entry.Item.Object.IsActive) HUDItemVisibility(type, keep.Contains(type), InternalToken);
    }

    /// <summary>Shows again what <see cref="HideOtherHudItems"/> hid; what other owners hid stays hidden.</summary>
    public static void ShowHiddenHudItems()
    {
        if (!ThisRun._instance.IsAlive()) return;
        foreach (var (type, entry) in ThisRun._instance!._items.ToList())
            if (entry.Tokens.Contains(InternalToken)) HUDItemVisibility(type, true, InternalToken);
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
        if (ThisRun._instance.IsAlive())
        {
            Object.Destroy();
            return;
        }
        ThisRun._instance = this;
    }

    /// <summary>Announces the finished menu (call once its items are added).</summary>
    public void Initialized() => ThisRun.HUDInitialized?.Invoke();

    protected override void Destroyed()
    {
        if (ReferenceEquals(ThisRun._instance, this)) ThisRun._instance = null;
    }
}
