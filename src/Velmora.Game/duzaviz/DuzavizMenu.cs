using System.Numerics;
using Qel.App;
using Qel.Adventure;
using Qel.Core.Vorn;
using Qel.UI;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;
using Qel.Velmora.Platform;

namespace Qel.Duzaviz;

/// <summary>
/// The duzaviz menu of the town's heads-up display: a "Menu" button that opens a column of big
/// buttons (the duzaviz collection, the backpack, the map, the trophies and the options), each an
/// item of <see cref="DuzavizHUD"/> with its badge. A press opens its screen through the popup hub
/// under the menu's lock, released when that screen closes; a press while it is held does nothing.
/// </summary>
public sealed class DuzavizMenu : Component
{
    // A child without a duzaviz is new and still in the academy, where the classmate in the
    // courtyard hands out the first one: each message says why it is needed and where to go.
    private const string WhereToGetOne = "Nell in the academy courtyard will give you your first one. Go and say hello!";

    public static readonly Message NoDuzavizsMessage = new("No Duzavizs", "You don't have a duzaviz yet. " + WhereToGetOne);

    /// <summary>The map's answer without a duzaviz: every trip is made with one.</summary>
    public static readonly Message NoDuzavizsForMapMessage = new("No Duzavizs", "You need a duzaviz to travel with you. " + WhereToGetOne);

    /// <summary>The ride button's answer without a duzaviz.</summary>
    public static readonly Message NoDuzavizToRideMessage = new("No Duzavizs", "You need a duzaviz to ride on. " + WhereToGetOne);

    private readonly Dictionary<DuzavizHUDItemType, UiRect> _buttons = [];
    private SceneObject? _column;
    private UiRect? _menuRect;

    public DuzavizHUD? Hud { get; private set; }

    /// <summary>The closed menu's own badge: something inside waits to be looked at.</summary>
    public DuzavizHUDBadge? MenuBadge { get; private set; }

    public bool IsOpen => _column is { IsActive: true };

    public UiBox MenuRect => _menuRect?.ScreenRect ?? default;

    public UiBox ButtonRect(DuzavizHUDItemType type) => _buttons.TryGetValue(type, out var r) ? r.ScreenRect : default;

    /// <summary>Puts the menu button in <paramref name="slot"/> and its two columns of buttons just under it.</summary>
    public static DuzavizMenu Build(SceneObject slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        var theme = UiTheme.Current;
        var menu = slot.Add<DuzavizMenu>();
        menu._menuRect = slot.Get<UiRect>();
        // Everything of the menu sits on its slot, so the menu hides, shows and moves as one.
        var root = slot;
        var rootRect = menu._menuRect!;
        var alpha = root.GetOrAdd<UiGroup>();
        ShellArt.Button(root, "Menu", theme.Night).Button.Clicked += menu.Toggle;
        menu.MenuBadge = DuzavizHUDBadge.Build(root);
        var column = new SceneObject("Duzaviz menu", root);
        var rect = column.Add<UiRect>();
        rect.AnchorLo = rect.AnchorHi = new Vector2(1, 0);
        rect.Pivot = new Vector2(1, 1);
        rect.Offset = new Vector3(0, -10, 0);
        rect.ExtraSize = new Vector2(2 * 200 + 30, 5 * 74 + 16);
        ShellArt.Card(column, theme.Cream, theme.Night, 4);
        menu.Hud = column.Add<DuzavizHUD>();
        menu.Hud.MenuObject = root;
        menu.Hud.AnimationRoot = rootRect;
        menu.Hud.Alpha = alpha;
        menu._column = column;
        var y = -8f;
        menu.Item(DuzavizHUDItemType.Collection, "Duzavizs", theme.Leaf, 0, ref y, menu.ShowDuzavizDisplay);
        menu.Item(DuzavizHUDItemType.Inventory, "Backpack", theme.Sea, 0, ref y, menu.ShowInventoryDisplay);
        menu.Item(DuzavizHUDItemType.Map, "Map", theme.Sea, 0, ref y, menu.ShowMapDisplay);
        menu.Item(DuzavizHUDItemType.Achievements, "Trophies", theme.Berry, 0, ref y, menu.ShowAchievementsDisplay);
        menu.Item(DuzavizHUDItemType.Options, "Options", theme.Night, 0, ref y, menu.ShowOptionsPopup);
        y = -8f;
        menu.Item(DuzavizHUDItemType.Learning, "Learning", theme.Leaf, 1, ref y, menu.ShowLearningProgress);
        menu.Item(DuzavizHUDItemType.Emote, "Emotes", theme.Sun, 1, ref y, menu.OnEmotesButton);
        menu.Item(DuzavizHUDItemType.Buddies, "Buddies", theme.Sky, 1, ref y, menu.ShowBuddiesDisplay);
        menu.Item(DuzavizHUDItemType.Store, "Store", theme.Gold, 1, ref y, menu.ShowStore);
        menu.Item(DuzavizHUDItemType.FluencyData, "Pyramid", theme.Berry, 1, ref y, menu.ShowFluencyDataPyramid);
        menu.CampOnlyPyramid();
        MenuStandIns.Register(menu.Object.Host);
        menu.Hud.Initialized();
        column.SetActive(false);
        return menu;
    }

    // The fact pyramid belongs to the maths camp: outside it the button is hidden under the game-mode token.
    private void CampOnlyPyramid()
    {
        Hud?.SetHUDItemVisibility(DuzavizHUDItemType.FluencyData, TollardOpen(), CampToken);
    }

    /// <summary>The token under which the camp-only buttons are hidden elsewhere.</summary>
    public const string CampToken = "Duzaviz menu camp only";

    private static bool TollardOpen() => VelmoraScenes.IsCampScene(LoadingManager.ActiveScene);


    /// <summary>Opens or closes the player's emote panel (the game hands in the avatar's own).</summary>
    public Action? OpenEmotes { get; set; }

    private void Item(DuzavizHUDItemType type, string caption, Color colour, int columnIndex, ref float y, Action onPress)
    {
        var o = new SceneObject(caption, _column!);
        var rect = o.Add<UiRect>();
        rect.AnchorLo = rect.AnchorHi = new Vector2(0.5f, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.Offset = new Vector3(columnIndex == 0 ? -105 : 105, y, 0);
        rect.ExtraSize = new Vector2(200, 64);
        y -= 74;
        ShellArt.Button(o, caption, colour).Button.Clicked += onPress;
        var item = o.Add<DuzavizHUDItem>();
        item.Type = type;
        item.Badge = DuzavizHUDBadge.Build(o, 26);
        Hud!.AddItem(item);
        _buttons[type] = rect;
    }

    // The achievements' events the badge follows, kept for the removal.
    private AchievementsManager.RunEvents? _achievements;

    protected override void Created()
    {
        _achievements = AchievementsManager.EventsOf(Object.Host);
        _achievements.AchievementCollected += UpdateAchievementsBadge;
        _achievements.AchievementCompleted += UpdateAchievementsBadge;
    }

    protected override void Started()
    {
        UpdateAchievementsBadge(null);
        // A friend request sent while the child plays lights the badge within half a minute.
        // (Before the session is ready the call does nothing.)
        Run(CheckBuddyAlerts());
    }

    private static System.Collections.IEnumerator CheckBuddyAlerts()
    {
        while (true)
        {
            yield return Wait.RealSeconds(BuddyAlertsCheckSeconds);
            Qel.Velmora.Platform.PlatformConnection.GetBuddyInvites(1, 64, null);
        }
    }

    /// <summary>How often the menu asks whether a friend request waits.</summary>
    public const float BuddyAlertsCheckSeconds = 30;

    private DuzavizCollection? _collection;
    private DuzavizEggCollection? _eggs;

    // The local player's duzavizs arrive once the content has loaded: the menu connects to them then,
    // answers whether there are any, opens their screen, and badges what is still to be looked at.
    private int _lockWithoutWindow;

    protected override void Tick()
    {
        ReleaseOrphanedLock();
        UpdateBuddiesBadge();
        // The buttons' badges are seen only with the menu open: closed, the menu button carries one
        // for them all, so a friend request or a new duzaviz is noticed from the town.
        MenuBadge?.SetVisibility(!IsOpen && Hud is { AnyBadgeShown: true });
        if (_collection.IsAlive()) return;
        if (DuzavizCollectionDisplay.LocalCollection() is not { } collection) return;
        _collection = collection;
        _eggs = collection.Object.Get<DuzavizEggCollection>();
        collection.OnCollectionStateChanged += UpdateDuzavizBadge;
        if (_eggs != null) _eggs.OnCollectionChanged += UpdateEggBadge;
        DuzavizCollectionDisplay.RegisterFiller(Object.Host);
        MoveSelectionPopup.RegisterFiller(Object.Host);
        UpdateDuzavizBadge();
    }

    private void UpdateEggBadge(DuzavizEggCollection _) => UpdateDuzavizBadge();

    private bool? _buddiesBadge;

    // The session says whether another player's friend request waits for an answer (at its start and
    // whenever the invites are read); the badge follows it, and the friends window clears it.
    private void UpdateBuddiesBadge()
    {
        var alerts = PlatformConnection.Of(Object.Host)?.Client?.Store.HasBuddyAlerts ?? false;
        if (_buddiesBadge == alerts) return;
        _buddiesBadge = alerts;
        DuzavizHUD.Of(Object.Host)?.SetBadge(DuzavizHUDItemType.Buddies, alerts);
    }

    // The local collection, once connected, is the one answer to whether the player has a duzaviz.
    private bool PlayerHasDuzavizs() => _collection.IsAlive() && _collection!.GetTotalDuzavizsCount() > 0;

    private void UpdateDuzavizBadge() =>
        DuzavizHUD.Of(Object.Host)?.SetBadge(DuzavizHUDItemType.Collection, (_collection.IsAlive() && _collection!.HasDuzavizsToCheckOut) || (_eggs.IsAlive() && _eggs!.HasEggsToCheckOut));

    protected override void Destroyed()
    {
        if (_achievements is { } events)
        {
            events.AchievementCollected -= UpdateAchievementsBadge;
            events.AchievementCompleted -= UpdateAchievementsBadge;
        }
        if (_collection.IsAlive()) _collection!.OnCollectionStateChanged -= UpdateDuzavizBadge;
        if (_eggs.IsAlive()) _eggs!.OnCollectionChanged -= UpdateEggBadge;
    }

    private void UpdateAchievementsBadge(Achievement? _) =>
        DuzavizHUD.Of(Object.Host)?.SetBadge(DuzavizHUDItemType.Achievements, AchievementsManager.Of(Object.Host) is { } store && store.HasUncollected());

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

    private void End()
    {
        if (Hud is { PopupVisible: true }) Hud.EndShowPopup();
    }

    // A screen closed without its own close path (every window dismissed at once, a scene's windows
    // swept away) must not leave the menu locked for the rest of the session: a lock held while no
    // window is open for a few frames is given back.
    private void ReleaseOrphanedLock()
    {
        if (Hud is not { PopupVisible: true } || PopupManager.Of(Object.Host) is { HasOpenPopup: true })
        {
            _lockWithoutWindow = 0;
            return;
        }

        if (++_lockWithoutWindow < 3) return;
        _lockWithoutWindow = 0;
        Hud.EndShowPopup();
    }

    public void ShowDuzavizDisplay()
    {
        if (!Begin()) return;
        VidiruzOradorova.Of(Object.Host).DuzavizCollectionStart();
        if (PlayerHasDuzavizs())
            PopupManager.Of(Object.Host)?.ShowDuzavizCollection(() =>
            {
                VidiruzOradorova.Of(Object.Host).DuzavizCollectionEnd();
                End();
            }, launchFromMouse: false);
        else ShowNoDuzavizsMessage(End);
    }

    public void ShowInventoryDisplay()
    {
        if (!Begin()) return;
        VidiruzOradorova.Of(Object.Host).InventoryStart();
        void Close()
        {
            VidiruzOradorova.Of(Object.Host).InventoryEnd();
            End();
        }

        if (PopupWindowFillers.Of(Object.Host).Has(MenuStandIns.InventoryKind)) PopupManager.Of(Object.Host)?.ShowInventory(Close, launchFromMouse: false);
        else MenuStandIns.ShowBackpack(Object.Host, Close);
    }

    public void ShowLearningProgress()
    {
        if (!Begin()) return;
        PopupManager.Of(Object.Host)?.ShowLearningProgression(false, End);
    }

    public void ShowBuddiesDisplay()
    {
        if (!Begin()) return;
        PopupManager.Of(Object.Host)?.ShowBuddyList(End, launchFromMouse: false);
    }

    public void ShowStore()
    {
        if (!Begin()) return;
        MenuStandIns.ShowStore(End);
    }

    /// <summary>The camp's fact pyramid; outside the camp nothing happens and the lock is not taken.</summary>
    public void ShowFluencyDataPyramid()
    {
        if (!TollardOpen() || !Begin()) return;
        MenuStandIns.ShowPyramid(Object.Host, End);
    }

    /// <summary>Opens or closes the emote row (takes no lock: emotes play over the town).</summary>
    public void OnEmotesButton()
    {
        _column?.SetActive(false);
        OpenEmotes?.Invoke();
    }

    public void ShowMapDisplay()
    {
        if (!Begin()) return;
        VidiruzOradorova.Of(Object.Host).WorldFastTravelStart();
        void Close()
        {
            VidiruzOradorova.Of(Object.Host).WorldFastTravelEnd();
            End();
        }

        if (PlayerHasDuzavizs()) PopupManager.Of(Object.Host)?.ShowMapDisplay(Close, launchFromMouse: false);
        else ShowNoDuzavizsMessage(NoDuzavizsForMapMessage, Close);
    }

    public void ShowAchievementsDisplay()
    {
        if (!Begin()) return;
        PopupManager.Of(Object.Host)?.ShowAchievementsDisplay(End, launchFromMouse: false);
    }

    public void ShowOptionsPopup()
    {
        if (!Begin()) return;
        PopupManager.Of(Object.Host)?.ShowOptions(End, launchFromMouse: false);
    }

    /// <summary>The "No Duzavizs" message, <paramref name="callback"/> when it closes (takes no lock).</summary>
    public static void ShowNoDuzavizsMessage(Action? callback) => ShowNoDuzavizsMessage(NoDuzavizsMessage, callback);

    /// <summary>One of the no-duzaviz messages, <paramref name="callback"/> when it closes (takes no lock).</summary>
    public static void ShowNoDuzavizsMessage(Message message, Action? callback)
    {
        if (PopupManager.ShowMessagePopup(message, callback, launchFromMouse: false) is null) callback?.Invoke();
    }
}
