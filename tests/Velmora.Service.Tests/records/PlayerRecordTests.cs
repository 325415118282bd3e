/*
 * Checks the player, house and inventory request records in both their JSON and binary forms. JSON
 * cases go through the Json helper; binary cases call the matching serializer and deserializer
 * directly and compare the tail of the bytes, where the numeric fields lie. Computed members such
 * as roles and online state are tested on the object and, in part, in the written text.
 */
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.House;
using Qel.Zentrel.Models.Inventory;
using Qel.Zentrel.Models.Players;

namespace Velmora.Service.Tests.Records;

public class PlayerRecordTests
{
    [Fact]
    public void RolesAndLocationsAreComputed()
    {
        var user = new User { TeacherId = 3 };
        Assert.True(user.IsTeacher);
        Assert.False(user.IsStudent);
        Assert.Equal("en", new User().LanguageCode);
        Assert.Contains("\"IsTeacher\":true", Json.Write(user));
        // IsStudent follows from the StudentId, and an IsTeacher value in the incoming text
        // doesn't get in its way.
        Assert.True(Json.Read<User>("""{"StudentId":1,"IsTeacher":true}""").IsStudent);

        // Passing a fixed time to IsOnlineAt keeps the test independent of the clock. An update 59
        // seconds old counts as online and one 61 seconds old doesn't; exactly 60 isn't pinned
        // down.
        var now = new DateTime(2026, 12, 26, 1, 0, 0, DateTimeKind.Utc);
        Assert.True(new PlayerLocation { UpdatedAt = now.AddSeconds(-59) }.IsOnlineAt(now));
        Assert.False(new PlayerLocation { UpdatedAt = now.AddSeconds(-61) }.IsOnlineAt(now));
        Assert.Equal(-1, new PlayerLocation().Scene);
        Assert.Contains("\"IsOnline\":false", Json.Write(new PlayerLocation()));
        Assert.Equal("{x: 1, y: 2.5, z: 3}", new Vec3(1, 2.5f, 3).ToString());
        Assert.Equal("town", new PlayerAvatarUpdateRequest().Version);
        Assert.Equal("0.0.1", new PlayerAvatarUpdateRequest().ApiRequirement);
    }

    [Fact]
    public void APlayerFixtureRoundTrips()
    {
        var player = new Player { Id = 5, Name = "n", SubjectAreas = new[] { new SubjectAreaSelection { StandardId = "s", IsSelected = true } } };
        Assert.True(Json.RoundTrip(player).SubjectAreas![0].IsSelected);
        var location = Json.RoundTrip(new PlayerLocation { Scene = 4, Pos = new Vec3(1, 2, 3), SchoolId = 8, UpdatedAt = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc) });
        Assert.Equal(2, location.Pos!.y);
        // JSON keeps the decimal part of a whole float, "1.0", whereas ToString above prints plain
        // "1".
        Assert.Contains("\"x\":1.0", Json.Write(new Vec3(1, 0, 0)));
    }

    [Fact]
    public void BinaryPlayerRequests()
    {
        var currency = new AdjustCurrencyRequest { ApiRequirement = "0.2", CurrencyType = CurrencyType.COINS, CurrentValue = 120, DeltaValue = -20 };
        byte[] bytes = new AdjustCurrencyRequestSerializer().Serialize(currency);
        // The last twelve bytes are three big-endian 32-bit integers: 2 for COINS, 0x78 for 120,
        // and 0xFFFFFFEC for -20 in two's complement.
        Assert.Equal(new byte[] { 1, 0, 0, 0, 2, 0, 0, 0, 0x78, 0xFF, 0xFF, 0xFF, 0xEC }, bytes[^13..]);
        var back = new AdjustCurrencyRequestDeserializer().Read(bytes);
        Assert.Equal(("0.2", CurrencyType.COINS, 120, -20), (back.ApiRequirement, back.CurrencyType, back.CurrentValue, back.DeltaValue));

        var level = new SetPlayerLevelRequest { ApiRequirement = "0.2", UserId = 7, CurrentLevel = 3, NewLevel = 4 };
        // Here the numbers are eight bytes wide, high byte first: user 7, current level 3, new
        // level 4.
        Assert.Equal(new byte[] { 2, 0, 0, 0, 0, 0, 0, 0, 7, 0, 0, 0, 0, 0, 0, 0, 3, 0, 0, 0, 0, 0, 0, 0, 4 }, new SetPlayerLevelRequestSerializer().Serialize(level)[^25..]);

        var reply = new ServiceResponse<AddPlayerXpResponseData> { Success = true, Data = new AddPlayerXpResponseData { CurrentXp = 77 } };
        // Despite their names, this pair handles the whole ServiceResponse envelope and not just
        // its Data.
        var read = new AddPlayerXpResponseDataDeserializer().Read(new AddPlayerXpResponseDataSerializer().Serialize(reply));
        Assert.Equal(77, read.Data!.CurrentXp);
    }

    [Fact]
    public void HouseAndInventoryRequests()
    {
        var save = new SaveInventoryRequest { ApiRequirement = "0.1", Inventory = new InventoryModel("AAAA") { Version = 4 } };
        var written = Json.Object(save);
        Assert.Equal(Newtonsoft.Json.Linq.JTokenType.Null, written["PaperdollEncoded"]!.Type);
        // Eight members are expected although only two were given values, so unset ones such as
        // Gems are written as null.
        Assert.Equal(8, ((Newtonsoft.Json.Linq.JObject)written["Inventory"]!).Count);
        Assert.Equal(Newtonsoft.Json.Linq.JTokenType.Null, written["Inventory"]!["Gems"]!.Type);

        var purchase = new PurchaseThenSaveInventoryRequest { CurrencyType = CurrencyType.GEMS, DeltaValue = -5, Annotations = new Newtonsoft.Json.Linq.JObject { ["shop"] = "hats" } };
        // The save members come before the purchase members; a change in declaration or
        // inheritance order would show up here.
        Assert.Equal(new[] { "ApiRequirement", "Inventory", "PaperdollEncoded", "UserId", "CurrencyType", "CurrentValue", "DeltaValue", "Annotations" }, Json.Names(purchase));
        Assert.Equal(1, (int)Json.Object(purchase)["CurrencyType"]!);
        Assert.Equal("hats", (string?)Json.RoundTrip(purchase).Annotations!["shop"]);

        Assert.Null(Json.Read<LoadHouseResponseData>("""{"House":null}""").House);
        Assert.Equal(3, Json.Read<LoadHouseResponseData>("""{"house":{"encoded":"e","version":2,"revision":3}}""").House!.Revision);
        Assert.Equal("0.0.1", new GetPaperdollInventoryRequest().ApiRequirement);
        var paid = Json.Read<PurchaseThenSaveInventoryResponseData>("""{"Inventory":{"Encoded":"x","Version":4},"Type":2,"NewValue":80}""");
        Assert.Equal((CurrencyType.COINS, 80, 4), (paid.Type, paid.NewValue, paid.Inventory!.Version));
    }
}
