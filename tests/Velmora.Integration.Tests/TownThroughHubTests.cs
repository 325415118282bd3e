/*
 * Drives two signed-in clients through the service's hub and checks who is told what: joins,
 * moves, departures, system messages, and requests with a forged sender or a direct address. The
 * constructor registers A and B and brings both into the town, but each test still has to join
 * them to an area before town messages pass between them. Sending and receiving are asynchronous,
 * so the tests first wait for a message that proves a step has happened and only then act on it or
 * assert that something is absent. Each test gets its own service and clients, because xUnit
 * creates the class again for each one.
 */
using Qel.ClientBridges;
using Qel.ClientBridges.Models;
using Qel.TownGame.Messages;
using Qel.Zentrel.Models;

namespace Velmora.Integration.Tests;

/// <summary>
/// Two separate game clients (own shells, networks and cookie stores) connected to the service's
/// client-bridge hub, meeting in one town area.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class TownThroughHubTests : IDisposable
{
    private const string Password = "correct horse 7";
    private const string Area = "town_summer~plaza";
    private readonly ServiceUnderTest _service = new();
    private readonly GameClient _a;
    private readonly GameClient _b;

    public TownThroughHubTests()
    {
        _a = new GameClient(_service.Host.BaseAddress);
        _b = new GameClient(_service.Host.BaseAddress);
        foreach (var (client, name) in new[] { (_a, "e2ea" + Guid.NewGuid().ToString("N")[..8]), (_b, "e2eb" + Guid.NewGuid().ToString("N")[..8]) })
        {
            client.Register(name, Password);
            client.EnterTown(name, Password);
        }
    }

    public void Dispose()
    {
        _a.Dispose();
        _b.Dispose();
        _service.Dispose();
    }

    /// <summary>
    /// Takes x and z and keeps y at 0, so At(7.5f, -3) is the position (7.5, 0, -3).
    /// </summary>
    private static PlayerMovement At(float x, float z, string area = Area) => new(1, area, new Vec3(x, 0, z), new Vec3(0, 0, 1), 0);

    private static void Join(GameClient client, float x) =>
        client.Api.TownGameApi.SendPlayerMessage(new JoinedTownAreaRequest(client.Api.InventoryApi.GetInventoryPaperdoll, At(x, 0)), true, null);

    [Fact]
    public void Two_clients_see_each_other_join_and_move_in_one_area()
    {
        // If the clients shared cookies they would be one user to the service, and the checks
        // below would prove nothing about two players.
        Assert.NotEqual(_a.Network.Inner.Cookies, _b.Network.Inner.Cookies);
        Assert.NotEqual(_a.SessionCookie(_service.Host.BaseAddress), _b.SessionCookie(_service.Host.BaseAddress));

        Join(_a, 1);
        // A has to be in the area before B joins. The two clients have separate connections, so
        // without this wait their joins could be handled in either order.
        _a.WaitForTown<AckJoinedTownAreaMessage>(m => m.Area == Area, "A's own join answer");
        Join(_b, 2);

        // The newcomer is told of the player already present, and the player present is told of
        // the newcomer: one message type, both directions.
        var bSeesA = _b.WaitForTown<PlayerJoinedTownAreaMessage>(m => m.UserId == _a.UserId, "B told of A, already there");
        var aSeesB = _a.WaitForTown<PlayerJoinedTownAreaMessage>(m => m.UserId == _b.UserId, "A told of B joining");
        Assert.Equal(Area, aSeesB.Mov?.Area);
        Assert.Equal(2f, aSeesB.Mov!.Pos!.x);
        Assert.Equal(Area, bSeesA.Mov?.Area);

        _a.Api.TownGameApi.SendPlayerMessage(new TranslatePlayerRequest(At(7.5f, -3), new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc)), true, null);
        var moved = _b.WaitForTown<TranslatePlayerMessage>(m => m.UserId == _a.UserId, "B sees A move");
        Assert.Equal(7.5f, moved.Mov!.Pos!.x);
        Assert.Equal(-3f, moved.Mov.Pos.z);
        // A is the only one who moves in this test, so a move in A's own list would be an echo. B
        // has already received it by now.
        Assert.DoesNotContain(_a.Town, t => t.Message is TranslatePlayerMessage);
    }

    [Fact]
    public void Moves_stay_in_their_area_and_a_logout_tells_the_area_the_player_left()
    {
        var name = "e2ec" + Guid.NewGuid().ToString("N")[..8];
        using var c = new GameClient(_service.Host.BaseAddress);
        c.Register(name, Password);
        c.EnterTown(name, Password);
        // C's area shares the part before the tilde with the plaza, so relaying by that part alone
        // would fail this test.
        c.Api.TownGameApi.SendPlayerMessage(new JoinedTownAreaRequest(null, At(0, 0, "town_summer~harbour")), true, null);
        Join(_a, 1);
        Join(_b, 2);
        // Once A hears of B, both are in the plaza and A's next move has someone to reach.
        _a.WaitForTown<PlayerJoinedTownAreaMessage>(m => m.UserId == _b.UserId, "A told of B");

        _a.Api.TownGameApi.SendPlayerMessage(new TranslatePlayerRequest(At(9, 9), DateTime.UnixEpoch), true, null);
        _b.WaitForTown<TranslatePlayerMessage>(m => m.UserId == _a.UserId, "B sees A move");
        // C is connected but in another part of the town: give its hub a moment, then nothing of A or B may be there.
        c.Shell.RunUntil(() => false, TimeSpan.FromMilliseconds(300));
        Assert.DoesNotContain(c.Town, t => t.Message is TownRemotePlayerMessage remote && (remote.UserId == _a.UserId || remote.UserId == _b.UserId));

        // Read before the logout, so the wait below does not depend on what the client holds
        // afterwards.
        long idOfA = _a.UserId;
        _a.Call("logout", (ok, fail) => _a.Api.Logout(ok, fail));
        // The test plays the shell's part: the flag is cleared before the event is raised, so its
        // handlers already see a logged-out shell.
        _a.Shell.LoggedIn = false;
        _a.Shell.RaiseLoggedOut();
        _b.WaitForTown<PlayerLeftTownAreaMessage>(m => m.UserId == idOfA, "B told that A left");
    }

    [Fact]
    public void A_forged_user_id_in_a_town_request_is_relayed_with_the_senders_real_id()
    {
        Join(_a, 1);
        Join(_b, 2);
        _b.WaitForTown<PlayerJoinedTownAreaMessage>(m => m.UserId == _a.UserId, "B told of A");

        // Straight through the public bridge face, past the town-game client that would set the id itself.
        var town = _a.Api.TownGameApi;
        // B's id is claimed twice, in the request and in the sender reference below. Receiving A's
        // id at the end shows that neither claim was passed on.
        var forged = new TranslatePlayerRequest(At(4, 4), DateTime.UnixEpoch) { UserId = _b.UserId, AssignmentId = 77 };
        var pretendSender = new ClientNodeRef(_b.UserId, Guid.NewGuid(), town.TownGameClientRef);
        _a.Api.ClientBridgeHubPublic.SendUserMessage<TownMessage>(forged, DeliveryType.NONE, false, pretendSender, town.GetServerHandlerByKey(forged.Key), null);

        // Matched by the x of 4 and not by user id, so a forged id that got through would fail the
        // assertion below instead of running out the wait.
        var moved = _b.WaitForTown<TranslatePlayerMessage>(m => m.Mov?.Pos?.x == 4f, "the relayed move");
        Assert.Equal(_a.UserId, moved.UserId);
        Assert.NotEqual(77, moved.AssignmentId);
    }

    [Fact]
    public void System_messages_of_the_service_reach_the_client_bridge()
    {
        var bridge = _a.Api.Executor.ClientBridge!;
        _service.PushSystemMessage(_a.UserId, "suppress_background_messages");
        _a.WaitFor(() => bridge.SuppressesBackgroundMessages, "background messages suppressed");
        // B is connected to the same service, so this shows the push reached the named user and
        // not everyone.
        Assert.False(_b.Api.Executor.ClientBridge!.SuppressesBackgroundMessages);

        _service.PushSystemMessage(_a.UserId, "relocate_client_bridge");
        _a.WaitFor(() => bridge.IsRelocating, "relocation begun");
        // The relocation locates the bridge again (every 2 s on the client's clock) and ends on the same service.
        for (int i = 0; i < 5 && bridge.IsRelocating; i++)
        {
            _a.Shell.Advance(TimeSpan.FromSeconds(2));
            _a.Shell.RunUntil(() => !bridge.IsRelocating, TimeSpan.FromSeconds(2));
        }

        Assert.False(bridge.IsRelocating);
        // A joins an area for the first time here, after the relocation, so hearing of B proves
        // that the new connection carries messages both ways.
        Join(_a, 1);
        Join(_b, 2);
        _a.WaitForTown<PlayerJoinedTownAreaMessage>(m => m.UserId == _b.UserId, "A still hears the town after relocating");
    }

    [Fact]
    public void A_message_addressed_straight_to_another_client_is_never_delivered()
    {
        const string handler = "e2e_probe";
        var received = new List<Message>();
        // The receiver below names this same handler, so a delivered message would land in the
        // list.
        _b.Api.ClientBridgeHubPublic.RegisterHandler(handler, received.Add);
        // Both players share an area and B is known to hear A, so an empty list cannot be put down
        // to their being apart.
        Join(_a, 1);
        Join(_b, 2);
        _b.WaitForTown<PlayerJoinedTownAreaMessage>(m => m.UserId == _a.UserId, "B told of A");

        var receiver = new ClientNodeRef(_b.UserId, Guid.Empty, new NodeRef(handler, Guid.Empty));
        _a.Api.ClientBridgeHubPublic.SendUserMessage<TownMessage>(new PlayerPositionRequest(At(1, 1), _b.UserId), DeliveryType.NONE, false, null, receiver, null);
        // A's messages are handled in order: once B sees this move, the one before it was refused.
        _a.Api.TownGameApi.SendPlayerMessage(new TranslatePlayerRequest(At(3, 3), DateTime.UnixEpoch), true, null);
        _b.WaitForTown<TranslatePlayerMessage>(m => m.UserId == _a.UserId, "B sees A move");

        Assert.Empty(received);
    }
}
