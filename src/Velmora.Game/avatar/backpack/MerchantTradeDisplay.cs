using System.Globalization;
using System.Text;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Zentrel.Models.Inventory;
using Qel.Zentrel.Models.Players;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Adventure;

/// <summary>
/// A merchant's shop: the stock on one side and the player's backpack on the other, each a window
/// of its own with prices. A trade starts when an item goes from one side to the other (a drag, a tap
/// and a tap, or the item window's Buy or Sell button). The level and the coins are checked, the
/// amount asked (never more than the coins pay for) and the trade confirmed; then the items move and
/// the changed inventory goes to the service together with its coin change, which the service prices
/// itself. If the service says no, the items go back and the coins show the service's balance.
/// </summary>
public sealed class MerchantTradeDisplay : Component
{
    public const string Kind = "MerchantPopup";
    public const string BuyTitle = "Complete Purchase?";
    public const string BuyBody = "Are you sure you want to pay {0} to buy the <b>{1}</b>?";
    public const string SellTitle = "Complete Sale?";
    public const string SellBody = "Are you sure you want to sell your <b>{0}</b> for {1}?";
    public const string NotEnoughTitle = "Not Enough Coins";
    public const string LevelTitle = "Knowledge Level Not High Enough";
    public const string FailedTitle = "That did not work";
    public const string FailedBody = "The shop could not finish the trade, so nothing changed. Please try again.";

    private static readonly CompositeFormat BuyFormat = CompositeFormat.Parse(BuyBody);
    private static readonly CompositeFormat SellFormat = CompositeFormat.Parse(SellBody);

    private (UiRect Mine, UiRect? Previous)? _dragRoot;
    private bool _changed = true;
    private Action<ItemType, ulong>? _onSlot;
    private Action? _onAdded;
    private Action<int>? _onRemoved;
    private Action<ItemType, long>? _onPotion;

    public Merchant? SourceMerchant { get; private set; }
    public InventoryDisplay? MerchantDisplay { get; private set; }
    public InventoryDisplay? PlayerDisplay { get; private set; }
    public ItemGrid? Stock { get; private set; }
    public ItemGrid? Backpack { get; private set; }
    public SlotPicker Picker { get; } = new();
    public UiLabel? CoinsLabel { get; private set; }

    /// <summary>A trade sent and not yet answered: another waits until it is.</summary>
    public bool TradeInFlight { get; private set; }

    /// <summary>Fills the shop windows as the popup hub opens them: the merchant named in the window's arguments, with the local player's inventory.</summary>
    public static void RegisterFiller(GameHost host) => PopupWindowFillers.Of(host).Register<MerchantWindow>(Kind, (seam, data) =>
    {
        // A shop opened without a merchant is filled by its opener.
        if (data.MerchantId is not { } id || BackpackScreen.LocalInventory() is not { } inventory) return;
        if (InventoryAssetManager.CatalogueOf(host) is not { } items) return;
        if (!WindowContent.TryMake(seam, "Shop", out var holder, out _)) return;
        AddressableHelpers.LoadAsync<string>(new AssetReference<string>(MerchantCatalog.Address), json =>
        {
            if (!holder.IsAlive()) return;
            try
            {
                if (json is null) throw new InvalidDataException("The merchant table \"" + MerchantCatalog.Address + "\" could not be loaded");
                if (MerchantCatalog.Parse(json, items).TryGetValue(id, out var def))
                {
                    if (seam.TitleText != null) seam.TitleText.Text = def.Name;
                    Build(holder, def, inventory);
                    return;
                }

                Log.Error("[Merchant] There is no merchant \"" + id + "\".");
            }
            catch (InvalidDataException e)
            {
                DamagedContent.Refuse("[Merchant] " + e.Message);
                return;
            }

            seam.SetBodyText("The shop is closed today.");
        });
    });

    /// <summary>The shop under <paramref name="area"/> (920 by 460) of <paramref name="def"/> for the player's <paramref name="inventory"/>.</summary>
    public static MerchantTradeDisplay Build(SceneObject area, MerchantDef def, Inventory inventory)
    {
        ArgumentNullException.ThrowIfNull(area);
        ArgumentNullException.ThrowIfNull(def);
        ArgumentNullException.ThrowIfNull(inventory);
        var o = new SceneObject("Trade screen", area);
        o.SetActive(false);
        o.Add<UiRect>().Stretch();
        var screen = o.Add<MerchantTradeDisplay>();
        var merchantObject = new SceneObject("Merchant " + def.Id, o);
        var merchant = merchantObject.Add<Merchant>();
        merchant.Definition = def;
        merchant.FillStock(inventory);
        if (def.IsPawnShop) merchant.OfferBackSold(inventory, PlayerStatsManager.GetLifetimeCompletionSet(def.UniqueItemsSoldByPlayerStat));
        screen.SourceMerchant = merchant;
        VidiruzOradorova.MerchantStart();

        var stockWindow = new SceneObject("Stock window", o).Add<InventoryDisplay>();
        stockWindow.Inventory = merchant.TargetInventory;
        stockWindow.Trade = screen;
        stockWindow.RegisterPriceModifier(Merchant.Markup(def.SellingMarkup));
        var playerWindow = new SceneObject("Player window", o).Add<InventoryDisplay>();
        playerWindow.Inventory = inventory;
        playerWindow.IsLocalPlayer = true;
        playerWindow.Trade = screen;
        playerWindow.RegisterPriceModifier(Merchant.Markup(def.BuyingMarkup));
        screen.MerchantDisplay = stockWindow;
        screen.PlayerDisplay = playerWindow;

        var template = InventorySlotDisplay.Build(o, "Slot drag copy", InventorySlotDisplay.SlotSize, null);
        template.Object.SetActive(false);
        ShellArt.Text(ShellArt.Centered(o, "Stock title", -230, 206, 440, 34), "For sale", 26, ShellArt.Night);
        ShellArt.Text(ShellArt.Centered(o, "Backpack title", 230, 206, 440, 34), "Your backpack", 26, ShellArt.Night);
        screen.CoinsLabel = ShellArt.Text(ShellArt.Centered(o, "Coins", 330, -210, 240, 28), "", 22, ShellArt.Ink);
        screen.Stock = ItemGrid.Build(o, "Stock grid", -230, 0, 440, 370, stockWindow, SlotTypes.Backpack, template, priced: true);
        screen.Stock.CheckUnlockLevel = true;
        screen.Backpack = ItemGrid.Build(o, "Backpack grid", 230, 0, 440, 370, playerWindow, SlotTypes.Backpack, template, priced: true);
        screen.Stock.Tapped += screen.Tapped;
        screen.Backpack.Tapped += screen.Tapped;
        screen.Picker.Hint = ShellArt.Text(ShellArt.Centered(o, "Hint", -110, -210, 680, 26), "Tap an item to buy or sell it, or drag it across.", 19, ShellArt.Ink);
        screen.Picker.Inspect = slot => ItemDetailsPopup.ShowMerchant(slot, () => screen.ConsiderTransaction(slot, slot.Display == stockWindow ? playerWindow : stockWindow, null));
        screen._dragRoot = DragRootScope.Push(o);
        o.SetActive(true);
        return screen;
    }

    // In a shop one tap on an item shows its window with Buy or Sell; a picked-up item tapped onto
    // the other side trades as a drop does.
    private void Tapped(InventorySlotDisplay slot)
    {
        if (Picker.PickedUp is { } picked && picked.Display != slot.Display)
        {
            Picker.Show(null);
            InventorySlotDisplay.Drop(picked, slot);
            return;
        }

        Picker.Show(null);
        if (!slot.IsEmpty) Picker.Inspect?.Invoke(slot);
    }

    protected override void Started()
    {
        (_coins = PlatformConnection.CoinsOf(Object.Host)).Bind(ShowCoins);
        _onSlot = (_, _) => _changed = true;
        _onAdded = () => _changed = true;
        _onRemoved = _ => _changed = true;
        _onPotion = (_, _) => _changed = true;
        foreach (var inventory in Inventories()) inventory.Container.ListenToAll(_onSlot, _onAdded, _onRemoved, _onPotion);
    }

    private IEnumerable<Inventory> Inventories()
    {
        if (PlayerDisplay?.Inventory is { } player && player.IsAlive()) yield return player;
        if (MerchantDisplay?.Inventory is { } stock && stock.IsAlive()) yield return stock;
    }

    protected override void Tick()
    {
        if (!_changed) return;
        _changed = false;
        if (MerchantDisplay?.Inventory is { } stock) Stock?.Show(stock.BackpackSize);
        if (PlayerDisplay?.Inventory is { } player) Backpack?.Show(player.BackpackSize);
    }

    // The balance as the session tells it: shown when it comes and on every change, never read per frame.
    private CoinBalance? _coins;

    // A trade is judged on the balance the session holds; the service checks the price again itself.
    private int Balance => PlatformConnection.CoinsOf(Object.Host).Value ?? 0;

    private void ShowCoins(int coins)
    {
        if (CoinsLabel != null) CoinsLabel.Text = "Coins: " + coins.ToString("N0", CultureInfo.InvariantCulture);
    }

    protected override void Destroyed()
    {
        _coins?.Unbind(ShowCoins);
        if (_onSlot != null)
            foreach (var inventory in Inventories()) inventory.Container.StopListeningToAll(_onSlot, _onAdded, _onRemoved, _onPotion);
        if (_dragRoot is { } root) DragRootScope.Pop(root);
        VidiruzOradorova.Of(Object.Host).MerchantEnd();
    }

    /// <summary>
    /// Every trade starts here: <paramref name="seller"/>'s item goes to <paramref name="buyer"/>
    /// (into <paramref name="targetSlot"/> when a drop named one: a worn slot wears a bought item at once).
    /// </summary>
    public void ConsiderTransaction(InventorySlotDisplay seller, InventoryDisplay buyer, InventorySlotDisplay? targetSlot)
    {
        ArgumentNullException.ThrowIfNull(seller);
        ArgumentNullException.ThrowIfNull(buyer);
        if (TradeInFlight || seller.IsEmpty || seller.Display is not { } from || SourceMerchant == null) return;
        var item = seller.CurrentlyContains.Item;
        var count = seller.CurrentlyContains.Count;
        var title = InventoryAssetManager.CatalogueOf(Object.Host)?.GetTitle(item) ?? "item";
        var unit = seller.Price;
        var slot = new InventoryMoves.Slot(seller.SlotType, seller.SlotIndex, item);
        if (from.IsLocalPlayer)
        {
            if (buyer != MerchantDisplay) return;
            Amount(count, "How many would you like to sell?", n => Confirm(SellTitle, string.Format(CultureInfo.InvariantCulture, SellFormat, Named(title, n), Coins(unit * n)), () => Sell(slot, n, unit)));
            return;
        }

        if (!buyer.IsLocalPlayer)
        {
            Log.Error("A transaction was attempted and the local player did not look to be a part of that transaction");
            return;
        }

        var unlock = InventoryAssetManager.CatalogueOf(Object.Host)?.GetUnlockLevel(item) ?? 0;
        var level = PlayerLevelController.Of(Object.Host)?.DisplayedLevel ?? 0;
        if (level < unlock)
        {
            PopupManager.Of(Object.Host)?.ShowMessage(LevelTitle, string.Create(CultureInfo.InvariantCulture,
                $"You must be at least <b>LVL {unlock}</b> to purchase the <b>{title}</b>. You are currently <b>LVL {level}</b>."), () => Log.Info("Purchase cancelled"), launchFromMouse: false);
            return;
        }

        // The coins are checked for the whole amount, and the chooser never offers more than they pay for.
        var coins = Balance;
        if (unit > 0 && coins < unit)
        {
            ShowNotEnoughCoinsMessage(title, unit, coins);
            return;
        }

        var affordable = unit > 0 ? (ulong)(coins / unit) : count;
        var worn = targetSlot != null && InventorySlotDisplay.IsWorn(targetSlot.SlotType) ? targetSlot.SlotType : SlotTypes.Unused;
        Amount(Math.Min(count, affordable), "How many would you like to buy?", n =>
        {
            var total = unit * (int)n;
            if (Balance < total)
            {
                ShowNotEnoughCoinsMessage(Named(title, n), total, Balance);
                return;
            }

            Confirm(BuyTitle, string.Format(CultureInfo.InvariantCulture, BuyFormat, Coins(total), Named(title, n)), () => Buy(slot, n, unit, worn));
        });
    }

    private static void Amount(ulong count, string question, Action<uint> then)
    {
        if (count < 2) then(1);
        else InventoryMoves.AskAmount(question, (uint)Math.Min(count, 99), n =>
        {
            if (n >= 1) then(n);
        });
    }

    private static void Confirm(string title, string body, Action onYes) =>
        PopupManager.ShowConfirmationPopup(title, body, onYes, () => Log.Info(title == BuyTitle ? "Purchase cancelled" : "Sale cancelled"), launchFromMouse: false);

    private static string Named(string title, uint amount) => amount >= 2 ? title + string.Create(CultureInfo.InvariantCulture, $" (x{amount})") : title;

    /// <summary>The coin text of the game's messages.</summary>
    public static string Coins(long coins) => "<color=#B8860B><b>" + coins.ToString("N0", CultureInfo.InvariantCulture) + " coins</b></color>";

    public static void ShowNotEnoughCoinsMessage(string transaction, int cost, int coins) =>
        PopupManager.ShowMessagePopup(NotEnoughTitle, "The <b>" + transaction + "</b> costs " + Coins(cost) + " but you only have " + Coins(coins) + ".", null, launchFromMouse: false);

    private void Buy(InventoryMoves.Slot stockSlot, uint amount, int unit, SlotTypes wearIn)
    {
        if (SourceMerchant is not { } merchant || PlayerDisplay?.Inventory is not { } inventory || !InventoryMoves.Holds(merchant.TargetInventory, null, stockSlot, amount)) return;
        var item = stockSlot.Item;
        var before = (Player: inventory.Encode(), Stock: merchant.TargetInventory.Encode());
        merchant.ItemSold(item, amount);
        var index = inventory.AddItemToBackpack(item, amount);
        if (wearIn != SlotTypes.Unused && index >= 0) inventory.WearItem(InventorySlotDisplay.GetWearableClass(wearIn), index);
        var total = unit * (int)amount;
        // The reply may come after the window has closed: the run's reporter is taken now.
        var report = VidiruzOradorova.Of(Object.Host);
        Send(-total, item, amount, sale: false, before, () =>
        {
            report.InventoryCoinsSpent(-total, Balance);
            report.MerchantItemPurchased(item, amount, total);
            TradeStats.Purchased(item, merchant.Definition!);
        });
    }

    private void Sell(InventoryMoves.Slot playerSlot, uint amount, int unit)
    {
        if (SourceMerchant is not { } merchant || PlayerDisplay?.Inventory is not { } inventory || !InventoryMoves.Holds(inventory, null, playerSlot, amount)) return;
        var item = playerSlot.Item;
        var before = (Player: inventory.Encode(), Stock: merchant.TargetInventory.Encode());
        merchant.AddItemToInventory(item, amount);
        if (InventorySlotDisplay.IsWorn(playerSlot.Kind)) inventory.TakeOffAndForgetItem(item);
        else inventory.RemoveAmountFromBackpack(playerSlot.Index, amount);
        var total = unit * (int)amount;
        var report = VidiruzOradorova.Of(Object.Host);
        Send(total, item, amount, sale: true, before, () =>
        {
            report.MerchantItemSold(item, amount, total);
            TradeStats.Sold(item, merchant.Definition!);
        });
    }

    // The inventory and its coin change go together, in one request the service prices itself; the
    // throttled saves wait meanwhile, so an unpaid item can never reach the service on its own.
    private void Send(int delta, ItemType item, uint amount, bool sale, (string Player, string Stock) before, Action onDone)
    {
        if (PlayerDisplay?.Inventory is not { } inventory || SourceMerchant is not { } merchant) return;
        var saver = Qel.Avatar.LocalPlayer.GetSharedObject()?.LocalInventory;
        saver?.ToggleSaveOnFrequency(false);
        TradeInFlight = true;
        var annotations = new { Trade = new { Merchant = merchant.Definition!.Id, Item = (int)(ushort)item, Amount = (int)amount, Sale = sale } };
        var host = Object.Host;
        PlatformConnection.GatewayOf(host).PurchaseThenSave(CurrencyType.COINS, delta, inventory.Encode(), Inventory.INVENTORY_VERSION, annotations, _ =>
        {
            TradeInFlight = false;
            saver?.ToggleSaveOnFrequency(true);
            onDone();
        }, message =>
        {
            Log.Error("[Merchant] The trade was refused: " + message);
            TradeInFlight = false;
            if (inventory.IsAlive()) inventory.SetInventory(before.Player, Inventory.INVENTORY_VERSION);
            if (merchant.IsAlive()) merchant.Restore(before.Stock);
            saver?.ToggleSaveOnFrequency(true);
            PopupManager.Of(host)?.ShowMessage(FailedTitle, FailedBody, null, launchFromMouse: false);
        });
    }
}
