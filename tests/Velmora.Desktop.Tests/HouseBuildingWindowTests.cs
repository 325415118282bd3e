using Qel.Adventure.House;
using Qel.Velmora.Platform;
using Velmora.TestSupport;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The house interior built from the house the service keeps, by real keys: a stored house of five
/// rooms stands with its walls, windows and open wall; the player walks from the entrance room
/// through the open wall into the room in front, which becomes the current room with its own
/// furniture in the backpack's House tab. Screens go to artifacts/screenshots/house-building.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class HouseBuildingWindowTests : WorldWalkTest
{
    private const string User = "bigbuilder";
    private const string Pass = "five-rooms-5";

    public HouseBuildingWindowTests()
        : base("house-building")
    {
    }

    [Fact]
    public void The_interior_is_built_from_the_stored_house_and_a_walk_through_the_open_wall_changes_the_room()
    {
        SignInToTown(User, Pass, "house-building");
        // The player's house as the service keeps it, with the two chairs it holds the player's own
        // (the service takes no furniture it never gave).
        Rewarded(User, 0xA009, 2);
        var stored = false;
        PlatformConnection.SaveHouse(HouseFixtures.TShapedHouse, House.EncodingVersion, _ => stored = true, e => Assert.Fail(e));
        Until(() => stored, "the house stored");

        IntoTheHouse();
        var house = HouseInteriorController.Find()!;
        // The stored house keeps a chair on the front wall's row and one across a side wall: neither
        // fits its room, so both go back to the backpack and the mended house is saved.
        Until(() => house.Loaded && house.View is { Parts.Count: > 0 } && house.Models.Count == 2 && !house.House!.IsDirty, "the stored house built");
        var model = house.House!;
        Assert.Equal([3, 4, 6, 7, 8], Enumerable.Range(0, model.RoomCount).Where(i => model.GetRoom(i).IsActive));
        var backpack = Qel.Adventure.BackpackScreen.LocalInventory()!;
        Assert.Equal(2UL, backpack.GetBackpackItemAndCount(backpack.GetBackpackIndex((Qel.Zentrel.Models.Inventory.ItemType)0xA009)).Count);
        Until(() => PlatformConnection.GetHouse()?.Encoded == model.Encode(), "the mended house saved");
        Assert.Contains(house.View!.Parts, p => p.Name == "Glass");
        Assert.Equal(7, model.CurrentRoom.Index);
        Paced(40);
        Shot("1-entrance-room");

        // Up the room, past the rug, and on through the open wall into the room in front.
        WalkTo(x: -1.5f, what: "the left of the rug");
        Hold(Up, () => model.CurrentRoom.Index == 4, "the room in front");
        Hold(Up, () => At.Z > model.RoomCentre(4).Z - 1, "the middle of the room in front");
        Paced(40);
        Shot("2-room-in-front");
        Assert.Equal(4, model.CurrentRoom.Index);
        // The current room's furniture is what the backpack's House tab lists: none here, its chair went back.
        Assert.Equal(0, house.ItemCount);
        Assert.False(model.IsDirty);
    }
}
