/*
 * Drives the name picker's methods directly, without stepping frames, and reads the results back
 * from the inventory's paperdoll and the selectors' captions. Make builds the shared setting: a
 * host with the shipped catalogue, an empty inventory that a test may fill first, and a picker
 * with either title or name selectors. Show then ties picker and inventory together, so whatever
 * the inventory should hold at opening has to be put there before it.
 */
using Qel.Adventure;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Velmora.Game.Tests.Avatar;

/// <summary>The name picker over a real inventory: the options, a random name for a player without one, and what choosing and cancelling keep.</summary>
public sealed class NamePickerTests
{
    private const ItemType Explorer = (ItemType)0xD001;      // a title everyone owns, the first
    private const ItemType MathsHero = (ItemType)0xD005;     // a title only earned
    private const ItemType Ari = (ItemType)0xD101;

    /// <summary>
    /// The before callback runs on the empty inventory ahead of the picker's creation, so a test
    /// can give names or titles that Show will find. Only the selectors for the chosen mode are
    /// set; the others are left as they were. The caller disposes the returned host.
    /// </summary>
    private static (TestHost Host, Inventory Inventory, InventoryNamePicker Picker) Make(bool titles, Action<Inventory>? before = null)
    {
        var host = new TestHost();
        host.MakeCurrent();
        InventoryAssetManager.Install(host, ItemCatalogueTests.Shipped.Value);
        var inventory = new SceneObject("Player").Add<Inventory>();
        inventory.SetInventory("", InventoryContainer.CurrentVersion);
        before?.Invoke(inventory);
        var o = new SceneObject("Picker");
        var picker = o.Add<InventoryNamePicker>();
        if (titles) picker.TitleSelector = NameChoice.Build(o, "Title", 0);
        else
        {
            picker.FirstNameSelector = NameChoice.Build(o, "First", 0);
            picker.LastNameSelector = NameChoice.Build(o, "Last", 0);
        }

        return (host, inventory, picker);
    }

    [Fact]
    public void A_player_without_a_name_gets_a_random_first_and_last_name_as_the_picker_opens_and_the_choices_show_it()
    {
        var (host, inventory, picker) = Make(titles: false);
        using var _ = host;
        Assert.True(inventory.IsMissingName);
        picker.Show(inventory, null, null, null);

        Assert.False(inventory.IsMissingName);
        Assert.True(inventory.IsNameDirty);
        // The name is random, so the test checks its category and that the caption matches its
        // title, not a particular name.
        var first = inventory.GetPaperdollItem(InventoryPaperdoll.FIRST_NAME);
        Assert.Equal(ItemCategory.FirstName, InventoryContainer.GetCategoryFromType(first));
        Assert.Equal(ItemCategory.LastName, InventoryContainer.GetCategoryFromType(inventory.GetPaperdollItem(InventoryPaperdoll.LAST_NAME)));
        Assert.Equal(InventoryAssetManager.GetTitle(first), picker.FirstNameSelector!.Caption!.Text);

        // A name changed elsewhere moves the choice without being applied again.
        inventory.UpdateName(Ari);
        // Ari is option 0 of the first names, so the selector has to follow to that index as well
        // as show the new caption.
        Assert.Equal(0, picker.FirstNameSelector.Value);
        Assert.Equal("Ari", picker.FirstNameSelector.Caption.Text);
    }

    [Fact]
    public void Choosing_the_worn_name_changes_nothing_the_arrows_go_round_and_cancelling_keeps_the_choice()
    {
        // With both names already worn, Show has no missing name to fill, and the picker starts
        // from a known first name, option 0.
        var (host, inventory, picker) = Make(titles: false, i => { i.UpdateName(Ari); i.UpdateName((ItemType)0xD201); });
        using var _ = host;
        var cancelled = 0;
        var closed = 0;
        picker.Show(inventory, () => Assert.Fail("confirmed"), () => cancelled++, () => closed++);
        // Encoded after Show, so the comparison covers only what choosing the worn option does.
        var encoded = inventory.Encode();

        picker.UseFirstName(0);
        Assert.Equal(encoded, inventory.Encode());

        // Stepping back from option 0 wraps round to the last first name everyone owns.
        picker.FirstNameSelector!.Previous();
        var last = ItemCatalogueTests.Shipped.Value.GetItemsOwnedByEveryone(ItemCategory.FirstName)[^1];
        Assert.Equal(last, inventory.GetPaperdollItem(InventoryPaperdoll.FIRST_NAME));

        picker.OnCancelButton();
        picker.OnCancelButton();
        // The second cancel adds nothing: both callbacks have run once, and the choice made before
        // cancelling stays.
        Assert.Equal((1, 1), (cancelled, closed));
        Assert.Equal(last, inventory.GetPaperdollItem(InventoryPaperdoll.FIRST_NAME));
    }

    [Fact]
    public void Earned_titles_follow_the_ones_everyone_owns_and_one_earned_and_owned_by_all_is_listed_once()
    {
        // Explorer is both earned here and owned by everyone, so the two earned titles add just
        // one option, Maths Hero, at the end.
        var (host, inventory, picker) = Make(titles: true, i => { i.AddTitle(MathsHero); i.AddTitle(Explorer); });
        using var _ = host;
        picker.Show(inventory, null, null, null);
        var options = picker.TitleSelector!.Options;
        var everyone = ItemCatalogueTests.Shipped.Value.GetItemsOwnedByEveryone(ItemCategory.Title);

        Assert.Equal(everyone.Length + 1, options.Count);
        Assert.Equal("Explorer", options[0]);
        Assert.Equal("Maths Hero", options[^1]);
        Assert.Single(options, o => o == "Explorer");
        // The last index lies past the titles everyone owns, so this proves an earned option maps
        // back to its own item type.
        picker.UseTitle(options.Count - 1);
        Assert.Equal(MathsHero, inventory.GetPaperdollItem(InventoryPaperdoll.TITLE));
    }
}
