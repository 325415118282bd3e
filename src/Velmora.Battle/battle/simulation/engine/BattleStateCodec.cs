using Qel.Core;
using Qel.Serialization;

namespace Qel.Duzaviz.Simulation;

/// <summary>
/// The binary form of a battle state as a player-against-player host sends it, in the tagged
/// encoding. Writing is the serializer's own. Reading walks the records itself for the event list:
/// an event without a class number arrives as its concrete record (from its code) with every field
/// it was written with, so a battle saved with events still queued continues as it would have; a
/// field number the record does not know is read past (a newer writer's), and class numbers are looked up in the battle's own table, so another
/// assembly's class numbers can never turn an event into something else. Anything it cannot read
/// fails with <see cref="InvalidDataException"/>.
/// </summary>
public static class BattleStateCodec
{
    private static readonly Dictionary<ushort, Type> EventClasses = new()
    {
        [1] = typeof(EnergyModifiedByEffectDelta),
        [2] = typeof(EnergyModifiedByMoveDelta),
        [3] = typeof(MoveMissedDelta),
        [4] = typeof(MovePreventedDelta),
        [5] = typeof(MoveSuccessfulDelta),
        [6] = typeof(ParticipantExhaustedDelta),
        [7] = typeof(ParticipantFightingDelta),
        [8] = typeof(ParticipantStoppedFightingDelta),
        [9] = typeof(RechargeEnergyAttemptedDelta),
        [10] = typeof(StatusEffectAddedDelta),
        [11] = typeof(StatusEffectRemovedDelta),
    };

    public static void Write(BattleSaveState state, ByteBuffer buffer) => BinarySerializer.Serialize(state, buffer);

    public static byte[] ToBytes(BattleSaveState state)
    {
        using var scope = CollectionCache.AcquireByteBufferScoped();
        Write(state, scope.Value);
        return scope.Value.ToByteArray();
    }

    public static BattleSaveState FromBytes(byte[] bytes) => Read(new ByteBuffer(bytes));

    /// <summary>Reads one state at the cursor. The result is not bound to a battle and not yet checked.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a battle state.</exception>
    public static BattleSaveState Read(ByteBuffer buffer)
    {
        try
        {
            var (_, code, _) = BinarySerializer.ReadHeader(buffer);
            Expect(code, SerializedType.StructOrClassObject, "battle state");
            var state = new BattleSaveState();
            int count = ReadCount(buffer);
            for (int i = 0; i < count; i++)
            {
                var (id, fieldCode, classID) = BinarySerializer.ReadHeader(buffer);
                switch (id)
                {
                    case 0: state.Squads = (Squad[]?)BinarySerializer.DeSerializeField(fieldCode, typeof(Squad[]), classID, buffer) ?? []; break;
                    case 1: state.GameOver = (bool)BinarySerializer.DeSerializeField(fieldCode, typeof(bool), classID, buffer)!; break;
                    case 2: state.RoundsExecuted = (byte)BinarySerializer.DeSerializeField(fieldCode, typeof(byte), classID, buffer)!; break;
                    case 3: state.ReplacementRequired = (bool)BinarySerializer.DeSerializeField(fieldCode, typeof(bool), classID, buffer)!; break;
                    case 4: state.Combatants = (byte[]?)BinarySerializer.DeSerializeField(fieldCode, typeof(byte[]), classID, buffer) ?? []; break;
                    case 5: state.Deltas = ReadQueue(fieldCode, buffer); break;
                    default: BinarySerializer.DeSerializeField(fieldCode, typeof(object), classID, buffer); break;
                }
            }
            return state;
        }
        catch (InvalidDataException)
        {
            throw;
        }
        catch (Exception e) when (e is EndOfStreamException or NotSupportedException or InvalidCastException or NullReferenceException
                                      or ArgumentException or OverflowException or IndexOutOfRangeException or KeyNotFoundException)
        {
            throw new InvalidDataException("Battle state could not be read: " + e.Message, e);
        }
    }

    private static DeltaQueue ReadQueue(SerializedType code, ByteBuffer buffer)
    {
        var queue = new DeltaQueue();
        if (code == SerializedType.NullReference)
            return queue;
        Expect(code, SerializedType.StructOrClassObject, "event queue");
        int fields = ReadCount(buffer);
        for (int f = 0; f < fields; f++)
        {
            var (id, fieldCode, classID) = BinarySerializer.ReadHeader(buffer);
            if (id != 1)
            {
                BinarySerializer.DeSerializeField(fieldCode, typeof(object), classID, buffer);
                continue;
            }
            if (fieldCode == SerializedType.NullReference)
                continue;
            Expect(fieldCode, SerializedType.ObjectList, "event list");
            int n = ReadCount(buffer);
            for (int i = 0; i < n; i++)
                queue.Enqueue(ReadEvent(buffer));
        }
        return queue;
    }

    private static BattleDelta ReadEvent(ByteBuffer buffer)
    {
        var (_, code, classID) = BinarySerializer.ReadHeader(buffer);
        Expect(code, SerializedType.StructOrClassObject, "event");
        if (classID == 0)
            return ReadPlainEvent(buffer);
        if (!EventClasses.TryGetValue(classID, out var type))
            throw new InvalidDataException("Battle state holds an event of unknown class " + classID);
        var read = (BattleDelta)BinarySerializer.DeserializeStructOrClassObject(type, buffer)!;
        // A record's code must be the one its class stands for.
        if (BattleDelta.CreateEmpty(read.DeltaType)?.GetType() != type)
            throw new InvalidDataException("Battle state holds an event of class " + classID + " with code " + (int)read.DeltaType);
        return read;
    }

    private static int ReadCount(ByteBuffer buffer)
    {
        int count = buffer.Read7BitEncodedInt();
        if (count < 0 || count > buffer.Remaining)
            throw new InvalidDataException("Battle state holds a count of " + count + " with " + buffer.Remaining + " bytes left");
        return count;
    }

    private static void Expect(SerializedType actual, SerializedType expected, string what)
    {
        if (actual != expected)
            throw new InvalidDataException("Battle state holds a " + actual + " where a " + what + " belongs");
    }

    /// <summary>
    /// A record without a class number: its first field is its code (the base's fields come first),
    /// which names the concrete record; the fields after it are matched by number to that record's,
    /// and numbers it does not have are read past.
    /// </summary>
    private static BattleDelta ReadPlainEvent(ByteBuffer buffer)
    {
        int fields = ReadCount(buffer);
        if (fields == 0)
            throw new InvalidDataException("Battle state holds an event without a code");
        var (first, codeType, codeClass) = BinarySerializer.ReadHeader(buffer);
        if (first != 0)
            throw new InvalidDataException("Battle state holds an event whose first field is " + first + ", not its code");
        var code = (BattleDelta.BattleDeltaType)BinarySerializer.DeSerializeField(codeType, typeof(BattleDelta.BattleDeltaType), codeClass, buffer)!;
        var delta = BattleDelta.CreateEmpty(code)
            ?? throw new InvalidDataException("Battle state holds an event of unknown code " + (int)code);
        var known = BinarySerializer.GetSerializedFields(delta.GetType());
        for (int f = 1; f < fields; f++)
        {
            var (id, fieldCode, fieldClass) = BinarySerializer.ReadHeader(buffer);
            var field = known.FirstOrDefault(k => k.ID == id);
            if (field?.ID == 0)
                throw new InvalidDataException("Battle state holds an event with two codes");
            var value = BinarySerializer.DeSerializeField(fieldCode, field?.FieldType ?? typeof(object), fieldClass, buffer);
            // A value of the wrong kind reads as nothing; the record keeps its own (a list stays a list).
            if (field != null && value != null)
                field.SetValue(delta, value);
        }
        return delta;
    }
}
