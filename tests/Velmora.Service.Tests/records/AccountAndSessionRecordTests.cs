/*
 * Pins the JSON form of the sign-in, registration, start and saved-state records, plus the parent
 * verification flags. The tests write records with the Json helper and inspect the names and
 * tokens, or read sample replies back into records. Much depends on telling a member written as
 * null from one left out: the first is a token of type Null, the second makes the indexer return a
 * C# null. Replies are read without regard to case and with unknown members ignored.
 */
using Newtonsoft.Json.Linq;
using Qel.Zentrel.Models;

namespace Velmora.Service.Tests.Records;

public class AccountAndSessionRecordTests
{
    [Fact]
    public void SignInRecords()
    {
        var sso = new SingleSignOnRequest { Provider = "apple", ApiRequirement = "0.1", User = "u", SignUpMode = "velmora_mobile_apple_sso" };
        JObject written = Json.Object(sso);
        // The count covers unset members too, so adding or hiding a member of the request changes
        // it.
        Assert.Equal(14, written.Count);
        Assert.Equal(JTokenType.Null, written["FirstName"]!.Type);
        Assert.Equal(JTokenType.Null, written["LastName"]!.Type);
        Assert.Equal(JTokenType.Null, written["AuthorizedScopes"]!.Type);
        Json.RoundTrip(sso);

        var register = new RegisterStudentRequest { ApiRequirement = "0.1", Fields = new RegisterStudentFields { Username = "kid", FirstName = "K" } };
        Assert.Equal(JTokenType.Object, Json.Object(register)["Fields"]!.Type);
        // Names are compared in sequence, so the order in which members are written is pinned as
        // well as their spelling.
        Assert.Equal(new[] { "ApiRequirement", "RememberMe", "DeviceId", "Fields" }, Json.Names(register));
        Assert.Equal("kid", Json.RoundTrip(register).Fields!.Username);
    }

    [Fact]
    public void ALoginReplyIsMatchedWithoutRegardToCase()
    {
        // The names differ from the record's in case, and Extra has no counterpart; neither may
        // stop the read. DeviceId is missing, so it keeps its default value.
        const string reply = """{"sessionid":"s1","USERID":42,"rememberMeToken":"r","AuthToken":"a","Extra":{"x":1}}""";
        var data = Json.Read<LoginResponseData>(reply);
        Assert.Equal("s1", data.SessionId);
        Assert.Equal(42, data.UserId);
        Assert.Equal("r", data.RememberMeToken);
        Assert.Equal(Guid.Empty, data.DeviceId);

        var device = Guid.Parse("00112233-4455-6677-8899-aabbccddeeff");
        Assert.Equal(device, Json.Read<RegisterStudentResponseData>("""{"DeviceId":"00112233-4455-6677-8899-aabbccddeeff"}""").DeviceId);
        Assert.Contains("\"DeviceId\":\"00112233-4455-6677-8899-aabbccddeeff\"", Json.Write(new LoginResponseData { DeviceId = device }));
        Assert.Equal("0.0.1", new DeleteVelmoraPlayerRequest().ApiRequirement);
    }

    [Fact]
    public void TheStartRequestLeavesOutAZeroLocalTime()
    {
        var start = new StartVelmoraRequest { ApiRequirement = "0.0.1", EnableClientBridge = true, AdditionalDataKeys = new() { "a" } };
        // A C# null here means that the member is absent, unlike Timezone below, which is written
        // with a null value.
        Assert.Null(Json.Object(start)["DateTimeOffset"]);
        Assert.Equal(JTokenType.Null, Json.Object(start)["Timezone"]!.Type);

        start.DateTimeOffset = new DateTimeOffset(2026, 12, 26, 9, 30, 0, TimeSpan.FromHours(-5));
        // The local time is written with its own offset and is not converted to UTC. This text
        // check is what pins the offset, because two DateTimeOffset values are equal when they
        // mark the same instant, whatever their offsets.
        Assert.Contains("\"DateTimeOffset\":\"2026-12-26T09:30:00-05:00\"", Json.Write(start));
        Assert.Equal(start.DateTimeOffset, Json.RoundTrip(start).DateTimeOffset);

        // Config and StartData hold free-form JSON, so their contents are read by key and cast
        // rather than through typed members.
        var reply = Json.Read<StartVelmoraResponseData>("""{"UserId":5,"Config":{"a":1},"StartData":[{"key":"k","data":{}}],"Unknown":3}""");
        Assert.Equal("k", (string?)reply.StartData![0]["key"]);
        Assert.Equal(1, (int?)reply.Config!["a"]);
    }

    [Fact]
    public void UserStateTravelsInLowerCase()
    {
        var state = new UserState<PlayerStatsModel> { Key = "player_stats", Version = 2, UserId = 9, Data = new PlayerStatsModel("e") };
        Assert.Equal(new[] { "key", "version", "user_id", "data" }, Json.Names(state));
        // A null version must be readable and stay null, not turn into zero.
        Assert.Null(Json.Read<UserState<PlayerStatsModel>>("""{"key":"k","version":null,"user_id":1,"data":{"Encoded":"x"}}""").Version);

        var camp = Json.RoundTrip(new CampModel(new() { ["a"] = "b" }) { Version = 1, Revision = 3 });
        Assert.Equal("b", camp.Encoded!["a"]);
    }

    /// <summary>
    /// Verified needs both an email and a user id, and unverified needs an email without an id.
    /// Without an email both flags are false, so one is not simply the opposite of the other.
    /// </summary>
    [Theory]
    [InlineData("p@x", 7L, true, false)]
    [InlineData("p@x", null, false, true)]
    [InlineData("", null, false, false)]
    [InlineData(null, 7L, false, false)]
    public void ParentVerification(string? email, long? userId, bool verified, bool unverified)
    {
        // The last update is one day old, which is over the limit of 0 days used below but not
        // over the limit of 3. The age check therefore follows the unverified flag in the first
        // call and is false in the second.
        var parent = new ParentData { Email = email, UserId = userId, UpdatedAt = DateTime.UtcNow.AddDays(-1) };
        Assert.Equal(verified, parent.IsVerified);
        Assert.Equal(unverified, parent.UnVerified);
        Assert.Equal(unverified, parent.UnVerifiedOverXDays(0));
        Assert.False(parent.UnVerifiedOverXDays(3));
    }
}
