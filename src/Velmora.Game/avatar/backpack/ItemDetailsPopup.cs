/*
 * Shows one inventory slot's item in a popup, with the buttons that suit where the slot lives.
 * Show and ShowMerchant wrap the slot for PopupManager; the fillers set by RegisterFillers then
 * get the opened window, recover the slot view and pass it to Fill, which draws the item and picks
 * the buttons. RegisterFillers therefore has to run for a host before its windows can get this
 * content. Texts are fixed when the window is filled, but the backpack buttons read the slot view
 * again when pressed, so they act on what it holds then.
 */
using System.Globalization;
using System.Text;
using Qel.App;
using Qel.Core;
using Qel.Duzaviz;
using Qel.Velmora.UI;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Engine.Text;
using Velmora.Engine.UI;

namespace Qel.Adventure;

/// <summary>
/// The window of one item: its picture, name and words, and what can be done with it here. In the
/// backpack: wear it or take it off (the same moves as dragging), drink a potion, or feed a treat to
/// a duzaviz. In a shop: its price and a Buy or Sell button, or what level it needs.
/// </summary>
public static class ItemDetailsPopup
{
    public const string Kind = "InventoryItemDetailsPopup";
    public const string MerchantKind = "MerchantItemDetailsPopup";
    public const string ReplacePotionTitle = "Replace Active Effect";
    /// <summary>
    /// {0} takes the title of the potion already working and {1} that of the new one; Drink passes
    /// them in this order.
    /// </summary>
    public const string ReplacePotionBody = "You have {0} Effect active, are you sure you want to replace it with {1} Effect?";

    /// <summary>
    /// Parsed once and reused; a malformed placeholder in the text would fail when this class is
    /// initialised, not when a potion is drunk.
    /// </summary>
    private static readonly CompositeFormat ReplacePotionFormat = CompositeFormat.Parse(ReplacePotionBody);

    public static void RegisterFillers(GameHost host)
    {
        PopupWindowFillers.Of(host).Register<ItemDetailsWindow>(Kind, (seam, window) =>
        {
            // The null trade is what makes Fill choose the backpack's buttons instead of the
            // shop's.
            if (seam.ContentArea is { } area && Slot(window) is { } slot) Fill(seam, area, slot, null);
        });
        PopupWindowFillers.Of(host).Register<ItemDetailsWindow>(MerchantKind, (seam, window) =>
        {
            // A shop window without a trade stays unfilled, because Fill would take a null trade
            // for a backpack window and offer to wear or drink the stock.
            if (seam.ContentArea is { } area && Slot(window) is { } slot && window.Trade is { } trade)
                Fill(seam, area, slot, trade);
        });
    }

    /// <summary>
    /// Null when the window carries another kind of slot or its view has been destroyed, as
    /// ItemGrid does with surplus views when it shrinks; the fillers then draw nothing.
    /// </summary>
    private static InventorySlotDisplay? Slot(ItemDetailsWindow window) =>
        window.Slot is { Slot: InventorySlotDisplay slot } && slot.IsAlive() ? slot : null;

    /// <summary>Opens the item's window for a slot of the backpack or the vault.</summary>
    public static void Show(InventorySlotDisplay slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        if (slot.IsEmpty) return;
        VidiruzOradorova.InventoryItemInspected(slot.CurrentlyContains.Item);
        PopupManager.ShowInventoryItemDetailsPopup(new InventorySlotArgument(slot.CurrentlyContains.Item, slot.CurrentlyContains.Count, slot), null, launchFromMouse: false);
    }

    /// <summary>Opens a shop's window of the item: <paramref name="trade"/> runs when Buy or Sell is pressed.</summary>
    public static void ShowMerchant(InventorySlotDisplay slot, Action trade)
    {
        ArgumentNullException.ThrowIfNull(slot);
        if (slot.IsEmpty) return;
        VidiruzOradorova.MerchantItemExamined(slot.CurrentlyContains.Item);
        PopupManager.ShowMerchantItemDetailsPopup(new InventorySlotArgument(slot.CurrentlyContains.Item, slot.CurrentlyContains.Count, slot), trade, launchFromMouse: false);
    }

    private static void Fill(PopupWindowSeam seam, SceneObject area, InventorySlotDisplay slot, Action? trade)
    {
        var item = slot.CurrentlyContains.Item;
        var asset = InventoryAssetManager.GetInventoryAsset(item);
        if (seam.TitleText != null) seam.TitleText.Text = asset?.Title ?? "Item";
        var o = new SceneObject("Item details", area);
        o.Add<UiRect>().Stretch();
        var picture = ShellArt.Centered(o, "Picture", -250, 40, 260, 260);
        ShellArt.Card(picture, ShellArt.Cream, ShellArt.Shade, 2, 24, shadow: false);
        var icon = ShellArt.Centered(picture, "Icon", 0, 0, 200, 200).Add<UiImage>();
        icon.KeepAspect = true;
        icon.Color = Color.Clear;
        // The texture may come after the window has closed, hence the alive check. Until it comes,
        // or if there is none, the picture stays transparent rather than a blank white square.
        InventoryAssetManager.GetIcon(item, (_, texture) =>
        {
            if (!icon.IsAlive() || texture == null) return;
            icon.Sprite = new Sprite(texture);
            icon.Color = Color.White;
        });
        ShellArt.Text(ShellArt.Centered(o, "Name", 170, 150, 520, 50), asset?.Title ?? "Something nice", 40, ShellArt.Night, TextAlign.Left);
        ShellArt.Text(ShellArt.Centered(o, "Description", 170, 60, 520, 110), asset?.Description ?? "", 26, ShellArt.Ink, TextAlign.Left, wrap: true);
        if (slot.CurrentlyContains.Count > 1)
            ShellArt.Text(ShellArt.Centered(o, "Count", -250, -120, 260, 34), "You have " + slot.CurrentlyContains.Count.ToString(CultureInfo.InvariantCulture), 24, ShellArt.Ink);

        var close = () => seam.Object.Get<Popup>()?.Dismiss();
        if (trade != null)
        {
            MerchantButtons(o, slot, trade, close);
            return;
        }

        // Without an inventory behind the slot there is nothing to act on, so the window only
        // informs.
        if (slot.Display is not { Inventory: { } inventory } window) return;
        var category = InventoryContainer.GetCategoryFromType(item);
        // At most one button is offered. Worn places are tested first; both later cases require a
        // backpack slot, so a hat in the vault gets no button.
        if (InventorySlotDisplay.IsWorn(slot.SlotType))
        {
            Action(o, "Take off", UiTheme.Current.Sea, () =>
            {
                // Index -1 names no particular place, like a grid's background slot: the item goes
                // into the backpack as a whole.
                InventoryMoves.Move(inventory, window.TargetVault, Of(slot), new InventoryMoves.Slot(SlotTypes.Backpack, -1, ItemType.EMPTY), InventoryMoves.AskAmount);
                window.RaiseMoved();
                close();
            });
        }
        else if (InventorySlotDisplay.WornSlotOf(category) is var worn && worn != SlotTypes.Unused && slot.SlotType == SlotTypes.Backpack)
        {
            Action(o, "Wear", UiTheme.Current.Leaf, () =>
            {
                InventoryMoves.Move(inventory, window.TargetVault, Of(slot), new InventoryMoves.Slot(worn, 0, ItemType.EMPTY), InventoryMoves.AskAmount);
                window.RaiseMoved();
                close();
            });
        }
        else if (slot.SlotType == SlotTypes.Backpack && InventoryAssetManager.GetInventoryAsset<PotionAssetData>(item) is { Potion: { } potion } potionAsset)
        {
            if (potion.IsCombatPotion) Action(o, "Feed", UiTheme.Current.Berry, () => Feed(inventory, slot, close));
            else Action(o, "Drink", UiTheme.Current.Berry, () => Drink(inventory, slot.SlotIndex, potionAsset, close));
        }
    }

    /// <summary>
    /// Called inside the button handlers, so the move describes the slot as it is at the press, not
    /// as it was when the window was filled.
    /// </summary>
    private static InventoryMoves.Slot Of(InventorySlotDisplay slot) => new(slot.SlotType, slot.SlotIndex, slot.CurrentlyContains.Item);

    /// <summary>
    /// Every button sits at the same spot, so a window has room for one action; a second call would
    /// draw over the first.
    /// </summary>
    private static void Action(SceneObject o, string caption, Color colour, Action onPress)
    {
        var box = ShellArt.Centered(o, caption, 170, -120, 240, 72);
        var (button, label) = ShellArt.Button(box, caption, colour);
        label.Size = 30;
        box.Name = caption;
        button.Clicked += onPress;
    }

    /// <summary>Drinks the potion of a backpack slot, asking first when another potion is working.</summary>
    public static void Drink(Inventory inventory, int backpackSlot, PotionAssetData potion, Action onDone)
    {
        ArgumentNullException.ThrowIfNull(inventory);
        ArgumentNullException.ThrowIfNull(potion);
        ArgumentNullException.ThrowIfNull(onDone);
        var item = inventory.GetBackpackItem(backpackSlot);
        void Use()
        {
            // The slot may have changed while the question was open.
            if (inventory.GetBackpackItem(backpackSlot) != item) return;
            // When the potion is not used, onDone is skipped and the details window stays open.
            if (inventory.UsePotion(backpackSlot)) onDone();
        }

        // With no potion working there is nothing to replace, so it is used at once; otherwise
        // this method returns before the question is answered, and Use runs only on confirmation.
        if (inventory.Potion == ItemType.EMPTY)
        {
            Use();
            return;
        }

        var body = string.Format(CultureInfo.InvariantCulture, ReplacePotionFormat, InventoryAssetManager.GetTitle(inventory.Potion) ?? "a", potion.Title);
        PopupManager.ShowConfirmationPopup(ReplacePotionTitle, body, Use, null, launchFromMouse: false);
    }

    // The duzaviz screen chooses who gets the treat and feeds it; one treat then leaves the backpack.
    private static void Feed(Inventory inventory, InventorySlotDisplay slot, Action onDone)
    {
        // Item and index are kept from the moment of the press, since the slot may change while
        // the player chooses who to feed.
        var item = slot.CurrentlyContains.Item;
        var index = slot.SlotIndex;
        PopupManager.ShowFeedDuzavizPopup(item, _ =>
        {
            // Removing by index alone could take a different item that has since moved into the
            // slot, so the item is compared first.
            if (inventory.IsAlive() && inventory.GetBackpackItem(index) == item) inventory.RemoveSingleItemFromBackpack(index);
            else Log.Warning("[Inventory] The fed treat had left its backpack slot; nothing more was taken.");
            onDone();
        }, launchFromMouse: false);
    }

    private static void MerchantButtons(SceneObject o, InventorySlotDisplay slot, Action trade, Action close)
    {
        var item = slot.CurrentlyContains.Item;
        // The catalogue price after the window's modifiers, run in order; it is 0 when the slot
        // has no window.
        var price = slot.Price;
        var selling = slot.Display?.IsLocalPlayer ?? false;
        var priceBox = ShellArt.Centered(o, "Price", -250, -150, 200, 44);
        ShellArt.Card(priceBox, UiTheme.Current.Sun, UiTheme.Current.Gold, 2, 14, shadow: false);
        ShellArt.Text(priceBox, price.ToString("N0", CultureInfo.InvariantCulture) + " coins", 26, ShellArt.Ink);
        var unlock = InventoryAssetManager.CatalogueOf(o.Host)?.GetUnlockLevel(item) ?? 0;
        var level = PlayerLevelController.DisplayedLevelNumber;
        // Only buying is held back by level: with an unlock level of 5, a level 4 player sees the
        // message and no button, while a level 5 player can buy. Selling skips the test.
        if (!selling && level < unlock)
        {
            ShellArt.Text(ShellArt.Centered(o, "Level lock", 170, -120, 520, 72),
                "Reach level " + unlock.ToString(CultureInfo.InvariantCulture) + " to buy this.", 28, UiTheme.Current.Berry, TextAlign.Left, wrap: true);
            return;
        }

        Action(o, selling ? "Sell" : "Buy", selling ? UiTheme.Current.Sea : UiTheme.Current.Leaf, () =>
        {
            // Here the window closes before the trade runs, whereas the backpack actions close
            // only after their move.
            close();
            trade();
        });
    }
}
