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

    protected override void Destroyed()
    {
        if (ReferenceEquals(ThisRun._instance, this)) ThisRun._instance = null;
    }
}
