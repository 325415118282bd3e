/*
 * Checks the lobby and town start records through the Json helper: default requirement versions,
 * member names and their order, and tolerance for mixed case and unknown members on read.
 */
using Qel.TownGame.Models;
using Qel.Zentrel.Models;

namespace Velmora.Service.Tests.Records;

public class LobbyAndTownStartRecordTests
{
    [Fact]
    public void LobbyRequirementsAndReplies()
    {
        Assert.Equal("0.0.1", new FindLobbyRequest().ApiRequirement);
        Assert.Equal("0.0.1", new CloseLobbyRequest().ApiRequirement);
        // Joining and leaving leave the requirement null, unlike finding and closing, so a shared
        // default would break this.
        Assert.Null(new JoinLobbyRequest().ApiRequirement);
        Assert.Null(new LeaveLobbyRequest().ApiRequirement);

        var lobby = Json.Read<FindLobbyResponse>("""{"id":"00112233-4455-6677-8899-aabbccddeeff","gameType":"quiz","IsClosed":true,"Data":{"k":1},"UserIds":[1,2],"Other":0}""");
        Assert.Equal(("quiz", true, 2), (lobby.GameType, lobby.IsClosed, lobby.UserIds!.Count));
        Assert.Contains("\"LobbyId\":\"00112233-4455-6677-8899-aabbccddeeff\"", Json.Write(new LeaveLobbyRequest { LobbyId = lobby.Id!.Value }));
        // The random id is harmless because RoundTrip compares the two written texts with each
        // other, not with a fixed one.
        Json.RoundTrip(new FindLobbyRequest { GameType = "g", Grouping = "a", LobbyId = Guid.NewGuid() });
    }

    [Fact]
    public void TownGameStartRecords()
    {
        Assert.Equal("clnt_twn_gm_hndlr", TownGameConstants.ClientTownGameRefTypeId);
        // Unset members are still written, and their order is part of the check.
        Assert.Equal(new[] { "ApiRequirement", "UserId", "DeviceId" }, Json.Names(new StartTownGameRequest()));
        var reply = Json.Read<StartTownGameResponseData>("""{"ServerNodeRefMaps":[{"TownMessageKeys":["join_town_req"]}],"userId":4,"AssignmentId":5,"ClientUUID":"00112233-4455-6677-8899-aabbccddeeff"}""");
        Assert.Equal("join_town_req", reply.ServerNodeRefMaps![0].TownMessageKeys![0]);
        Assert.Equal((4L, 5L), (reply.UserId, reply.AssignmentId));
    }
}
