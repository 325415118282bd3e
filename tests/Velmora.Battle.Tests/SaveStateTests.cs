/*
 * Tests that a battle's state survives being written to bytes and read back while events still
 * wait in its queue. One group queues an event of each kind and compares texts and bytes, both for
 * a plain round trip and against an older peer, which is represented by a stored save and a reader
 * that walks the bytes by hand. Another feeds in events of the wrong shape. The last replays
 * recorded random battles, swaps in a restored controller at each possible point, and expects the
 * same event log as without the swap.
 */
using Qel.Core;
using Qel.Duzaviz.Simulation;
using Qel.Serialization;
using Velmora.Battle.Tests.Support;
using static Qel.Duzaviz.Simulation.MoveDef.RelativeEffectiveness;

namespace Velmora.Battle.Tests;

/// <summary>
/// A saved battle with events still queued: it continues as the battle it was saved from, its
/// binary form stays readable by a peer that predates the queued events' full fields, and a save of
/// such a peer still reads.
/// </summary>
public class SaveStateTests
{
    /// <summary>The state of <see cref="EveryEvent"/> queued in a started battle, as a peer that knew only the fields numbered 0 to 6 wrote it.</summary>
    private const string OlderSave =
        "0606080206050802060A00001000200332FFFF034001500067007264820164960103013C11282128060A000010012001"
        + "32FFFF034000500067007264820164960103013C11282128100020003000400006050801060A00011000200332FFFF03"
        + "4001500067007264820164960103013C11282128100120013000400010002000300047020000005601181A0601000106"
        + "0300021000200186E0010400031000200132508680020300041001200006030005100020000603000610012000060300"
        + "071001200086A00104000910002000320A86800105000A10002000320A4004866004000B10002001320B864007000C10"
        + "00200132644236520A6001862006000D100020013236422C500186C00205000E10002001320B400186E00204000F1000"
        + "200130010603001110FF200086C001030012100020010603001310002001060300141000200106030015100020000603"
        + "00161000200086A0020400171000200030010601001806030019100020000603001A100020000603001B100020000603"
        + "001C10002000";

    /// <summary>One event of every code a battle produces, each with every value set away from its default.</summary>
    public static BattleDelta[] EveryEvent() =>
    [
        new RoundStartedDelta(4), new ParticipantAddedDelta(1, 0, 2, true), new ParticipantFightingDelta(1, 0, 80),
        new ParticipantStoppedFightingDelta(0, 1), new RequestAvailableDelta(0, 0, BattleRequest.RequestType.SWAP_DUZAVIZS, true, 1, 3),
        new MoveAvailableDelta(0, 1, 2, 11, STRONG, 1, 2),
        new DuzavizAvailableDelta(0, 1) { DuzavizID = 2, HP = 40, MaxHP = 90, XP = 12, XPLevelUp = 300, Level = 9, CanBattle = true, MoveIDs = [10, 11], Slot = 1, NumDuzavizs = 2, ReplacementRequired = true },
        new MoveSuccessfulDelta(0, 0, 10, STRONG), new MovePreventedDelta(0, 0, 10, 4),
        new MoveMissedDelta(1, 0, 11), new EnergyModifiedByMoveDelta(1, 0, 100, 54, 10, WEAK), new EnergyModifiedByEffectDelta(1, 0, 54, 44, 1),
        new StatusEffectAddedDelta(1, 0, 11, 1), new StatusEffectRemovedDelta(1, 0, 1), new ItemUsedDelta(0, 255, 0x7002),
        new ParticipantExhaustedDelta(1, 0), new ParticipantCapturedDelta(1, 0), new ReplacementRequiredDelta(1, 0),
        new RunAttemptedDelta(0, 0, true), new RechargeEnergyAnnouncedDelta(0, 0), new RechargeEnergyAttemptedDelta(0, 0, true),
        new WinnerFoundDelta(0, true), new ParticipantGainedXpDelta(0, 0, 5, 25, 120), new ParticipantLevelUpDelta(0, 0, 1, 10, 11),
        new ParticipantStatImprovedDelta(0, 0, StatImproved.Power, 30, 33), new ParticipantMoveLearnedDelta(0, 0, 12),
    ];

    /// <summary>
    /// Builds an equal state on each call. Fixture.Started leaves the queue empty, so it holds
    /// exactly the events of EveryEvent in their order, which the comparisons below rely on.
    /// </summary>
    private static BattleSaveState QueuedState()
    {
        var battle = Fixture.Started(Fixture.Spec([Fixture.Duzaviz(), Fixture.Duzaviz(Fixture.Leaf)], [Fixture.Duzaviz(Fixture.Leaf)], pvp: true));
        foreach (var e in EveryEvent())
            battle.State.Enqueue(e);
        return battle.State;
    }

    [Fact]
    public void Every_queued_event_comes_back_with_every_value()
    {
        var state = QueuedState();
        var bytes = BattleStateCodec.ToBytes(state);

        var read = BattleStateCodec.FromBytes(bytes);

        Assert.Equal(EveryEvent().Select(e => e.ToString()), read.Deltas.Items.Select(e => e.ToString()));
        // Writing the read state once more must give the same bytes, which also covers what the
        // event texts don't show, such as the squads.
        Assert.Equal(bytes, BattleStateCodec.ToBytes(read));
    }

    [Fact]
    public void A_save_with_the_added_fields_reads_for_an_older_peer_as_its_own_save_did()
    {
        var bytes = BattleStateCodec.ToBytes(QueuedState());

        // An older peer knows the event fields numbered 0 to 6 and reads past the others.
        Assert.Equal(AsAnOlderPeerReadsIt(Convert.FromHexString(OlderSave)), AsAnOlderPeerReadsIt(bytes));
        // Two empty views would be equal as well; the count shows that the reader really reached
        // each queued event.
        Assert.Equal(EveryEvent().Length, AsAnOlderPeerReadsIt(bytes).Count);
    }

    [Fact]
    public void An_older_peers_save_still_reads_with_what_it_holds()
    {
        // Compare the texts below with EveryEvent: the HP of 80 was among the fields the older
        // peer wrote and survives, while the round 4 was not and reads as 0. A default needn't be
        // zero, though: the winner's squad reads as 255.
        var read = BattleStateCodec.FromBytes(Convert.FromHexString(OlderSave));

        // Its events keep their codes, ids and the fields it wrote; the ones it did not know are defaults.
        Assert.Equal(
        [
        "BattleDelta ROUND_STARTED Round: 0",
        "BattleDelta PARTICIPANT_ADDED: SquadID: 1 ParticipantID: 0 DuzavizID: 0 Exhausted: False",
        "BattleDelta PARTICIPANT_FIGHTING: SquadID: 1 ParticipantID: 0 HP: 80",
        "BattleDelta PARTICIPANT_STOPPED_FIGHTING: SquadID: 0 ParticipantID: 1",
        "BattleDelta REQUEST_AVAILABLE: SquadID: 0 ParticipantID: 0 Request: LIST_REQUESTS Enabled: False Slot: 0 TotalAvailable: 0",
        "BattleDelta MOVE_AVAILABLE: SquadID: 0 ParticipantID: 1 DuzavizID: 0 MoveID: 0 Effectiveness: WONT_WORK Slot: 0 NumMoves: 0",
        "BattleDelta DUZAVIZ_AVAILABLE: SquadID: 0 ParticipantID: 1 DuzavizID: 0 Energy: 0 MaxEnergy: 0 XP: 0 XPLevelUp: 0 Level: 0 CanBattle: False Slot: 0 NumDuzavizs: 0 ReplacementRequired: False",
        "BattleDelta MOVE_SUCCESSFUL: SquadID: 0 ParticipantID: 0 MoveID: 10 Effectiveness: WONT_WORK",
        "BattleDelta MOVE_PREVENTED: SquadID: 0 ParticipantID: 0 MoveID: 10 Effect: 4",
        "BattleDelta MOVE_MISSED: SquadID: 1 ParticipantID: 0 MoveID: 11",
        "BattleDelta ENERGY_MODIFIED: SquadID: 1 ParticipantID: 0 OriginalValue: 100 FinalValue: 54 MoveID: 10 Effectiveness: WEAK",
        "BattleDelta ENERGY_MODIFIED_BY_EFFECT: SquadID: 1 ParticipantID: 0 OriginalValue: 54 FinalValue: 44 Effect: 1",
        "BattleDelta STATUS_EFFECT_ADDED: SquadID: 1 ParticipantID: 0 MoveID: 11 EffectID: 1",
        "BattleDelta STATUS_EFFECT_REMOVED: SquadID: 1 ParticipantID: 0 Effect: 1",
        "BattleDelta ITEM_USED: SquadID: 0 ParticipantID: 255 Effect: 0",
        "BattleDelta PARTICIPANT_EXHAUSTED: SquadID: 1 ParticipantID: 0",
        "BattleDelta PARTICIPANT_CAPTURED: SquadID: 1 ParticipantID: 0",
        "BattleDelta REPLACEMENT_REQUIRED: SquadID: 1 ParticipantID: 0",
        "BattleDelta RUN_ATTEMPTED: SquadID: 0 ParticipantID: 0 Successful: False",
        "BattleDelta RECHARGE_ENERGY_ANNOUNCED: SquadID: 0 ParticipantID: 0",
        "BattleDelta RECHARGE_ENERGY_ATTEMPTED: SquadID: 0 ParticipantID: 0 Successful: True",
        "BattleDelta WINNER_FOUND: SquadID: 255 Loser Timed Out: False",
        "BattleDelta PARTICIPANT_GAINED_XP: SquadID: 0 ParticipantID: 0 OriginalXP: 0 FinalXP: 0 XPToLevelUp: 0",
        "BattleDelta PARTICIPANT_LEVEL_UP: SquadID: 0 ParticipantID: 0 DuzavizID: 0 OriginalLevel: 0 NewLevel: 0",
        "BattleDelta PARTICIPANT_STAT_IMPROVED: SquadID: 0 ParticipantID: 0 Stat: HP OriginalValue: 0 NewValue: 0",
        "BattleDelta PARTICIPANT_MOVE_LEARNED: SquadID: 0 ParticipantID: 0 MoveLearned: 0",
        ], read.Deltas.Items.Select(e => e.ToString()));
        // The older save was taken from the same set-up, so a freshly built state supplies the
        // combatants to expect.
        Assert.Equal(QueuedState().Combatants, read.Combatants);
        Assert.Equal(2, read.Squads.Length);
    }

    /// <summary>
    /// The damage text selects the branches in the test body, so it must match the strings compared
    /// there letter by letter; an unmatched text would build the same event as the first case.
    /// </summary>
    [Theory]
    [InlineData("a byte where the list of moves belongs", false)]
    [InlineData("a second code", true)]
    [InlineData("the ids before the code", true)]
    public void A_queued_event_of_the_wrong_shape_reads_safely_or_fails_clearly(string damage, bool refused)
    {
        var state = QueuedState();
        // The queue must hold the one event below and no other, so that its bytes come last and
        // can be cut off as the tail.
        state.ClearDeltas();
        var choice = new DuzavizAvailableDelta(0, 1) { MoveIDs = [10] };
        state.Enqueue(choice);
        var bytes = BattleStateCodec.ToBytes(state);
        // The event is serialized alone just to learn its length. It has to be written as the
        // queue's list writes it, header included, or the cut would land in the wrong place.
        var own = new ByteBuffer(64);
        BinarySerializer.SerializeField(0, choice, true, true, own);
        var prefix = bytes[..^own.Length];

        // The event as a peer might send it: a record without a class number, field by field.
        var hostile = new ByteBuffer(64);
        BinarySerializer.WriteHeader(0, SerializedType.StructOrClassObject, 0, hostile);
        // Four fields are announced, and each case writes exactly four: the code, the two ids, and
        // either field 23 or a second field 0. The number has to follow if a field is added or
        // dropped.
        hostile.Write7BitEncodedInt(4);
        void Byte(byte field, byte value)
        {
            BinarySerializer.WriteHeader(field, SerializedType.Byte, 0, hostile);
            hostile.WriteByte(value);
        }
        // The participant's id is written either here or after the code, never in both places, so
        // the cases differ in the order of the fields and not in their number.
        if (damage == "the ids before the code")
            Byte(1, 1);
        Byte(0, (byte)BattleDelta.BattleDeltaType.DUZAVIZ_AVAILABLE);
        if (damage != "the ids before the code")
            Byte(1, 1);
        Byte(2, 0);
        // The value 5 goes either to field 23, where a list is expected and a lone byte arrives,
        // or to field 0, which then appears twice.
        Byte(damage == "a second code" ? (byte)0 : (byte)23, 5);
        byte[] received = [.. prefix, .. hostile.ToByteArray()];

        if (refused)
        {
            Assert.Throws<InvalidDataException>(() => BattleStateCodec.FromBytes(received));
            return;
        }
        var read = (DuzavizAvailableDelta)Assert.Single(BattleStateCodec.FromBytes(received).Deltas.Items);
        // The misplaced byte isn't taken for a move: MoveIDs comes back as an empty list, not as
        // null, and the ids read before it keep their values, participant 1 of squad 0.
        Assert.Empty(read.MoveIDs);
        Assert.Equal((1, 0), (read.ParticipantID, read.SquadID));
        Assert.StartsWith("BattleDelta DUZAVIZ_AVAILABLE", read.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_battle_saved_and_restored_at_every_event_continues_as_the_uninterrupted_one(bool harsh)
    {
        LogCapture.Start();
        int midQueue = 0;
        for (int seed = 1; seed <= 24; seed++)
        {
            var (requests, _) = RandomBattles.Record(seed, 400, harsh: harsh);
            // A saveAt of -1 equals no log length, so this run is never interrupted and serves as
            // the reference.
            var whole = Play(seed, requests, harsh, saveAt: -1, out _);
            // Going up to and including whole.Count adds one save after the last event, when the
            // queue is empty; a battle of 10 events is thus replayed 11 times.
            for (int at = 0; at <= whole.Count; at++)
            {
                var restored = Play(seed, requests, harsh, at, out bool queued);
                // Play reports whether at least one event was waiting when it saved. That holds
                // for each position before the end of the log; the save after the last event
                // doesn't count.
                if (queued)
                    midQueue++;
                // The number of equal leading pairs is the index of the first difference; when one
                // log merely stops early, it is the length of the shorter log.
                Assert.True(whole.SequenceEqual(restored), $"seed {seed}, saved before event {at}: first difference at event "
                    + whole.Zip(restored).TakeWhile(p => p.First == p.Second).Count());
            }
        }
        // Most events are taken while others of their exchange still wait.
        Assert.True(midQueue > 500, $"only {midQueue} saves were taken with events queued");
    }

    /// <summary>
    /// Plays <paramref name="requests"/> as the driver does and returns every event as text; before
    /// event number <paramref name="saveAt"/> is taken the battle is saved and a new controller
    /// continues from the save.
    /// </summary>
    private static List<string> Play(int seed, List<BattleRequest> requests, bool harsh, int saveAt, out bool savedWithQueue)
    {
        savedWithQueue = false;
        var log = new List<string>();
        // Record, this set-up and SaveAndRestore all get the same seed and harsh, so that the
        // recorded requests and the restored state meet the battle they belong to.
        var battle = new BattleController(RandomBattles.MakeSpec(seed, harsh), BattleXpValues.Default);
        battle.StartBattle();
        // A local function may not capture an out parameter, so Drain sets this variable and it is
        // copied to savedWithQueue at the end.
        bool queued = false;
        Drain();
        foreach (var request in requests)
        {
            RandomBattles.Submit(battle, request);
            Drain();
        }
        // Equality here means that Drain made no save: a save there is followed at once by
        // log.Add, which moves the count past saveAt. A run therefore saves at most once.
        if (log.Count == saveAt)
            battle = PropertyTests.SaveAndRestore(battle, seed, harsh);
        savedWithQueue = queued;
        return log;

        void Drain()
        {
            while (battle.State.DeltaCount > 0)
            {
                // Checked before the dequeue, so the event numbered saveAt is itself still in the
                // saved queue and has to come out of the restored battle.
                if (log.Count == saveAt)
                {
                    queued = true;
                    // Drain shares this variable with the loop over the requests, so the remaining
                    // dequeues and the later submissions go to the new controller.
                    battle = PropertyTests.SaveAndRestore(battle, seed, harsh);
                }
                log.Add(battle.State.Dequeue().ToString());
            }
        }
    }

    /// <summary>
    /// The queued events as a reader reads them that knows each event's fields numbered 0 to 6
    /// only: a record without a class number through the code-and-ids record the older reader
    /// used, a record with one field by field.
    /// </summary>
    private static List<string> AsAnOlderPeerReadsIt(byte[] bytes)
    {
        var buffer = new ByteBuffer(bytes);
        var view = new List<string>();
        // The bytes are walked in the order they were written: the state's header, the number of
        // its fields, then a header and a value for each. Values that aren't wanted must still be
        // read, or the next header would be looked for in the wrong place.
        BinarySerializer.ReadHeader(buffer);
        int fields = buffer.Read7BitEncodedInt();
        for (int f = 0; f < fields; f++)
        {
            var (id, code, classID) = BinarySerializer.ReadHeader(buffer);
            if (id != 5)
            {
                // Read just to move past it. The type has to suit the field: 0 holds the squads, 4
                // an array of bytes, and the others are read as a number.
                BinarySerializer.DeSerializeField(code, id switch { 0 => typeof(Squad[]), 4 => typeof(byte[]), _ => typeof(long) }, classID, buffer);
                continue;
            }
            // Field 5 is the queue, an object of its own: a number of fields, then for each a
            // header, a number of events and the events one after another.
            int queueFields = buffer.Read7BitEncodedInt();
            for (int q = 0; q < queueFields; q++)
            {
                BinarySerializer.ReadHeader(buffer);
                int events = buffer.Read7BitEncodedInt();
                for (int e = 0; e < events; e++)
                {
                    var (_, _, eventClass) = BinarySerializer.ReadHeader(buffer);
                    if (eventClass == 0)
                    {
                        // CodeAndIds declares fields 0 to 2 alone, and further fields in the
                        // record leave no trace in the view. That is how a save with more fields
                        // can give the same line as the older one.
                        var plain = (CodeAndIds)BinarySerializer.DeserializeStructOrClassObject(typeof(CodeAndIds), buffer)!;
                        view.Add($"{plain.Type} {plain.SquadID} {plain.ParticipantID}");
                        continue;
                    }
                    var known = new List<string>();
                    int eventFields = buffer.Read7BitEncodedInt();
                    for (int i = 0; i < eventFields; i++)
                    {
                        var (fieldID, fieldCode, fieldClass) = BinarySerializer.ReadHeader(buffer);
                        // A field above 6 is requested as a plain object, since this reader
                        // declares no type for it, and its value is dropped after reading. The
                        // known ones are requested as long, whatever they mean in the event.
                        var value = BinarySerializer.DeSerializeField(fieldCode, fieldID <= 6 ? typeof(long) : typeof(object), fieldClass, buffer);
                        if (fieldID <= 6)
                            known.Add(fieldID + "=" + value);
                    }
                    view.Add("class " + eventClass + ": " + string.Join(" ", known));
                }
            }
        }
        return view;
    }

    /// <summary>
    /// The numbers in the attributes belong to the stored format and must not be changed. They put
    /// the participant before the squad, although the view prints the squad first.
    /// </summary>
    private sealed class CodeAndIds
    {
        [BinarySerialized(0)] public BattleDelta.BattleDeltaType Type = BattleDelta.BattleDeltaType.INVALID;
        [BinarySerialized(1)] public byte ParticipantID = Constants.INVALID_ID;
        [BinarySerialized(2)] public byte SquadID = Constants.INVALID_ID;
    }
}
