/*
 * Plays whole battles between a host game and a guest game in one process and checks that lost,
 * late, repeated or altered messages neither freeze them nor split their results. Pair builds the
 * two sides with opposite squads, and Run steps the shared fixture, pumping both relays each frame
 * until both sides are over. What a session submits goes through its own relay's faults into the
 * other relay's queue, and the next pumps hand it to that side's subscribers. Tests use either
 * random faults drawn from a seed, or no random faults and one targeted change through LoseNext or
 * Tamper.
 */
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
/// Two players' battles joined by a relay that does to single messages what a real network does:
/// loses one, holds one back (so a later one overtakes it), or delivers one twice, in both
/// directions. However the messages go, both games reach the end of the battle with one winner, and
/// the invited player's game announces every move as the host's did.
/// </summary>
[Collection(VornCollection.Name)]
public sealed class PvPFaultyRelayTests : IDisposable
{
    private const long HostId = 101, ClientId = 202;
    private readonly BattleFixture _f = new();
    private readonly CapturingLogger _log = new();

    /// <summary>
    /// Both loggers go to the same capturing one because a refused guest request is recognised by
    /// its log text. xUnit makes a new instance for each test, so the lines belong to that test's
    /// battles.
    /// </summary>
    public PvPFaultyRelayTests()
    {
        Log.Initialize(_log);
        Qel.Core.Vorn.GameContext.Current.Logger = _log;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>What the relay does to each message, by share of messages.</summary>
    private sealed record Faults(double Lose, double Repeat, double Delay, int MaxDelayFrames)
    {
        /// <summary>
        /// With every share at zero the roll in Submit can't fall below a threshold, so each state
        /// or leave message arrives once and Faulted counts just what LoseNext or Tamper did.
        /// </summary>
        public static readonly Faults None = new(0, 0, 0, 0);
    }

    private sealed record Side(FaultyRelay Relay, PvPBase Session, DuzavizSimulation Simulation, List<(bool Won, PvPBase.SessionCompleteReason Reason)> Ends, List<string> Announced)
    {
        public PvPBattleProcessor Processor => (PvPBattleProcessor)Session.Processor!;

        /// <summary>
        /// An end report alone is not enough: the session must be gone too, so a run keeps pumping
        /// while a finished side still has messages to repeat for the other.
        /// </summary>
        public bool Over => Ends.Count > 0 && !Session.IsAlive();
    }

    private (Side Host, Side Client) Pair(int seed, Faults faults, bool play = true)
    {
        // Both relays draw from this one source, so the order in which the two sides send decides
        // which message gets which roll. Under Faults.None the draws change nothing.
        var random = new Random(seed);
        var game = new Guid(seed, 7, 7, 1, 2, 3, 4, 5, 6, 7, 8);
        var hostRelay = new FaultyRelay(HostId, random, faults);
        var clientRelay = new FaultyRelay(ClientId, random, faults);
        hostRelay.Peer = clientRelay;
        clientRelay.Peer = hostRelay;
        var host = MakeSide(hostRelay, ClientId, game, true, _f.Collection("Hana", (BattleFixture.Sprout, 8), (BattleFixture.Ember, 7)), _f.Collection("Kito", (BattleFixture.Drizzle, 8), (BattleFixture.Sprout, 6)), play);
        // The guest gets the same two squads swapped, since each game holds its own player's squad
        // as red. The levels and order must match the host's line, or the two games would not
        // describe one battle.
        var client = MakeSide(clientRelay, HostId, game, false, _f.Collection("Kito", (BattleFixture.Drizzle, 8), (BattleFixture.Sprout, 6)), _f.Collection("Hana", (BattleFixture.Sprout, 8), (BattleFixture.Ember, 7)), play);
        return (host, client);
    }

    /// <summary>
    /// The order matters: the session is started before its processor is handed to the simulation,
    /// and the processor and the move subscriber are in place before the battle is initialised.
    /// </summary>
    private Side MakeSide(FaultyRelay relay, long remote, Guid game, bool isHost, DuzavizCollection red, DuzavizCollection blue, bool play)
    {
        var holder = new SceneObject(PvPBase.ObjectName);
        PvPBase session = isHost ? holder.Add<PvPHost>() : holder.Add<PvPClient>();
        var ends = new List<(bool, PvPBase.SessionCompleteReason)>();
        session.onSessionEnd += e => ends.Add(e);
        session.StartSession(remote, game, PvPInviteType.Battle, PvPBattleLoader.Config(), relay);
        var simulation = _f.Simulation();
        simulation.SetPvPProcessor((IPvPBattleProcessor)session.Processor!);
        // What the announcement panel says for each move, in the host's naming of the squads.
        var announced = new List<string>();
        // The guest numbers the squads the other way round, so its index is turned back before it
        // is noted. A move by Kito's squad is squad 1 on the host and squad 0 on the guest, where
        // 1 - 0 gives 1 again, and the two lists can be compared as they are.
        _ = new MoveSuccessfulSubscriber(simulation.Dispatcher)
        {
            OnMoveSuccessful = e => announced.Add((isHost ? e.SquadID : 1 - e.SquadID) + ":" + e.MoveID + ":" + e.Effectiveness),
            Enabled = true,
        };
        simulation.InitializeSimulation(red, blue, isWildDuzavizEncounter: false);
        if (play) _ = new StandInBattleSide(simulation, 0) { Enabled = true };
        return new Side(relay, session, simulation, ends, announced);
    }

    /// <summary>
    /// Nothing a side sends arrives without these pumps. Each relay is pumped once per frame, which
    /// keeps their frame counts in step, as Submit relies on. False means that the frame limit
    /// passed before both sides were over.
    /// </summary>
    private bool Run(Side host, Side client, int maxFrames) =>
        _f.StepUntil(() => host.Over && client.Over, maxFrames, () =>
        {
            host.Relay.Pump();
            client.Relay.Pump();
        });

    /// <summary>
    /// Clears away both objects so that a thousand battles don't pile up in the one fixture. A
    /// finished session is already gone, and a frozen one is not, hence the checks.
    /// </summary>
    private static void Forget(Side side)
    {
        if (side.Simulation.IsAlive()) side.Simulation.Object.Destroy();
        if (side.Session.IsAlive()) side.Session.Object.Destroy();
    }

    [Fact]
    public void A_thousand_battles_over_a_relay_that_loses_holds_back_and_repeats_single_messages_all_end_with_one_winner_on_both_sides()
    {
        var faults = new Faults(Lose: 0.08, Repeat: 0.05, Delay: 0.08, MaxDelayFrames: 45);
        var frozen = new List<string>();
        int faulted = 0, rounds = 0, announced = 0;
        for (int seed = 1; seed <= 1000; seed++)
        {
            var (host, client) = Pair(seed, faults);
            bool ended = Run(host, client, 30 * 60 * 4);
            faulted += host.Relay.Faulted + client.Relay.Faulted;
            rounds += host.Simulation.BattleState?.RoundsExecuted ?? 0;
            announced += host.Announced.Count;
            // Run already needs at least one end on each side, so the counts here catch a side
            // that reported its end twice.
            if (!ended || host.Ends.Count != 1 || client.Ends.Count != 1)
            {
                frozen.Add($"seed {seed}: host {string.Join(",", host.Ends)} client {string.Join(",", client.Ends)} rounds {host.Simulation.BattleState?.RoundsExecuted}/{client.Simulation.BattleState?.RoundsExecuted}");
            }
            else
            {
                // One battle, one winner, by the game's rules on both sides, and the same announcements.
                var h = host.Ends[0];
                var c = client.Ends[0];
                // PlayerWon is the reason on the losing side as well; Won tells who it was. Equal
                // Won values would mean two winners or two losers.
                if (h.Reason != PvPBase.SessionCompleteReason.PlayerWon || c.Reason != PvPBase.SessionCompleteReason.PlayerWon || h.Won == c.Won)
                    frozen.Add($"seed {seed}: host {h} client {c}");
                else if (!host.Announced.SequenceEqual(client.Announced))
                    frozen.Add($"seed {seed}: host announced {string.Join(" ", host.Announced)} client {string.Join(" ", client.Announced)}");
                else if (host.Simulation.HasFailed || client.Simulation.HasFailed)
                    frozen.Add($"seed {seed}: a battle failed");
            }

            Forget(host);
            Forget(client);
            // Five failing seeds are enough to report, and the assertion on the list then fails
            // before the totals below are looked at.
            if (frozen.Count >= 5) break;
        }

        Assert.True(frozen.Count == 0, string.Join("\n", frozen));
        // The relay did do its worst: thousands of messages were lost, held back or repeated.
        Assert.True(faulted > 1000, "faults " + faulted);
        // Guards against passing on battles that ended without real play: a thousand battles must
        // average more than three rounds and three announced moves.
        Assert.True(rounds > 3000 && announced > 3000, "rounds " + rounds + ", announced moves " + announced);
    }

    [Fact]
    public void A_lost_host_state_is_sent_again_after_the_host_chose_its_next_action_and_the_battle_goes_on()
    {
        var (host, client) = Pair(1, Faults.None);
        // The first state the host sends after a round is lost on the way; everything else arrives.
        host.Relay.LoseNext = m => Payload(m) is GameStateMsg;
        Assert.True(Run(host, client, 30 * 60 * 4), "The battle froze after a lost state");
        // Shows that the loss really happened; had no state matched, the battle would have ended
        // normally and proved nothing.
        Assert.Equal(1, host.Relay.Faulted);
        Assert.NotEqual(host.Ends.Single().Won, client.Ends.Single().Won);
    }

    [Fact]
    public void A_lost_final_state_is_repeated_until_the_guest_has_ended_too_and_the_guest_does_not_win_by_the_hosts_silence()
    {
        var (host, client) = Pair(3, Faults.None);
        // The host's state is looked at when the message is sent, so the states of earlier rounds
        // pass and the first one sent after the game is over is lost.
        host.Relay.LoseNext = m => Payload(m) is GameStateMsg && host.Simulation.BattleState!.GameOver;
        Assert.True(Run(host, client, 30 * 30), "The guest did not get the final state");
        Assert.Equal(1, host.Relay.Faulted);
        // A guest left waiting would end with a reason for a silent or departed peer instead of
        // PlayerWon.
        Assert.Equal(PvPBase.SessionCompleteReason.PlayerWon, client.Ends.Single().Reason);
        Assert.NotEqual(host.Ends.Single().Won, client.Ends.Single().Won);
    }

    [Fact]
    public void A_guest_request_replaced_in_flight_by_one_that_does_not_fit_is_refused_and_the_real_one_repeated_under_its_revision_is_taken()
    {
        var (host, client) = Pair(2, Faults.None);
        // The guest's first move arrives with its move slot changed to one its duzaviz does not have.
        client.Relay.Tamper = m =>
        {
            if (Payload(m) is not BattleRequestMsg { BinarySerializedRequest: { } bytes }) return null;
            var request = BinarySerializer.DeSerialize<BattleRequest>(bytes);
            // Returning null leaves the message alone and keeps Tamper armed for a later request.
            if (request.Type != RequestType.USE_MOVE) return null;
            var buffer = new ByteBuffer(64);
            BinarySerializer.Serialize(new BattleRequest(request.Type, request.SquadID, request.ParticipantID, 9), buffer);
            return PvPBattleProcessor.Payloads.Write(new BattleRequestMsg { BinarySerializedRequest = buffer.ToByteArray() });
        };
        // The battle can only end if the refused request did not use up its revision, because the
        // relay gives the changed message the same revision as the real one.
        Assert.True(Run(host, client, 30 * 60 * 4), "The battle froze after a refused request");
        Assert.Equal(1, client.Relay.Faulted);
        Assert.False(host.Simulation.HasFailed);
        Assert.Contains(_log.Lines, l => l.Text.Contains("does not fit the battle and was refused", StringComparison.Ordinal));
    }

    public static TheoryData<string> Forgeries => new() { "revived", "rounds back" };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_forged_host_state_is_refused_and_ends_the_battle_as_an_error(string forgery)
    {
        var (host, client) = Pair(4, Faults.None);
        bool forged = false;
        host.Relay.Tamper = m =>
        {
            if (forged || Payload(m) is not GameStateMsg { BinarySerializedGameState: { } bytes } state) return null;
            // This is a decoded copy, so the forgery reaches the guest while the host's own battle
            // stays as it was.
            var s = BattleStateCodec.FromBytes(bytes);
            if (forgery == "rounds back")
            {
                // Waits for a state with at least three rounds, so that setting the count to 1 is
                // a clear step back.
                if (s.RoundsExecuted < 3) return null;
                s.RoundsExecuted = 1;
            }
            else
            {
                // A beaten duzaviz back at full energy.
                var beaten = s.Squads.SelectMany(q => q.Participants).FirstOrDefault(p => p.IsDefeated);
                if (beaten is null) return null;
                beaten.HP = beaten.MaxHP;
            }

            forged = true;
            // The raised number keeps the forged state from being passed over as older than those
            // before it, so that its content is what gets refused.
            return PvPBattleProcessor.Payloads.Write(new GameStateMsg { BinarySerializedGameState = BattleStateCodec.ToBytes(s), Sequence = state.Sequence + 1000 });
        };
        string? failure = null;
        client.Simulation.BattleFailed += reason => failure = reason;
        _f.StepUntil(() => failure != null || (host.Over && client.Over), 30 * 60 * 4, () =>
        {
            host.Relay.Pump();
            client.Relay.Pump();
        });
        // Without this, a battle that ended before a fitting state came up would be mistaken for a
        // missing refusal.
        Assert.True(forged);
        Assert.NotNull(failure);
        Assert.Contains("refused", failure, StringComparison.Ordinal);
        Assert.Equal(PvPBase.SessionCompleteReason.LocalPlayerLeft, client.Ends.Single().Reason);
    }

    [Fact]
    public void A_host_that_sends_states_without_their_number_still_plays_a_whole_battle_with_a_new_guest()
    {
        var (host, client) = Pair(5, Faults.None);
        // A host of the earlier form: states without a number, and its choice made first told on its own.
        host.Relay.Tamper = m => Payload(m) switch
        {
            GameStateMsg { HostChoseAction: true } => PvPBattleProcessor.Payloads.Write(new HostChoseActionMsg()),
            GameStateMsg { BinarySerializedGameState: { } bytes } => "{\"$type\":\"Qel.PvP.Battle.GameStateMsg, Qel\",\"BinarySerializedGameState\":\"" + Convert.ToBase64String(bytes) + "\"}",
            _ => null,
        };
        // Every matching state is rewritten, not just the first. The arm for a host's choice
        // stands first in the switch because such a message may also carry state bytes, which the
        // second arm would match.
        host.Relay.TamperAll = true;
        Assert.True(Run(host, client, 30 * 60 * 4), "The battle with a host of the earlier form did not end");
        Assert.NotEqual(host.Ends.Single().Won, client.Ends.Single().Won);
        Assert.Equal(host.Announced, client.Announced);
    }

    /// <summary>
    /// Gives null for a payload that can't be read, which matches none of the callers' patterns, so
    /// such a message passes unchanged.
    /// </summary>
    private static object? Payload(PvPStateMessage message) => PvPBattleProcessor.Payloads.Read(message.Payload);

    /// <summary>
    /// One end of the relay, stamping each message with its sender as the service does, and doing to
    /// single messages what the faults say, drawn from the seeded source. Held-back messages arrive a
    /// few frames later, after the ones sent meanwhile.
    /// </summary>
    private sealed class FaultyRelay(long own, Random random, Faults faults) : IPvPRelay
    {
        private readonly List<Action<TownMessage>> _subscribers = [];
        /// <summary>
        /// Messages on their way to this side; the peer's Submit fills the list and this side's
        /// Pump empties it.
        /// </summary>
        private readonly List<(int Due, int Order, TownMessage Message)> _inFlight = [];
        private int _frame;
        private int _order;

        public FaultyRelay? Peer { get; set; }

        public long OwnUserId => own;

        /// <summary>Messages lost, held back, repeated or changed so far.</summary>
        public int Faulted { get; private set; }

        /// <summary>The next state message this matches is lost (once).</summary>
        public Func<PvPStateMessage, bool>? LoseNext { get; set; }

        /// <summary>The payload a state message arrives with instead of its own (once, unless <see cref="TamperAll"/>); null leaves it.</summary>
        public Func<PvPStateMessage, string?>? Tamper { get; set; }

        public bool TamperAll { get; set; }

        public void Submit(TownRequest request, bool isUserActivity)
        {
            if (Peer is null) return;
            TownMessage message;
            switch (request)
            {
                case PvPStateRequest state:
                    var sent = new PvPStateMessage { GameId = state.GameId, Revision = state.Revision, Payload = state.Payload, UserId = own };
                    if (LoseNext is { } lose && lose(sent))
                    {
                        LoseNext = null;
                        Faulted++;
                        return;
                    }

                    if (Tamper is { } tamper && tamper(sent) is { } changed)
                    {
                        if (!TamperAll)
                        {
                            Tamper = null;
                            Faulted++;
                            // The real message follows as the sender's own repeat would: the changed one takes its place.
                        }

                        sent = new PvPStateMessage { GameId = sent.GameId, Revision = sent.Revision, Payload = changed, UserId = own };
                    }

                    message = sent;
                    break;
                case PvPLeaveRequest leave:
                    message = new PvPLeaveMessage { GameId = leave.GameId, UserId = own, Reason = leave.Reason };
                    break;
                // Other kinds of request are dropped without being counted as faults.
                default:
                    return;
            }

            // One roll picks at most one fault. With shares of 0.08, 0.05 and 0.08, a roll below
            // 0.08 loses the message, below 0.13 repeats it, below 0.21 holds it back, and
            // anything higher delivers it once.
            var roll = random.NextDouble();
            if (roll < faults.Lose)
            {
                Faulted++;
                return;
            }

            Peer.Schedule(_frame, message);
            if (roll < faults.Lose + faults.Repeat)
            {
                Faulted++;
                // The second copy is the same object, due 0 to 44 frames after the first when the
                // longest delay is 45, so both can arrive in one pump.
                Peer.Schedule(_frame + random.Next(0, Math.Max(1, faults.MaxDelayFrames)), message);
            }
            else if (roll < faults.Lose + faults.Repeat + faults.Delay)
            {
                Faulted++;
                // Moves the entry queued just above instead of adding another, so a held-back
                // message still arrives once, 1 to 45 frames later than usual at a longest delay
                // of 45.
                Peer.Reschedule(message, _frame + 1 + random.Next(faults.MaxDelayFrames));
            }
        }

        private void Schedule(int due, TownMessage message) => _inFlight.Add((due, _order++, message));

        private void Reschedule(TownMessage message, int due)
        {
            var at = _inFlight.FindLastIndex(m => ReferenceEquals(m.Message, message));
            // The new order number puts it behind messages already queued for the same frame.
            if (at >= 0) _inFlight[at] = (due, _order++, message);
        }

        /// <summary>One frame: what is due arrives, in the order it became due.</summary>
        public void Pump()
        {
            _frame++;
            // A message sent at frame 10 is due at 10 and arrives in the pump that moves the count
            // to 11. One sent by the guest's answer during a pump carries the new count, so it
            // waits for the next frame.
            var due = _inFlight.Where(m => m.Due < _frame).OrderBy(m => m.Due).ThenBy(m => m.Order).ToList();
            // The test must match the one above, or messages would be dropped unseen or delivered
            // again.
            _inFlight.RemoveAll(m => m.Due < _frame);
            foreach (var (_, _, message) in due)
                foreach (var subscriber in _subscribers.ToList()) subscriber(message);
        }

        public void Subscribe(Action<TownMessage> onMessage) => _subscribers.Add(onMessage);

        public void Unsubscribe(Action<TownMessage> onMessage) => _subscribers.Remove(onMessage);
    }
}
