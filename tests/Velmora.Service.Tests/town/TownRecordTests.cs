/*
 * Covers the behaviour of the records that town messages carry: timers, player data flags,
 * invitation answers and the debug text. Timer tests run on a hand-moved clock: the constructor
 * points the static TimerClock.DefaultSource at _nowMs, and a test passes time by adding
 * milliseconds. Because that source is shared by the whole process, Dispose clears it and the
 * class belongs to a named test collection, whose classes do not run in parallel.
 */
using Qel.TownGame.Messages;
using TownTimer = Qel.TownGame.Messages.Timer;

namespace Velmora.Service.Tests.Town;

[Collection("TimerClock")]
public sealed class TownRecordTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the clock starts at 50,000 ms every time. The
    /// lambda reads the field on each call, which is why a plain += is enough.
    /// </summary>
    private double _nowMs = 50_000;

    public TownRecordTests()
    {
        TimerClock.DefaultSource = () => _nowMs;
    }

    public void Dispose() => TimerClock.DefaultSource = null;

    [Fact]
    public void ACountdownOnTheClock()
    {
        var timer = new TownTimer(0.5f, 10, true);
        // Half of 10 seconds is 5,000 ms. One second later 4,000 ms remain, which is 0.4 of the
        // full time.
        Assert.Equal(0.5f, timer.GetNormalizedRemaining(), 3);
        _nowMs += 1000;
        Assert.Equal(0.4f, timer.GetNormalizedRemaining(), 3);

        // Snapshot stores the current share as its new starting point, and Clone keeps the
        // countdown going. After two more seconds each has about 2,000 ms left, in step with the
        // source.
        TownTimer snapshot = timer.Snapshot();
        TownTimer clone = timer.Clone();
        Assert.Equal(0.4f, snapshot.RemainingNormalized, 3);
        Assert.Equal(timer.GetRemainingMs(), snapshot.GetRemainingMs(), 1);
        _nowMs += 2000;
        Assert.Equal(timer.GetRemainingMs(), clone.GetRemainingMs(), 1);
        Assert.Equal(0.2f, timer.GetNormalizedRemaining(), 3);
        Assert.Equal(0.2f, snapshot.GetNormalizedRemaining(), 3);

        // A timer of zero length must give 0, not the NaN of a division by zero.
        Assert.Equal(0f, new TownTimer(0, true).GetNormalizedRemaining());
        _nowMs += 60_000;
        Assert.Equal(0f, timer.GetNormalizedRemaining());
        // The normalized share stops at 0, while the milliseconds go on below zero: 2,000 - 60,000
        // = -58,000.
        Assert.True(timer.GetRemainingMs() < 0);
    }

    [Fact]
    public void ATimerReadFromTheWireStartsWhenRead()
    {
        var sent = new LobbyNotificationMessage { Timer = new TownTimer(1, 10, true) };
        // These three seconds pass before writing and do not reach the receiver. The wire carries
        // the stored share of 1, so the timer read back starts with the full 10,000 ms at the
        // moment of reading.
        _nowMs += 3000;
        byte[] buffer = new byte[256];
        byte[] bytes = buffer[..sent.Write(buffer, 0)];

        var running = Assert.IsType<LobbyNotificationMessage>(TownMessage.Read(bytes)).Timer!;
        Assert.Equal(10_000f, running.GetRemainingMs(), 1);
        _nowMs += 1000;
        Assert.Equal(9_000f, running.GetRemainingMs(), 1);

        sent.Timer = new TownTimer(1, 10, false);
        bytes = buffer[..sent.Write(buffer, 0)];
        var stopped = Assert.IsType<LobbyNotificationMessage>(TownMessage.Read(bytes)).Timer!;
        _nowMs += 5000;
        // A stopped timer keeps its remaining time however far the clock moves.
        Assert.Equal(10_000f, stopped.GetRemainingMs(), 1);
    }

    [Fact]
    public void ATimerReadFromJsonStartsWhenRunning()
    {
        var timer = Velmora.Service.Tests.Records.Json.Read<TownTimer>("""{"RemainingNormalized":1,"MaxSeconds":10,"Running":true}""");
        _nowMs += 2500;
        // The countdown starts when the JSON is read, with no extra call: 10,000 - 2,500 = 7,500
        // ms.
        Assert.Equal(7_500f, timer.GetRemainingMs(), 1);
        Assert.DoesNotContain("stopwatch", Velmora.Service.Tests.Records.Json.Write(timer));
    }

    [Fact]
    public void PlayerDataFlags()
    {
        var data = new PlayerDataModel { Level = 3, DuzavizsEncoded = "AQ==" };
        // A level alone does not count as progression data; it takes the XP as well. None asks for
        // nothing and is therefore satisfied.
        Assert.False(data.HasData(RemotePlayerDataRequestType.PlayerProgressionDisplay));
        data.XP = 4;
        Assert.True(data.HasData(RemotePlayerDataRequestType.PlayerProgressionDisplay));
        Assert.False(data.HasData(RemotePlayerDataRequestType.House));
        Assert.True(data.HasData(RemotePlayerDataRequestType.None));

        var request = new PlayerDataUpdatedRequest(new PlayerDataModel { Coins = 5, HouseEncoded = "AAAAAQ==" }, null);
        // The constructor works out the request bits from the parts the model has set. Coins and
        // House together give 6, and DataTypes shows the same number as flags.
        Assert.Equal(6, request.DataRequest);
        Assert.Equal(RemotePlayerDataRequestType.Coins | RemotePlayerDataRequestType.House, request.DataTypes);
    }

    [Fact]
    public void AnAnswerToAnInvitation()
    {
        var gameId = Guid.NewGuid();
        var invite = new PvPInviteMessage
        {
            UserId = 11,
            RemoteUserId = 22,
            Payload = new PvPInvitePayload(gameId, "t", "m", "a", "head", "full", (byte)PvPInviteType.Battle, "p"),
        };
        var answer = new PvPInviteResponseRequest("title", "msg", isAccepted: true, invite);
        // The answer travels back, so the ids change places: the inviter's 11 becomes the target
        // and the invited 22 the sender.
        Assert.Equal(11, answer.ToUserId);
        Assert.Equal(22, answer.UserId);
        Assert.Equal(gameId, answer.GameId);
        Assert.Equal((byte)PvPInviteType.Battle, answer.InviteType);
        // This constructor does not carry over the headshot, although the invitation has one.
        // Without a movement in the invitation there is no area or position to go to, and both
        // stay null.
        Assert.Null(answer.Payload!.AvatarHeadshotUrl);
        Assert.Null(answer.ToArea);
        Assert.Null(answer.ToPos);

        invite.Mov = new PlayerMovement { Area = "7", Pos = new Qel.Zentrel.Models.Vec3(1, 2, 3) };
        answer = new PvPInviteResponseRequest("title", "msg", "avatar", "full", invite, "payload", false);
        Assert.Equal("7", answer.ToArea);
        Assert.Equal(2, answer.ToPos!.y);
    }

    [Fact]
    public void DebugTextLeavesOutUserIdsFriendsAndSchools()
    {
        var move = new TranslatePlayerRequestV2 { UserId = 123456789, SchoolId = 987654321, FriendsJson = new long[] { 55555 }, Area = "town" };
        string text = TownMessageDebugText.Describe(move);
        Assert.Contains("town", text);
        // The member names must be missing as well as their values, so a placeholder such as
        // "UserId: hidden" would fail too.
        foreach (string secret in new[] { "123456789", "987654321", "55555", "UserId", "SchoolId", "FriendsJson" })
        {
            Assert.DoesNotContain(secret, text);
        }

        var lobby = new LobbyNotificationVevodUvezRequest { UserDisplay = new UserVevodUvezDisplay("name", "avatar", "url", 424242, 3) };
        string lobbyText = TownMessageDebugText.Describe(lobby);
        // The rule reaches into nested records: the number inside the display is dropped, while
        // its harmless text is kept.
        Assert.DoesNotContain("424242", lobbyText);
        Assert.Contains("avatar", lobbyText);
    }
}
