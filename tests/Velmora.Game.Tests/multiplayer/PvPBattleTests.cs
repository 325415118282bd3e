using Qel.Core;
using Qel.Duzaviz;
using Qel.Duzaviz.Battle;
using Qel.Duzaviz.Simulation;
using Qel.PvP.Battle;
using Qel.Serialization;
using Qel.TownGame.Messages;
using Qel.TownGameBridge;
using Velmora.Engine;
using Velmora.Game.Tests.Battle;
using Velmora.Game.Tests.Core.Engine;
using RequestType = Qel.Duzaviz.Simulation.BattleRequest.RequestType;

namespace Velmora.Game.Tests.Multiplayer;

/// <summary>
/// A battle between two players' games, each with its own driver and session, joined by a relay
/// that stamps each message with its sender as the service does: the host's rules decide, the client
/// mirrors, and whatever a peer sends is checked before it counts.
/// </summary>
[Collection(VornCollection.Name)]
public sealed class PvPBattleTests : IDisposable
{
    private const long HostId = 101, ClientId = 202, StrangerId = 303;
    private readonly BattleFixture _f = new();
    private readonly CapturingLogger _log = new();
    private readonly Guid _game = Guid.NewGuid();

    public PvPBattleTests()
    {
        Log.Initialize(_log);
        Qel.Core.Vorn.GameContext.Current.Logger = _log;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>One side: its relay end, session, driver, and who plays its squad (none: nobody chooses).</summary>
    private sealed record Side(LoopbackRelay Relay, PvPBase Session, DuzavizSimulation Simulation, List<(bool Won, PvPBase.SessionCompleteReason Reason)> Ends)
    {
        public PvPBattleProcessor Processor => (PvPBattleProcessor)Session.Processor!;
    }

    private (Side Host, Side Client) Pair(bool play = true)
    {
        var hostRelay = new LoopbackRelay(HostId);
        var clientRelay = new LoopbackRelay(ClientId);
        hostRelay.Peer = clientRelay;
        clientRelay.Peer = hostRelay;
        // The same seeded squads on both games: each is its own player's red and the other's blue.
        var host = MakeSide(hostRelay, ClientId, isHost: true, _f.Collection("Hana", (BattleFixture.Sprout, 8), (BattleFixture.Ember, 7)), _f.Collection("Kito", (BattleFixture.Drizzle, 8)), play);
        var client = MakeSide(clientRelay, HostId, isHost: false, _f.Collection("Kito", (BattleFixture.Drizzle, 8)), _f.Collection("Hana", (BattleFixture.Sprout, 8), (BattleFixture.Ember, 7)), play);
        return (host, client);
    }

    private Side MakeSide(LoopbackRelay relay, long remote, bool isHost, DuzavizCollection red, DuzavizCollection blue, bool play)
    {
        var holder = new SceneObject(PvPBase.ObjectName);
        PvPBase session = isHost ? holder.Add<PvPHost>() : holder.Add<PvPClient>();
        var ends = new List<(bool, PvPBase.SessionCompleteReason)>();
        session.onSessionEnd += e => ends.Add(e);
        session.StartSession(remote, _game, PvPInviteType.Battle, PvPBattleLoader.Config(), relay);
        var simulation = _f.Simulation();
        simulation.SetPvPProcessor((IPvPBattleProcessor)session.Processor!);
        simulation.InitializeSimulation(red, blue, isWildDuzavizEncounter: false);
        if (play) _ = new StandInBattleSide(simulation, 0) { Enabled = true };
        return new Side(relay, session, simulation, ends);
    }

    [Fact]
    public void Two_games_fight_one_battle_to_its_end_the_host_deciding_and_both_naming_the_same_winner()
    {
        var (host, client) = Pair();
        Assert.True(_f.StepUntil(() => host.Ends.Count > 0 && client.Ends.Count > 0, 60_000), "The battle between the two games did not end: "
            + string.Join("\n", _log.Lines.TakeLast(30).Select(l => l.Kind + " " + l.Text))
            + $" host rounds {host.Simulation.BattleState!.RoundsExecuted} client rounds {client.Simulation.BattleState!.RoundsExecuted} host sent "
            + string.Join(",", host.Relay.Sent.OfType<PvPStateRequest>().Select(r => PvPBattleProcessor.Payloads.Read(r.Payload)?.GetType().Name + r.Revision).Take(40))
            + " client sent " + string.Join(",", client.Relay.Sent.OfType<PvPStateRequest>().Select(r => PvPBattleProcessor.Payloads.Read(r.Payload)?.GetType().Name + r.Revision).Take(40))
            + $" pending {host.Simulation.PendingRequestCount} {client.Simulation.PendingRequestCount} failed {host.Simulation.HasFailed} {client.Simulation.HasFailed} frames {_f.Frames}");

        // One battle: the id and draws of the game both agreed on, the guest's copy mirrored.
        var hostSpec = host.Simulation.Controller!.Spec;
        var clientSpec = client.Simulation.Controller!.Spec;
        Assert.Equal(_game, hostSpec.BattleID);
        Assert.Equal(_game, clientSpec.BattleID);
        Assert.Equal(hostSpec.Seed, clientSpec.Seed);
        Assert.False(hostSpec.IsMirroredView);
        Assert.True(clientSpec.IsMirroredView);

        // Each ended by the game's own rules, one winner, seen from both sides.
        Assert.Equal(PvPBase.SessionCompleteReason.PlayerWon, host.Ends.Single().Reason);
        Assert.Equal(PvPBase.SessionCompleteReason.PlayerWon, client.Ends.Single().Reason);
        Assert.NotEqual(host.Ends.Single().Won, client.Ends.Single().Won);

        // The client's view is the host's the other way round: its own squad red at index 0.
        var h = host.Simulation.BattleState!;
        var c = client.Simulation.BattleState!;
        Assert.True(h.GameOver && c.GameOver);
        for (int s = 0; s < 2; s++)
        {
            Assert.Equal(s, c.Squads[s].SquadID);
            Assert.Equal(s == 0 ? SquadSpec.TeamCode.RED : SquadSpec.TeamCode.BLUE, (SquadSpec.TeamCode)c.Squads[s].Team);
            var hostView = h.Squads[1 - s].Participants.Select(p => p.HP);
            Assert.Equal(hostView, c.Squads[s].Participants.Select(p => p.HP));
        }
        Assert.False(host.Simulation.HasFailed || client.Simulation.HasFailed);

        // Both fought at the battle's common level; each player's own duzavizs keep their levels.
        Assert.All(hostSpec.Squads.SelectMany(q => q.Participants), d => Assert.Equal(50, d.Level));
        foreach (var side in new[] { host, client })
        {
            var own = side.Simulation.RedPlayerCollection!;
            var levels = Enumerable.Range(0, own.GetSquadSize()).Select(i => (int)own.GetSquadDuzaviz(i)!.Level).ToArray();
            Assert.All(levels, level => Assert.InRange(level, 7, 9));
        }
    }

    [Fact]
    public void Payloads_go_out_with_rising_revisions_a_repeat_keeps_its_own_and_the_receiver_takes_each_revision_once()
    {
        var (host, client) = Pair(play: false);
        _f.StepUntil(() => false, 5);
        var sent = host.Relay.Sent.OfType<PvPStateRequest>().ToList();
        // The first sent with a raise carries revision 2; the start of the battle is repeated unchanged until acknowledged.
        Assert.Equal(2u, sent[0].Revision);
        Assert.IsType<StartBattleMsg>(PvPBattleProcessor.Payloads.Read(sent[0].Payload));
        Assert.NotNull(host.Processor.AwaitingAcknowledgement);
        _f.StepUntil(() => false, 70);
        var repeats = host.Relay.Sent.OfType<PvPStateRequest>().Where(r => PvPBattleProcessor.Payloads.Read(r.Payload) is StartBattleMsg).ToList();
        Assert.True(repeats.Count >= 2);
        Assert.All(repeats, r => Assert.Equal(2u, r.Revision));
        Assert.True(client.Simulation.BattleState!.HasStarted);

        // A revision is used up only by a message the game took: one it refused leaves the revision for the real one.
        var validator = new RevisionValidator();
        Assert.True(validator.IsValid(HostId, State(HostId, 5, "")));
        Assert.True(validator.IsValid(HostId, State(HostId, 5, "")));
        validator.Taken(State(HostId, 5, ""));
        Assert.False(validator.IsValid(HostId, State(HostId, 5, "")));
        Assert.False(validator.IsValid(HostId, State(HostId, 4, "")));
        Assert.False(validator.IsValid(HostId, State(StrangerId, 9, "")));
        Assert.True(validator.IsValid(HostId, State(HostId, 9, "")));
    }

    public static TheoryData<string, bool> PeerPayloads => new()
    {
        // A payload type of no game here, an unreadable text, a plain object: dropped, and three in a row end the battle.
        { "{\"$type\":\"System.IO.FileInfo, System.IO.FileSystem\",\"fileName\":\"/etc/passwd\"}", true },
        { "not json at all", true },
        { "{\"Msg\":0}", true },
        // A state that is not a battle state ends the battle at once.
        { "{\"$type\":\"Qel.PvP.Battle.GameStateMsg, Qel\",\"BinarySerializedGameState\":\"AAEC\"}", false },
        { "{\"$type\":\"Qel.PvP.Battle.GameStateMsg, Qel\",\"BinarySerializedGameState\":null}", false },
    };

    [Theory]
    [MemberData(nameof(PeerPayloads))]
    public void What_the_host_game_sends_that_cannot_be_read_ends_the_battle_cleanly_and_tells_the_host(string payload, bool takesThree)
    {
        var (host, client) = Pair(play: false);
        host.Relay.Cut = true;
        string? failure = null;
        client.Simulation.BattleFailed += reason => failure = reason;
        uint revision = 1000;
        for (int i = 0; i < 3 && failure == null; i++)
        {
            client.Relay.Deliver(State(HostId, revision++, payload));
            _f.StepUntil(() => false, 40);
            if (i == 0 && takesThree) Assert.Null(failure);
        }

        Assert.NotNull(failure);
        Assert.True(client.Simulation.HasFailed);
        // The host is told this side left, so its own battle ends with a win instead of a wait.
        Assert.Contains(client.Relay.Sent, r => r is PvPLeaveRequest { Reason: (byte)PvPBase.SessionCompleteReason.RemotePlayerLeft });
        Assert.Equal(PvPBase.SessionCompleteReason.LocalPlayerLeft, client.Ends.Single().Reason);
    }

    public static TheoryData<RequestType, byte, byte> ForeignRequests => new()
    {
        { RequestType.USE_MOVE, 0, 0 },        // for the host's own squad
        { RequestType.USE_MOVE, 1, 200 },      // for a duzaviz the client's squad does not have
        { RequestType.RUN, 1, 0 },             // a kind that travels through the session, never as a request
        { RequestType.LIST_REQUESTS, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(ForeignRequests))]
    public void A_client_request_that_is_not_the_clients_to_make_never_reaches_the_hosts_rules(RequestType type, byte squad, byte participant)
    {
        var (host, _) = Pair(play: false);
        _f.StepUntil(() => host.Simulation.BattleState!.HasStarted, 100);
        var buffer = new ByteBuffer(32);
        BinarySerializer.Serialize(new BattleRequest(type, squad, participant, 0), buffer);
        var processed = new List<BattleRequest>();
        host.Simulation.OnRequestLogged += processed.Add;
        host.Relay.Deliver(State(ClientId, 5000, PvPBattleProcessor.Payloads.Write(new BattleRequestMsg { BinarySerializedRequest = buffer.ToByteArray() })));
        // Bytes that are no request at all are dropped too.
        host.Relay.Deliver(State(ClientId, 5001, PvPBattleProcessor.Payloads.Write(new BattleRequestMsg { BinarySerializedRequest = [0xFF, 0xFF, 0xFF] })));
        _f.StepUntil(() => false, 70);
        Assert.Empty(processed);
        Assert.False(host.Simulation.HasFailed);
        Assert.Empty(host.Ends);
    }

    [Fact]
    public void A_message_of_another_player_is_not_taken_as_the_peers()
    {
        var (host, client) = Pair(play: false);
        host.Relay.Cut = true;
        var state = BattleStateCodec.ToBytes(host.Simulation.BattleState!);
        client.Relay.Deliver(State(StrangerId, 7000, PvPBattleProcessor.Payloads.Write(new GameStateMsg { BinarySerializedGameState = state })));
        client.Relay.Deliver(new PvPLeaveMessage { GameId = _game, UserId = StrangerId, Reason = (byte)PvPBase.SessionCompleteReason.RemotePlayerLeft });
        _f.StepUntil(() => false, 70);
        Assert.Empty(client.Ends);
        Assert.False(client.Simulation.HasFailed);
        Assert.False(client.Simulation.BattleState!.HasStarted);
    }

    public static TheoryData<PvPBase.SessionCompleteReason, bool> PeerEnds => new()
    {
        { PvPBase.SessionCompleteReason.RemotePlayerLeft, true },
        { PvPBase.SessionCompleteReason.RemoteForceQuit, false },
        // A reason no peer sends counts as the peer leaving.
        { (PvPBase.SessionCompleteReason)77, true },
    };

    [Theory]
    [MemberData(nameof(PeerEnds))]
    public void A_peer_that_leaves_or_times_out_ends_the_battle_for_the_other_who_wins(PvPBase.SessionCompleteReason told, bool ran)
    {
        var (host, client) = Pair(play: false);
        _f.StepUntil(() => host.Simulation.BattleState!.HasStarted && client.Simulation.BattleState!.HasStarted, 200);
        client.Relay.Cut = true;
        var requests = new List<BattleRequest>();
        host.Simulation.OnRequestLogged += requests.Add;
        host.Relay.Deliver(new PvPLeaveMessage { GameId = _game, UserId = ClientId, Reason = (byte)told });
        _f.StepUntil(() => host.Simulation.BattleState!.GameOver, 300);

        Assert.True(host.Ends.Single().Won);
        Assert.True(host.Simulation.BattleState!.GameOver);
        Assert.Contains(requests, r => r.SquadID == 1 && r.Type == (ran ? RequestType.RUN : RequestType.ACTION_TIMEOUT));
        Assert.False(host.Simulation.HasFailed);
    }

    [Fact]
    public void A_peer_gone_silent_for_a_minute_ends_the_battle_with_the_other_winning_by_its_time_out()
    {
        var (host, client) = Pair(play: false);
        _f.StepUntil(() => client.Simulation.BattleState!.HasStarted, 200);
        client.Relay.Cut = true;
        // Keep-alives stop arriving too: within a minute and a tick the host counts the client as gone.
        Assert.False(_f.StepUntil(() => host.Ends.Count > 0, 30 * 55));
        Assert.True(_f.StepUntil(() => host.Ends.Count > 0, 30 * 10));
        Assert.Equal((true, PvPBase.SessionCompleteReason.RemoteForceQuit), host.Ends.Single());
        Assert.True(_f.StepUntil(() => host.Simulation.BattleState!.GameOver, 300));
        Assert.True(host.Simulation.BattleState!.Squads[1].TimedOut);
    }

    [Fact]
    public void Payload_text_names_its_type_first_and_only_this_games_types_are_read()
    {
        var text = PvPBattleProcessor.Payloads.Write(new GameStateMsg { BinarySerializedGameState = [1, 2, 3] });
        Assert.Equal("{\"$type\":\"Qel.PvP.Battle.GameStateMsg, Qel\",\"BinarySerializedGameState\":\"AQID\"}", text);
        Assert.Equal([1, 2, 3], Assert.IsType<GameStateMsg>(PvPBattleProcessor.Payloads.Read(text)).BinarySerializedGameState);
        Assert.IsType<PingMsg>(PvPBattleProcessor.Payloads.Read("{\"$type\":\"Qel.PvP.PingMsg, Qel\",\"Msg\":1}"));
        Assert.Null(PvPBattleProcessor.Payloads.Read("{\"$type\":\"Qel.PvP.Battle.GameStateMsg, Other\"}"));
        Assert.Null(PvPBattleProcessor.Payloads.Read("{\"$type\":\"Qel.PvP.Snowballs.HitMsg, Qel\"}"));
        Assert.Null(PvPBattleProcessor.Payloads.Read(new string(' ', PvPPayloads.MaxLength + 1)));
    }

    [Fact]
    public void An_invitation_keeps_the_inviters_outfit_squad_scene_and_level_and_unreadable_ones_are_refused()
    {
        var invite = new InvitePayload { AvatarDisplay = [9, 8], DuzavizSquadEncoded = [7], Scene = Qel.App.VelmoraScene.WinterHolidayScene, PlayerLevel = 12 };
        var back = Assert.IsType<InvitePayload>(PvPBattleLoader.Decode(PvPBattleLoader.Encode(invite), isHost: false));
        Assert.Equal([9, 8], back.AvatarDisplay);
        Assert.Equal([7], back.DuzavizSquadEncoded);
        Assert.Equal(12, back.PlayerLevel);
        Assert.Equal(Qel.App.VelmoraScene.CombatWinterMountainScene, PvPBattleLoader.BattleSceneFor(back.Scene));
        Assert.Equal(Qel.App.VelmoraScene.CombatSummerForestScene, PvPBattleLoader.BattleSceneFor(Qel.App.VelmoraScene.RuvaroDiviVived));
        Assert.Null(PvPBattleLoader.Decode("", isHost: true));
        Assert.Null(PvPBattleLoader.Decode("%%not base64%%", isHost: true));
        Assert.Null(PvPBattleLoader.Decode(PvPBattleLoader.Encode(new InviteResponsePayload()), isHost: true));
    }

    private PvPStateMessage State(long from, uint revision, string payload) => new() { GameId = _game, UserId = from, Revision = revision, Payload = payload };

    /// <summary>One end of the relay: what this side sends reaches the other end stamped with this side's id, as the service does.</summary>
    private sealed class LoopbackRelay(long own) : IPvPRelay
    {
        private readonly List<Action<TownMessage>> _subscribers = [];

        public LoopbackRelay? Peer { get; set; }

        /// <summary>Nothing this side sends arrives any more.</summary>
        public bool Cut { get; set; }

        public List<TownRequest> Sent { get; } = [];

        public long OwnUserId => own;

        public void Submit(TownRequest request, bool isUserActivity)
        {
            Sent.Add(request);
            if (Cut || Peer is null) return;
            switch (request)
            {
                case PvPStateRequest state:
                    Peer.Deliver(new PvPStateMessage { GameId = state.GameId, Revision = state.Revision, Payload = state.Payload, UserId = own });
                    break;
                case PvPLeaveRequest leave:
                    Peer.Deliver(new PvPLeaveMessage { GameId = leave.GameId, UserId = own, Reason = leave.Reason });
                    break;
            }
        }

        public void Deliver(TownMessage message)
        {
            foreach (var subscriber in _subscribers.ToList()) subscriber(message);
        }

        public void Subscribe(Action<TownMessage> onMessage) => _subscribers.Add(onMessage);

        public void Unsubscribe(Action<TownMessage> onMessage) => _subscribers.Remove(onMessage);
    }
}
