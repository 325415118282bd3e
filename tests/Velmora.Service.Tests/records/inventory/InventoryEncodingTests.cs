/*
 * Checks how a whole inventory is turned into base64 text and back, and how items move between
 * backpack, paperdoll, emotes, titles and potion. The encoding tests build a source inventory,
 * encode it, and load the text into a second one that often already holds items, so leftovers
 * would be noticed. The version passed to SetInventory decides which trailing parts of the text
 * are read: titles from 3, backpack slots beyond 255 from 4. Other tests cover the separate tagged
 * paperdoll form, damaged input, listener notifications and the equip operations.
 */
using Qel.Zentrel.Models.Inventory;

namespace Velmora.Service.Tests.Records.Inventory;

public class InventoryEncodingTests
{
    private static readonly ItemType Hat = (ItemType)0x1001;
    private static readonly ItemType OtherHat = (ItemType)0x1002;
    private static readonly ItemType Shirt = (ItemType)0x2001;
    private static readonly ItemType Skin = (ItemType)0xC301;
    private static readonly ItemType Emote = (ItemType)0x5001;
    private static readonly ItemType OtherEmote = (ItemType)0x5002;
    private static readonly ItemType Title = (ItemType)0xD001;

    /// <summary>
    /// Five container records of five bytes each, then a two-byte title record holding version 4
    /// and count 0, which makes 5 * 5 + 2 = 27. In the second row 0x0D is the paperdoll's 13 slots,
    /// and in the third 0x06 is the six emote slots.
    /// </summary>
    private static readonly byte[] EmptyInventory =
    {
        0x00, 0x00, 0x00, 0x01, 0x01,
        0x01, 0x0D, 0x00, 0x00, 0x00,
        0x01, 0x06, 0x00, 0x01, 0x00,
        0x01, 0x01, 0x00, 0x01, 0x00,
        0x01, 0x03, 0x00, 0x00, 0x00,
        0x04, 0x00,
    };

    private static byte[] Bytes(string text) => Convert.FromBase64String(text);

    /// <summary>
    /// Every slot gets its own code, so nothing stacks and the backpack size equals the argument.
    /// Counts differ as well: slot 0 holds 0x0100 once, slot 1 holds 0x0101 twice, which lets later
    /// comparisons detect shifted slots.
    /// </summary>
    private static InventoryContainer WithBackpack(int slots)
    {
        var inventory = new InventoryContainer();
        for (int i = 0; i < slots; i++)
        {
            inventory.AddItemToBackpack((ItemType)(0x0100 + i), (ulong)(i + 1));
        }

        return inventory;
    }

    [Fact]
    public void AnEmptyInventoryIsExactly27Bytes()
    {
        Assert.Equal(EmptyInventory, Bytes(new InventoryContainer().Encode()));
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    [InlineData(4, 0)]
    public void TitlesAreReadFromVersion3On(int version, int titlesLeft)
    {
        var inventory = new InventoryContainer();
        inventory.AddTitle(Title);
        // The text holds no titles. At version 2 the title record isn't read, so the title already
        // held survives; from version 3 the empty record replaces it.
        inventory.SetInventory(Convert.ToBase64String(EmptyInventory), version);
        Assert.Equal(titlesLeft, inventory.TitleCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryStoredVersionReadsTheFiveContainers(int version)
    {
        var source = WithBackpack(3);
        source.SetPaperdollItem(InventoryPaperdoll.HEAD, Hat);
        source.EquipEmote(2, Emote);
        source.AddTitle(Title);
        var read = new InventoryContainer();
        // The same text is loaded under each version number, so only the argument changes what is
        // read, and only the title count depends on it.
        read.SetInventory(source.Encode(), version);
        Assert.Equal(3, read.BackpackSize);
        Assert.Equal(Hat, read.GetPaperdollItem(InventoryPaperdoll.HEAD));
        Assert.Equal(Emote, read.GetEquippedEmote(2));
        Assert.Equal(version >= 3 ? 1 : 0, read.TitleCount);
    }

    [Theory]
    [InlineData(255, 4, 255)]
    [InlineData(255, 3, 255)]
    [InlineData(300, 4, 300)]
    [InlineData(300, 3, 255)]
    public void LongBackpacksContinueAfterTheTitles(int slots, int version, int slotsRead)
    {
        var source = WithBackpack(slots);
        byte[] bytes = Bytes(source.Encode());
        if (slots == 255)
        {
            // With exactly 255 slots the first record is full, so a continuation count must follow
            // the titles even though nothing is left; that count is 0.
            Assert.Equal(0, bytes[^1]);
        }

        // Starting with 400 slots shows that surplus slots are dropped. For 300 stored slots,
        // version 4 reads 255 plus a run of 45, while version 3 stops at 255.
        var read = WithBackpack(400);
        read.SetInventory(source.Encode(), version);
        Assert.Equal(slotsRead, read.BackpackSize);
        for (int i = 0; i < slotsRead; i++)
        {
            Assert.Equal(source.GetBackpackItemAndCount(i), read.GetBackpackItemAndCount(i));
        }
    }

    [Fact]
    public void APaperdollOnlyTextEmptiesEverythingElse()
    {
        var source = WithBackpack(2);
        source.SetPaperdollItem(InventoryPaperdoll.BODY, Shirt);
        source.EquipEmote(0, Emote);
        string text = source.EncodePaperdoll();
        byte[] bytes = Bytes(text);
        // An empty backpack record comes first, then the paperdoll: version 1, 13 slots, 2 used,
        // two zero flags, an empty slot 0 as three zero bytes, and 0x2001 with count 1 in slot 1.
        // The remaining 17 bytes are three empty records and an empty title record.
        Assert.Equal(new byte[] { 1, 0, 0, 0, 0, 1, 13, 2, 0, 0, 0, 0, 0, 0x20, 0x01, 1 }, bytes[..16]);
        Assert.Equal(new byte[] { 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 4, 0 }, bytes[16..]);

        // Filling the target first matters: the assertions below would pass trivially on a new
        // inventory.
        var full = WithBackpack(5);
        full.EquipEmote(1, OtherEmote);
        full.AddTitle(Title);
        full.SetInventory(text, 4);
        Assert.Equal(0, full.BackpackSize);
        Assert.Equal(ItemType.EMPTY, full.GetEquippedEmote(1));
        Assert.Equal(0, full.TitleCount);
        Assert.Equal(Shirt, full.GetPaperdollItem(InventoryPaperdoll.BODY));
    }

    [Fact]
    public void TheTaggedPaperdollRoundTrips()
    {
        var source = new InventoryContainer();
        source.SetPaperdollItem(InventoryPaperdoll.HEAD, Hat);
        source.SetPaperdollItem(InventoryPaperdoll.SKIN, Skin);
        byte[] tagged = source.BinarySerializePaperdoll();
        // Root object of class 0 with four fields; the first is the 13-slot object list.
        Assert.Equal(new byte[] { 0x06, 0x04, 0x08, 0x0D }, tagged[..4]);

        var opponent = new InventoryContainer();
        opponent.SetPaperdoll(InventoryContainer.BinaryDeserializePaperdoll(tagged));
        Assert.Equal(Hat, opponent.GetPaperdollItem(InventoryPaperdoll.HEAD));
        Assert.Equal(Skin, opponent.GetPaperdollItem(InventoryPaperdoll.SKIN));
    }

    [Theory]
    [InlineData(new byte[] { 0x06, 0x01, 0x08, 0xFF, 0xFF, 0xFF, 0xFF, 0x07 })] // 2^31-1 slots claimed
    [InlineData(new byte[] { 0x06, 0x04, 0x08, 0x0D, 0x06 })]                   // ends inside the slots
    [InlineData(new byte[] { 0x09 })]                                           // no such payload code
    public void AHostileTaggedPaperdollIsRefused(byte[] bytes)
    {
        Exception error = Assert.ThrowsAny<Exception>(() => InventoryContainer.BinaryDeserializePaperdoll(bytes));
        // ThrowsAny accepts whatever is thrown, so this narrows it: running out of memory would
        // mean the claimed slot count was allocated before being checked, and a null reference
        // would mean the failure was accidental.
        Assert.False(error is OutOfMemoryException or NullReferenceException, error.GetType().Name);
    }

    [Fact]
    public void SetPaperdollPlacesEachCodeInItsCategorySlot()
    {
        var given = new InventoryPaperdoll();
        // The shirt is deliberately put in the head slot. SetPaperdoll goes by the category of the
        // code, so it lands in the body slot, and the hat worn before is cleared because nothing
        // given belongs there.
        given.Set(InventoryPaperdoll.HEAD, Shirt, 1);
        var inventory = new InventoryContainer();
        inventory.SetPaperdollItem(InventoryPaperdoll.HEAD, Hat);
        inventory.SetPaperdoll(given);
        Assert.Equal(ItemType.EMPTY, inventory.GetPaperdollItem(InventoryPaperdoll.HEAD));
        Assert.Equal(Shirt, inventory.GetPaperdollItem(InventoryPaperdoll.BODY));
    }

    [Theory]
    [InlineData("AAAAAQEBDQ==")]      // ends inside the paperdoll record
    [InlineData("")]                  // holds no record at all
    [InlineData("not base64!")]
    public void ADamagedTextLeavesTheInventoryAsItWas(string damaged)
    {
        var inventory = WithBackpack(3);
        inventory.SetPaperdollItem(InventoryPaperdoll.HEAD, Hat);
        string before = inventory.Encode();
        var heard = 0;
        inventory.ListenToAll((_, _) => heard++, null, null, null);

        // Loading must be all or nothing. Changing containers while still parsing would alter the
        // encoded text or fire the listener before the failure surfaced.
        Exception error = Assert.ThrowsAny<Exception>(() => inventory.SetInventory(damaged, 4));
        Assert.True(error is EndOfStreamException or FormatException, error.GetType().Name);
        Assert.Equal(before, inventory.Encode());
        Assert.Equal(0, heard);
    }

    [Fact]
    public void AReloadStillNotifiesListenersOfEachChange()
    {
        var source = new InventoryContainer();
        source.SetPaperdollItem(InventoryPaperdoll.HEAD, Hat);
        var inventory = WithBackpack(2);
        var heard = new List<ItemType>();
        var removed = new List<int>();
        inventory.ListenToHead((code, _) => heard.Add(code), callbackImmediately: false);
        inventory.OnSlotRemoved += removed.Add;
        inventory.SetInventory(source.Encode(), 4);
        Assert.Equal(new[] { Hat }, heard);
        // Both backpack slots are reported at index 0: once the first is removed, the second
        // shifts down into its place.
        Assert.Equal(new[] { 0, 0 }, removed);

        heard.Clear();
        // Loading the same content again changes no slot, so the head listener must stay silent.
        inventory.SetInventory(source.Encode(), 4);
        Assert.Empty(heard);
    }

    [Fact]
    public void WearingAHatSwapsWithTheWornOne()
    {
        var inventory = new InventoryContainer();
        inventory.SetPaperdollItem(InventoryPaperdoll.HEAD, OtherHat);
        inventory.AddItemToBackpack(Hat, 1);
        inventory.AddItemToBackpack(Skin, 1);
        // The backpack starts as hat, skin. Taking the hat out moves the skin to slot 0, and the
        // hat worn before is appended at slot 1.
        Assert.True(inventory.WearItem(ItemCategory.Hats, 0));
        Assert.Equal(Hat, inventory.GetPaperdollItem(InventoryPaperdoll.HEAD));
        Assert.Equal(new[] { Skin, OtherHat }, new[] { inventory.GetBackpackItem(0), inventory.GetBackpackItem(1) });

        // Slot 0 does hold a skin, yet WearItem refuses that category. The next call fails because
        // the other hat is now in the backpack and not worn.
        Assert.False(inventory.WearItem(ItemCategory.Skin, 0));
        Assert.False(inventory.TakeOffAndForgetItem(OtherHat));
        Assert.True(inventory.TakeOffAndForgetItem(Hat));
        Assert.False(inventory.UnWearItem(ItemCategory.Hats));
    }

    [Fact]
    public void EquippingFromTheBackpackReturnsTheOldEmoteFirst()
    {
        var inventory = new InventoryContainer();
        inventory.EquipEmote(2, Emote);
        inventory.AddItemToBackpack(OtherEmote, 1);
        // The argument names separate this overload, which takes two slot numbers, from the one
        // taking a slot and an item code.
        Assert.True(inventory.EquipEmote(backpackSlot: 0, emoteSlot: 2));
        Assert.Equal(OtherEmote, inventory.GetEquippedEmote(2));
        Assert.Equal(1, inventory.BackpackSize);
        Assert.Equal(Emote, inventory.GetBackpackItem(0));
        // Slot 3 is empty, so there is nothing to take off; slot 6 is out of range, as valid emote
        // slots run from 0 to 5.
        Assert.False(inventory.UnEquipEmote(3));
        Assert.False(inventory.EquipEmote(6, Emote));
    }

    [Fact]
    public void APotionComesFromABackpackSlotAndIsNeverStored()
    {
        var inventory = new InventoryContainer();
        inventory.AddItemToBackpack((ItemType)0x7001, 2);
        var heard = new List<(ItemType, long)>();
        inventory.ListenToPotions((p, t) => heard.Add((p, t)), callbackImmediately: false);
        Assert.True(inventory.UsePotion(0, 500));
        Assert.Equal((ItemType)0x7001, inventory.Potion);
        Assert.Equal(1ul, inventory.GetBackpackItemAndCount(0).Count);
        // Backpack slot 5 doesn't exist, so the call fails without touching the potion or
        // notifying; the listener's list below still has only the first use.
        Assert.False(inventory.UsePotion(5, 900));
        Assert.Equal(new[] { ((ItemType)0x7001, 500L) }, heard);

        var reloaded = new InventoryContainer();
        reloaded.SetInventory(inventory.Encode(), 4);
        Assert.Equal(ItemType.EMPTY, reloaded.Potion);
        // ClearItems leaves the active potion alone, so code that needs it gone can't rely on this
        // call.
        inventory.ClearItems();
        Assert.Equal((ItemType)0x7001, inventory.Potion);
    }

    [Fact]
    public void AddingTheEmptyCodeToTheBackpackIsRefused()
    {
        var inventory = new InventoryContainer();
        using var log = new TestLogger();
        Assert.Equal(-1, inventory.AddItemToBackpack(ItemType.EMPTY, 1));
        Assert.Equal("Trying to add Empty item to the backpack", Assert.Single(log.Warnings));
    }

    [Fact]
    public void InventoryModelCopiesEveryField()
    {
        var model = new InventoryModel("AAAA", 4, 7, 1, 2, 3, 4, 5);
        var copy = (InventoryModel)model.Clone();
        Assert.NotSame(model, copy);
        // Comparing serialized text covers every member that is written, without listing them
        // here.
        Assert.Equal(Newtonsoft.Json.JsonConvert.SerializeObject(model), Newtonsoft.Json.JsonConvert.SerializeObject(copy));
    }
}
