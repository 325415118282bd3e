/*
 * Exercises the avatar appearance editor against a real inventory loaded from an encoded
 * container, then the teacher's snapshot file names and the first-look countdown. Editor tests
 * share one parsed options file and build a fresh host and inventory through Make; they then
 * choose or take off items and inspect the worn slots, the backpack and the events. The host
 * returned by Make must stay alive for the whole test and is disposed by the caller. The naming
 * and countdown tests need no host.
 */
using Qel.Adventure;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Velmora.Game.Tests.Avatar;

/// <summary>
/// The appearance editor's choices on a real inventory: face items set their slot; clothes go
/// through the backpack, so a bought piece is never copied nor lost whatever is chosen after it.
/// </summary>
public sealed class AppearanceEditorTests
{
    /// <summary>
    /// The listing test below shows which of these are defaults: NoHat for the head, SkyTee and
    /// LeafTee for the body. WizardHat and Hoodie are offered there only because the backpack holds
    /// them.
    /// </summary>
    private const ItemType NoHat = (ItemType)0x1000, WizardHat = (ItemType)0x1002, SkyTee = (ItemType)0x2001, LeafTee = (ItemType)0x2002, Hoodie = (ItemType)0x2003;

    /// <summary>
    /// Parsed on first use and then shared by the tests, so none of them may change it. Parsing
    /// checks the codes against the shipped item catalogue.
    /// </summary>
    private static readonly Lazy<AppearanceOptionsData> s_options = new(() =>
        AppearanceOptionsData.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", AppearanceOptionsData.Address)), ItemCatalogueTests.Shipped.Value));

    /// <summary>
    /// Makes the host current and installs the catalogue before the inventory component is created.
    /// The filled container goes in through Encode and SetInventory, so each test starts from a
    /// loaded inventory and not from the container object it filled. The caller owns the returned
    /// host.
    /// </summary>
    private static (TestHost Host, Inventory Inventory) Make(Action<InventoryContainer> fill)
    {
        var host = new TestHost();
        host.MakeCurrent();
        InventoryAssetManager.Install(host, ItemCatalogueTests.Shipped.Value);
        var inventory = new SceneObject("Player").Add<Inventory>();
        var c = new InventoryContainer();
        fill(c);
        inventory.SetInventory(c.Encode(), 4);
        return (host, inventory);
    }

    // Copies of an item the player has: in the backpack and worn.
    private static ulong Copies(Inventory inventory, ItemType item)
    {
        // Adds up stack counts in the backpack plus one for each slot wearing the item. A piece
        // that was worn but also left in the backpack therefore counts as 2, which is how a copy
        // shows up; a lost piece counts as 0.
        ulong n = 0;
        for (var i = 0; i < inventory.BackpackSize; i++)
            if (inventory.GetBackpackItemAndCount(i) is { } s && s.Item == item) n += s.Count;
        for (var i = 0; i < InventoryPaperdoll.NUM_SLOTS; i++)
            if (inventory.GetPaperdollItem(i) == item) n++;
        return n;
    }

    /// <summary>
    /// In the last row the hoodie goes to the backpack when LeafTee is chosen, comes back on,
    /// leaves again for SkyTee and returns, so exactly one must remain while both tees vanish.
    /// </summary>
    public static TheoryData<string, ItemType[], ItemType, ItemType[], ItemType, ulong> Choices => new()
    {
        // name, bought (in the backpack), worn at start, chosen in turn, worn at the end, copies of the bought piece at the end
        { "a bought hat is worn out of the backpack, not copied", [WizardHat], NoHat, [WizardHat], WizardHat, 1 },
        { "the default after a bought hat puts the hat back", [WizardHat], NoHat, [WizardHat, NoHat], NoHat, 1 },
        { "a worn bought hoodie goes back when a default tee is chosen", [], Hoodie, [LeafTee], LeafTee, 1 },
        { "back and forth keeps one hoodie and no free tee", [], Hoodie, [LeafTee, Hoodie, SkyTee, Hoodie], Hoodie, 1 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Choosing_clothes_never_copies_nor_deletes_what_was_bought(string why, ItemType[] bought, ItemType wornAtStart, ItemType[] chosen, ItemType wornAtEnd, ulong copies)
    {
        // NoHat at the start makes the first chosen item decide the category; otherwise the worn
        // item does. One slot is checked per row, so all of a row's choices must belong to that
        // slot.
        var category = InventoryContainer.GetCategoryFromType(wornAtStart == NoHat ? chosen[0] : wornAtStart);
        var slot = InventoryPaperdoll.WearableClassToSlot(category);
        var (host, inventory) = Make(c =>
        {
            foreach (var b in bought) c.AddItemToBackpack(b, 1);
            c.SetPaperdollItem(slot, wornAtStart);
        });
        using var _ = host;
        var editor = new AppearanceEditor(inventory, s_options.Value);
        // The piece whose copies are counted: the first bought one, or the one worn at the start
        // when nothing was bought.
        var piece = bought.Length > 0 ? bought[0] : wornAtStart;

        foreach (var item in chosen) editor.Choose(item);

        Assert.True(inventory.GetPaperdollItem(slot) == wornAtEnd, why + ": wears " + inventory.GetPaperdollItem(slot));
        Assert.True(Copies(inventory, piece) == copies, why + ": " + Copies(inventory, piece) + " copies");
        // The free defaults never land in the backpack.
        foreach (var free in new[] { SkyTee, LeafTee }) Assert.Equal(0, inventory.GetBackpackIndex(free) >= 0 ? 1 : 0);
    }

    [Fact]
    public void Taking_off_the_chosen_piece_returns_a_bought_one_to_the_backpack_and_drops_a_free_one()
    {
        // The hat starts out worn and not in the backpack, so finding it there later proves that
        // TakeOff moved it.
        var (host, inventory) = Make(c => c.SetPaperdollItem(InventoryPaperdoll.HEAD, WizardHat));
        using var _ = host;
        var editor = new AppearanceEditor(inventory, s_options.Value);
        var heard = new List<(ItemType, bool)>();
        editor.SelectionChanged += (item, worn) => heard.Add((item, worn));

        Assert.True(editor.TakeOff(WizardHat));
        // The hat is no longer worn, so the second call returns false; the event list at the end
        // shows that it raises nothing either.
        Assert.False(editor.TakeOff(WizardHat));
        editor.Choose(LeafTee);
        Assert.True(editor.TakeOff(LeafTee));

        // Taking off leaves the slot EMPTY; it does not fall back to the NoHat default.
        Assert.Equal(ItemType.EMPTY, inventory.GetPaperdollItem(InventoryPaperdoll.HEAD));
        Assert.True(inventory.GetBackpackIndex(WizardHat) >= 0);
        Assert.Equal(0ul, Copies(inventory, LeafTee));
        Assert.Equal([(WizardHat, false), (LeafTee, true), (LeafTee, false)], heard);
    }

    [Fact]
    public void A_bought_shirt_is_listed_once_after_the_defaults_even_when_it_is_one_of_them()
    {
        var (host, inventory) = Make(c =>
        {
            // SkyTee is owned and also a default, the case that could list it twice.
            c.AddItemToBackpack(SkyTee, 1);
            c.AddItemToBackpack(Hoodie, 1);
            c.AddItemToBackpack(WizardHat, 1);
        });
        using var _ = host;
        var editor = new AppearanceEditor(inventory, s_options.Value);

        // SkyTee keeps its place among the defaults and appears once, with the owned Hoodie after
        // them. The hat shows up only under Head.
        Assert.Equal([SkyTee, LeafTee, Hoodie], editor.OptionsFor(AppearanceSlot.Body));
        Assert.Equal([NoHat, WizardHat], editor.OptionsFor(AppearanceSlot.Head));
        Assert.Equal(s_options.Value.HairColor, editor.ColoursFor(AppearanceSlot.Hair));
        // Skin tones have a slot of their own, not the nose's colour row.
        Assert.Equal(s_options.Value.Skin, editor.ColoursFor(AppearanceSlot.Skin));
        Assert.Empty(editor.OptionsFor(AppearanceSlot.Skin));
        Assert.Empty(editor.ColoursFor(AppearanceSlot.Nose));
        Assert.Empty(editor.ColoursFor(AppearanceSlot.Eyes));
    }

    [Fact]
    public void A_missing_face_and_name_are_filled_from_everyones_options_and_a_shuffle_changes_the_six_face_slots_in_order()
    {
        var (host, inventory) = Make(_ => { });
        using var _ = host;
        // Clears whatever a new inventory wears, so that the appearance is certainly missing
        // before FillMissing runs.
        for (var s = 0; s < InventoryPaperdoll.NUM_SLOTS; s++) inventory.SetPaperdollItem(s, ItemType.EMPTY);
        Assert.True(AppearanceEditor.IsMissingAppearance(inventory));
        var editor = new AppearanceEditor(inventory, s_options.Value);
        var order = new List<ItemCategory>();
        // Attached after the clearing loop, so the recorded order holds only what FillMissing
        // changes.
        inventory.Container.ListenToAll((item, _) => order.Add(InventoryContainer.GetCategoryFromType(item)), null, null, null);

        // The fixed seed makes the run repeatable; the assertions check membership and category,
        // not particular picks.
        editor.FillMissing(new Random(4), ItemCatalogueTests.Shipped.Value);

        Assert.False(AppearanceEditor.IsMissingAppearance(inventory));
        // Only the first six changes are compared, because the name is filled in as well and may
        // be reported after the face.
        Assert.Equal([ItemCategory.Hair, ItemCategory.HairColor, ItemCategory.Eyes, ItemCategory.Nose, ItemCategory.Mouth, ItemCategory.Skin], order.Take(6));
        Assert.Contains(inventory.GetPaperdollItem(InventoryPaperdoll.HAIR), s_options.Value.Hair);
        Assert.False(inventory.IsMissingName);
        Assert.Equal(ItemCategory.FirstName, InventoryContainer.GetCategoryFromType(inventory.GetPaperdollItem(InventoryPaperdoll.FIRST_NAME)));
    }

    [Theory]
    [InlineData("\"0xB0FF\"", "no Hair item")]
    [InlineData("\"0xC001\"", "no Hair item")]
    [InlineData("\"0xB001\", \"0xB001\"", "twice")]
    [InlineData("\"B001\"", "no item code")]
    public void A_options_file_with_an_unknown_wrong_or_repeated_code_is_refused_naming_it(string hair, string why)
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", AppearanceOptionsData.Address));
        // Replaces only the hair list of the shipped file, leaving the rest valid, so the refusal
        // has to come from the new codes. If the pattern stopped matching, the text would parse
        // and the Throws assertion would fail.
        var broken = System.Text.RegularExpressions.Regex.Replace(text, "\"hair\": \\[[^\\]]*\\]", "\"hair\": [" + hair + "]");

        var e = Assert.Throws<InvalidDataException>(() => AppearanceOptionsData.Parse(broken, ItemCatalogueTests.Shipped.Value));

        Assert.Contains(why, e.Message, StringComparison.Ordinal);
        // The comparison is case-sensitive, so "no Hair item" alone does not satisfy it; the
        // message must also name the "hair" list.
        Assert.Contains("hair", e.Message, StringComparison.Ordinal);
    }
}

/// <summary>The teacher's picture file names: only letters, digits, "_" and "-" reach the album.</summary>
public sealed class TeacherPictureNameTests
{
    /// <summary>
    /// Letters are lowered and each other character becomes one "_": the dot and space of "Ms. Lee"
    /// give "ms__lee". A null or empty name becomes "teacher". Picture 0 adds no suffix, while 3
    /// adds "_3".
    /// </summary>
    [Theory]
    [InlineData("Ms. Lee", "ms__lee_snapshot_1700000000.png")]
    [InlineData(null, "teacher_snapshot_1700000000.png")]
    [InlineData("", "teacher_snapshot_1700000000.png")]
    [InlineData("a/b\\..\\c@school", "a_b____c_school_snapshot_1700000000.png")]
    // A posed picture carries its number, so four kept in one second do not overwrite each other.
    [InlineData("Ms. Lee", "ms__lee_snapshot_1700000000_3.png", 3)]
    public void The_user_name_is_reduced_to_a_safe_plain_file_name(string? user, string expected, int picture = 0)
    {
        var name = TeacherAppearancePopup.SnapshotFileName(user, 1700000000, picture);
        Assert.Equal(expected, name);
        // GetFileName strips any folder part, so equality shows that the name contains none.
        Assert.Equal(name, Path.GetFileName(name));
    }
}

/// <summary>The school-time countdown of a pupil's first look.</summary>
public sealed class CreationCountdownTests
{
    /// <summary>
    /// The first row is the only combination that applies; each other row flips one input and must
    /// turn the countdown off.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(false, false, false, false)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, true, false)]
    public void Only_a_pupil_in_school_without_a_character_gets_one(bool inSchool, bool created, bool teacher, bool applies) =>
        Assert.Equal(applies, CreationCountdown.Applies(inSchool, created, teacher));

    [Fact]
    public void It_pauses_once_at_the_warning_resumes_on_ok_and_ends_once_at_zero()
    {
        var countdown = new CreationCountdown(120, 30);
        var heard = new List<string>();
        // 1000 ticks of 0.25 make 250 seconds, well past the 120 of the countdown. The warning
        // comes after about 90 seconds and the end about 30 later, so the remaining ticks prove
        // that neither is repeated.
        for (var i = 0; i < 1000; i++)
        {
            if (countdown.Tick(0.25f) is { } what) heard.Add(what);
            // Resumes only after the warning. Once "expire" is heard the count is 2, so the loop
            // never tries to restart a finished countdown.
            if (heard.Count == 1 && !countdown.Running) countdown.Resume();
        }

        Assert.Equal(["warn", "expire"], heard);
        Assert.True(countdown.Expired);
        // Resuming after the end must have no effect.
        countdown.Resume();
        Assert.False(countdown.Running);
        Assert.Equal("0:00", countdown.Text);
        Assert.Equal("2:00", new CreationCountdown(120, 30).Text);
        // Without a warning time only the end is heard.
        var plain = new CreationCountdown(1, 0);
        Assert.Null(plain.Tick(0.5f));
        // 0.5 and 0.6 overshoot the one second, so the end is reported even when no tick lands
        // exactly on zero.
        Assert.Equal("expire", plain.Tick(0.6f));
    }
}
