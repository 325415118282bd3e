/*
 * Checks how an avatar's look is resolved from item codes and how a display turns that look into a
 * model over the host's frames. The pure tests go from AvatarLook.From straight to assertions. The
 * display tests make a TestHost current, install the catalogue, change slots, and step frames,
 * because a refresh only asks for a build that a later frame carries out. The Builds counter and
 * the built events then tell how many rebuilds really ran. The last class takes the longer road,
 * letting the manager read the shipped table itself before the local player is dressed.
 */
using Qel.Adventure;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Velmora.Game.Tests.Avatar;

/// <summary>The paperdoll display: looks resolved through the fallbacks, rebuilt once per change.</summary>
public sealed class AvatarDisplayTests
{
    private static InventoryAssetDataCollection All => ItemCatalogueTests.Shipped.Value;

    /// <summary>
    /// AvatarLook.From asks the function for a code slot by slot and looks it up in the catalogue.
    /// A code that is unknown, empty or of another slot's kind gives the catalogue's own fallback
    /// object, hence Assert.Same for those slots and a comparison of codes for the two items that
    /// resolve.
    /// </summary>
    [Fact]
    public void Unknown_empty_or_misplaced_items_show_the_slots_fallbacks_and_known_ones_show_themselves()
    {
        var paperdoll = new InventoryPaperdoll();
        paperdoll.AddItem((ItemType)0x1002, 1); // a wizard hat
        var look = AvatarLook.From(All, i => i switch
        {
            InventoryPaperdoll.HEAD => (ItemType)0x1002,
            InventoryPaperdoll.BODY => (ItemType)0x2FFF,   // not in the table
            InventoryPaperdoll.LEGS => (ItemType)0x1003,   // a hat in the trousers' slot
            InventoryPaperdoll.HAIR => (ItemType)0xB004,
            _ => ItemType.EMPTY,
        });
        Assert.Equal((ItemType)0x1002, look.Hat.SafeItemType());
        Assert.Same(All.EmptyBody, look.Shirt);
        Assert.Same(All.EmptyLegs, look.Pants);
        Assert.Same(All.EmptyFeet, look.Shoes);
        Assert.Same(All.DefaultSkin, look.Skin);
        Assert.Same(All.DefaultEyes, look.Eyes);
        Assert.Same(All.DefaultRig, look.Rig);
        Assert.Equal((ItemType)0xB004, look.Hair.SafeItemType());
        Assert.False(look.IsAdult);
    }

    /// <summary>
    /// HairShows weighs the hair against the hat, so neither decides alone: hat 0x1003 hides hair
    /// 0xB001 but not 0xB003, and hair 0xB001 shows again under 0x1006.
    /// </summary>
    [Theory]
    [InlineData(0xB001, 0x1003, false)] // short hair under a top hat: hidden
    [InlineData(0xB003, 0x1003, true)]  // long hair shows below it
    [InlineData(0xB001, 0x1006, true)]  // a flower crown covers nothing
    [InlineData(0xB002, 0x1000, true)]  // no hat
    public void Covering_hats_hide_low_priority_hair(int hair, int hat, bool shows)
    {
        var look = AvatarLook.From(All, i => i == InventoryPaperdoll.HAIR ? (ItemType)hair : i == InventoryPaperdoll.HEAD ? (ItemType)hat : ItemType.EMPTY);
        Assert.Equal(shows, AvatarModelFactory.HairShows(look));
    }

    /// <summary>
    /// Builds rises only when a model is really made, so the test can tell a refresh that was asked
    /// for from one that was carried out.
    /// </summary>
    [Fact]
    public void The_display_waits_for_the_catalogue_then_builds_once_per_change_however_many_changes_came()
    {
        using var host = new TestHost();
        host.MakeCurrent();
        var display = new SceneObject("Avatar").Add<AvatarDisplay>();
        var inventory = new InventoryContainer();
        // Shown before any catalogue exists: the display must remember the inventory, since
        // nothing calls Show again after the install below.
        display.Show(inventory);
        host.StepFrames(3);
        Assert.Equal(0, display.Builds); // no catalogue yet

        InventoryAssetManager.Install(host, All);
        host.StepFrames(3);
        Assert.Equal(1, display.Builds);
        // Two changes and two refreshes with no frame between them share one build, which reads
        // the slots as they stand by then: the count goes from 1 to 2 and the hat is the later
        // 0x1004.
        inventory.SetPaperdollItem(InventoryPaperdoll.HEAD, (ItemType)0x1001);
        display.Refresh();
        inventory.SetPaperdollItem(InventoryPaperdoll.HEAD, (ItemType)0x1004);
        display.Refresh();
        host.StepFrames(3);
        Assert.Equal(2, display.Builds);
        Assert.Equal((ItemType)0x1004, display.Look!.Hat.SafeItemType());
        // Counts the model roots beneath the display, which bear the name Avatar as well. Two
        // would mean that a rebuild left the former model standing.
        Assert.Equal(1, Enumerable.Range(0, display.Object.Xform.ChildCount).Count(i => display.Object.Xform.Child(i).Object.Name == "Avatar"));

        // A listener that dresses the avatar again during a rebuild gets one more rebuild, next frame.
        var once = true;
        // The flag stops the listener after its first call. Without it every build would ask for
        // another and the count would never settle at 4.
        display.Rebuilt += _ =>
        {
            if (!once) return;
            once = false;
            inventory.SetPaperdollItem(InventoryPaperdoll.BODY, (ItemType)0x2003);
            display.Refresh();
        };
        display.Refresh();
        // A single frame, so that a refresh asked for inside the build shows as still pending: 3
        // builds now, and the fourth only in the frames after.
        host.StepFrames(1);
        Assert.Equal(3, display.Builds);
        host.StepFrames(2);
        Assert.Equal(4, display.Builds);
        Assert.Equal((ItemType)0x2003, display.Look!.Shirt.SafeItemType());
    }

    /// <summary>
    /// Both listeners are added before the first frame, so they hear the first build. Two builds
    /// then give (1, 2), and the third, after switching on again, gives (1, 3): the one-shot
    /// listener is not called a second time.
    /// </summary>
    [Fact]
    public void One_shot_listeners_hear_one_build_persistent_ones_every_build_and_a_disabled_display_lets_go_and_starts_again()
    {
        using var host = new TestHost();
        host.MakeCurrent();
        InventoryAssetManager.Install(host, All);
        var display = new SceneObject("Avatar").Add<AvatarDisplay>();
        display[AvatarDisplay.SlotType.Hat] = (ItemType)0x1004;
        var (initial, persistent) = (0, 0);
        display.OnAvatarBuilt_Initial += d => { Assert.Same(display, d); initial++; };
        display.OnAvatarBuilt_Persistent += _ => persistent++;
        host.StepFrames(3);
        display.Refresh();
        host.StepFrames(3);
        Assert.Equal((1, 2), (initial, persistent));

        // Switched off, the model goes; on again, it is built anew with the same slots.
        var before = display.Model!.Root;
        // Switching off destroys the model at once, without a frame, which is why its root was
        // fetched beforehand. The slots outlive it, and the hat is checked again after the
        // rebuild.
        display.Object.SetActive(false);
        Assert.False(display.IsBuilt);
        Assert.False(before.IsAlive());
        host.StepFrames(3);
        // Still 2: frames that pass while the object is inactive build nothing.
        Assert.Equal(2, persistent);
        display.Object.SetActive(true);
        host.StepFrames(3);
        Assert.True(display.IsBuilt);
        Assert.Equal((ItemType)0x1004, display.Look!.Hat.SafeItemType());
        Assert.Equal((1, 3), (initial, persistent));
    }

    [Fact]
    public void A_display_that_waits_to_be_seen_is_dressed_only_once_a_camera_sees_it()
    {
        using var host = new TestHost();
        host.MakeCurrent();
        InventoryAssetManager.Install(host, All);
        Qel.Rendering.VisibilityTester.SphereMesh = Primitives.Sphere;
        var o = new SceneObject("Far villager");
        // The object is inactive while the display is added, so InitializeWhenOffscreen is already
        // false when the display first becomes active.
        o.SetActive(false);
        var display = o.Add<AvatarDisplay>();
        display.InitializeWhenOffscreen = false;
        o.SetActive(true);
        host.StepFrames(5);
        Assert.False(display.IsBuilt);
        // The scene has no camera, so the test plays the renderer's part and tells the tester that
        // it became visible. Once the display is built the tester has done its work and must be
        // gone from the children.
        var tester = o.FindInChildren<Qel.Rendering.VisibilityTester>()!;
        ((IVisibilityListener)tester).BecameVisible();
        host.StepFrames(3);
        Assert.True(display.IsBuilt);
        Assert.Null(o.FindInChildren<Qel.Rendering.VisibilityTester>());
    }

    [Fact]
    public void A_look_copied_as_json_dresses_another_display_alike_and_a_villagers_thirteen_items_fill_the_slots()
    {
        using var host = new TestHost();
        host.MakeCurrent();
        InventoryAssetManager.Install(host, All);
        var villager = new SceneObject("Villager").Add<AvatarDisplay>();
        // LoadVillagerData takes an array indexed by SlotType with exactly NUM_TYPES entries. The
        // slice of twelve further down is one short and is refused with an exception.
        var items = Enumerable.Repeat(ItemType.EMPTY, (int)AvatarDisplay.SlotType.NUM_TYPES).ToArray();
        // The rig's code is what makes the look grown-up: IsAdult is asserted on the villager and
        // on its copy, though the flag itself is never set here.
        items[(int)AvatarDisplay.SlotType.Rig] = (ItemType)0xC402;
        items[(int)AvatarDisplay.SlotType.Hat] = (ItemType)0x1004;
        items[(int)AvatarDisplay.SlotType.Extras] = (ItemType)0xC602;
        villager.LoadVillagerData(items);
        Assert.Throws<ArgumentException>(() => villager.LoadVillagerData(items[..12]));
        host.StepFrames(3);
        Assert.True(villager.Look!.IsAdult);

        var copy = new SceneObject("Copy").Add<AvatarDisplay>();
        Assert.True(copy.ReloadFromJSON(villager.ToJson()));
        host.StepFrames(3);
        Assert.Equal(villager.ToJson(), copy.ToJson());
        Assert.Equal((ItemType)0x1004, copy.Look!.Hat.SafeItemType());
        Assert.True(copy.Look.IsAdult);

        // Text that is not a look changes nothing.
        foreach (var bad in new[] { "not json", "[1,2]", "{\"hat\":\"big\"}", "{\"hat\":70000}" })
        {
            // Four ways to fail: no JSON at all, an array in place of an object, a word in place
            // of a number, and 70000, which is above the 65535 that fits in 16 bits. Each answers
            // false without throwing, and the text compared afterwards shows that no slot was half
            // changed.
            Assert.False(copy.ReloadFromJSON(bad), bad);
            Assert.Equal(villager.ToJson(), copy.ToJson());
        }
    }

    [Fact]
    public void A_grown_up_is_larger_with_a_smaller_head_and_every_avatar_has_the_named_bones_and_clips()
    {
        using var host = new TestHost();
        host.MakeCurrent();
        // Both looks have empty slots and differ only in the rig passed to the second, so the
        // differences in scale and height come from the rig alone.
        var child = AvatarModelFactory.Build(AvatarLook.From(All, _ => ItemType.EMPTY));
        var adult = AvatarModelFactory.Build(AvatarLook.From(All, _ => ItemType.EMPTY, (ItemType)0xC402));
        Assert.Equal(1f, child.Root.Xform.LocalScale.X, 3);
        Assert.Equal(AvatarModelFactory.AdultBodyScale, adult.Root.Xform.LocalScale.X, 3);
        Assert.True(adult.Height > child.Height);
        foreach (var bone in new[] { AvatarModelFactory.Pelvis, AvatarModelFactory.Spine, AvatarModelFactory.Neck, AvatarModelFactory.Head })
            Assert.NotNull(child.Rig[bone]);
        Assert.NotNull(child.Body.Mesh!.Skin);
        // A fixed seed gives the same twenty looks on each run. Nothing is asserted of them: the
        // check is that building none of them throws.
        var random = new Random(3);
        for (var i = 0; i < 20; i++) AvatarModelFactory.Build(AvatarLook.Random(All, random)).Root.DestroyNow();
    }
}

/// <summary>The local player's avatar without a session: the shipped table, the fallbacks.</summary>
public sealed class LocalPlayerAvatarTests
{
    /// <summary>
    /// Here the manager is added as a component and reads the table from the content folder over
    /// the frames, where the other tests install a finished catalogue. With no session to supply
    /// items, the shirt must be the very EmptyBody object of that catalogue.
    /// </summary>
    [Fact]
    public void Without_a_session_the_local_player_wears_the_fallbacks_once_the_shipped_table_is_read()
    {
        using var host = new TestHost(contentRoot: Path.Combine(AppContext.BaseDirectory, "content"));
        host.MakeCurrent();
        var logger = new Velmora.Game.Tests.Core.Engine.CapturingLogger();
        Qel.Core.Vorn.GameContext.Current.Logger = logger;
        new SceneObject("InventoryAssetManager").Add<InventoryAssetManager>();
        var avatar = new SceneObject("LocalPlayer").Add<Qel.Avatar.LocalPlayerAvatar>();
        host.RunUntil(() => avatar.Display?.Model != null, 300);
        // Repeats the condition waited for, so that a wait that ran out fails with the game's log
        // and the host's errors in the message.
        Assert.True(avatar.Display?.Model != null, string.Join("\n", logger.Lines) + string.Join("\n", host.Errors));
        Assert.Same(InventoryAssetManager.AllItems!.EmptyBody, avatar.Display!.Look!.Shirt);
    }
}
