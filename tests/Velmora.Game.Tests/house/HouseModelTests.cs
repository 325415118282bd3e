/*
 * Checks a house through its public calls: a test installs a host, builds a House from the shipped
 * style file, changes it or feeds it a text with SetHouse, then reads back rooms, walls, pieces or
 * the text from Encode. Host has to run before NewHouse, because the style is parsed against the
 * item table that Host installs. Numbers follow one grid: rooms 0 to 8 run in rows of three from
 * the front, horizontal wall (r, c) lies in front of row r, vertical wall (r, c) lies left of
 * column c, and joint (r, c) has index 4r + c. So room 7, the entrance, is the middle of the back
 * row.
 */
using Qel.Adventure;
using Qel.Adventure.House;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.TestSupport;
using Velmora.Game.Tests.Avatar;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.Houses;

/// <summary>
/// The house's model and its text: the new house, the version 2 round trip over every wall kind and
/// rooms not built, the two oldest versions, texts that cannot be read (which change nothing), the
/// roof each joint builds, pieces rebuilt for a new wall type, a stray roof material on save, and
/// the neighbours, listeners and content checks.
/// </summary>
public sealed class HouseModelTests
{
    /// <summary>
    /// Chair is furniture and goes into PlacedItems; the other three are materials, set on floors,
    /// walls and trims.
    /// </summary>
    private static readonly ItemType Chair = (ItemType)0xA009;
    private static readonly ItemType Stars = (ItemType)0xA103;
    private static readonly ItemType Mint = (ItemType)0xA10B;
    private static readonly ItemType Brick = (ItemType)0xA108;

    /// <summary>
    /// Read on first use and then shared by the tests; the file must have been copied to the output
    /// directory.
    /// </summary>
    internal static readonly Lazy<string> StyleJson = new(() => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "world", "house-style.json")));

    /// <summary>
    /// Makes a fresh host current, then installs the shipped items and a capturing logger, so a
    /// test can count the errors its own house logs. The caller disposes the host.
    /// </summary>
    internal static TestHost Host(out CapturingLogger log)
    {
        var host = new TestHost();
        host.MakeCurrent();
        InventoryAssetManager.Install(host, ItemCatalogueTests.Shipped.Value);
        GameContext.Current.Logger = log = new CapturingLogger();
        return host;
    }

    /// <summary>
    /// The house as Create leaves it. Tests that need the entrance room with its walls and
    /// furniture call SetHouse on it first.
    /// </summary>
    internal static House NewHouse() => House.Create(new SceneObject("House"), HouseStyle.Parse(StyleJson.Value, InventoryAssetManager.AllItems));

    /// <summary>
    /// Single throws if the style has no wall type of that name, or two, so a renamed type fails
    /// here and not in a later comparison.
    /// </summary>
    private static WallType Type(House house, string name) => house.Style.WallTypes.Single(t => t.Name == name);

    /// <summary>
    /// Rooms 3, 4, 6, 7 and 8 built (an upside-down T), 0 to 2 and 5 not; walls of every kind, the
    /// rooms' furniture and a few materials of their own.
    /// </summary>
    internal static House Fixture()
    {
        var house = NewHouse();
        // Has to come before the changes below: it leaves room 7 as the one active room, which is
        // why 7 is missing from the list that follows.
        house.SetHouse("");
        foreach (var i in new[] { 3, 4, 6, 8 }) house.GetRoom(i).IsActive = true;
        var (solid, windowed, open) = (Type(house, "solid"), Type(house, "windowed"), Type(house, "open"));
        // The outside all round the built rooms, windowed at the front and the sides.
        house.GetHorizontalWall(1, 0).Type = windowed;
        house.GetHorizontalWall(1, 1).Type = windowed;
        house.GetHorizontalWall(2, 2).Type = windowed;
        house.GetHorizontalWall(3, 0).Type = solid;
        house.GetHorizontalWall(3, 2).Type = solid;
        house.GetVerticalWall(1, 0).Type = windowed;
        house.GetVerticalWall(2, 0).Type = solid;
        house.GetVerticalWall(1, 2).Type = solid;
        house.GetVerticalWall(2, 3).Type = windowed;
        // Inside: the room in front of the entrance opens onto it, the others are walled.
        house.GetHorizontalWall(2, 1).Type = open;
        house.GetVerticalWall(1, 1).Type = open;
        house.GetHorizontalWall(2, 0).Type = solid;
        house.GetVerticalWall(2, 1).Type = windowed;
        // A wall of a room not built: stored with its pieces, which wear the outside's paint.
        house.GetVerticalWall(0, 3).Type = solid;
        house.GetRoom(4).Floor.Material = Stars;
        // Works only after horizontal wall (1, 0) has its type: a face has no Piece until its wall
        // stands, and it is the windowed kind that brings the Trim set on the next line.
        house.GetRoom(3).FrontWallSide.Piece!.Material = Mint;
        house.GetRoom(3).FrontWallSide.Piece!.Trim!.Material = Brick;
        house.GetRoom(4).PlacedItems.AddPlacedItem(new PlacedItem(Chair, 3, 9, ItemRotations.CW_90));
        // The x of -1 makes sure a negative cell survives the text.
        house.GetRoom(8).PlacedItems.AddPlacedItem(new PlacedItem(Chair, -1, 2, ItemRotations.CW_270));
        house.HasUnlockedEditModesAtLeastOnce = true;
        return house;
    }

    /// <summary>
    /// Adds "set" for each later call of the listeners. The immediate callback is off, so the list
    /// starts empty and its length is the number of notifications.
    /// </summary>
    private static List<string> Told(House house)
    {
        var told = new List<string>();
        house.ListenToSetHouse(() => told.Add("set"), callbackImmediately: false);
        return told;
    }

    [Fact]
    public void A_new_house_has_its_entrance_room_with_two_pieces_and_is_told_once()
    {
        using var host = Host(out _);
        var house = NewHouse();
        var told = Told(house);
        Assert.True(house.SetHouse(""));
        Assert.Equal(["set"], told);
        // A house set up this way still has to be saved, unlike one read from a version 2 text,
        // which comes back with IsDirty false.
        Assert.True(house.IsDirty);
        Assert.Equal([7], Enumerable.Range(0, house.RoomCount).Where(i => house.GetRoom(i).IsActive));
        Assert.Equal([House.DefaultFirst, House.DefaultSecond], house.EntranceRoom.PlacedItems.Items);
        // The entrance's walls are fixed: the door at the back, plain walls round it.
        Assert.Equal("door", house.GetHorizontalWall(3, 1).Type!.Name);
        // In order, these are the entrance's front wall, shared with room 4, its left wall, shared
        // with room 6, and its right wall, shared with room 8.
        Assert.Equal(["solid", "solid", "solid"], new[] { house.GetHorizontalWall(2, 1), house.GetVerticalWall(2, 1), house.GetVerticalWall(2, 2) }.Select(w => w.Type!.Name));
        // The neighbours' trims at the entrance's corners wear the outside's paint.
        Assert.Equal(house.DefaultExteriorWallMaterial, house.GetRoom(4).BackLeftCornerTrim.Material);
        Assert.Equal(house.DefaultExteriorWallMaterial, house.GetRoom(8).FrontLeftCornerTrim.Material);
    }

    /// <summary>
    /// Works out the expected length from the house itself, then compares the text of a second
    /// house with the first. The length check catches a field that is written but ignored on
    /// reading, or one written twice, which equal texts alone would not show.
    /// </summary>
    [Fact]
    public void Version_2_reads_back_byte_for_byte_over_every_wall_kind_and_rooms_not_built()
    {
        using var host = Host(out _);
        var house = Fixture();
        var text = house.Encode();
        var bytes = Convert.FromBase64String(text);
        Assert.Equal(2, bytes[0]);

        // The length the layout gives: each wall's type byte, each built room's record and floor, every
        // face whose wall stands (3 bytes plain, 4 with windows or a door), 4 trims a room, 4 + 24
        // corners, 16 × 4 roof bytes and the door.
        var faces = 0;
        // Counts the faces that look into rooms, so a wall between two rooms is counted twice,
        // once from each side. HasWall is false for an open wall, which has a type but no piece
        // and adds no face bytes.
        for (var r = 0; r < house.RoomCount; r++)
            foreach (var face in house.GetRoom(r).Faces)
                if (face.Wall.HasWall) faces += WallPiece.ByteCount(face.Wall.Type!.Prefab!.Kind);
        // The 12 perimeter walls each have one more face, the outer one, which belongs to no room
        // and is missed by the loop above.
        for (var f = 0; f < 12; f++)
            if (house.GetPerimeterWall(f).Wall.HasWall) faces += WallPiece.ByteCount(house.GetPerimeterWall(f).Wall.Type!.Prefab!.Kind);
        var typed = 0;
        house.ForEachWall(w => typed += w.Type != null ? 1 : 0);
        // A record is 3 bytes, a version and a two-byte count, then 7 for each piece: two for the
        // item, two each for x and y, one for the rotation. The last 1 is the floor's material. A
        // built room with one chair takes 3 + 7 + 1 = 11 bytes.
        var records = Enumerable.Range(0, 9).Select(house.GetRoom).Where(r => r.IsActive).Sum(r => 3 + 7 * r.PlacedItems.ItemCount + 1);
        // The first terms are the version byte and one more, then a byte for each of the 24 walls
        // saying whether a type follows, the types themselves, and a byte for each of the 9 rooms
        // saying whether it is built.
        Assert.Equal(2 + 24 + typed + 9 + records + faces + 9 * 4 + 4 + 24 + 64 + 1, bytes.Length);

        var again = NewHouse();
        var told = Told(again);
        Assert.True(again.SetHouse(text));
        Assert.Equal(["set"], told);
        Assert.Equal(text, again.Encode());
        Assert.False(again.IsDirty);
        Assert.True(again.HasUnlockedEditModesAtLeastOnce);
        Assert.Equal([3, 4, 6, 7, 8], Enumerable.Range(0, 9).Where(i => again.GetRoom(i).IsActive));
        Assert.Equal(Stars, again.GetRoom(4).FloorMaterial);
        Assert.Equal((Mint, Brick), (again.GetRoom(3).FrontWallSide.Piece!.Material, again.GetRoom(3).FrontWallSide.Piece!.Trim!.Material));
        Assert.Equal(new PlacedItem(Chair, -1, 2, ItemRotations.CW_270), again.GetRoom(8).PlacedItems.GetPlacedItem(0));
        // The wall behind room 4 is the open one, horizontal wall (2, 1): its type is read back
        // but gives no piece.
        Assert.Null(again.GetRoom(4).BackWallSide.Piece);
        // Room 5 is not built, so its face on the typed wall wears the outside's paint.
        Assert.Equal(again.DefaultExteriorWallMaterial, again.GetRoom(2).RightWallSide.Piece!.Material);
    }

    /// <summary>
    /// Compares with a text kept as a constant. A layout change made alike in writing and reading
    /// would pass a round trip but break houses already saved, and it fails here. A change to
    /// Fixture needs a new constant as well.
    /// </summary>
    [Fact]
    public void The_stored_fixture_is_the_built_house_and_reads_back_to_the_same_text()
    {
        using var host = Host(out _);
        Assert.Equal(HouseFixtures.TShapedHouse, Fixture().Encode());
        var house = NewHouse();
        Assert.True(house.SetHouse(HouseFixtures.TShapedHouse));
        Assert.Equal(HouseFixtures.TShapedHouse, house.Encode());
    }

    /// <summary>
    /// Byte 0 does not come back as EMPTY, so an element loses its "no material" state in a save.
    /// The last check takes the top code, 0xA1FF, through one byte and back.
    /// </summary>
    [Fact]
    public void An_element_without_material_is_stored_as_0_and_comes_back_as_the_first_material()
    {
        using var host = Host(out _);
        var house = NewHouse();
        house.SetHouse("");
        house.EntranceRoom.Floor.Material = ItemType.EMPTY;
        Assert.Equal(0, HouseMaterials.ToByte(ItemType.EMPTY));
        var again = NewHouse();
        again.SetHouse(house.Encode());
        Assert.Equal((ItemType)0xA101, again.EntranceRoom.FloorMaterial);
        Assert.Equal((ItemType)0xA1FF, HouseMaterials.FromByte(HouseMaterials.ToByte((ItemType)0xA1FF)));
    }

    /// <summary>
    /// Joins the parts in order into one Base64 text, so a test can put a layout together field by
    /// field.
    /// </summary>
    private static string Text(params byte[][] parts) => Convert.ToBase64String(parts.SelectMany(p => p).ToArray());

    /// <summary>
    /// The start of the two oldest texts: the version byte, then four bytes that the reader has to
    /// pass over before the furniture record.
    /// </summary>
    private static readonly byte[] EmptyOldVault = [0, 42, 0, 0, 0];

    /// <summary>
    /// Reads the old text into a furnished fixture, so that what version 0 does not carry can be
    /// seen to stay. The record's bytes are version 00, count 0001, item A009, x 0005, y 0003 and
    /// rotation 01; with one cell added each way the chair lands at (6, 4).
    /// </summary>
    [Fact]
    public void Version_0_moves_its_one_rooms_furniture_one_cell_in_and_shuts_every_other_room()
    {
        using var host = Host(out _);
        var house = Fixture();
        var walls = new List<string?>();
        house.ForEachWall(w => walls.Add(w.Type?.Name));
        var told = Told(house);
        // The old vault, then one record: a chair at (5, 3).
        Assert.True(house.SetHouse(Text(EmptyOldVault, Convert.FromHexString("000001A009000500030" + "1"))));
        Assert.Equal(["set"], told);
        Assert.Equal([7], Enumerable.Range(0, 9).Where(i => house.GetRoom(i).IsActive));
        Assert.Equal([new PlacedItem(Chair, 6, 4, ItemRotations.CW_90)], house.EntranceRoom.PlacedItems.Items);
        // Walls and materials stay as they were.
        var after = new List<string?>();
        house.ForEachWall(w => after.Add(w.Type?.Name));
        Assert.Equal(walls, after);
        Assert.True(house.HasUnlockedEditModesAtLeastOnce);
    }

    /// <summary>
    /// A version 1 text is the old vault, one old record, then the same body as version 2 without
    /// its version byte, which is why the first byte is cut off here. The old record holds item
    /// 0xA0FF, which must not turn up in the entrance room.
    /// </summary>
    [Fact]
    public void Version_1_passes_over_its_old_record_and_takes_the_rooms_from_its_body()
    {
        using var host = Host(out _);
        var body = Convert.FromBase64String(Fixture().Encode())[1..];
        var house = NewHouse();
        Assert.True(house.SetHouse(Text([1, 42, 0, 0, 0], Convert.FromHexString("000001A0FF0001000100"), body)));
        Assert.Equal([3, 4, 6, 7, 8], Enumerable.Range(0, 9).Where(i => house.GetRoom(i).IsActive));
        Assert.DoesNotContain(house.EntranceRoom.PlacedItems.Items, i => i.Item == (ItemType)0xA0FF);
        Assert.Equal(Chair, house.GetRoom(4).PlacedItems.GetPlacedItem(0).Item);
        // Read again, it is written as version 2.
        Assert.Equal(Fixture().Encode(), house.Encode());
    }

    /// <summary>
    /// Each entry is a name for the failure message and a function that damages a good version 2
    /// text; the last two ignore it and build their own. In the wall type case, 1 says that a type
    /// follows and 99 is the type. In the room record case, 24 untyped walls lead to room 0, marked
    /// as built, whose record has version 1.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Unreadable => new()
    {
        { "not Base64", _ => "this is no house!" },
        { "cut short", t => Convert.ToBase64String(Convert.FromBase64String(t)[..40]) },
        { "cut short by one byte", t => Convert.ToBase64String(Convert.FromBase64String(t)[..^1]) },
        { "version 3", t => Convert.ToBase64String([3, .. Convert.FromBase64String(t)[1..]]) },
        { "an unknown wall type", t => Convert.ToBase64String([2, 0, 1, 99, .. Convert.FromBase64String(t)[3..]]) },
        { "a room's record of another version", _ => Text([2, 0], new byte[24], [1, 1, 0, 0]) },
        { "a version 0 record of another version", _ => Text(EmptyOldVault, [7, 0, 0]) },
    };

    /// <summary>
    /// The damaged text comes from a new house and not from the fixture, so a reader that applied
    /// part of it before failing would change the fixture's text or its furniture.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_text_that_cannot_be_read_changes_nothing_tells_nobody_and_is_logged_once(string what, Func<string, string> damage)
    {
        using var host = Host(out var log);
        var house = Fixture();
        var before = house.Encode();
        var told = Told(house);
        var furniture = new List<int>();
        house.GetRoom(4).PlacedItems.AddListener((i, _, _) => furniture.Add(i), notifyNow: false);
        // Removals are noted as -1 - i, so removing index 0 gives -1 and cannot be taken for an
        // addition at 0.
        house.GetRoom(4).PlacedItems.OnItemRemovedListeners += i => furniture.Add(-1 - i);
        Assert.False(house.SetHouse(damage(NewHouseText())), what);
        Assert.Empty(told);
        Assert.Empty(furniture);
        Assert.Equal(before, house.Encode());
        Assert.Equal(1, log.Count("error"));
        Assert.True(log.Has("error", "[House] The stored house could not be read"), what);
    }

    private static string NewHouseText()
    {
        var h = NewHouse();
        h.SetHouse("");
        return h.Encode();
    }

    // The pieces of one joint's quadrants with the built rooms given, as "kind@angle" ("-" for none).
    private static string Roof(int joint, params int[] built)
    {
        var house = NewHouse();
        // Sets every room, the entrance included, so that only the rooms given count. The roof is
        // shown afterwards, because the pieces are not there before that.
        for (var i = 0; i < 9; i++) house.GetRoom(i).IsActive = built.Contains(i);
        house.SetAreRoofAndDoorVisible(true);
        var j = house.GetCornerJoint(joint);
        return string.Join(" ", Enumerable.Range(0, 4).Select(q => j.GetRoofPiece(q) is { } p ? p.Type + "@" + p.Angle.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-"));
    }

    /// <summary>
    /// The pieces are listed by quadrant: front left, front right, back right, back left. Joint 5
    /// is (1, 1) and touches rooms 0, 1, 4 and 3 in that order. With 0, 1 and 4 built, room 1 is
    /// the corner and gets the concave piece, rooms 0 and 4 get short slopes, and room 3 gives "-".
    /// </summary>
    [Theory]
    // One room: each of its corners is convex.
    [InlineData(5, new[] { 4 }, "- - Convex@0 -")]
    [InlineData(10, new[] { 4 }, "Convex@-180 - - -")]
    // Two side by side: their shared edge slopes.
    [InlineData(5, new[] { 1, 4 }, "- NormalSlope@0 NormalSlope@0 -")]
    [InlineData(6, new[] { 4, 5 }, "- - NormalSlope@90 NormalSlope@90")]
    // Three round a corner: the empty quadrant's neighbours slope short, the corner room is concave.
    [InlineData(5, new[] { 0, 1, 4 }, "ShortSlope@-90 Concave@-90 ShortSlope@0 -")]
    // Four round a point: flat.
    [InlineData(5, new[] { 0, 1, 3, 4 }, "Flat@0 Flat@0 Flat@0 Flat@0")]
    // Two diagonal: each corner convex.
    [InlineData(5, new[] { 0, 4 }, "Convex@-180 - Convex@0 -")]
    [InlineData(9, new[] { 4, 6 }, "- Convex@-90 - Convex@90")]
    // A corner of the house with its one room.
    [InlineData(0, new[] { 0 }, "- - Convex@0 -")]
    public void Each_joint_builds_the_roof_piece_its_built_rooms_call_for(int joint, int[] built, string pieces)
    {
        using var host = Host(out _);
        Assert.Equal(pieces, Roof(joint, built));
    }

    /// <summary>
    /// Joint 13 is (3, 1), on the back edge between room 6 (quadrant 0) and room 7 (quadrant 1).
    /// </summary>
    [Fact]
    public void The_roof_is_built_only_once_shown_and_follows_a_room_built_later()
    {
        using var host = Host(out _);
        var house = NewHouse();
        house.SetHouse("");
        Assert.Null(house.GetCornerJoint(13).GetRoofPiece(1));
        house.SetAreRoofAndDoorVisible(true);
        Assert.Equal(RoofPieceType.Convex, house.GetCornerJoint(13).GetRoofPiece(1)!.Type);
        // The middle of the built house, roof and all; what belongs to its outside.
        Assert.Equal(new System.Numerics.Vector3(0, (house.Style.WallHeight + HouseView.RoofRise) / 2, 0), house.GetCenterOfActiveGeometry());
        Assert.True(house.IsExteriorElement(house.Door));
        Assert.True(house.IsExteriorElement(house.GetCornerJoint(13).GetRoofPiece(1)!));
        // Room 4 is not built, so its floor counts as outside, while the entrance's own floor and
        // inner trims do not.
        Assert.True(house.IsExteriorElement(house.GetRoom(4).Floor));
        Assert.True(house.IsExteriorElement(house.GetPerimeterWall(7).Piece!));
        Assert.False(house.IsExteriorElement(house.EntranceRoom.Floor));
        Assert.False(house.IsExteriorElement(house.EntranceRoom.FrontWallSide.Piece!.BaseTrim));
        // With both quadrants filled, the two rooms share a straight back edge, so room 7's convex
        // corner becomes a slope without the roof being shown again.
        house.GetRoom(6).IsActive = true;
        Assert.Equal(RoofPieceType.NormalSlope, house.GetCornerJoint(13).GetRoofPiece(1)!.Type);
        // The roof's pieces keep one material: one changed changes all.
        house.GetCornerJoint(13).GetRoofPiece(1)!.Material = (ItemType)0xA109;
        Assert.Equal((ItemType)0xA109, house.GetCornerJoint(14).GetRoofPiece(0)!.Material);
        // A room built later takes that roof, also when the house was read with its quadrant empty.
        var again = NewHouse();
        again.SetHouse(house.Encode());
        again.SetAreRoofAndDoorVisible(true);
        again.GetRoom(3).IsActive = true;
        // Joint 9 is (2, 1), where quadrant 0 is room 3, the room just built.
        Assert.Equal((ItemType)0xA109, again.GetCornerJoint(9).GetRoofPiece(0)!.Material);
        Assert.Equal((ItemType)0xA109, again.GetCornerJoint(13).GetRoofPiece(1)!.Material);
        // Hiding keeps the pieces: GetRoofPiece still returns one, with IsShown false.
        house.SetAreRoofAndDoorVisible(false);
        Assert.False(house.GetCornerJoint(13).GetRoofPiece(1)!.IsShown);
        Assert.False(house.Door.IsShown);
    }

    /// <summary>
    /// Covers both ways a stray code can get in: set on a piece before saving, and already present
    /// in a saved text.
    /// </summary>
    [Fact]
    public void A_roof_material_the_item_table_does_not_know_is_saved_as_the_default_roof()
    {
        using var host = Host(out _);
        var house = NewHouse();
        house.SetHouse("");
        house.SetAreRoofAndDoorVisible(true);
        var stray = (ItemType)0xA1F0;
        Assert.False(HouseMaterials.Known(stray));
        house.GetCornerJoint(13).GetRoofPiece(1)!.SetMaterial(stray, notify: false);
        var text = house.Encode();
        var again = NewHouse();
        Assert.True(again.SetHouse(text));
        Assert.Equal(house.DefaultRoofMaterial, again.GetCornerJoint(13).GetRoofMaterial(1));
        // A stray code read back is the default roof too.
        var bytes = Convert.FromBase64String(text);
        // Joint 13's first roof byte: the roof's 64 bytes end just before the door's.
        bytes[^(65 - 4 * 13)] = HouseMaterials.ToByte(stray);
        // The index comes to ^13: the roof and the door take the last 65 bytes, and joint 13
        // starts 4 × 13 = 52 into them. That byte is quadrant 0, room 6, which is not built, so
        // the check asks GetRoofMaterial and not a piece.
        again.SetHouse(Convert.ToBase64String(bytes));
        Assert.Equal(house.DefaultRoofMaterial, again.GetCornerJoint(13).GetRoofMaterial(0));
    }

    [Fact]
    public void A_wall_rebuilt_from_plain_to_windowed_keeps_its_paint_and_trims_and_a_new_outside_piece_wears_the_outside()
    {
        using var host = Host(out _);
        var house = NewHouse();
        house.SetHouse("");
        var face = house.EntranceRoom.FrontWallSide;
        face.Piece!.Material = Mint;
        face.Piece.BaseTrim.Material = Brick;
        // The base and crown trims of a piece share one material, so setting the first has changed
        // the second.
        Assert.Equal(Brick, face.Piece.CrownTrim.Material);
        var template = Type(house, "windowed").Prefab!;
        house.GetHorizontalWall(2, 1).Type = Type(house, "windowed");
        // Fetched again because the new wall type has replaced the piece; the face stays the same
        // object.
        var piece = face.Piece!;
        Assert.Equal(WallPieceKind.Windowed, piece.Kind);
        // Paint and both trims carry over from the plain piece. The window's trim had nothing to
        // carry over, so it takes the template's material.
        Assert.Equal((Mint, Brick, Brick, template.Trim), (piece.Material, piece.BaseTrim.Material, piece.CrownTrim.Material, piece.Trim!.Material));
        Assert.True(piece.IsInteriorWall);
        // Rooms 1 and 4 are not built: a wall new between them gets pieces in the outside's paint all over.
        house.GetHorizontalWall(1, 1).Type = Type(house, "windowed");
        var outside = house.GetRoom(4).FrontWallSide.Piece!;
        Assert.All(new[] { outside, outside.BaseTrim, outside.CrownTrim, outside.Trim! }, e => Assert.Equal(house.DefaultExteriorWallMaterial, e.Material));
        Assert.False(outside.IsInteriorWall);
        // Built, the room's face goes back to its first materials.
        house.GetRoom(4).IsActive = true;
        Assert.Equal(template.Wall, house.GetRoom(4).FrontWallSide.Piece!.Material);
        // An open wall has a type and no piece.
        house.GetHorizontalWall(2, 1).Type = Type(house, "open");
        Assert.Null(face.Piece);
        Assert.False(house.GetHorizontalWall(2, 1).HasWall);
    }

    [Fact]
    public void Corner_boards_stand_where_two_walls_meet_and_a_group_keeps_one_material()
    {
        using var host = Host(out _);
        var house = NewHouse();
        // Joint (2, 0): the left perimeter wall of room 3 and 6, and the wall between them.
        var joint = house.GetCornerJoint(8);
        Assert.All(joint.Corners, c => Assert.False(c.IsShown));
        // One wall at the joint is not enough for its boards; the second, set below, brings out
        // all of them. The walls alone decide this, since no room is touched here.
        house.GetVerticalWall(1, 0).Type = Type(house, "solid");
        Assert.All(joint.Corners, c => Assert.False(c.IsShown));
        house.GetHorizontalWall(2, 0).Type = Type(house, "solid");
        Assert.All(joint.Corners, c => Assert.True(c.IsShown));

        var group = new CustomizableElementGroup();
        var (a, b) = (new CustomizableElement("a", Mint), new CustomizableElement("b", Brick));
        group.Add(a);
        group.Add(b);
        // The second element takes the material the group already has, here the first one's.
        Assert.Equal(Mint, b.Material);
        var heard = new List<string>();
        a.Listeners += (e, _) => heard.Add(e.Name);
        b.Listeners += (e, _) => heard.Add(e.Name);
        b.Material = Stars;
        Assert.Equal((Stars, Stars), (a.Material, b.Material));
        // Both elements changed, but only the one that was set tells its listeners. Setting the
        // same material again tells nobody.
        Assert.Equal(["b"], heard);
        b.Material = Stars;
        Assert.Equal(["b"], heard);
    }

    [Fact]
    public void Neighbours_stay_in_their_row_and_column_and_moving_right_from_the_last_column_stays_put()
    {
        using var host = Host(out _);
        var house = NewHouse();
        // Index arithmetic alone would give 2 + 1 = 3, the first room of the next row, so the
        // column has to be checked.
        Assert.Null(house.GetRightRoom(house.GetRoom(2)));
        Assert.Equal(5, house.GetRightRoom(house.GetRoom(4))!.Index);
        Assert.Null(house.GetLeftRoom(house.GetRoom(3)));
        // Same trap on the diagonal: 5 - 3 + 1 = 3 is a room, but in room 5's own row. From room 4
        // the same sum gives 2, which is right.
        Assert.Null(house.GetFrontRightCornerRoom(house.GetRoom(5)));
        Assert.Equal(2, house.GetFrontRightCornerRoom(house.GetRoom(4))!.Index);
        Assert.Equal(6, house.GetBackLeftCornerRoom(house.GetRoom(4))!.Index);
        Assert.Equal(7, house.CurrentRoom.Index);

        var moves = new List<string>();
        house.ListenToOnCurrentRoomChanged((from, to) => moves.Add(from?.Index + ">" + to.Index), callbackImmediately: false);
        house.GoToRightRoom();
        Assert.Equal(8, house.CurrentRoom.Index);
        house.GoToRightRoom();
        Assert.Equal(8, house.CurrentRoom.Index);
        // Up goes towards the front, three indexes lower: 8 to 5, 5 to 2, and the third call finds
        // no row left. A move that goes nowhere tells no listener, so the six calls give three
        // entries.
        house.GoToUpperRoom();
        house.GoToUpperRoom();
        house.GoToUpperRoom();
        Assert.Equal(2, house.CurrentRoom.Index);
        house.GoToRightRoom();
        Assert.Equal(2, house.CurrentRoom.Index);
        Assert.Equal(["7>8", "8>5", "5>2"], moves);
    }

    [Fact]
    public void Listening_with_a_call_at_once_calls_only_the_new_listener()
    {
        using var host = Host(out _);
        var house = NewHouse();
        var calls = new List<string>();
        house.ListenToSetHouse(() => calls.Add("first"), callbackImmediately: false);
        house.ListenToSetHouse(() => calls.Add("second"), callbackImmediately: true);
        Assert.Equal(["second"], calls);
        house.SetHouse("");
        // A later SetHouse calls both listeners, in the order they were added.
        Assert.Equal(["second", "first", "second"], calls);
    }

    /// <summary>
    /// Each pair is a piece of the shipped style and its replacement, one fault at a time: an id
    /// used twice, an unknown piece kind, furniture as the roof material, a roof kind listed in
    /// place of Concave, and an entrance wall of 4.
    /// </summary>
    public static TheoryData<string, string> DamagedStyles => new()
    {
        { "\"id\": 2,", "\"id\": 1," },
        { "\"piece\": \"windowed\"", "\"piece\": \"tower\"" },
        { "\"roof\": \"0xA106\"", "\"roof\": \"0xA009\"" },
        { "{ \"kind\": \"Concave\", \"offset\": 0 }", "{ \"kind\": \"Flat\", \"offset\": 0 }" },
        { "\"entranceWall\": 3", "\"entranceWall\": 4" },
    };

    [Theory]
    [MemberData(nameof(DamagedStyles))]
    public void The_house_style_is_checked_when_it_loads(string from, string to)
    {
        using var host = Host(out _);
        // If the shipped file no longer held this text, Replace would change nothing and the
        // failure would look like a missing check in Parse.
        Assert.Contains(from, StyleJson.Value, StringComparison.Ordinal);
        var e = Assert.Throws<InvalidDataException>(() => HouseStyle.Parse(StyleJson.Value.Replace(from, to, StringComparison.Ordinal), InventoryAssetManager.AllItems));
        Assert.StartsWith("The house style \"world/house-style.json\" has faults:", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Puts one extra entry at the front of the shipped list. Its code, 0xA100, lies just below
    /// 0xA101, the material that byte 0 reads back as. The entry ends in a comma, so the shipped
    /// list must not be empty.
    /// </summary>
    [Fact]
    public void The_item_table_refuses_a_house_material_whose_offset_does_not_fit_a_byte()
    {
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "avatar", "items.json"));
        var at = shipped.IndexOf('[', StringComparison.Ordinal) + 1;
        var json = shipped[..at] + """{"code":"0xA100","title":"Odd","description":"","price":0,"unlockLevel":1,"kind":"HouseMaterial"},""" + shipped[at..];
        var e = Assert.Throws<InvalidDataException>(() => InventoryCatalogLoader.Parse(json));
        Assert.Contains("item 0xA100 is a house material whose offset does not fit in one byte", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_furniture_count_read_from_the_text_alone_matches_every_built_rooms_pieces()
    {
        // What the service counts a saved house by: read past walls of every kind and rooms not built.
        using var host = Host(out _);
        var house = Fixture();
        var expected = Enumerable.Range(0, house.RoomCount).Select(house.GetRoom).Where(r => r.IsActive)
            .SelectMany(r => r.PlacedItems.Items).GroupBy(p => p.Item).ToDictionary(g => g.Key, g => (ulong)g.Count());
        // Without this, two empty counts would be equal and the test would prove nothing.
        Assert.NotEmpty(expected);
        // The callback gives the bytes one face takes for a wall type id, so the count can step
        // over the faces: null for an id the style does not know, 0 for a type without a piece,
        // such as the open wall, otherwise the size for its kind.
        var counted = Qel.Zentrel.Models.House.HouseLayout.Furniture(house.Encode(), id => house.Style.WallType(id) is { } t ? t.Prefab is { } p ? WallPiece.ByteCount(p.Kind) : 0 : null);
        Assert.Equal(expected, counted);
        // Forty Base64 characters are still valid and decode to 30 bytes, so it is the missing
        // data that gives null, and not a partial count.
        Assert.Null(Qel.Zentrel.Models.House.HouseLayout.Furniture(house.Encode()[..40], _ => 3));
    }
}
