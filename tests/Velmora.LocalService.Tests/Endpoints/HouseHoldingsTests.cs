using Qel.Core;
using Qel.Zentrel.Models.House;

namespace Velmora.LocalService.Tests.Endpoints;

/// <summary>
/// The house's furniture and the inventory are counted together: a chair carried from the backpack
/// into the house (or back) is accepted whichever of the two saves arrives first, while a chair kept
/// in both, or more chairs than were ever the player's, is refused and nothing of that save is kept.
/// </summary>
public sealed class HouseHoldingsTests : OnePlayerService
{
    private const int Chair = 0xA009, Pot = 0xA01F, Stool = 0xA020;
    private int _houseRevision;
    private int _inventoryRevision;

    public HouseHoldingsTests()
        : base("nell")
    {
    }

    /// <summary>A version 2 house text with every wall open and the entrance room holding <paramref name="items"/>.</summary>
    public static string HouseHolding(params int[] items)
    {
        using var scoped = CollectionCache.AcquireByteBufferScoped();
        var b = scoped.Value;
        b.WriteByte(HouseLayout.Version);
        b.WriteBool(true);
        for (var w = 0; w < HouseLayout.WallCount; w++) b.WriteBool(false);
        for (var r = 0; r < HouseLayout.RoomCount; r++)
        {
            b.WriteBool(r == 7);
            if (r == 7)
            {
                b.WriteByte(0);
                b.WriteUShort((ushort)items.Length);
                for (var i = 0; i < items.Length; i++)
                {
                    b.WriteUShort((ushort)items[i]);
                    b.WriteShort((short)(1 + i));
                    b.WriteShort(2);
                    b.WriteByte(0);
                }

                b.WriteByte(0);
            }

            for (var t = 0; t < HouseLayout.RoomTrimCount; t++) b.WriteByte(0);
        }

        for (var i = 0; i < HouseLayout.HouseCornerCount + HouseLayout.PerimeterCornerCount + HouseLayout.JointCount * 4 + 1; i++) b.WriteByte(0);
        return b.ToBase64String();
    }

    private static int[] Chairs(int n) => Enumerable.Repeat(Chair, n).ToArray();

    private async Task<string?> Save(string step)
    {
        var n = step[1] - '0';
        var reply = step[0] == 'H'
            ? await Client.PostAsync("/zentrel/house/save", new { ApiRequirement = "0.0.1", House = new { Encoded = HouseHolding(Chairs(n)), Version = 2, Revision = ++_houseRevision } })
            : await Client.PostAsync("/zentrel/inventory/save", new { ApiRequirement = "0.2", Inventory = new { Encoded = TradeBodies.Holding(Chairs(n)), Version = 4, Revision = ++_inventoryRevision } });
        return reply.Error;
    }

    public static TheoryData<string, string, string?> Moves => new()
    {
        // what, saves in order (H or I with the chairs it holds; the last one is checked), the last save's error
        { "a chair carried into the house, the house saved first", "I1 H1 I0", null },
        { "a chair carried into the house, the backpack saved first", "I1 I0 H1", null },
        { "a chair carried back out, the backpack saved first", "I1 I0 H1 I1 H0", null },
        { "a chair carried back out, the house saved first", "I1 I0 H1 H0 I1", null },
        { "a chair the house took kept in the backpack too", "I1 H1 I1", "items_held_twice" },
        { "a chair the backpack took kept in the house too", "I1 I0 H1 I1 H1", "items_held_twice" },
        { "a second chair in the house from nowhere", "I1 I0 H2", "items_not_owned" },
        { "a second chair in the backpack while the house holds one", "I1 I0 H1 I2", "items_not_owned" },
        { "a chair in the house never owned", "H1", null },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public async Task A_chair_moves_between_the_backpack_and_the_house_in_either_order_but_is_never_in_both(string what, string saves, string? error)
    {
        // One chair is the player's (the last case's player owns none: its first save is checked alone).
        if (saves != "H1") Service.Host.GrantItems(UserId, Chair, 1);
        var steps = saves.Split(' ');
        foreach (var step in steps[..^1]) Assert.True(await Save(step) is null, what + ": the save " + step + " was refused");
        var last = await Save(steps[^1]);
        Assert.True((saves == "H1" ? "items_not_owned" : error) == last, what + ": " + last);
    }

    [Fact]
    public async Task A_new_house_holds_its_own_pieces_and_a_refused_house_keeps_the_stored_one()
    {
        // The first save of the house built new: its pot and stool are the player's without buying.
        var built = HouseHolding(Pot, Stool);
        Assert.Null((await Client.PostAsync("/zentrel/house/save", new { ApiRequirement = "0.0.1", House = new { Encoded = built, Version = 2, Revision = 1 } })).Error);
        var twoPots = await Client.PostAsync("/zentrel/house/save", new { ApiRequirement = "0.0.1", House = new { Encoded = HouseHolding(Pot, Pot, Stool), Version = 2, Revision = 2 } });
        Assert.Equal("items_not_owned", twoPots.Error);
        // The pot given with the house may be carried to the backpack, but then not kept in the house as well.
        var potInBackpack = await Client.PostAsync("/zentrel/inventory/save", new { ApiRequirement = "0.2", Inventory = new { Encoded = TradeBodies.Holding(Pot), Version = 4, Revision = 1 } });
        Assert.Null(potInBackpack.Error);
        var potKept = await Client.PostAsync("/zentrel/house/save", new { ApiRequirement = "0.0.1", House = new { Encoded = HouseHolding(Pot, Stool), Version = 2, Revision = 3 } });
        Assert.Equal("items_held_twice", potKept.Error);
        var loaded = await Client.PostAsync("/zentrel/house/load", new { Version = 2, ApiRequirement = "0.0.1" });
        Assert.Equal(built, loaded.Data!["House"]!.Value<string>("Encoded"));
    }
}
