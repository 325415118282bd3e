/*
 * Drives the Inventory component inside its own test host, with the shipped item catalogue
 * installed. Each test gets a component that has loaded nothing, feeds it a stored record through
 * SetInventory, then changes it and reads back its contents, its dirty flags and what its
 * listeners heard. The order matters: changes are tracked only once a load has happened, so a test
 * that checks IsDirty must load first.
 */
using Qel.Adventure;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Velmora.Game.Tests.Avatar;

/// <summary>The inventory component: loading, change tracking, wearing, names and potions.</summary>
public sealed class InventoryTests
{
    /// <summary>
    /// The host is made current before the scene object is created, since the object is not told
    /// which host it belongs to. The caller owns the returned host and must dispose it.
    /// </summary>
    private static (TestHost Host, Inventory Inventory) Make()
    {
        var host = new TestHost();
        host.MakeCurrent();
        InventoryAssetManager.Install(host, ItemCatalogueTests.Shipped.Value);
        return (host, new SceneObject("Player").Add<Inventory>());
    }

    /// <summary>
    /// Builds the stored text with the container's own encoder, so the tests hold no hand-written
    /// record that would go stale with the format.
    /// </summary>
    private static string Encoded(Action<InventoryContainer> fill)
    {
        var c = new InventoryContainer();
        fill(c);
        return c.Encode();
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_absent_record_gives_the_default_emotes_and_is_dirty_so_it_is_saved(string? encoded)
    {
        var (host, inventory) = Make();
        using var _ = host;
        // This item must be gone after the load, which replaces the contents instead of adding to
        // them: the backpack size is 0 further down.
        inventory.AddItemToBackpack((ItemType)0x1001, 1);
        Assert.False(inventory.IsDirty); // before the first load nothing is tracked
        var loads = 0;
        // With nothing loaded yet there is nothing to report, even to a listener that asks for an
        // immediate call. It stays registered, and the load below brings its count to 1.
        inventory.ListenToSetInventory(() => loads++, callbackImmediately: true);
        Assert.Equal(0, loads);

        // The cast picks the model overload for null, while the empty string goes through the text
        // overload, so both ways in are covered.
        if (encoded == null) inventory.SetInventory((InventoryModel?)null);
        else inventory.SetInventory(encoded, 4);

        Assert.True(inventory.IsDirty);
        Assert.Equal(1, loads);
        Assert.Equal(0, inventory.BackpackSize);
        var defaults = ItemCatalogueTests.Shipped.Value.DefaultEmotes;
        for (var i = 0; i < 6; i++) Assert.Equal(defaults[i]!.ItemType, inventory.GetEquippedEmote(i));

        // A later listener asking for an immediate call hears the load at once.
        var late = 0;
        inventory.ListenToSetInventory(() => late++, callbackImmediately: true);
        Assert.Equal(1, late);
    }

    [Fact]
    public void A_stored_record_loads_clean_then_every_change_marks_it_and_a_damaged_one_keeps_contents_and_tracking()
    {
        var (host, inventory) = Make();
        using var _ = host;
        inventory.SetInventory(Encoded(c => c.AddItemToBackpack((ItemType)0x1002, 2)), 4);
        Assert.False(inventory.IsDirty);
        Assert.Equal((ItemType)0x1002, inventory.GetBackpackItem(0));

        inventory.SetPotion((ItemType)0x7001, 5);
        Assert.True(inventory.IsDirty);
        // Cleared by hand, as a save would do, so that a set flag after the damaged loads could
        // only come from them.
        inventory.IsDirty = false;

        // Damaged text: the error reaches the caller, the old contents stay, nothing is marked and
        // the next change is still tracked.
        var loads = 0;
        inventory.ListenToSetInventory(() => loads++, false);
        // This text is valid base64 and must fail later, when its bytes are read as a record; the
        // next one already fails as base64.
        Assert.ThrowsAny<Exception>(() => inventory.SetInventory("AAAA", 4));
        Assert.ThrowsAny<Exception>(() => inventory.SetInventory("not base64!", 4));
        Assert.Equal(0, loads);
        Assert.False(inventory.IsDirty);
        Assert.Equal((ItemType)0x1002, inventory.GetBackpackItem(0));
        Assert.Equal(2ul, inventory.GetBackpackItemAndCount(0).Count);
        // One of the two is left, so the slot survives; the point is that the failed loads did not
        // leave tracking switched off.
        inventory.RemoveSingleItemFromBackpack(0);
        Assert.True(inventory.IsDirty);
    }

    [Fact]
    public void Wearing_takes_from_the_backpack_and_returns_the_old_item_stacking_while_a_wrong_slot_changes_nothing()
    {
        var (host, inventory) = Make();
        using var _ = host;
        inventory.SetInventory(Encoded(c =>
        {
            c.AddItemToBackpack((ItemType)0x1001, 1);
            c.AddItemToBackpack((ItemType)0x1002, 1);
            c.SetPaperdollItem(InventoryPaperdoll.HEAD, (ItemType)0x1002);
        }), 4);

        // Slot 0 holds a hat, so asking to wear it as a shirt is refused before anything moves.
        Assert.False(inventory.WearItem(ItemCategory.Shirts, 0));
        Assert.Equal(2, inventory.BackpackSize);
        Assert.False(inventory.IsDirty);

        Assert.True(inventory.WearItem(ItemCategory.Hats, 0));
        Assert.Equal((ItemType)0x1001, inventory.GetPaperdollItem(InventoryPaperdoll.HEAD));
        Assert.Equal(1, inventory.BackpackSize); // the sun cap's slot went, the wizard hat stacked
        // Index 0 now means another item: the only 0x1001 left, its slot closed and 0x1002 moved
        // down from 1. Its count is the one already there plus the one taken off.
        Assert.Equal(new ItemContainer.ItemAndCount((ItemType)0x1002, 2), inventory.GetBackpackItemAndCount(0));
        Assert.True(inventory.IsDirty);

        // Asking for 5 of 2 takes what there is: the unsigned count stops at 0 instead of
        // wrapping, and the emptied slot goes.
        var left = inventory.RemoveAmountFromBackpack(0, 5);
        Assert.Equal(0ul, left.Count);
        Assert.Equal(0, inventory.BackpackSize);
        Assert.Equal(-1, inventory.AddItemToBackpack(ItemType.EMPTY, 1));
    }

    [Fact]
    public void The_name_is_first_and_last_titles_and_only_a_real_change_owes_it_to_the_service()
    {
        var (host, inventory) = Make();
        using var _ = host;
        inventory.SetInventory(Encoded(_ => { }), 4);
        var all = ItemCatalogueTests.Shipped.Value;
        var first = all.GetItemsOwnedByEveryone(ItemCategory.FirstName)[0];
        var last = all.GetItemsOwnedByEveryone(ItemCategory.LastName)[0];
        // The record names nobody, so both halves fall back to the default asset's title.
        Assert.Equal(all.DefaultAsset!.Title + " " + all.DefaultAsset.Title, inventory.GetPaperdollName());

        inventory.UpdateName(first);
        Assert.True(inventory.IsNameDirty);
        Assert.Equal(all.GetTitle(first) + " " + all.DefaultAsset.Title, inventory.GetPaperdollName());
        inventory.UpdateName(last);
        Assert.Equal(all.GetTitle(first) + " " + all.GetTitle(last), inventory.GetPaperdollName());
        // UpdateName is given only an item, so the item's category picks the slot: the last name
        // did not replace the first.
        Assert.Equal(first, inventory.GetPaperdollItem(InventoryPaperdoll.FIRST_NAME));
    }

    [Fact]
    public void A_potion_lasts_its_duration_in_ticks_and_only_a_potion_can_be_drunk()
    {
        var (host, inventory) = Make();
        using var _ = host;
        inventory.SetInventory(Encoded(c =>
        {
            c.AddItemToBackpack((ItemType)0x7011, 2); // a treat that lasts an hour
            c.AddItemToBackpack((ItemType)0x1001, 1);
        }), 4);
        long expiry = 0;
        inventory.ListenToPotions((_, e) => expiry = e, false);
        // The present moment is passed in, so the expiry can be checked exactly without reading a
        // clock.
        const long T = 638_000_000_000_000_000;

        Assert.False(inventory.UsePotion(1, T)); // a hat
        Assert.Equal(ItemType.EMPTY, inventory.Potion);
        Assert.True(inventory.UsePotion(0, T));
        // An hour is 3,600 seconds of 10,000,000 ticks each, which is 36,000,000,000.
        Assert.Equal(T + 36_000_000_000, expiry);
        Assert.Equal(1ul, inventory.GetBackpackItemAndCount(0).Count);
        Assert.NotNull(inventory.GetActivePlayerPotion(Qel.Duzaviz.Simulation.PotionCategory.DuzavizPowerBuff));
        Assert.Null(inventory.GetActivePlayerPotion(Qel.Duzaviz.Simulation.PotionCategory.FasterRunning));
    }
}
