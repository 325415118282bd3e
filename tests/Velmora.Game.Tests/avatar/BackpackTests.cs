/*
 * Checks the rules for moving items between backpack, worn places, emote places and vault, then
 * the vault's stored text and the merchants' prices. Make sets up one known state, At reads a slot
 * of it, InventoryMoves.Move acts on the slots, and State turns the result into a line that is
 * compared whole, so an item lost or doubled anywhere shows. Other tests drive the same rules
 * through the backpack window, by dragging or by tapping. The window tests step frames between
 * opening it and reading its slots. Each test owns the host that Make returns and must dispose of
 * it.
 */
using System.Globalization;
using Qel.Adventure;
using Qel.Adventure.House;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Velmora.Game.Tests.Avatar;

/// <summary>
/// Moving items between the backpack, the worn places and the vault (the drop and tap rules), the
/// vault's stored form, and the merchant table and prices.
/// </summary>
public sealed class BackpackTests
{
    /// <summary>
    /// Item codes, written in hexadecimal because State prints them so: Cap reads as 1001 in the
    /// expected lines. Beanie starts only in the vault and Treat in both stores, which lets the
    /// moves tell a new slot from a stack that grows.
    /// </summary>
    private const int Cap = 0x1001, Wizard = 0x1002, Beanie = 0x1005, Tee = 0x2001, Treat = 0x7011;

    /// <summary>
    /// Gives the state "bp=1001,7011x5,2001 hat=1002 vault=1005,7011x2", or "hat=-" when not
    /// wearing. The expected lines below are worked out from it, so a change here changes them all.
    /// The host is made current first, since the objects and the catalogue belong to it.
    /// </summary>
    private static (TestHost Host, Inventory Inventory, Vault Vault) Make(bool wearing = true)
    {
        var host = new TestHost();
        host.MakeCurrent();
        InventoryAssetManager.Install(host, ItemCatalogueTests.Shipped.Value);
        var o = new SceneObject("Player");
        var inventory = o.Add<Inventory>();
        inventory.SetInventory("", 4);
        inventory.AddItemToBackpack((ItemType)Cap, 1);
        inventory.AddItemToBackpack((ItemType)Treat, 5);
        inventory.AddItemToBackpack((ItemType)Tee, 1);
        if (wearing) inventory.SetPaperdollItem(InventoryPaperdoll.HEAD, (ItemType)Wizard);
        var vault = o.Add<Vault>();
        vault.AddItem((ItemType)Beanie, 1);
        vault.AddItem((ItemType)Treat, 2);
        return (host, inventory, vault);
    }

    // The whole state in one line: the backpack's slots, the hat worn and the vault's slots.
    private static string State(Inventory inventory, Vault vault)
    {
        // A slot is four hexadecimal digits, with the count added only above one: five treats are
        // 7011x5, a single one is 7011.
        static string Slot(ItemType item, ulong count) => ((ushort)item).ToString("X4", CultureInfo.InvariantCulture) + (count > 1 ? "x" + count.ToString(CultureInfo.InvariantCulture) : "");
        // Empty backpack slots are left out, so a gap does not show but the order does. The
        // vault's slots are not filtered: one left behind empty would appear in the line, which is
        // how the tests know that a vault slot goes with its last item.
        var backpack = Enumerable.Range(0, inventory.BackpackSize).Select(i => inventory.GetBackpackItemAndCount(i)).Where(e => e.Item != ItemType.EMPTY).Select(e => Slot(e.Item, e.Count));
        var stored = Enumerable.Range(0, vault.Size).Select(i => Slot(vault.GetItem(i), vault.GetItemCount(i)));
        var hat = inventory.GetPaperdollItem(InventoryPaperdoll.HEAD);
        return "bp=" + string.Join(",", backpack) + " hat=" + (InventorySlotDisplay.IsNothing(hat) ? "-" : Slot(hat, 1)) + " vault=" + string.Join(",", stored);
    }

    // The backpack window as the menu opens it, in a window-sized area.
    private static BackpackScreen Screen(Inventory inventory)
    {
        var area = new SceneObject("Area", Velmora.Engine.UI.UiBuild.Root("UI").Object);
        area.Add<Velmora.Engine.UI.UiRect>().ExtraSize = new System.Numerics.Vector2(920, 460);
        return BackpackScreen.Build(area, inventory, null);
    }

    /// <summary>
    /// Describes a slot with the item it holds at this moment. For a worn place the index plays no
    /// part in the reading: the kind leads to a wearable class and that to the paperdoll slot.
    /// Because the item is a snapshot, Move can notice later that the slot has changed.
    /// </summary>
    private static InventoryMoves.Slot At(Inventory inventory, Vault vault, SlotTypes kind, int index) => new(kind, index, kind switch
    {
        SlotTypes.Backpack => inventory.GetBackpackItem(index),
        SlotTypes.Vault => vault.GetItem(index),
        _ => inventory.GetPaperdollItem(InventoryPaperdoll.WearableClassToSlot(InventorySlotDisplay.GetWearableClass(kind))),
    });

    /// <summary>
    /// An index of -1 stands for the store as a whole rather than one of its slots. An amount of 0
    /// means that no question is expected. Example, "3 of a stack": the backpack's 7011x5 becomes
    /// 7011x2 and the vault's 7011x2 becomes 7011x5. A single item dropped on the vault's occupied
    /// slot 0 neither swaps nor replaces: it is added at the end.
    /// </summary>
    public static TheoryData<string, SlotTypes, int, SlotTypes, int, uint, bool, string> Moves => new()
    {
        // what, from, index, to, index, amount chosen, moved, state after
        { "two backpack slots swap", SlotTypes.Backpack, 0, SlotTypes.Backpack, 2, 0, true, "bp=2001,7011x5,1001 hat=1002 vault=1005,7011x2" },
        { "a hat from the backpack is worn and the old one comes back", SlotTypes.Backpack, 0, SlotTypes.Head, 0, 0, true, "bp=7011x5,2001,1002 hat=1001 vault=1005,7011x2" },
        { "a shirt does not go on the hat place", SlotTypes.Backpack, 2, SlotTypes.Head, 0, 0, false, "bp=1001,7011x5,2001 hat=1002 vault=1005,7011x2" },
        { "the worn hat is taken off into the backpack", SlotTypes.Head, 0, SlotTypes.Backpack, -1, 0, true, "bp=1001,7011x5,2001,1002 hat=- vault=1005,7011x2" },
        { "the worn hat goes straight into the vault", SlotTypes.Head, 0, SlotTypes.Vault, -1, 0, true, "bp=1001,7011x5,2001 hat=- vault=1005,7011x2,1002" },
        { "a vault hat waits while a hat is worn", SlotTypes.Vault, 0, SlotTypes.Head, 0, 0, false, "bp=1001,7011x5,2001 hat=1002 vault=1005,7011x2" },
        { "3 of a stack go onto the vault's stack", SlotTypes.Backpack, 1, SlotTypes.Vault, -1, 3, true, "bp=1001,7011x2,2001 hat=1002 vault=1005,7011x5" },
        { "a single item is stored without asking", SlotTypes.Backpack, 0, SlotTypes.Vault, 0, 0, true, "bp=7011x5,2001 hat=1002 vault=1005,7011x2,1001" },
        { "1 of the vault's stack comes out", SlotTypes.Vault, 1, SlotTypes.Backpack, 0, 1, true, "bp=1001,7011x6,2001 hat=1002 vault=1005,7011" },
        { "the vault's last hat comes out and its slot goes", SlotTypes.Vault, 0, SlotTypes.Backpack, 0, 0, true, "bp=1001,7011x5,2001,1005 hat=1002 vault=7011x2" },
        { "two vault slots swap", SlotTypes.Vault, 0, SlotTypes.Vault, 1, 0, true, "bp=1001,7011x5,2001 hat=1002 vault=7011x2,1005" },
    };

    /// <summary>
    /// Runs each row from a fresh state. A refused move must answer false and also leave the line
    /// as Make built it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public void A_drop_moves_what_the_two_slots_kinds_call_for(string what, SlotTypes from, int fromIndex, SlotTypes to, int toIndex, uint amount, bool moved, string after)
    {
        var (host, inventory, vault) = Make();
        using var _ = host;
        var asked = new List<(string Question, uint Most)>();
        // The target is passed with an empty item even where its slot is full, so these moves
        // depend on its kind and index. The callback plays the amount chooser and answers at once,
        // which lets the state be compared straight after the call.
        var result = InventoryMoves.Move(inventory, vault, At(inventory, vault, from, fromIndex), new InventoryMoves.Slot(to, toIndex, ItemType.EMPTY), (q, most, chosen) =>
        {
            asked.Add((q, most));
            chosen(amount);
        });

        Assert.True(moved == result, what);
        Assert.Equal(after, State(inventory, vault));
        // Only a stack asks how many, offering up to its whole count.
        Assert.Equal(amount > 0 ? 1 : 0, asked.Count);
    }

    [Fact]
    public void A_vault_hat_is_worn_on_an_empty_hat_place_one_at_a_time()
    {
        var (host, inventory, vault) = Make(wearing: false);
        using var _ = host;
        // Makes the vault's beanies a stack of two. Wearing takes one and leaves one, so the line
        // ends with 1005 and no count, and the chooser must not open although the source is a
        // stack.
        vault.AddItem((ItemType)Beanie, 1);
        Assert.True(InventoryMoves.Move(inventory, vault, At(inventory, vault, SlotTypes.Vault, 0), new InventoryMoves.Slot(SlotTypes.Head, 0, ItemType.EMPTY), (_, _, _) => Assert.Fail("asked")));
        Assert.Equal("bp=1001,7011x5,2001 hat=1005 vault=1005,7011x2", State(inventory, vault));
    }

    [Fact]
    public void An_amount_chosen_after_the_slot_changed_moves_nothing()
    {
        var (host, inventory, vault) = Make();
        using var _ = host;
        Action<uint>? answer = null;
        // The callback only keeps the answer for later, as a chooser left open would. Move already
        // answers true here, although nothing has moved yet: true means that the drop was
        // accepted.
        Assert.True(InventoryMoves.Move(inventory, vault, At(inventory, vault, SlotTypes.Backpack, 1), new InventoryMoves.Slot(SlotTypes.Vault, -1, ItemType.EMPTY), (_, _, chosen) => answer = chosen));

        // While the chooser is open the treats are swapped away; then 4 (of the 5 asked about) are chosen.
        inventory.SwapItemsInBackpack(1, 2);
        // The slot asked about, 1, now holds the shirt. The late answer must neither move the
        // shirt nor follow the treats to slot 2.
        answer!(4);
        Assert.Equal("bp=1001,2001,7011x5 hat=1002 vault=1005,7011x2", State(inventory, vault));

        // The same when fewer are left than were chosen.
        Assert.True(InventoryMoves.Move(inventory, vault, At(inventory, vault, SlotTypes.Backpack, 2), new InventoryMoves.Slot(SlotTypes.Vault, -1, ItemType.EMPTY), (_, _, chosen) => answer = chosen));
        // Leaves 5 - 3 = 2 treats in slot 2. Choosing 4 then moves nothing at all, rather than the
        // 2 that remain.
        inventory.RemoveAmountFromBackpack(2, 3);
        answer!(4);
        Assert.Equal("bp=1001,2001,7011x2 hat=1002 vault=1005,7011x2", State(inventory, vault));
    }

    /// <summary>
    /// The steps build on one another, so their order matters: each expected line of six codes
    /// starts from the one before. Without any set-up the places hold 5001 to 5006.
    /// </summary>
    [Fact]
    public void Emotes_move_between_the_backpack_and_the_six_emote_places()
    {
        var (host, inventory, vault) = Make();
        using var _ = host;
        const int Spin = 0x5007, Wave = 0x5001, Jump = 0x5003;
        string Emotes() => string.Join(",", Enumerable.Range(0, inventory.EmoteSlotCount).Select(i => ((ushort)inventory.GetEquippedEmote(i)).ToString("X4", CultureInfo.InvariantCulture)));
        inventory.AddItemToBackpack((ItemType)Spin, 1);
        // Reads the item from its place just before moving, so each step works on the present
        // state, and fails if a question is asked.
        void Move(SlotTypes from, int fromIndex, SlotTypes to, int toIndex, bool moved)
        {
            var item = from == SlotTypes.Emote ? inventory.GetEquippedEmote(fromIndex) : inventory.GetBackpackItem(fromIndex);
            Assert.Equal(moved, InventoryMoves.Move(inventory, vault, new InventoryMoves.Slot(from, fromIndex, item), new InventoryMoves.Slot(to, toIndex, ItemType.EMPTY), (_, _, _) => Assert.Fail("asked")));
        }

        // Onto the third place: Spin plays there and Jump comes back to the backpack.
        Move(SlotTypes.Backpack, inventory.GetBackpackIndex((ItemType)Spin), SlotTypes.Emote, 2, true);
        Assert.Equal("5001,5002,5007,5004,5005,5006", Emotes());
        Assert.True(inventory.IsInBackPack((ItemType)Jump) && !inventory.IsInBackPack((ItemType)Spin));
        // A hat is no emote.
        Move(SlotTypes.Backpack, inventory.GetBackpackIndex((ItemType)Cap), SlotTypes.Emote, 1, false);
        // Two places swap; the first one's emote goes back to the backpack.
        Move(SlotTypes.Emote, 1, SlotTypes.Emote, 3, true);
        Assert.Equal("5001,5004,5007,5002,5005,5006", Emotes());
        // Leaves place 0 empty, which the next two checks need: the first free place is then 0,
        // and the drop with index -1 lands there.
        Move(SlotTypes.Emote, 0, SlotTypes.Backpack, -1, true);
        Assert.True(inventory.IsInBackPack((ItemType)Wave));
        Assert.Equal(0, InventoryMoves.FirstFreeEmote(inventory));
        // Dropped beside the places (the grid's background), an emote takes the free one.
        Move(SlotTypes.Backpack, inventory.GetBackpackIndex((ItemType)Jump), SlotTypes.Emote, -1, true);
        Assert.Equal("5003,5004,5007,5002,5005,5006", Emotes());
        // The answer is 0 again although all six places are now full. So 0 does not prove that a
        // place is free: with none free, the first is the one to be replaced.
        Assert.Equal(0, InventoryMoves.FirstFreeEmote(inventory));
    }

    [Fact]
    public void Clothes_dragged_onto_the_portrait_are_worn_and_an_emote_takes_the_first_free_emote_place()
    {
        var (host, inventory, _) = Make(wearing: false);
        using var __ = host;
        inventory.AddItemToBackpack((ItemType)0x5007, 1);
        var screen = Screen(inventory);
        // Lets the window lay itself out and fill its slots before their screen rectangles are
        // used as drag points.
        host.StepFrames(5);
        System.Numerics.Vector2 Centre(SceneObject o) => o.Get<Velmora.Engine.UI.UiRect>()!.ScreenRect.Center;

        // Slots are found by what they contain, not by position, because a tab shows only some of
        // the backpack's items. The search is repeated before each drag, as the drag before it
        // changed the contents.
        var cap = screen.Backpack!.Slots.First(s => s.CurrentlyContains.Item == (ItemType)Cap);
        host.Drag(Centre(cap.Object), Centre(screen.Portrait!.Object), 12);
        host.StepFrames(20);
        Assert.Equal((ItemType)Cap, inventory.GetPaperdollItem(InventoryPaperdoll.HEAD));

        // Every emote place is taken, so Spin goes into the first and Wave comes back.
        var spin = screen.Backpack.Slots.First(s => s.CurrentlyContains.Item == (ItemType)0x5007);
        host.Drag(Centre(spin.Object), Centre(screen.Portrait.Object), 12);
        host.StepFrames(20);
        Assert.Equal((ItemType)0x5007, inventory.GetEquippedEmote(0));
        Assert.True(inventory.IsInBackPack((ItemType)0x5001));

        // A potion the portrait does not take: nothing moves.
        var treat = screen.Backpack.Slots.First(s => s.CurrentlyContains.Item == (ItemType)Treat);
        host.Drag(Centre(treat.Object), Centre(screen.Portrait.Object), 12);
        host.StepFrames(20);
        // The whole stack of five is still in the backpack, so the refused drop did not take even
        // one.
        Assert.Equal(5UL, inventory.GetBackpackItemAndCount(inventory.GetBackpackIndex((ItemType)Treat)).Count);
    }

    [Fact]
    public void An_item_arriving_from_elsewhere_brings_its_tab_to_the_front_and_moves_inside_the_backpack_keep_the_tab()
    {
        var (host, inventory, _) = Make();
        using var __ = host;
        var screen = Screen(inventory);
        host.StepFrames(3);

        // A reward's hat while the potions show: the clothes come to the front.
        screen.SelectTab("Potions");
        // No frame is stepped before the check: the tab changes while the item is being added.
        inventory.AddItemToBackpack((ItemType)Beanie, 1);
        Assert.Equal("Clothes", screen.CurrentTab);

        // Tapping potions about inside the backpack keeps the tab the child chose.
        screen.SelectTab("Potions");
        host.StepFrames(2);
        var treat = screen.Backpack!.Slots.First(s => s.CurrentlyContains.Item == (ItemType)Treat);
        // Two taps make a move: the first picks the treat up, the second puts it down. Like the
        // direct swap after it, this changes backpack slots without bringing in an item from
        // outside, so the tab must stay.
        screen.Picker.Tapped(treat);
        screen.Picker.Tapped(screen.Backpack.Slots[^1]);
        inventory.SwapItemsInBackpack(0, 1);
        Assert.Equal("Potions", screen.CurrentTab);

        // The worn hat tapped off into the backpack comes from the hat place: its tab comes to the front.
        screen.Picker.Tapped(screen.Worn(SlotTypes.Head)!);
        screen.Picker.Tapped(screen.Backpack.Slots[^1]);
        Assert.True(inventory.IsInBackPack((ItemType)Wizard));
        Assert.Equal("Clothes", screen.CurrentTab);
    }

    [Fact]
    public void A_tab_shows_only_its_items_and_an_item_tapped_up_and_tapped_onto_the_hat_place_is_worn()
    {
        var (host, inventory, _) = Make();
        using var __ = host;
        var screen = Screen(inventory);
        host.StepFrames(3);

        screen.SelectTab("Potions");
        host.StepFrames(2);
        var shown = screen.Backpack!.Slots.Where(s => !s.IsEmpty).ToList();
        Assert.Equal([(ItemType)Treat], shown.Select(s => s.CurrentlyContains.Item));
        // The treat is the first slot shown, yet its SlotIndex is 1, its place in the backpack
        // itself. A filtered view has to keep that index, or a move would act on slot 0, the cap.
        Assert.Equal(1, shown[0].SlotIndex);

        screen.SelectTab("Clothes");
        host.StepFrames(2);
        var cap = screen.Backpack.Slots.First(s => s.CurrentlyContains.Item == (ItemType)Cap);
        screen.Picker.Tapped(cap);
        Assert.Same(cap, screen.Picker.PickedUp);
        // The second tap wears the cap, sends the wizard hat back and clears PickedUp. An item
        // left picked up would turn the next tap into another move.
        screen.Picker.Tapped(screen.Worn(SlotTypes.Head)!);
        Assert.Equal((ItemType)Cap, inventory.GetPaperdollItem(InventoryPaperdoll.HEAD));
        Assert.True(inventory.IsInBackPack((ItemType)Wizard));
        Assert.Null(screen.Picker.PickedUp);

        // Tapped up from the hat place and onto the backpack, it comes off.
        host.StepFrames(2);
        screen.Picker.Tapped(screen.Worn(SlotTypes.Head)!);
        screen.Picker.Tapped(screen.Backpack.Slots[^1]);
        Assert.True(inventory.IsInBackPack((ItemType)Cap));
        Assert.True(InventorySlotDisplay.IsNothing(inventory.GetPaperdollItem(InventoryPaperdoll.HEAD)));
    }

    /// <summary>
    /// Encode and SetModel must be inverses: the text read into a second vault encodes to the same
    /// text, with its two slots.
    /// </summary>
    [Fact]
    public void The_vault_keeps_its_contents_through_its_stored_text_and_a_damaged_text_changes_nothing()
    {
        var (host, _, vault) = Make();
        using var __ = host;
        var text = vault.Encode();
        var other = new SceneObject("Other").Add<Vault>();
        other.SetModel(new VaultModel(text));
        Assert.Equal(text, other.Encode());
        Assert.Equal(2, other.Size);

        // The exception must come before the old contents are touched, so the vault still encodes
        // to the former text. This differs from a null model, which is no error and empties the
        // vault.
        Assert.ThrowsAny<FormatException>(() => other.SetModel(new VaultModel("not base64 at all!")));
        Assert.Equal(text, other.Encode());

        // No record: an empty vault.
        other.SetModel(null);
        Assert.Equal(0, other.Size);
    }

    [Fact]
    public void Merchant_prices_round_halves_to_even_and_the_shipped_table_is_checked_against_the_items()
    {
        // Markup returns a function of the item and its base price. 25 x 1.5 = 37.5 gives 38 and
        // 15 x 1.5 = 22.5 gives 22. The second case is the telling one, as rounding halves upwards
        // would give 23 there and 38 in the first as well.
        var markup = Merchant.Markup(1.5f);
        Assert.Equal(38, markup((ItemType)Cap, 25));
        Assert.Equal(22, markup((ItemType)Cap, 15));

        // A stock shows hats before shirts, what the level unlocks cheapest first, then the rest by their level.
        var (host, _, _) = Make();
        using var __ = host;
        // Deliberately out of order, with the shirt in the middle, so that the expected order can
        // only come from the sort.
        ItemType[] stock = [(ItemType)Wizard, (ItemType)Cap, (ItemType)Tee, (ItemType)Beanie, (ItemType)0x1003];
        Assert.Equal([(ItemType)Cap, (ItemType)Beanie, (ItemType)Wizard, (ItemType)0x1003, (ItemType)Tee], Merchant.SortForSale(stock, 2, InventoryAssetManager.CatalogueOf(host)).ToArray());

        var items = ItemCatalogueTests.Shipped.Value;
        var shipped = MerchantCatalog.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "avatar", "merchants.json")), items);
        Assert.Contains((ItemType)Cap, shipped["pip"].Sells);

        // One text with five faults, and all five are looked for in a single exception: Parse
        // gathers the problems instead of stopping at the first. A markup of 0 is already refused,
        // so the lower bound in the message is not itself allowed. Code 0x1000 is refused in the
        // same words as the unknown 0x9999.
        var bad = """{"merchants":[{"id":"a","sells":["0x1001","0x9999"],"sellingMarkup":1},{"id":"a","sells":["0x1000"],"buyingMarkup":0},{"id":"p","pawnShop":true}]}""";
        var e = Assert.Throws<InvalidDataException>(() => MerchantCatalog.Parse(bad, items));
        Assert.Contains("sells 0x9999, which is no priced item", e.Message, StringComparison.Ordinal);
        Assert.Contains("sells 0x1000, which is no priced item", e.Message, StringComparison.Ordinal);
        Assert.Contains("the merchant id a appears twice", e.Message, StringComparison.Ordinal);
        Assert.Contains("merchant a has a markup outside 0 to 100", e.Message, StringComparison.Ordinal);
        Assert.Contains("the pawn shop p names no statistic of the items sold to offer back", e.Message, StringComparison.Ordinal);
    }
}
