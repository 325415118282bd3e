/*
 * Pins the JSON form and the defaults of the battle, egg, buddy and minigame records, along with a
 * few computed members. The tests write records with the Json helper and look at names and tokens,
 * or read short replies that leave members out, change their case or add unknown ones. Enums need
 * care, because the invite and search statuses travel as numbers while minigame locations are
 * written by name. The online checks use the real clock, so their ages are kept well away from the
 * limit.
 */
using Newtonsoft.Json.Linq;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.BattleHistory;
using Qel.Zentrel.Models.Buddies;
using Qel.Zentrel.Models.DuzavizEggs;
using Qel.Zentrel.Models.Minigame;
using DuzavizKeyValue = Qel.Duzaviz.Simulation.KeyValue;

namespace Velmora.Service.Tests.Records;

public class DuzavizBuddyMinigameRecordTests
{
    [Fact]
    public void TheAnswerRequestCarriesOneAnswerFormAndTheOtherAsNull()
    {
        // Either form of answer may be sent, and the unused one must still appear as null instead
        // of being dropped.
        var byId = Json.Object(new AnswerDuzavizChallengeQuestionRequest { AnswerId = 4 });
        Assert.Equal(JTokenType.Null, byId["AnswersList"]!.Type);
        var byMap = Json.Object(new AnswerDuzavizChallengeQuestionRequest { AnswersList = new[] { new DuzavizKeyValue { Key = "a", Value = "1" } } });
        Assert.Equal(JTokenType.Null, byMap["AnswerId"]!.Type);
        // The entry's own member is named in lower case on the wire, unlike the members of the
        // request around it.
        Assert.Equal("1", (string?)byMap["AnswersList"]![0]!["value"]);

        // UseServer is true when the reply does not mention it, so only an explicit false turns it
        // off. The second reply also shows that the name is matched without regard to case.
        Assert.True(Json.Read<StartDuzavizBattleResponseData>("""{"DuzavizGameId":3}""").UseServer);
        Assert.False(Json.Read<StartDuzavizBattleResponseData>("""{"useserver":false}""").UseServer);
    }

    [Fact]
    public void AnswerMapsBecomeIndentedObjects()
    {
        // Key "a" occurs twice, and the later value, "2", must win without an exception. The null
        // value for "b" becomes a JSON null and its key is kept.
        string text = AnswerDuzavizChallengeQuestionResponseData.ConvertKeyValueArray(new[]
        {
            new DuzavizKeyValue { Key = "a", Value = "1" },
            new DuzavizKeyValue { Key = "a", Value = "2" },
            new DuzavizKeyValue { Key = "b", Value = null },
        });
        Assert.Contains("\n", text);
        var parsed = JObject.Parse(text);
        Assert.Equal("2", (string?)parsed["a"]);
        Assert.Equal(JTokenType.Null, parsed["b"]!.Type);
        // An empty array still gives a valid object, so the caller can always parse the text.
        Assert.Equal("{}", AnswerDuzavizChallengeQuestionResponseData.ConvertKeyValueArray(Array.Empty<DuzavizKeyValue>()));
    }

    [Fact]
    public void StoredEggsAndBattleHistoryHaveNoVersionMember()
    {
        // The nested braces add to the list that the record creates for itself, so Eggs must not
        // start as null. The same holds for the two collections of the battle history below.
        var eggs = new DuzavizEggCollectionData { Eggs = { new DuzavizEggData(3) { NestPlacementTimestamp = 638_000_000_000_000_000 } }, FtueState = "EggPlacedInNest" };
        Assert.DoesNotContain("DataVersion", Json.Write(eggs));
        // The type id is passed to the constructor, so this also shows that it survives being read
        // back.
        Assert.Equal(3, Json.RoundTrip(eggs).Eggs[0].TypeID);
        Assert.Empty(new DuzavizEggCollectionData().EggsIDsCollectedLastTime);

        var history = new BattleHistory { BattlersInCooldown = { [12] = 99 }, DefeatedTrainersIDs = { 4 } };
        // JSON names are strings, so the numeric key 12 is written as "12" and must turn back into
        // a number when read.
        Assert.Contains("\"BattlersInCooldown\":{\"12\":99}", Json.Write(history));
        Assert.DoesNotContain("DataVersion", Json.Write(history));
        Assert.Equal(99, Json.RoundTrip(history).BattlersInCooldown[12]);
    }

    [Fact]
    public void TheBuddyRecordsKeptForCompletenessHaveTheServicesShape()
    {
        // Buddy and Invite share these four members in this order. RandomName is not among them
        // because it belongs to the type and is not part of the written record.
        string[] person = ["Id", "AvatarName", "Level", "AvatarHeadshotUrl"];
        Assert.Equal(person, Json.Names(new Buddy()));
        Assert.Equal(person, Json.Names(new Invite()));
        Assert.Equal("Random Citizen", Buddy.RandomName);
        Assert.Equal("Random Citizen", Invite.RandomName);
        Assert.Equal(["ApiRequirement", "InviteId"], Json.Names(new AcceptInviteRequest()));
        Assert.Equal(["BuddyInviteInfo"], Json.Names(new AcceptInviteResponseData()));
        Assert.Equal(["ApiRequirement", "BuddyCode"], Json.Names(new SearchByBuddyCodeRequest()));
        Assert.Equal(["BuddyInviteInfo", "SearchBuddyResultStatus"], Json.Names(new SearchByBuddyCodeResponseData()));
        Assert.Equal(["BuddyCode"], Json.Names(new GetOrInitBuddyCodeResponseData()));
        Assert.Equal(["ApiRequirement", "Page", "PageSize"], Json.Names(new GetBuddyListRequest()));

        var list = Json.RoundTrip(new GetBuddyListResponseData
        {
            Buddies = new PagedResults<Buddy> { PageSize = 10, Entries = [new Buddy { Id = 1L << 40, AvatarName = "Ada", Level = 3 }] },
        });
        Assert.Equal(1L << 40, list.Buddies!.Entries![0].Id);
        // The status arrives as a number, so the order of the enum members is part of the
        // contract: 2 must remain PLAYER_NOT_FOUND.
        Assert.Equal(SearchBuddyResultStatus.PLAYER_NOT_FOUND, Json.Read<SearchByBuddyCodeResponseData>("""{"searchbuddyresultstatus":2}""").SearchBuddyResultStatus);
    }

    [Fact]
    public void BuddiesOnlineOnlyWithARecentLocation()
    {
        var buddy = new BuddyInviteInfo { ReceivedInviteStatus = ReceivedInviteStatus.PENDING };
        // Without a location there is no time of last contact, so the buddy counts as offline.
        Assert.False(buddy.IsOnline);
        buddy.Location = new PlayerLocation { UpdatedAt = DateTime.UtcNow.AddSeconds(-10) };
        // IsOnline looks at the age of the location alone, while IsBuddyOnline also needs an
        // accepted invite. That is why the pending buddy is online here but not yet an online
        // buddy.
        Assert.True(buddy.IsOnline);
        Assert.False(buddy.IsBuddyOnline);
        buddy.ReceivedInviteStatus = ReceivedInviteStatus.ACCEPTED;
        Assert.True(buddy.IsBuddyOnline);
        // The limit lies between the 10 seconds used above and these 2 minutes. Once the location
        // is stale, the accepted invite no longer helps.
        buddy.Location.UpdatedAt = DateTime.UtcNow.AddMinutes(-2);
        Assert.False(buddy.IsOnline || buddy.IsBuddyOnline);

        Assert.Equal(JTokenType.Null, Json.Object(new GetInvitesRequest { Page = 1, PageSize = 20 })["TeacherUserId"]!.Type);
        var invites = Json.Read<GetInvitesResponseData>("""{"received":{"pageSize":20,"entries":[{"AvatarUserId":8,"ReceivedInviteStatus":2}]},"Teachers":[{"UserId":1,"Name":"T"}],"unknown":true}""");
        Assert.Equal(ReceivedInviteStatus.ACCEPTED, invites.Received!.Entries![0].ReceivedInviteStatus);
        Assert.Equal("T", invites.Teachers![0].Name);
        // Written as the number 7 and not by name, so inserting a status before it would break the
        // exchange with the service.
        Assert.Equal(7, (int)Json.Object(new SendInviteResponseData { SendInviteResultStatus = SendInviteResultStatus.REQUEST_SENT })["SendInviteResultStatus"]!);
    }

    /// <summary>
    /// A location can be read from its name or from its number, 9, but is written back as the name
    /// in either case.
    /// </summary>
    [Theory]
    [InlineData("""{"Location":"HOUSE_PIANO"}""")]
    [InlineData("""{"Location":9}""")]
    [InlineData("""{"location":"HOUSE_PIANO","GameId":1}""")]
    public void EmbeddedMinigameLocationsTravelByName(string reply)
    {
        var data = Json.Read<VelmoraEmbeddedMinigameData>(reply);
        Assert.Equal(EmbeddedMinigameLocation.HOUSE_PIANO, data.Location);
        Assert.Contains("\"Location\":\"HOUSE_PIANO\"", Json.Write(data));
    }

    [Fact]
    public void MinigameDefaults()
    {
        JObject play = Json.Object(new MinigamePlayRequest());
        Assert.Equal("mini_game", (string?)play["Type"]);
        Assert.Equal(0, (long)play["RequestingUserId"]!);
        Assert.Equal("none", (string?)play["Context"]);
        // The list pins the order of the members and shows that those left unset are written too.
        Assert.Equal(new[] { "ApiRequirement", "Type", "Data", "Context", "GameId", "LearningObjectiveId", "RequestingUserId" }, Json.Names(new MinigamePlayRequest()));

        // Missing ids read as -1, so that an absent game cannot be mistaken for one with id 0.
        var empty = Json.Read<AvailableMinigameData>("{}");
        Assert.Equal((-1, -1), (empty.GameId, empty.LearningObjectiveId));
        Assert.True(new MinigameDetailsRequest().UsePublicPlayer);
        Assert.Equal("0.1", new Qel.Zentrel.Models.Leaderboard.LeaderboardGetRequest().ApiRequirement);
    }
}
