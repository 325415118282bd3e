/*
 * Checks the item catalogue from table text to the lookups the game uses. The loader is tried on
 * the shipped table and on small tables with one fault each, the collection on hand-made assets,
 * and the static InventoryAssetManager with and without a catalogue in the current host. The
 * shipped collection is parsed once and shared with other test classes, so tests must only read
 * it. A collection also caches its icons, which is why the icon tests build their own.
 */
using Qel.Adventure;
using Qel.Core.Vorn;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.Avatar;

/// <summary>The shipped item table, its checks at load and the catalogue's lookups.</summary>
public sealed class ItemCatalogueTests
{
    /// <summary>
    /// Parsed on first use from the content folder beside the test binaries. Lazy keeps a failure
    /// too, so a broken table fails each test that reads this with the same exception.
    /// </summary>
    internal static readonly Lazy<InventoryAssetDataCollection> Shipped = new(() =>
        InventoryCatalogLoader.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", InventoryCatalogLoader.Address))));

    [Fact]
    public void The_shipped_table_loads_and_covers_every_category_with_spread_prices_and_levels()
    {
        var all = Shipped.Value;
        // A range leaves room to add or drop a few items without touching the test, yet catches a
        // table that lost a large part.
        Assert.InRange(all.Assets.Length, 120, 160);
        ItemCategory[] needed =
        [
            ItemCategory.Hats, ItemCategory.Shirts, ItemCategory.Pants, ItemCategory.Shoes, ItemCategory.Emotes, ItemCategory.Consumable, ItemCategory.Furniture,
            ItemCategory.HouseMaterial, ItemCategory.Hair, ItemCategory.Eyes, ItemCategory.Nose, ItemCategory.Mouth, ItemCategory.Skin, ItemCategory.Rig,
            ItemCategory.Heads, ItemCategory.Extras, ItemCategory.HairColor, ItemCategory.Title, ItemCategory.FirstName, ItemCategory.LastName,
        ];
        foreach (var category in needed) Assert.NotEmpty(all.GetItemsOfType(category));
        Assert.Equal(12, all.GetItemsOwnedByEveryone(ItemCategory.FirstName).Length);
        Assert.Equal(12, all.GetItemsOwnedByEveryone(ItemCategory.LastName).Length);
        Assert.True(all.GetItemsOwnedByEveryone(ItemCategory.Title).Length >= 1);
        // Hats exist, as checked above, but none is given to everyone; the lookup must answer an
        // empty list here, not the whole category.
        Assert.Empty(all.GetItemsOwnedByEveryone(ItemCategory.Hats));
        // Six matches the emote slots 0 to 5 that a fresh inventory fills from this list.
        Assert.Equal(6, all.DefaultEmotes.Length);
        Assert.All(all.DefaultEmotes, e => Assert.Equal(ItemCategory.Emotes, e!.ItemCategory));
        // Counts distinct models, not items, so several hair items may share one.
        Assert.Equal(6, all.GetItemsOfType(ItemCategory.Hair).Select(h => all.GetInventoryAsset(h)!.Model).Distinct().Count());
        // The shop's checks have something to show: items above level 1 and prices that differ.
        var hats = all.GetItemsOfType(ItemCategory.Hats).Select(all.GetInventoryAsset).ToList();
        Assert.Contains(hats, h => h!.UnlockLevel > 5);
        Assert.True(hats.Select(h => h!.ItemIntrinsicValue).Distinct().Count() > 4);
        // The class of an asset carries its extra data, so typed lookups depend on the loader
        // creating the right one for emotes and potions.
        Assert.IsType<EmoteAssetData>(all.GetInventoryAsset((ItemType)0x5001));
        Assert.IsType<PotionAssetData>(all.GetInventoryAsset((ItemType)0x7001));
    }

    /// <summary>
    /// Each row adds one item to a table that is otherwise valid. The first two set code range
    /// against kind from both sides: an emote code without the kind, then the kind on a hat code.
    /// 0x10001 is 65,537, past the 16-bit limit of 65,535, and 0xC001 is already taken by the base
    /// table's eyes.
    /// </summary>
    [Theory]
    [InlineData("""{"code":"0x5001","title":"Hat?"}""", "lies in the Emotes range")]
    [InlineData("""{"code":"0x1001","title":"Wave","kind":"Emote"}""", "lies in the Hats range")]
    [InlineData("""{"code":"0x10001","title":"Big"}""", "not a 16-bit")]
    [InlineData("""{"code":"0xC001","title":"Sun Cap"}""", "appears twice")]
    [InlineData("""{"code":"0x1002","title":"Odd","color":"blue"}""", "not #RRGGBB")]
    [InlineData("""{"code":"0x1002","title":"Odd","kind":"Pet"}""", "unknown kind")]
    public void A_table_with_a_fault_is_refused_naming_it(string extraItem, string fault)
    {
        var json = MinimalTable(extraItem);
        // The name passed in must come back in the message, so that whoever edits a table learns
        // which one is at fault.
        var e = Assert.Throws<InvalidDataException>(() => InventoryCatalogLoader.Parse(json, "test.json"));
        Assert.Contains("test.json", e.Message, StringComparison.Ordinal);
        Assert.Contains(fault, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_or_mismatched_fallback_is_refused()
    {
        // The comma is removed with the entry to keep the JSON valid; otherwise the parser would
        // complain before the fallback check is reached.
        var missing = MinimalTable(null).Replace("\"defaultHair\":\"0xB001\",", "", StringComparison.Ordinal);
        Assert.Contains("\"defaultHair\" is not set", Assert.Throws<InvalidDataException>(() => InventoryCatalogLoader.Parse(missing)).Message, StringComparison.Ordinal);
        // 0xB001 is in the table, as hair, so the refusal is for the wrong category and not for an
        // unknown code.
        var wrong = MinimalTable(null).Replace("\"defaultEyes\":\"0xC001\"", "\"defaultEyes\":\"0xB001\"", StringComparison.Ordinal);
        Assert.Contains("not a Eyes item", Assert.Throws<InvalidDataException>(() => InventoryCatalogLoader.Parse(wrong)).Message, StringComparison.Ordinal);
        // The unedited table loads, which shows that the refusals above come from the edits alone.
        Assert.NotNull(InventoryCatalogLoader.Parse(MinimalTable(null)));
    }

    [Fact]
    public void Lookups_answer_the_later_of_two_same_codes_the_default_for_unknown_codes_and_null_for_another_kind()
    {
        var hatA = new InventoryAssetData { ItemType = (ItemType)0x1001, Title = "A", ItemIntrinsicValue = 5, UnlockLevel = 2 };
        var hatB = new InventoryAssetData { ItemType = (ItemType)0x1001, Title = "B", ItemIntrinsicValue = 7, UnlockLevel = 3 };
        var fallback = new InventoryAssetData { ItemType = ItemType.EMPTY, Title = "Default" };
        // The null between the two hats checks that building the lookups skips gaps.
        var all = new InventoryAssetDataCollection { Assets = [hatA, null, hatB], DefaultAsset = fallback };
        Assert.Same(hatB, all.GetInventoryAsset((ItemType)0x1001));
        Assert.Equal(7, all.GetBasePrice((ItemType)0x1001));
        Assert.Equal(3, all.GetUnlockLevel((ItemType)0x1001));
        Assert.Equal("Default", all.GetTitle((ItemType)0x1234));
        Assert.Null(all.GetInventoryAsset<EmoteAssetData>((ItemType)0x1001));
        // The fallback asset exists but is not an emote, so the typed lookup answers null instead
        // of handing it out or failing on a cast.
        Assert.Null(all.GetInventoryAsset<EmoteAssetData>((ItemType)0x1234));
        // The category list agrees with the lookup by code: index 0 is hatB, although hatA comes
        // first in Assets.
        Assert.Same(hatB, all.GetInventoryAsset<InventoryAssetData>(ItemCategory.Hats, 0));

        // With no fallback asset either, an unknown code gives a null title and a price of 0, not
        // an exception.
        var noDefault = new InventoryAssetDataCollection { Assets = [hatA] };
        Assert.Null(noDefault.GetTitle((ItemType)0x1234));
        Assert.Equal(0, noDefault.GetBasePrice((ItemType)0x1234));
        // SafeItemType can be called on a null reference, so callers need no check of their own.
        Assert.Equal(ItemType.EMPTY, ((InventoryAssetData?)null).SafeItemType());
    }

    [Fact]
    public void Icons_are_loaded_once_per_code_and_an_empty_reference_answers_null_at_once_from_then_on()
    {
        var loads = new List<Action<Texture?>>();
        var withIcon = new InventoryAssetData { ItemType = (ItemType)0x1001, IconReference = new AssetReference<Texture>("icons/hat.png") };
        var without = new InventoryAssetData { ItemType = (ItemType)0x1002 };
        // The loader only stores its callback, so the test decides when a load finishes and can
        // count how many were started.
        var all = new InventoryAssetDataCollection { Assets = [withIcon, without], IconLoader = (_, done) => loads.Add(done) };
        var heard = new List<(ItemType, Texture?)>();
        all.GetIcon((ItemType)0x1002, (c, t) => heard.Add((c, t)));
        Assert.Equal([((ItemType)0x1002, (Texture?)null)], heard);
        all.GetIcon((ItemType)0x1002, (c, t) => heard.Add((c, t)));
        Assert.Equal(2, heard.Count);
        Assert.Empty(loads);

        all.GetIcon((ItemType)0x1001, (c, t) => heard.Add((c, t)));
        Assert.Single(loads);
        // Still 2: the caller hears nothing until the load completes.
        Assert.Equal(2, heard.Count);
        var icon = new Texture(1, 1, new byte[4]);
        loads[0](icon);
        Assert.Same(icon, heard[2].Item2);
        // Answered from the cache within the call; the loader's count stays at 1.
        all.GetIcon((ItemType)0x1001, (c, t) => heard.Add((c, t)));
        Assert.Same(icon, heard[3].Item2);
        Assert.Single(loads);
    }

    [Fact]
    public void Without_an_installed_catalogue_the_facade_answers_neutral_values_and_warns_each_time()
    {
        using var host = new TestHost();
        host.MakeCurrent();
        var logger = new CapturingLogger();
        GameContext.Current.Logger = logger;
        Assert.Null(InventoryAssetManager.CatalogueOf(host));
        Assert.Null(InventoryAssetManager.GetInventoryAsset((ItemType)0x1001));
        Assert.Null(InventoryAssetManager.GetTitle((ItemType)0x1001));
        // Starts as a real texture, so the null below proves that the callback was called.
        Texture? got = new(1, 1, new byte[4]);
        InventoryAssetManager.GetIcon((ItemType)0x1001, (_, t) => got = t);
        Assert.Null(got);
        // One line each for the asset, the title and the icon. CatalogueOf was asked as well but
        // adds none, so it can be used to test for a catalogue quietly.
        Assert.Equal(3, logger.Lines.Count(l => l.Text == "Failed to get AllItems. InventoryAssetManager not initialized or missing."));

        var manager = new SceneObject("Items").Add<InventoryAssetManager>();
        manager.Assets = Shipped.Value;
        // Adding the component and setting its assets is not enough: the catalogue is found only
        // after the host has run, hence the wait below.
        Assert.Null(InventoryAssetManager.CatalogueOf(host));
        host.RunUntil(() => InventoryAssetManager.CatalogueOf(host) is not null, 200);
        Assert.NotNull(InventoryAssetManager.CatalogueOf(host));
        Assert.Equal("Sun Cap", InventoryAssetManager.GetTitle((ItemType)0x1001));
        // Destroying the manager takes its catalogue away from the host at once, with no further
        // step.
        manager.Object.DestroyNow();
        Assert.Null(InventoryAssetManager.CatalogueOf(host));
    }

    /// <summary>
    /// Holds one item for each fallback the table names, plus one emote. Tests edit this text by
    /// exact match, so a change in the spelling of an entry must be made in their Replace calls
    /// too. The extra item goes last and brings its own comma.
    /// </summary>
    private static string MinimalTable(string? extraItem) =>
        "{\"items\":[" +
        "{\"code\":\"0x0000\",\"title\":\"Mystery\"},{\"code\":\"0x1000\",\"title\":\"No Hat\"},{\"code\":\"0x2001\",\"title\":\"Tee\"},{\"code\":\"0x3001\",\"title\":\"Jeans\"}," +
        "{\"code\":\"0x4001\",\"title\":\"Shoes\"},{\"code\":\"0xB001\",\"title\":\"Short\"},{\"code\":\"0xC001\",\"title\":\"Eyes\"},{\"code\":\"0xC101\",\"title\":\"Nose\"}," +
        "{\"code\":\"0xC201\",\"title\":\"Mouth\"},{\"code\":\"0xC301\",\"title\":\"Skin\",\"color\":\"#F2C29B\"},{\"code\":\"0xC401\",\"title\":\"Child\"},{\"code\":\"0xC501\",\"title\":\"Head\"}," +
        "{\"code\":\"0xC701\",\"title\":\"Brown\"},{\"code\":\"0xD001\",\"title\":\"Explorer\"},{\"code\":\"0xD101\",\"title\":\"Ari\"},{\"code\":\"0xD201\",\"title\":\"Moss\"}," +
        "{\"code\":\"0x5001\",\"title\":\"Wave\",\"kind\":\"Emote\"}" + (extraItem == null ? "" : "," + extraItem) + "]," +
        "\"defaultAsset\":\"0x0000\",\"defaultRig\":\"0xC401\",\"defaultHead\":\"0xC501\",\"emptyHat\":\"0x1000\",\"emptyBody\":\"0x2001\",\"emptyLegs\":\"0x3001\",\"emptyFeet\":\"0x4001\"," +
        "\"defaultSkin\":\"0xC301\",\"defaultHair\":\"0xB001\",\"defaultEyes\":\"0xC001\",\"defaultNose\":\"0xC101\",\"defaultMouth\":\"0xC201\",\"defaultHairColor\":\"0xC701\"," +
        "\"defaultTitle\":\"0xD001\",\"defaultNameFirst\":\"0xD101\",\"defaultNameLast\":\"0xD201\",\"defaultEmotes\":[\"0x5001\"]}";

    [Theory]
    [InlineData(0x1001, 48, 40)] // a hat: its crown
    [InlineData(0x2003, 48, 60)] // a hoodie: its body
    [InlineData(0x5001, 48, 48)] // an emote: the star's middle
    public void Items_without_a_picture_get_an_icon_drawn_in_their_colour_once_and_cached(int code, int x, int y)
    {
        // Parsed afresh because GetIcon stores the drawn texture in the collection, and the shared
        // one should not carry it into other tests.
        var all = InventoryCatalogLoader.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", InventoryCatalogLoader.Address)));
        var item = (ItemType)code;
        Texture? first = null, second = null;
        // The result is read with no host step in between, so a drawn icon has to arrive during
        // the call.
        all.GetIcon(item, (_, t) => first = t);
        all.GetIcon(item, (_, t) => second = t);
        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal(ItemIconFactory.Size, first!.Width);
        var tint = ItemIconFactory.InkOf(all.GetInventoryAsset(item)!);
        // Pixels lie row by row at four bytes each, so this is the index of the red byte at x, y;
        // green and blue follow.
        var i = (y * first.Width + x) * 4;
        var px = first.Pixels!;
        Assert.Equal((tint.R8, tint.G8, tint.B8), (px[i], px[i + 1], px[i + 2]));
        // Byte 3 is the alpha of the first pixel, at the corner.
        Assert.Equal(0, px[3]); // the tile's rounded corner is clear
    }
}
