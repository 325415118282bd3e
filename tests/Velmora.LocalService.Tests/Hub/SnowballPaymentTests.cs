/*
 * Plays snowball fights between two connected players and checks which of them the service pays,
 * and that it pays once. FightAsync sets up an accepted invitation; ThrowAsync and StateAsync then
 * send the throws and scores the service judges by, and ClaimAsync asks for the winner's coins and
 * returns how far the balance rose. A claim waits for the claimant's own earlier messages, so a
 * test that depends on the other player's messages has to wait for those itself. The last theory
 * calls the score reader directly, without a fight.
 */
using Qel.TownGame.Messages;
using Qel.Zentrel.Models;
using Velmora.LocalService.Hub;

namespace Velmora.LocalService.Tests.Hub;

/// <summary>
/// The winner of a snowball fight is paid on what the service saw relayed, not on one game's word:
/// the host's scores, the guest's own count of its hits, the snowballs each threw, and who left first.
/// </summary>
public sealed class SnowballPaymentTests : IAsyncLifetime
{
    /// <summary>
    /// Disposed after the test, ahead of the service; a test that ends a connection itself removes
    /// that player first.
    /// </summary>
    private readonly List<TownPlayer> _players = [];
    private ServiceFixture _service = null!;

    public async Task InitializeAsync() => _service = await ServiceFixture.StartAsync();

    public async Task DisposeAsync()
    {
        foreach (var player in _players) await player.DisposeAsync();
        await _service.DisposeAsync();
    }

    // Alice invites Bob to a fight and he accepts: Alice hosts.
    private async Task<(TownPlayer Host, TownPlayer Guest, Guid Game)> FightAsync()
    {
        var a = await TownPlayer.EnterAsync(_service, "alice");
        var b = await TownPlayer.EnterAsync(_service, "bob");
        _players.AddRange([a, b]);
        foreach (var p in new[] { a, b })
            await p.SendAsync(new JoinedTownAreaRequest(new Qel.Zentrel.Models.Inventory.InventoryModel("AA=="), new PlayerMovement(1, "5", new Vec3(1, 0, 2), null, 0)));
        var game = Guid.NewGuid();
        // The same payload goes into the invitation and the answer, so both name one game id,
        // which the states and claims then use too.
        var payload = new PvPInvitePayload(game, "Snowballs", "Alice wants a snowball fight!", "Alice", null, null, (byte)PvPInviteType.Snowballs, null);
        await a.SendAsync(new PvPInviteRequest { ToUserId = b.UserId, Payload = payload });
        // Waiting for the invitation here, and for the answer below, means the fight is accepted
        // before any throw or score is sent.
        b.Next<PvPInviteMessage>();
        await b.SendAsync(new PvPInviteResponseRequest { ToUserId = a.UserId, IsAccepted = true, Payload = payload });
        a.Next<PvPInviteResponseMessage>();
        return (a, b, game);
    }

    /// <summary>
    /// One request stands for one snowball, so the number of requests is the number of throws.
    /// </summary>
    private static async Task ThrowAsync(TownPlayer who, int times)
    {
        for (var i = 0; i < times; i++)
            await who.SendAsync(new MovePhysicsObjectRequest(1, new PlayerMovement(2, "5", new Vec3(1, 0, 2), null, 0)) { Force = 300, SpawnRot = new Vec3(0, 90, 0), Holding = true });
    }

    private static Task StateAsync(TownPlayer who, Guid game, string payload) =>
        who.SendAsync(new PvPStateRequest { GameId = game, Revision = 1, Payload = payload });

    /// <summary>
    /// Written by hand with its type name, because ReadScores goes by the type to tell the host's
    /// scores from the guest's hits.
    /// </summary>
    private static string Scores(int host, int client) => "{\"$type\":\"Qel.PvP.Snowballs.ScoreMessage, Qel\",\"hostScore\":" + host + ",\"clientScore\":" + client + "}";

    private static string Hits(int hits) => "{\"$type\":\"Qel.PvP.Snowballs.ClientHitMessage, Qel\",\"Hits\":" + hits + "}";

    // The coins a claim of the winner's coins pays, once everything the player sent before has been handled.
    private async Task<long> ClaimAsync(TownPlayer who, Guid game)
    {
        // Throws and scores go over the hub but the claim over HTTP, so without this wait the
        // claim could overtake them.
        await who.NothingOfTypeBeforeMarkerAsync<PlayAnimationMessage>();
        var before = _service.Host.Store.GetPlayer(who.UserId)!.Coins;
        await who.Client.PostAsync("/zentrel/player/adjust_currency2",
            new { ApiRequirement = "0.2", CurrencyType = 2, CurrentValue = before + TownGameNode.SnowballWinnerCoins, DeltaValue = TownGameNode.SnowballWinnerCoins }, Guid.NewGuid().ToString("N"), "snowball:" + game);
        // The difference, not the balance, so coins the player already had do not matter; a
        // refused claim gives 0.
        return _service.Host.Store.GetPlayer(who.UserId)!.Coins - before;
    }

    [Fact]
    public async Task A_host_claiming_ten_hits_without_ten_throws_is_not_paid_and_with_them_is_paid_once()
    {
        var (host, guest, game) = await FightAsync();
        await ThrowAsync(host, 4);
        await StateAsync(host, game, Scores(10, 2));
        Assert.Equal(0, await ClaimAsync(host, game));

        // Throws add up over the fight: 4 and 6 make the ten needed. The refused claim above must
        // not have used up the host's one payment.
        await ThrowAsync(host, 6);
        await StateAsync(host, game, Scores(10, 2));
        // The loser claims first and gets nothing, and this must not spoil the winner's claim that
        // follows.
        Assert.Equal(0, await ClaimAsync(guest, game));
        Assert.Equal(TownGameNode.SnowballWinnerCoins, await ClaimAsync(host, game));
        Assert.Equal(0, await ClaimAsync(host, game));
    }

    [Theory]
    [InlineData(10, 10, 10, true)]   // the host's count, the guest's own and its throws agree
    [InlineData(10, 3, 10, false)]   // the guest's own count says it did not win
    [InlineData(10, 10, 5, false)]   // too few snowballs thrown for ten hits
    [InlineData(9, 10, 10, false)]   // the host's count decides: not yet ten
    public async Task The_guest_is_paid_only_when_the_host_s_count_its_own_and_its_throws_agree(int hostCountsGuest, int guestCounts, int guestThrows, bool paid)
    {
        var (host, guest, game) = await FightAsync();
        await ThrowAsync(guest, guestThrows);
        await StateAsync(guest, game, Hits(guestCounts));
        await StateAsync(host, game, Scores(4, hostCountsGuest));
        // ClaimAsync waits only for the guest's messages; the host's score comes over another
        // connection and needs its own wait.
        await host.NothingOfTypeBeforeMarkerAsync<PlayAnimationMessage>();
        Assert.Equal(paid ? TownGameNode.SnowballWinnerCoins : 0, await ClaimAsync(guest, game));
        Assert.Equal(0, await ClaimAsync(host, game));
    }

    [Fact]
    public async Task A_child_who_leaves_the_fight_gives_the_win_to_the_other_and_a_later_score_changes_nothing()
    {
        var (host, guest, game) = await FightAsync();
        await guest.SendAsync(new PvPLeaveRequest { GameId = game, Reason = 5 });
        await guest.NothingOfTypeBeforeMarkerAsync<PlayAnimationMessage>();
        // Ten throws and ten hits would support a win, but they come after the guest has left and
        // must not count.
        await ThrowAsync(guest, 10);
        await StateAsync(guest, game, Hits(10));
        Assert.Equal(0, await ClaimAsync(guest, game));
        // The host has thrown nothing and sent no score, so the guest's leaving alone decides the
        // fight.
        Assert.Equal(TownGameNode.SnowballWinnerCoins, await ClaimAsync(host, game));
    }

    [Fact]
    public async Task A_child_whose_game_goes_away_mid_fight_gives_the_win_to_the_other()
    {
        var (host, guest, game) = await FightAsync();
        await StateAsync(guest, game, Hits(1));
        await guest.NothingOfTypeBeforeMarkerAsync<PlayAnimationMessage>();
        // No leaving request is sent: the lost connection itself has to count as leaving.
        await guest.DisposeAsync();
        _players.Remove(guest);
        // The host hears the guest leave the area once the service has let the connection go.
        host.Next<PlayerLeftTownAreaMessage>(m => m.UserId == guest.UserId);
        Assert.Equal(TownGameNode.SnowballWinnerCoins, await ClaimAsync(host, game));
    }

    [Theory]
    [InlineData("{\"$type\":\"Qel.PvP.Snowballs.ScoreMessage, Qel\",\"hostScore\":99,\"clientScore\":-4}", 10, 0, null)]
    [InlineData("{\"$type\":\"Qel.PvP.Snowballs.ClientHitMessage, Qel\",\"Hits\":3}", null, null, 3)]
    [InlineData("{\"$type\":\"Qel.PvP.Snowballs.ScoreMessage, Qel\",\"hostScore\":\"ten\"}", 0, 0, null)]
    [InlineData("{\"$type\":\"Qel.PvP.PingMsg, Qel\",\"Msg\":1}", null, null, null)]
    [InlineData("{\"a\":{\"b\":{\"c\":1}}}", null, null, null)]
    [InlineData("not json", null, null, null)]
    public void A_fight_s_state_is_read_bounded_by_its_type_and_anything_else_reads_as_nothing(string payload, int? host, int? client, int? hits)
    {
        // Scores are held between 0 and 10, so 99 reads as 10 and -4 as 0; a score that is no
        // number, or is missing, reads as 0.
        var read = TownGameNode.ReadScores(payload);
        // A row without a host score and without hits expects no result at all, not a tuple of
        // three nulls.
        if (host is null && hits is null) Assert.Null(read);
        else Assert.Equal((host, client, hits), read);
    }
}
