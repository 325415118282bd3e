using System.Globalization;
using System.Numerics;
using Qel.Adventure.House;
using Qel.App;
using Qel.Duzaviz;
using Qel.UI;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Engine.Text;
using Velmora.Engine.UI;

namespace Qel.Adventure;

/// <summary>What a slot view shows: a backpack slot, a worn slot or a vault slot (the values the stored layouts use).</summary>
public enum SlotTypes
{
    Backpack = 0,
    Emote = 1,
    Pet = 2,
    Head = 3,
    Body = 4,
    Legs = 5,
    Feet = 6,
    Attack = 7,
    Defense = 8,
    Unused = 9,
    Hair = 10,
    Eyes = 11,
    Nose = 12,
    Mouth = 13,
    Skin = 14,
    Vault = 15,
    HouseItems = 16,
}

/// <summary>
/// A window of slot views over one inventory (the player's, or a merchant's stock) and, beside the
/// backpack, the vault. It prices items: the catalogue's price passed through every registered
/// modifier in order (a merchant's markups).
/// </summary>
public sealed class InventoryDisplay : Component
{
    public delegate int ModifyPrice(ItemType item, int price);

    private readonly List<ModifyPrice> _priceModifiers = new();
    private readonly List<ItemType> _preventPurchaseItems = new();

    public Inventory? Inventory { get; set; }

    public Vault? TargetVault { get; set; }

    /// <summary>The house whose current room's placed furniture the window's house slots show.</summary>
    public IRoomFurniture? TargetHouse { get; set; }

    /// <summary>The trade screen this window belongs to, when it is one side of a shop.</summary>
    public MerchantTradeDisplay? Trade { get; set; }

    /// <summary>Whether the window shows the local player's own inventory (the player's side of a trade).</summary>
    public bool IsLocalPlayer { get; set; }

    /// <summary>
    /// The kind of slot last pressed in this window (a backpack, worn or vault slot, or a grid's
    /// background): an item that arrives in the backpack while the backpack was not the last thing
    /// pressed came from elsewhere, and its tab comes to the front.
    /// </summary>
    public SlotTypes? LastPressed { get; set; }

    /// <summary>Told after a drop or a tap moved something within this window.</summary>
    public event Action? Moved;

    public void RegisterPriceModifier(ModifyPrice modifier) => _priceModifiers.Add(modifier);

    public void RemovePriceModifier(ModifyPrice modifier) => _priceModifiers.Remove(modifier);

    public int GetItemPrice(ItemType item)
    {
        var price = InventoryAssetManager.CatalogueOf(Object.Host)?.GetBasePrice(item) ?? 0;
        foreach (var modify in _priceModifiers) price = modify(item, price);
        return price;
    }

    public void RegisterPreventPurchaseItem(ItemType item) => _preventPurchaseItems.Add(item);

    public void UnRegisterPreventPurchaseItem(ItemType item) => _preventPurchaseItems.Remove(item);

    public bool IsItemPurchasable(ItemType item) => !_preventPurchaseItems.Contains(item);

    internal void RaiseMoved() => Moved?.Invoke();
}

/// <summary>
/// One slot view: the item's icon, its count when more than one, and on a shop's side its price. It is
/// a drag source and a drop target; the drop's meaning comes from the two slots' kinds
/// (<see cref="InventoryMoves"/>), and a drop on another window's slot is a trade. A tap (a release
/// without a drag) is passed on, so a screen can let a child pick an item up and tap where it goes.
/// </summary>
public sealed class InventorySlotDisplay : SlotDragHandler<InventorySlotDisplay>
{
    public const float SlotSize = 84;

    public InventoryDisplay? Display { get; set; }

    public int SlotIndex { get; set; } = -1;

    public SlotTypes SlotType { get; set; }

    public UiImage? Icon { get; set; }

    public UiImage? Face { get; set; }

    public UiLabel? CountLabel { get; set; }

    public UiLabel? PriceLabel { get; set; }

    /// <summary>The item's name under its icon, on views that show one.</summary>
    public UiLabel? TitleLabel { get; private set; }

    /// <summary>Names the item under its icon from now on.</summary>
    public void AddTitle()
    {
        if (TitleLabel != null) return;
        var size = Object.Get<UiRect>()?.ExtraSize.X ?? SlotSize;
        TitleLabel = ShellArt.Text(ShellArt.Centered(Object, "Title", 0, -size * 0.36f, size - 6, 22), "", 15, ShellArt.Ink);
        TitleLabel.HitTarget = false;
        if (Icon?.Object.Get<UiRect>() is { } icon)
        {
            icon.Offset = new Vector3(0, size * 0.1f, 0);
            icon.ExtraSize = new Vector2(size * 0.56f, size * 0.56f);
        }
        OnChanged(CurrentlyContains.Item, CurrentlyContains.Count);
    }

    public SceneObject? PriceDisplay { get; set; }

    /// <summary>The slot shows a price (a shop's two sides).</summary>
    public bool TransactionalDisplay { get; set; }

    /// <summary>Shown over an item the player's level does not unlock yet, with the level that does.</summary>
    public SceneObject? LockedDisplay { get; set; }
    public UiLabel? LockedLevelText { get; set; }

    /// <summary>Whether the lock is shown at all (a shop's stock shows it; the player's own things never).</summary>
    public bool CheckUnlockLevel { get; set; }

    /// <summary>What the slot shows now.</summary>
    public ItemContainer.ItemAndCount CurrentlyContains { get; private set; } = new(ItemType.EMPTY, 0);

    public event Action<InventorySlotDisplay>? OnTapped;

    public override bool IsEmpty => IsNothing(CurrentlyContains.Item);

    public int Price => Display?.GetItemPrice(CurrentlyContains.Item) ?? 0;

    public override bool IsSelected
    {
        get => base.IsSelected;
        set
        {
            base.IsSelected = value;
            if (Face != null) Face.Color = value ? UiTheme.Current.Sun : ShellArt.Cream;
        }
    }

    /// <summary>No item, or a slot's "nothing worn" stand-in (offset 0 of its family), which is never moved.</summary>
    public static bool IsNothing(ItemType item) => ((ushort)item & 0x0FFF) == 0;

    /// <summary>What the slot's kind takes: worn slots their own family, the backpack and the vault everything but pets.</summary>
    public bool AcceptsType(ItemType item) => Accepts(SlotType, item);

    public static bool Accepts(SlotTypes kind, ItemType item)
    {
        var category = InventoryContainer.GetCategoryFromType(item);
        return kind switch
        {
            SlotTypes.Backpack or SlotTypes.Vault => category != ItemCategory.Pets,
            SlotTypes.Emote => category == ItemCategory.Emotes,
            SlotTypes.Head or SlotTypes.Body or SlotTypes.Legs or SlotTypes.Feet => category == GetWearableClass(kind),
            SlotTypes.HouseItems => category is ItemCategory.Furniture or ItemCategory.HouseMaterial,
            _ => false,
        };
    }

    /// <summary>Hats, shirts, pants or shoes for the four worn slots; <see cref="ItemCategory.Stackable"/> (none) otherwise.</summary>
    public static ItemCategory GetWearableClass(SlotTypes kind) => kind switch
    {
        SlotTypes.Head => ItemCategory.Hats,
        SlotTypes.Body => ItemCategory.Shirts,
        SlotTypes.Legs => ItemCategory.Pants,
        SlotTypes.Feet => ItemCategory.Shoes,
        _ => ItemCategory.Stackable,
    };

    /// <summary>The worn slot of a wearable family, or <see cref="SlotTypes.Unused"/>.</summary>
    public static SlotTypes WornSlotOf(ItemCategory category) => category switch
    {
        ItemCategory.Hats => SlotTypes.Head,
        ItemCategory.Shirts => SlotTypes.Body,
        ItemCategory.Pants => SlotTypes.Legs,
        ItemCategory.Shoes => SlotTypes.Feet,
        _ => SlotTypes.Unused,
    };

    public static bool IsWorn(SlotTypes kind) => kind is SlotTypes.Head or SlotTypes.Body or SlotTypes.Legs or SlotTypes.Feet;

    /// <summary>Reads the slot's item from its window's inventory or vault and redraws.</summary>
    public void Refresh()
    {
        var inventory = Display?.Inventory;
        var shown = SlotType switch
        {
            SlotTypes.Backpack when inventory != null => inventory.GetBackpackItemAndCount(SlotIndex),
            SlotTypes.Vault when Display?.TargetVault is { } vault => new ItemContainer.ItemAndCount(vault.GetItem(SlotIndex), vault.GetItemCount(SlotIndex)),
            SlotTypes.Emote when inventory != null => Worn(inventory.GetEquippedEmote(SlotIndex)),
            SlotTypes.HouseItems when Display?.TargetHouse is { } house => Placed(house.GetItem(SlotIndex)),
            _ when IsWorn(SlotType) && inventory != null => Worn(inventory.GetPaperdollItem(InventoryPaperdoll.WearableClassToSlot(GetWearableClass(SlotType)))),
            _ => new ItemContainer.ItemAndCount(ItemType.EMPTY, 0),
        };
        OnChanged(shown.Item, shown.Count);
    }

    private static ItemContainer.ItemAndCount Worn(ItemType item) => new(item, IsNothing(item) ? 0UL : 1UL);

    private static ItemContainer.ItemAndCount Placed(ItemType item) => new(item, item == ItemType.EMPTY ? 0UL : 1UL);

    public void OnChanged(ItemType item, ulong count)
    {
        CurrentlyContains = new ItemContainer.ItemAndCount(item, count);
        RequestIcon(item);
        if (TitleLabel != null) TitleLabel.Text = IsNothing(item) ? "" : InventoryAssetManager.CatalogueOf(Object.Host)?.GetTitle(item) ?? "";

        if (CountLabel != null)
        {
            CountLabel.Text = count < 2 ? "" : count.ToString(CultureInfo.InvariantCulture);
            CountLabel.Object.SetActive(count > 1);
        }

        if (Display != null && TransactionalDisplay && !IsNothing(item))
        {
            var price = Display.GetItemPrice(item);
            PriceDisplay?.SetActive(price >= 1);
            if (PriceLabel != null) PriceLabel.Text = price.ToString("N0", CultureInfo.InvariantCulture);
            var buyable = Display.IsItemPurchasable(item);
            IsInteractable = buyable;
            if (buyable) _grayscale?.RestoreColor();
            else _grayscale?.GoGray();
        }
        else
        {
            PriceDisplay?.SetActive(false);
        }

        var unlock = IsNothing(item) ? 0 : InventoryAssetManager.CatalogueOf(Object.Host)?.GetUnlockLevel(item) ?? 0;
        var locked = CheckUnlockLevel && unlock > (PlayerLevelController.Of(Object.Host)?.DisplayedLevel ?? 0);
        LockedDisplay?.SetActive(locked);
        if (locked && LockedLevelText != null) LockedLevelText.Text = "Lv " + unlock.ToString(CultureInfo.InvariantCulture);
    }

    // An icon may answer later; an answer for an item the slot no longer shows is dropped.
    private int _iconTicket;

    private void RequestIcon(ItemType item)
    {
        if (Icon == null) return;
        var ticket = ++_iconTicket;
        Icon.Sprite = null;
        Icon.Color = Color.Clear;
        // An empty worn place shows what the avatar wears without an item there (everyday jeans and
        // shoes), a little paler: it is what the child sees on the avatar, but nothing to take off.
        var everyday = IsNothing(item) && IsWorn(SlotType) ? Everyday(SlotType) : ItemType.EMPTY;
        var shown = IsNothing(item) ? everyday : item;
        if (IsNothing(shown)) return;
        InventoryAssetManager.GetIconOf(Object.Host, shown, (_, texture) =>
        {
            if (ticket != _iconTicket || !this.IsAlive() || Icon == null) return;
            Icon.Sprite = texture == null ? null : new Sprite(texture);
            Icon.Color = texture == null ? Color.Clear : IsNothing(item) ? EverydayTint : Color.White;
        });
    }

    /// <summary>How an empty worn place draws the avatar's everyday clothes.</summary>
    public static readonly Color EverydayTint = new(1f, 1f, 1f, 0.7f);

    /// <summary>What the avatar wears in that place while nothing is worn there; none for a bare head.</summary>
    public ItemType Everyday(SlotTypes kind)
    {
        var catalogue = InventoryAssetManager.CatalogueOf(Object.Host);
        var asset = kind switch
        {
            SlotTypes.Body => catalogue?.EmptyBody,
            SlotTypes.Legs => catalogue?.EmptyLegs,
            SlotTypes.Feet => catalogue?.EmptyFeet,
            _ => null,
        };
        return asset?.ItemType ?? ItemType.EMPTY;
    }

    /// <summary>Whether the slot draws a picture now (an item's, or an empty worn place's everyday clothes).</summary>
    public bool ShowsPicture => Icon is { Sprite: not null } icon && icon.Color.A > 0;

    protected override void OnSlotBeginDrag(InventorySlotDisplay dragDisplay, PointerInfo eventData)
    {
        IsSelected = false;
        dragDisplay.OnChanged(CurrentlyContains.Item, 1);
    }

    /// <summary>
    /// Set on the avatar's portrait of a backpack screen: it takes no drop itself but hands it to the
    /// screen's place for the dragged item (its worn place, or a free emote place).
    /// </summary>
    public BackpackScreen? PortraitOf { get; set; }

    protected override void OnBecameTarget(InventorySlotDisplay? sourceSlot, PointerInfo eventData)
    {
        if (PortraitOf != null)
        {
            if (sourceSlot != null && PortraitOf.PlaceFor(sourceSlot.CurrentlyContains.Item) is { } place) SetTargetSlot(place, eventData);
            return;
        }

        IsSelected = sourceSlot == null || AcceptsType(sourceSlot.CurrentlyContains.Item) || sourceSlot.Display != Display;
    }

    // Leaving the portrait lets go of the place it handed the drop to.
    protected override void OnPointerExit(InventorySlotDisplay? targetSlot, PointerInfo eventData)
    {
        if (PortraitOf != null) ClearTargetSlots(eventData.PointerId);
        else base.OnPointerExit(targetSlot, eventData);
    }

    protected override void OnSlotEndDrag(InventorySlotDisplay sourceSlot, InventorySlotDisplay? targetSlot, PointerInfo eventData) => Drop(sourceSlot, targetSlot);

    /// <summary>
    /// A drop (or a tap into place) of <paramref name="source"/> on <paramref name="target"/>: between
    /// two windows a trade, within one window the move its kinds call for. False when nothing was tried.
    /// </summary>
    public static bool Drop(InventorySlotDisplay source, InventorySlotDisplay? target)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (target?.Display is not { } window || source.Display is not { } from || source == target || source.IsEmpty) return false;
        if (from != window)
        {
            if (window.Trade is not { } trade) return false;
            trade.ConsiderTransaction(source, window, target);
            return true;
        }

        if (window.Inventory is not { } inventory) return false;
        var moved = InventoryMoves.Move(inventory, window.TargetVault, new InventoryMoves.Slot(source.SlotType, source.SlotIndex, source.CurrentlyContains.Item),
            new InventoryMoves.Slot(target.SlotType, target.SlotIndex, target.CurrentlyContains.Item), InventoryMoves.AskAmount, window.TargetHouse);
        if (moved) window.RaiseMoved();
        return moved;
    }

    protected override void OnPointerDown(PointerInfo eventData)
    {
        if (Display != null) Display.LastPressed = SlotType;
    }

    // A tap goes to the screen, which decides whether it picks the item up, puts it down or shows it.
    protected override void OnPointerUp(PointerInfo eventData)
    {
        if (HoldsDragItem(eventData.PointerId) || eventData.Dragging) return;
        OnTapped?.Invoke(this);
    }

    /// <summary>A slot view of <paramref name="size"/> under <paramref name="parent"/>; its drag copy is <paramref name="dragTemplate"/> (none for the template itself).</summary>
    public static InventorySlotDisplay Build(SceneObject parent, string name, float size, InventorySlotDisplay? dragTemplate, bool priced = false)
    {
        var slot = AddCard<InventorySlotDisplay>(parent, name, new Vector2(size, size), 16, dragTemplate, out var face);
        var o = slot.Object;
        slot.Face = face;
        slot.TransactionalDisplay = priced;

        var iconBox = ShellArt.Centered(o, "Icon", 0, priced ? 8 : 0, size * 0.72f, size * 0.72f);
        var icon = iconBox.Add<UiImage>();
        icon.HitTarget = false;
        icon.KeepAspect = true;
        icon.Color = Color.Clear;
        slot.Icon = icon;
        var count = ShellArt.Centered(o, "Count", size * 0.28f, -size * 0.3f, 34, 26);
        ShellArt.Card(count, UiTheme.Current.Night, UiTheme.Current.Night, 0, 12, shadow: false).HitTarget = false;
        slot.CountLabel = ShellArt.Text(count, "", 18, Color.White);
        count.SetActive(false);
        if (priced)
        {
            var price = ShellArt.Centered(o, "Price", 0, -size * 0.36f, size - 10, 24);
            ShellArt.Card(price, UiTheme.Current.Sun, UiTheme.Current.Gold, 2, 10, shadow: false).HitTarget = false;
            slot.PriceLabel = ShellArt.Text(price, "", 18, ShellArt.Ink, TextAlign.Center);
            slot.PriceDisplay = price;
            price.SetActive(false);
        }

        if (priced)
        {
            var locked = ShellArt.Centered(o, "Locked", -size * 0.22f, size * 0.3f, size * 0.5f, 24);
            ShellArt.Card(locked, UiTheme.Current.Night, UiTheme.Current.Night, 0, 10, shadow: false).HitTarget = false;
            slot.LockedLevelText = ShellArt.Text(locked, "", 16, Color.White);
            slot.LockedDisplay = locked;
            locked.SetActive(false);
        }

        foreach (var label in o.FindAllInChildren<UiLabel>()) label.HitTarget = false;
        return slot;
    }
}
