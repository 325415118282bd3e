using System.Numerics;
using Qel.App;
using Qel.Adventure;
using Qel.Core.Vorn;
using Qel.UI;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Duzaviz;

/// <summary>
/// The duzaviz menu of the town's heads-up display: a "Menu" button that opens a column of big
/// buttons (the duzaviz collection, the backpack, the map, the trophies and the options), each an
/// item of <see cref="DuzavizHUD"/> with its badge. A press opens its screen through the popup hub
/// under the menu's lock, released when that screen closes; a press while it is held does nothing.
/// </summary>
public sealed class DuzavizMenu : Component
{
    public static readonly Message NoDuzavizsMessage = new("No Duzavizs", "You have not bonded with any Duzavizs. Find a Duzaviz to bond with first.");

    private sealed class RunState
    {
        // The duzaviz collection answers these once it is in the game.
        public Func<bool> HasDuzavizs = () => false;
        public Action<Action>? OpenCollection;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    /// <summary>Whether the local player has at least one duzaviz.</summary>
    public static Func<bool> HasDuzavizs
    {
        get => ThisRun.HasDuzavizs;
        set => ThisRun.HasDuzavizs = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Opens the collection screen, calling its argument when it closes; none until the collection is there.</summary>
    public static Action<Action>? OpenCollection
    {
        get => ThisRun.OpenCollection;
        set => ThisRun.OpenCollection = value;
    }

    private readonly Dictionary<DuzavizHUDItemType, UiRect> _buttons = [];
    private SceneObject? _column;
    private UiRect? _menuRect;

    public DuzavizHUD? Hud { get; private set; }

    public bool IsOpen => _column is { IsActive: true };

    public UiBox MenuRect => _menuRect?.ScreenRect ?? default;

    public UiBox ButtonRect(DuzavizHUDItemType type) => _buttons.TryGetValue(type, out var r) ? r.ScreenRect : default;

    /// <summary>Puts the menu button in <paramref name="slot"/> and its column just under it.</summary>
    public static DuzavizMenu Build(SceneObject slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        var theme = UiTheme.Current;
        var menu = slot.Add<DuzavizMenu>();
        menu._menuRect = slot.Get<UiRect>();
        ShellArt.Button(slot, "Menu", theme.Night).Button.Clicked += menu.Toggle;
        var column = new SceneObject("Duzaviz menu", slot);
        var rect = column.Add<UiRect>();
        rect.AnchorLo = rect.AnchorHi = new Vector2(1, 0);
        rect.Pivot = new Vector2(1, 1);
        rect.Offset = new Vector3(0, -10, 0);
        rect.ExtraSize = new Vector2(230, 5 * 74 + 16);
        ShellArt.Card(column, theme.Cream, theme.Night, 4);
        menu.Hud = column.Add<DuzavizHUD>();
        menu._column = column;
        var y = -8f;
        menu.Item(DuzavizHUDItemType.Collection, "Duzavizs", theme.Leaf, ref y, menu.ShowDuzavizDisplay);
        menu.Item(DuzavizHUDItemType.Inventory, "Backpack", theme.Sea, ref y, menu.ShowInventoryDisplay);
        menu.Item(DuzavizHUDItemType.Map, "Map", theme.Sea, ref y, menu.ShowMapDisplay);
        menu.Item(DuzavizHUDItemType.Achievements, "Trophies", theme.Berry, ref y, menu.ShowAchievementsDisplay);
        menu.Item(DuzavizHUDItemType.Options, "Options", theme.Night, ref y, menu.ShowOptionsPopup);
        menu.Hud.Initialized();
        column.SetActive(false);
        return menu;
    }

    private void Item(DuzavizHUDItemType type, string caption, Color colour, ref float y, Action onPress)
    {
        var o = new SceneObject(caption, _column!);
        var rect = o.Add<UiRect>();
        rect.AnchorLo = rect.AnchorHi = new Vector2(0.5f, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.Offset = new Vector3(0, y, 0);
        rect.ExtraSize = new Vector2(200, 64);
        y -= 74;
        ShellArt.Button(o, caption, colour).Button.Clicked += onPress;
        var item = o.Add<DuzavizHUDItem>();
        item.Type = type;
        item.Badge = DuzavizHUDBadge.Build(o, 26);
        Hud!.AddItem(item);
        _buttons[type] = rect;
    }

    protected override void Created()
    {
        AchievementsManager.AchievementCollected += UpdateAchievementsBadge;
        AchievementsManager.AchievementCompleted += UpdateAchievementsBadge;
    }

    protected override void Started() => UpdateAchievementsBadge(null);

    protected override void Destroyed()
    {
        AchievementsManager.AchievementCollected -= UpdateAchievementsBadge;
        AchievementsManager.AchievementCompleted -= UpdateAchievementsBadge;
    }

    private void UpdateAchievementsBadge(Achievement? _) =>
        DuzavizHUD.SetBadgeVisibility(DuzavizHUDItemType.Achievements, AchievementsManager.Instance is not null && AchievementsManager.HasUncollectedAchievements);

    /// <summary>Opens or closes the column.</summary>
    public void Toggle()
    {
        if (_column is null) return;
        _column.SetActive(!_column.IsActive);
        if (_column.IsActive) UpdateAchievementsBadge(null);
    }

    // Each press takes the lock and closes the column; the screen's close releases the lock.
    private bool Begin()
    {
        if (Hud is null || !Hud.BeginShowPopup()) return false;
        _column?.SetActive(false);
        return true;
    }

    private void End() => Hud?.EndShowPopup();

    public void ShowDuzavizDisplay()
    {
        if (!Begin()) return;
        VidiruzOradorova.DuzavizCollectionStart();
        if (HasDuzavizs() && OpenCollection is { } open)
            open(() =>
            {
                VidiruzOradorova.DuzavizCollectionEnd();
                End();
            });
        else ShowNoDuzavizsMessage(End);
    }

    public void ShowInventoryDisplay()
    {
        if (!Begin()) return;
        PopupManager.ShowVelmoraNotYetImplementedPopup(End, launchFromMouse: false);
    }

    public void ShowMapDisplay()
    {
        if (!Begin()) return;
        if (HasDuzavizs()) PopupManager.ShowMapDisplayPopup(End, launchFromMouse: false);
        else ShowNoDuzavizsMessage(End);
    }

    public void ShowAchievementsDisplay()
    {
        if (!Begin()) return;
        PopupManager.ShowAchievementsDisplayPopup(End, launchFromMouse: false);
    }

    public void ShowOptionsPopup()
    {
        if (!Begin()) return;
        PopupManager.ShowOptionsPopup(End, launchFromMouse: false);
    }

    /// <summary>The "No Duzavizs" message, <paramref name="callback"/> when it closes (takes no lock).</summary>
    public static void ShowNoDuzavizsMessage(Action? callback)
    {
        if (PopupManager.ShowMessagePopup(NoDuzavizsMessage, callback, launchFromMouse: false) is null) callback?.Invoke();
    }
}
