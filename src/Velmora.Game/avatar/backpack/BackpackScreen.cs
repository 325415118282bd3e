using System.Collections.Immutable;
using System.Globalization;
using Qel.Adventure.House;
using Qel.App;
using Qel.Duzaviz;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.Text;
using Velmora.Engine.UI;

namespace Qel.Adventure;

/// <summary>
/// Picking an item up by tapping it and putting it down by tapping where it goes, for children who
/// cannot drag: the first tap on an item picks it up (it grows a little and the hint says what to do),
/// a tap on another slot moves it there by the same rules as a drop, and a second tap on the same item
/// shows it in the item window.
/// </summary>
public sealed class SlotPicker
{
    public const string TapHint = "Drag an item, or tap it and then tap where it goes.";
    public const string PlaceHint = "Now tap where the {0} goes. Tap it again to look at it.";

    private static readonly System.Text.CompositeFormat PlaceHintFormat = System.Text.CompositeFormat.Parse(PlaceHint);

    private InventorySlotDisplay? _picked;

    public UiLabel? Hint { get; set; }

    /// <summary>Shows the tapped item's window (the item details, or a shop's buy or sell window).</summary>
    public Action<InventorySlotDisplay>? Inspect { get; set; }

    public InventorySlotDisplay? PickedUp => _picked.IsAlive() ? _picked : null;

    public void Tapped(InventorySlotDisplay slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        // What a tap-and-tap moves comes from the slot first tapped, whichever was pressed last.
        if (slot.Display != null) slot.Display.LastPressed = (PickedUp ?? slot).SlotType;
        if (PickedUp is { } picked)
        {
            Show(null);
            // A room's placed piece has no item window of its own.
            if (picked == slot && slot.SlotType != SlotTypes.HouseItems) Inspect?.Invoke(slot);
            else InventorySlotDisplay.Drop(picked, slot);
            return;
        }

        if (!slot.IsEmpty) Show(slot);
    }

    public void Show(InventorySlotDisplay? slot)
    {
        if (PickedUp is { } old) old.Xform.LocalScale = System.Numerics.Vector3.One;
        _picked = slot;
        if (slot != null) slot.Xform.LocalScale = new System.Numerics.Vector3(1.12f, 1.12f, 1);
        if (Hint == null) return;
        var title = slot == null ? "" : InventoryAssetManager.CatalogueOf(slot.Object.Host)?.GetTitle(slot.CurrentlyContains.Item) ?? "item";
        Hint.Text = slot == null ? TapHint : string.Format(CultureInfo.InvariantCulture, PlaceHintFormat, title);
    }
}

/// <summary>
/// The backpack window of the menu's Backpack button: the four worn slots (hat, shirt, pants, shoes)
/// beside the backpack's grid, with the coins and the active potion; in the house the vault's grid
/// joins them. Items move by dragging or by tapping (<see cref="SlotPicker"/>); every change is the
/// inventory's (and the vault's), which save themselves to the service.
/// </summary>
public sealed class BackpackScreen : Component
{
    public const string Kind = "InventoryPopup";
    public const string VaultKind = "HouseVaultDisplayPopup";

    private static readonly ImmutableArray<SlotTypes> s_worn = [SlotTypes.Head, SlotTypes.Body, SlotTypes.Legs, SlotTypes.Feet];
    private static readonly ImmutableArray<string> s_wornNames = ["Hat", "Shirt", "Pants", "Shoes"];

    private readonly List<InventorySlotDisplay> _wornSlots = new();
    private readonly Dictionary<string, SceneObject> _tabs = new(StringComparer.Ordinal);

    // The backpack's tabs: everything, clothes to wear, and potions and treats.
    private static readonly ImmutableArray<(string Name, Func<Zentrel.Models.Inventory.ItemType, bool>? Shows)> s_tabs =
    [
        ("All", null),
        ("Clothes", item => InventorySlotDisplay.WornSlotOf(Zentrel.Models.Inventory.InventoryContainer.GetCategoryFromType(item)) != SlotTypes.Unused),
        ("Potions", item => Zentrel.Models.Inventory.InventoryContainer.GetCategoryFromType(item) == Zentrel.Models.Inventory.ItemCategory.Consumable),
        ("Emotes", item => Zentrel.Models.Inventory.InventoryContainer.GetCategoryFromType(item) == Zentrel.Models.Inventory.ItemCategory.Emotes),
        ("House", item => Zentrel.Models.Inventory.InventoryContainer.GetCategoryFromType(item) is Zentrel.Models.Inventory.ItemCategory.Furniture or Zentrel.Models.Inventory.ItemCategory.HouseMaterial),
    ];

    /// <summary>The tab only the house has: its furniture, beside the room's placed pieces.</summary>
    public const string HouseTab = "House";

    /// <summary>The tab of emotes: the backpack's beside the six the avatar plays.</summary>
    public const string EmotesTab = "Emotes";

    /// <summary>The tab that shows <paramref name="item"/>'s family (clothes, potions, emotes, furniture), else the tab of everything.</summary>
    public static string TabOf(Zentrel.Models.Inventory.ItemType item) =>
        s_tabs.Skip(1).FirstOrDefault(t => t.Shows!(item)).Name ?? s_tabs[0].Name;

    // An item that arrives in the backpack from elsewhere (taken off, out of the vault, a reward)
    // brings its tab to the front; moving things about inside the backpack keeps the tab.
    private void OnBackpackSlot(Zentrel.Models.Inventory.ItemType item, ulong count)
    {
        _changed = true;
        if (count == 0 || InventorySlotDisplay.IsNothing(item) || _tabs.Count == 0 || Window?.LastPressed == SlotTypes.Backpack) return;
        var tab = TabOf(item);
        if (!HasTab(tab)) tab = s_tabs[0].Name;
        if (tab != CurrentTab) SelectTab(tab);
    }

    /// <summary>The tab shown now.</summary>
    public string CurrentTab { get; private set; } = "All";

    /// <summary>Shows only the items of the tab; the tab's button stands out.</summary>
    public void SelectTab(string name)
    {
        var tab = s_tabs.FirstOrDefault(t => t.Name == name);
        if (tab.Name == null || Backpack == null || !HasTab(name)) return;
        CurrentTab = name;
        Backpack.Filter = tab.Shows;
        // In the house tab the room's furniture stands where the worn places are.
        WearingPanel?.SetActive(name is not HouseTab and not EmotesTab);
        RoomPanel?.SetActive(name == HouseTab);
        EmotesPanel?.SetActive(name == EmotesTab);
        foreach (var (tabName, box) in _tabs)
            if (box.Get<UiImage>() is { } face) face.Color = tabName == name ? UiTheme.Current.Night : UiTheme.Current.Sea;
        Picker.Show(null);
        _changed = true;
    }
    private (UiRect Mine, UiRect? Previous)? _dragRoot;
    private bool _changed = true;
    private Action<Zentrel.Models.Inventory.ItemType, ulong>? _onSlot;
    private Action? _onAdded;
    private Action<int>? _onRemoved;
    private Action<Zentrel.Models.Inventory.ItemType, long>? _onPotion;
    private Action? _onPlaced;

    /// <summary>Whether the screen offers the tab (the house tab only in the house).</summary>
    public bool HasTab(string name) => _tabs.TryGetValue(name, out var box) && box.IsActive;

    public InventoryDisplay? Window { get; private set; }
    public SceneObject? WearingPanel { get; private set; }
    public SceneObject? RoomPanel { get; private set; }
    public ItemGrid? RoomGrid { get; private set; }
    public SceneObject? EmotesPanel { get; private set; }
    public ItemGrid? EmoteGrid { get; private set; }
    public ItemGrid? Backpack { get; private set; }
    public ItemGrid? VaultGrid { get; private set; }
    public VaultScreenState? VaultState { get; private set; }
    public IReadOnlyList<InventorySlotDisplay> WornSlots => _wornSlots;
    public SlotPicker Picker { get; } = new();
    public UiLabel? ContentsLabel { get; private set; }
    public UiLabel? CoinsLabel { get; private set; }
    public UiLabel? PotionLabel { get; private set; }

    public const string RemovePotionTitle = "Remove Active Potion";
    public const string RemovePotionBody = "You have {0} potion active, are you sure you want to remove this effect?";

    public SceneObject? RemovePotionButton { get; private set; }

    /// <summary>Asks, then ends the potion that is working.</summary>
    public void OnRemoveActivePotionButton()
    {
        if (Window?.Inventory is not { } inventory || inventory.Potion == Zentrel.Models.Inventory.ItemType.EMPTY) return;
        var body = RemovePotionBody.Replace("{0}", InventoryAssetManager.CatalogueOf(Object.Host)?.GetTitle(inventory.Potion) ?? "a", StringComparison.Ordinal);
        PopupManager.Of(Object.Host)?.ShowConfirmation(RemovePotionTitle, body, () =>
        {
            if (inventory.IsAlive()) inventory.ClearPotion();
        }, null, launchFromMouse: false);
    }

    /// <summary>The slot of <paramref name="kind"/> among the worn ones.</summary>
    public InventorySlotDisplay? Worn(SlotTypes kind) => _wornSlots.FirstOrDefault(s => s.SlotType == kind);

    /// <summary>Fills the backpack and vault windows as the popup hub opens them, with the local player's inventory.</summary>
    public static void RegisterFillers(GameHost host)
    {
        PopupWindowFillers.Of(host).Register(Kind, (seam, _) =>
        {
            if (seam.ContentArea is { } area && LocalInventory() is { } inventory) Build(area, inventory, null);
        });
        PopupWindowFillers.Of(host).Register(VaultKind, (seam, _) =>
        {
            if (seam.ContentArea is not { } area || LocalInventory() is not { } inventory) return;
            var vault = area.Add<Vault>();
            Build(area, inventory, vault);
        });
    }

    public static Inventory? LocalInventory() => Qel.Avatar.LocalPlayer.GetSharedObject()?.Inventory;

    /// <summary>The screen under <paramref name="area"/> (920 by 460) for <paramref name="inventory"/>, with <paramref name="vault"/>'s grid when given.</summary>
    public static BackpackScreen Build(SceneObject area, Inventory inventory, Vault? vault)
    {
        ArgumentNullException.ThrowIfNull(area);
        ArgumentNullException.ThrowIfNull(inventory);
        var o = new SceneObject("Backpack screen", area);
        o.SetActive(false);
        o.Add<UiRect>().Stretch();
        var screen = o.Add<BackpackScreen>();
        var window = o.Add<InventoryDisplay>();
        window.Inventory = inventory;
        window.TargetVault = vault;
        window.TargetHouse = Scenes.FindAll<IRoomFurniture>().FirstOrDefault(h => h is global::Velmora.Engine.Component c && c.IsAlive());
        window.IsLocalPlayer = true;
        screen.Window = window;
        var template = InventorySlotDisplay.Build(o, "Slot drag copy", InventorySlotDisplay.SlotSize, null);
        template.Object.SetActive(false);

        // The backpack's own window has the avatar's portrait between the worn places; beside the vault there is no room for it.
        var (wornX, wornW, placeX) = vault == null ? (-290f, 320f, 110f) : (-370f, 220f, 52f);
        var worn = ShellArt.Centered(o, "Wearing", wornX, 0, wornW, 450);
        screen.WearingPanel = worn;
        ShellArt.Card(worn, ShellArt.Cream, ShellArt.Shade, 2, 16, shadow: false);
        ShellArt.Text(ShellArt.Centered(worn, "Title", 0, 196, 200, 36), "Wearing", 28, ShellArt.Night);
        for (var i = 0; i < s_worn.Length; i++)
        {
            var x = i % 2 == 0 ? -placeX : placeX;
            var y = i < 2 ? 100f : -40f;
            var slot = InventorySlotDisplay.Build(ShellArt.Centered(worn, s_wornNames[i] + " place", x, y, 96, 96), s_wornNames[i], 92, template);
            slot.Display = window;
            slot.SlotType = s_worn[i];
            slot.OnTapped += screen.Picker.Tapped;
            screen._wornSlots.Add(slot);
            ShellArt.Text(ShellArt.Centered(worn, s_wornNames[i] + " caption", x, y - 62, 100, 24), s_wornNames[i], 20, ShellArt.Ink).HitTarget = false;
        }

        if (vault == null) screen.Portrait = BuildPortrait(screen, worn, template);

        screen.CoinsLabel = ShellArt.Text(ShellArt.Centered(worn, "Coins", 0, -148, 200, 30), "", 24, ShellArt.Ink);
        screen.PotionLabel = ShellArt.Text(ShellArt.Centered(worn, "Potion", 0, -180, 200, 30), "", 18, UiTheme.Current.Berry, TextAlign.Center, wrap: true);
        var stop = ShellArt.Centered(worn, "Stop potion", 0, -212, 160, 48);
        ShellArt.Button(stop, "Stop it", UiTheme.Current.Berry).Caption.Size = 22;
        stop.Get<UiButton>()!.Clicked += screen.OnRemoveActivePotionButton;
        stop.SetActive(false);
        screen.RemovePotionButton = stop;

        var (gridX, gridW) = vault == null ? (170f, 560f) : (-60f, 400f);
        screen.ContentsLabel = vault == null
            ? ShellArt.Text(ShellArt.Centered(o, "Contents", -30, -210, 160, 28), "", 20, ShellArt.Night)
            : ShellArt.Text(ShellArt.Centered(o, "Contents", gridX, 206, gridW, 34), "", 26, ShellArt.Night);
        screen.Backpack = ItemGrid.Build(o, "Backpack grid", gridX, -8, gridW, 354, window, SlotTypes.Backpack, template);
        if (vault == null)
        {
            for (var i = 0; i < s_tabs.Length; i++)
            {
                var tab = s_tabs[i];
                var box = ShellArt.Centered(o, tab.Name + " tab", 10 + i * 94, 206, 90, 48);
                var (button, caption) = ShellArt.Button(box, tab.Name, UiTheme.Current.Sea);
                caption.Size = 20;
                button.Clicked += () => screen.SelectTab(tab.Name);
                screen._tabs[tab.Name] = box;
                if (tab.Name == HouseTab) box.SetActive(window.TargetHouse != null);
            }

            (screen.EmotesPanel, screen.EmoteGrid) = SidePanel(screen, o, wornX, wornW, "My emotes", "Drop an emote here to play it with keys 1 to 6.", SlotTypes.Emote, template);
            // Exactly the six places, named, since the emotes' pictures look alike.
            screen.EmoteGrid.Titled = true;
            screen.EmoteGrid.GrowsRow = false;
            screen.EmoteGrid.MinimumSlots = inventory.EmoteSlotCount;
            if (window.TargetHouse != null)
                (screen.RoomPanel, screen.RoomGrid) = SidePanel(screen, o, wornX, wornW, "In your room", "Drop furniture here to put it in your room.", SlotTypes.HouseItems, template);

            screen.SelectTab(s_tabs[0].Name);
        }
        screen.Backpack.Tapped += screen.Picker.Tapped;
        if (vault != null)
        {
            ShellArt.Text(ShellArt.Centered(o, "Vault title", 300, 206, 300, 34), "Vault", 26, ShellArt.Night);
            screen.VaultGrid = ItemGrid.Build(o, "Vault grid", 300, 0, 300, 370, window, SlotTypes.Vault, template);
            screen.VaultGrid.Tapped += screen.Picker.Tapped;
            screen.VaultState = VaultScreenState.Build(o, vault, screen.VaultGrid);
        }

        screen.Picker.Hint = vault == null
            ? ShellArt.Text(ShellArt.Centered(o, "Hint", 250, -210, 400, 40), SlotPicker.TapHint, 17, ShellArt.Ink, TextAlign.Center, wrap: true)
            : ShellArt.Text(ShellArt.Centered(o, "Hint", 0, -210, 660, 26), SlotPicker.TapHint, 19, ShellArt.Ink);
        screen.Picker.Inspect = slot => ItemDetailsPopup.Show(slot);
        window.Moved += () => screen.Picker.Show(null);

        // The floating item of a drag goes above everything on the screen.
        screen._dragRoot = DragRootScope.Push(o);
        o.SetActive(true);
        return screen;
    }

    // The avatar as it looks now, between the worn places. Clothes dropped on it go on, an emote goes
    // into the first free emote place: the portrait hands each drop to the place that takes it.
    private static InventorySlotDisplay BuildPortrait(BackpackScreen screen, SceneObject panel, InventorySlotDisplay template)
    {
        var box = ShellArt.Centered(panel, "Portrait", 0, 30, 120, 250);
        box.Add<AvatarPortraitView>().Player = Qel.Avatar.LocalPlayer.GetSharedObject()?.Object;
        // On the portrait's own object, so a pointer over its picture reaches it.
        var drop = box.Add<InventorySlotDisplay>();
        drop._dragPrefab = template;
        drop.Display = screen.Window;
        drop.SlotType = SlotTypes.Unused;
        drop.PortraitOf = screen;
        return drop;
    }

    /// <summary>The place that takes <paramref name="item"/> when it is dropped on the portrait: its worn place, or the first free emote place (else the first).</summary>
    public InventorySlotDisplay? PlaceFor(Zentrel.Models.Inventory.ItemType item)
    {
        var category = Zentrel.Models.Inventory.InventoryContainer.GetCategoryFromType(item);
        if (InventorySlotDisplay.WornSlotOf(category) is var worn && worn != SlotTypes.Unused) return Worn(worn);
        if (category != Zentrel.Models.Inventory.ItemCategory.Emotes || Window?.Inventory is not { } inventory || EmoteGrid == null) return null;
        var index = InventoryMoves.FirstFreeEmote(inventory);
        return EmoteGrid.Slots.FirstOrDefault(s => s.SlotIndex == index);
    }

    /// <summary>The portrait, a drop target for clothes and emotes.</summary>
    public InventorySlotDisplay? Portrait { get; private set; }

    // A tab's own panel where the worn places are: the six emote slots the avatar plays, or the
    // room's placed furniture. Items go in by a drop (or a tap and a tap) and come out to the backpack.
    private static (SceneObject, ItemGrid) SidePanel(BackpackScreen screen, SceneObject o, float x, float w, string title, string hint, SlotTypes kind, InventorySlotDisplay template)
    {
        var panel = ShellArt.Centered(o, title, x, 0, w, 450);
        ShellArt.Card(panel, ShellArt.Cream, ShellArt.Shade, 2, 16, shadow: false);
        ShellArt.Text(ShellArt.Centered(panel, "Title", 0, 196, w - 20, 36), title, 26, ShellArt.Night);
        var grid = ItemGrid.Build(panel, title + " grid", 0, 0, w - 4, 330, screen.Window!, kind, template);
        grid.Tapped += screen.Picker.Tapped;
        ShellArt.Text(ShellArt.Centered(panel, "Hint", 0, -192, w - 20, 50), hint, 17, ShellArt.Ink, TextAlign.Center, wrap: true);
        panel.SetActive(false);
        return (panel, grid);
    }

    protected override void Started()
    {
        (_coins = PlatformConnection.CoinsOf(Object.Host)).Bind(ShowCoins);
        if (Window?.TargetHouse is { } house)
        {
            _onPlaced = () => _changed = true;
            house.Changed += _onPlaced;
        }

        if (Window?.Inventory is not { } inventory) return;
        _onSlot = (_, _) => _changed = true;
        _onAdded = () => _changed = true;
        _onRemoved = _ => _changed = true;
        _onPotion = (_, _) => _changed = true;
        inventory.Container.ListenToAll(_onSlot, _onAdded, _onRemoved, _onPotion);
        inventory.ListenToBackpack(OnBackpackSlot);
        if (VaultState?.Vault is { } vault)
        {
            vault.ListenToAll(_onSlot);
            vault.OnSlotAdded += _onAdded;
            vault.OnSlotRemoved += _onRemoved;
        }
    }

    protected override void Tick()
    {
        if (!_changed || Window?.Inventory is not { } inventory) return;
        _changed = false;
        foreach (var slot in _wornSlots) slot.Refresh();
        Backpack?.Show(inventory.BackpackSize, inventory.GetBackpackItem);
        if (Window.TargetVault is { } vault) VaultGrid?.Show(vault.Size);
        if (Window.TargetHouse is { } house) RoomGrid?.Show(house.ItemCount);
        EmoteGrid?.Show(inventory.EmoteSlotCount);
        var full = Enumerable.Range(0, inventory.BackpackSize).Count(i => !InventorySlotDisplay.IsNothing(inventory.GetBackpackItem(i)));
        if (ContentsLabel != null) ContentsLabel.Text = string.Create(CultureInfo.InvariantCulture, $"Backpack - {full}/{inventory.BackpackSize}");
        if (PotionLabel != null)
            PotionLabel.Text = inventory.Potion == Zentrel.Models.Inventory.ItemType.EMPTY ? "" : (InventoryAssetManager.CatalogueOf(Object.Host)?.GetTitle(inventory.Potion) ?? "A potion") + " is working!";
        RemovePotionButton?.SetActive(inventory.Potion != Zentrel.Models.Inventory.ItemType.EMPTY);
    }

    // The balance as the session tells it: shown when it comes and on every change, never read per frame.
    private CoinBalance? _coins;

    private void ShowCoins(int coins)
    {
        if (CoinsLabel != null) CoinsLabel.Text = "Coins: " + coins.ToString("N0", CultureInfo.InvariantCulture);
    }

    protected override void Destroyed()
    {
        _coins?.Unbind(ShowCoins);
        if (Window?.Inventory is { } inventory && inventory.IsAlive() && _onSlot != null)
        {
            inventory.Container.StopListeningToAll(_onSlot, _onAdded, _onRemoved, _onPotion);
            inventory.StopListeningToBackpack(OnBackpackSlot);
        }

        if (VaultState?.Vault is { } vault && vault.IsAlive() && _onSlot != null)
        {
            vault.StopListeningToAll(_onSlot);
            vault.OnSlotAdded -= _onAdded;
            vault.OnSlotRemoved -= _onRemoved;
        }

        if (Window?.TargetHouse is { } house && _onPlaced != null) house.Changed -= _onPlaced;
        if (_dragRoot is { } root) DragRootScope.Pop(root);
    }
}
