/*
 * Checks the individual slot containers beneath the inventory: their byte records, stacking,
 * removal, listeners and limits. A container record is a version byte, a slot size, a used count
 * and two flag bytes, followed by a two-byte code, high byte first, and a variable-length count
 * per slot. Saved and Reading convert between containers and raw bytes, so layouts are compared
 * literally. The unbounded backpack grows and shrinks, while the paperdoll and emotes have fixed
 * slots that accept certain categories; titles have a record form of their own.
 */
using Qel.Core;
using Qel.Zentrel.Models.Inventory;

namespace Velmora.Service.Tests.Records.Inventory;

public class ItemContainerTests
{
    private static readonly ItemType Hat = (ItemType)0x1001;
    private static readonly ItemType Shoe = (ItemType)0x4002;
    private static readonly ItemType Emote = (ItemType)0x5001;

    private static byte[] Saved(ItemContainer container)
    {
        var buffer = new ByteBuffer(16);
        container.Save(buffer);
        return buffer.ToByteArray();
    }

    private static ByteBuffer Reading(params byte[] bytes) => new(bytes);

    [Fact]
    public void PaperdollRecordIncludesEmptySlotsBeforeTheLastUsed()
    {
        var paperdoll = new InventoryPaperdoll();
        paperdoll.AddItem(Hat, 1);
        paperdoll.AddItem(Shoe, 300);
        // Four slots are written because the shoe sits in slot 3, with slots 1 and 2 as three zero
        // bytes each. The count 300 takes two bytes, low seven bits first: 0xAC is 0x2C plus the
        // continue bit, then 2 * 128.
        Assert.Equal(new byte[] { 1, 13, 4, 0, 0, 0x10, 0x01, 1, 0, 0, 0, 0, 0, 0, 0x40, 0x02, 0xAC, 0x02 }, Saved(paperdoll));
    }

    [Fact]
    public void EmptyRecordsAndEmptyForms()
    {
        Assert.Equal(new byte[] { 1, 0, 0, 1, 1 }, Saved(new UnboundedItemContainer(4, true)));
        var buffer = new ByteBuffer(8);
        new InventoryEmotes().SaveEmpty(buffer);
        // SaveEmpty writes a slot size of 0 even though the container has fixed slots.
        Assert.Equal(new byte[] { 1, 0, 0, 0, 0 }, buffer.ToByteArray());
    }

    [Fact]
    public void CountsUseVariableLengthInBothPartsOfARecord()
    {
        var backpack = new UnboundedItemContainer(0, false);
        // Slot 255 is the first one past the main record, so 256 slots exercise both parts. A
        // count of 300 needs two bytes, which would expose a reader assuming three bytes per slot.
        for (int i = 0; i < 256; i++)
        {
            backpack.AddItem((ItemType)(0x0100 + i), 300);
        }

        var read = new UnboundedItemContainer(0, false);
        read.Load(new ByteBuffer(Saved(backpack)));
        Assert.Equal(256, read.SlotCount);
        Assert.Equal(300ul, read.GetItemCount(0));
        Assert.Equal(300ul, read.GetItemCount(255));
        Assert.Equal((ItemType)0x01FF, read.GetItem(255));
    }

    [Theory]
    [InlineData(255, new byte[] { 0 })]
    [InlineData(300, new byte[] { 45 })]
    [InlineData(510, new byte[] { 255, 0 })]
    public void ContinuationRunsFollowTheFirst255Slots(int slots, byte[] runCounts)
    {
        var backpack = new UnboundedItemContainer(0, false);
        for (int i = 0; i < slots; i++)
        {
            backpack.AddItem((ItemType)(0x0100 + i), 1);
        }

        byte[] bytes = Saved(backpack);
        // Five header bytes plus 255 slots of three bytes, since a count of 1 fits in one byte;
        // the first run count is therefore at index 770.
        int at = 5 + 255 * 3;
        Assert.Equal(255, bytes[2]);
        foreach (byte run in runCounts)
        {
            Assert.Equal(run, bytes[at]);
            at += 1 + run * 3;
        }

        Assert.Equal(bytes.Length, at);

        var read = new UnboundedItemContainer(0, false);
        // Stacking is off, so the repeated code fills 600 separate slots, more than any case
        // stores, and loading has to remove the excess.
        for (int i = 0; i < 600; i++)
        {
            read.AddItem((ItemType)0x0FFF, 1);
        }

        read.Load(new ByteBuffer(bytes));
        Assert.Equal(slots, read.SlotCount);
        Assert.Equal((ItemType)(0x0100 + slots - 1), read.GetItem(slots - 1));
    }

    [Fact]
    public void StackingAddsToTheFirstSlotWithTheCode()
    {
        var backpack = new UnboundedItemContainer(0, true);
        for (int i = 0; i < 4; i++)
        {
            backpack.AddItem((ItemType)(0x0100 + i), 1);
        }

        // Set bypasses stacking, which allows the same code in slots 1 and 3. AddItem then adds to
        // the lower one, giving 1 + 5 = 6, and a code not yet present goes to a new slot 4.
        backpack.Set(1, Hat, 1);
        backpack.Set(3, Hat, 1);
        Assert.Equal(1, backpack.AddItem(Hat, 5));
        Assert.Equal(6ul, backpack.GetItemCount(1));
        Assert.Equal(1ul, backpack.GetItemCount(3));
        Assert.Equal(4, backpack.AddItem(Emote, 1));
    }

    [Fact]
    public void AFullBoundedContainerRefusesWithAWarning()
    {
        var emotes = new InventoryEmotes();
        for (int i = 0; i < InventoryEmotes.NUM_SLOTS; i++)
        {
            Assert.Equal(i, emotes.AddItem((ItemType)(0x5001 + i), 1));
        }

        using var log = new TestLogger();
        Assert.Equal(-1, emotes.AddItem((ItemType)0x5009, 3));
        Assert.Equal("Failed to add Item 20489 with count = 3", Assert.Single(log.Warnings));
        // A hat is refused with the same -1 but no further warning, so a wrong category is told
        // apart from a full container. The 20489 in the message is 0x5009 in decimal.
        Assert.Equal(-1, emotes.AddItem(Hat, 1));
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void RemoveAndSwap()
    {
        var backpack = new UnboundedItemContainer(0, true);
        var removed = new List<int>();
        backpack.OnSlotRemoved += removed.Add;
        backpack.AddItem(Hat, 3);
        backpack.AddItem(Shoe, 1);

        // Remove takes a slot and an amount and returns what is left there: 3 after removing none,
        // 1 after two, 0 after the last. Only then does the slot vanish, moving the shoe to index
        // 0.
        Assert.Equal(new ItemContainer.ItemAndCount(Hat, 3), backpack.Remove(0, 0));
        Assert.Equal(new ItemContainer.ItemAndCount(Hat, 1), backpack.Remove(0, 2));
        Assert.Equal(new ItemContainer.ItemAndCount(Hat, 0), backpack.Remove(0, 1));
        Assert.Equal(new[] { 0 }, removed);
        Assert.Equal(Shoe, backpack.GetItem(0));

        var paperdoll = new InventoryPaperdoll();
        paperdoll.AddItem(Hat, 1);
        // Slot 1 isn't for hats, so the swap has no effect and the hat stays in slot 0.
        paperdoll.SwapItem(0, 1);
        Assert.Equal(Hat, paperdoll.GetItem(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => paperdoll.Set(13, Hat, 1));
    }

    [Fact]
    public void LoadingFewerRecordsRemovesTheRestAtTheSameIndex()
    {
        var backpack = new UnboundedItemContainer(0, true);
        for (int i = 0; i < 5; i++)
        {
            backpack.AddItem((ItemType)(0x0100 + i), 1);
        }

        var removed = new List<int>();
        backpack.OnSlotRemoved += removed.Add;
        // The record holds two used slots: 0x0100 once and 0x0200 four times. Of the five old
        // slots the last three go, each reported at index 2 because the rest shift down.
        backpack.Load(Reading(1, 0, 2, 1, 1, 0x01, 0x00, 1, 0x02, 0x00, 4));
        Assert.Equal(2, backpack.SlotCount);
        Assert.Equal(new[] { 2, 2, 2 }, removed);
        Assert.Equal(4ul, backpack.GetItemCount(1));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void AVersion0PaperdollGetsDefaultColourAndNames(byte version, bool defaults)
    {
        var paperdoll = new InventoryPaperdoll();
        paperdoll.Load(Reading(version, 13, 1, 0, 0, 0x10, 0x01, 1));
        Assert.Equal(Hat, paperdoll.GetItem(InventoryPaperdoll.HEAD));
        // Only a version 0 record has slots 9 to 12 filled with defaults; from version 1 an empty
        // slot is taken as stored.
        ItemType[] expected = defaults
            ? new[] { (ItemType)0xC701, (ItemType)0xD001, (ItemType)0xD101, (ItemType)0xD201 }
            : new[] { ItemType.EMPTY, ItemType.EMPTY, ItemType.EMPTY, ItemType.EMPTY };
        Assert.Equal(expected, new[] { paperdoll.GetItem(9), paperdoll.GetItem(10), paperdoll.GetItem(11), paperdoll.GetItem(12) });
    }

    [Fact]
    public void TitlesKeepOnlyTitleCodesAndStopListeningWorks()
    {
        var titles = new InventoryTitles();
        // Version 4 writes codes with variable length: 0x81, 0xA0, 0x03 is 1 + 0x20 * 128 + 3 *
        // 16384 = 0xD001. The hat is decoded too and then dropped.
        titles.Load(Reading(4, 2, 0x81, 0xA0, 0x03, 0x81, 0x20)); // 0xD001 and a hat 0x1001
        Assert.Equal(1, titles.TitleCount);
        Assert.Equal((ItemType)0xD001, titles.GetTitle(0));

        var heard = new List<(ItemType, ulong)>();
        Action<ItemType, ulong> listener = (c, v) => heard.Add((c, v));
        titles.ListenToAll(listener);
        Assert.True(titles.AddTitle((ItemType)0xD002));
        // Titles are unique, so adding a held one returns false and raises no event.
        Assert.False(titles.AddTitle((ItemType)0xD002));
        titles.StopListeningToAll(listener);
        titles.AddTitle((ItemType)0xD003);
        Assert.Equal(new[] { ((ItemType)0xD002, 1ul) }, heard);

        // The five bytes after the version claim 2^31-1 titles, which must be rejected as invalid
        // data.
        Assert.Throws<InvalidDataException>(() => new InventoryTitles().Load(Reading(4, 0xFF, 0xFF, 0xFF, 0xFF, 0x07)));
    }

    [Fact]
    public void OlderTitleRecordsUseTheContainerForm()
    {
        var titles = new InventoryTitles();
        // version 1: skipped byte, 3 records, two flags; a held title, a title with count 0, a hat
        titles.Load(Reading(1, 0, 3, 1, 1, 0xD0, 0x01, 1, 0xD0, 0x02, 0, 0x10, 0x01, 1));
        // The title with count 0 is treated as not held and the hat isn't a title, leaving one of
        // three records.
        Assert.Equal(1, titles.TitleCount);
        Assert.Equal((ItemType)0xD001, titles.GetTitle(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => titles.GetTitle(1));
    }

    [Fact]
    public void ClearingABackpackReportsEverySlotFromTheLast()
    {
        var backpack = new UnboundedItemContainer(0, true);
        backpack.AddItem(Hat, 1);
        backpack.AddItem(Shoe, 1);
        backpack.AddItem(Emote, 1);
        var removed = new List<int>();
        backpack.OnSlotRemoved += removed.Add;
        backpack.ClearItems();
        // Clearing from the end means no remaining slot shifts, so the reported indexes run 2, 1,
        // 0, unlike a shrinking load.
        Assert.Equal(new[] { 2, 1, 0 }, removed);
        Assert.Equal(0, backpack.SlotCount);
        Assert.True(backpack.RemoveAndForget(Hat) == false);
    }

    [Fact]
    public void ContainerListenersHearChangesBeforeSlotListeners()
    {
        var emotes = new InventoryEmotes();
        var order = new List<string>();
        emotes.ListenToAll((_, _) => order.Add("container"));
        emotes.ListenToSlot((_, _) => order.Add("slot"), 0, callbackImmediately: false);
        emotes.Set(0, Emote, 1);
        // Setting identical content is no change, so neither listener is called a second time.
        emotes.Set(0, Emote, 1);
        Assert.Equal(new[] { "container", "slot" }, order);
    }
}
