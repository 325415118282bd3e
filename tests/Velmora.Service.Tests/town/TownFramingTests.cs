/*
 * Checks the byte layout of town messages and how the reader treats short, oversized and damaged
 * frames. Most tests encode a message, compare the tail or a known offset with literal bytes, then
 * often read the frame back through TownMessage.Read. Others go through the serializer and
 * deserializer, which add buffer limits and type checks. The literal bytes are the contract: a
 * change in field order, width or presence marks breaks them even when writing and reading still
 * agree with each other.
 */
using Qel.TownGame.Messages;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Inventory;
using BroadcastMessage = Qel.TownGame.Messages.BroadcastMessage;

namespace Velmora.Service.Tests.Town;

public class TownFramingTests
{
    /// <summary>
    /// Write returns the number of bytes used, and the range copies just those out of the oversized
    /// buffer. Tests can therefore count from the end with ^n.
    /// </summary>
    private static byte[] Encode(TownMessage message)
    {
        var buffer = new byte[4096];
        return buffer[..message.Write(buffer, 0)];
    }

    /// <summary>
    /// Builds the expected start of a frame by hand: one length byte, the key, then 2 for debug or
    /// 1 for not. The length counts characters, which equals the byte count only while keys are
    /// ASCII.
    /// </summary>
    private static byte[] Header(string key, bool debug = false)
    {
        var bytes = new List<byte> { (byte)key.Length };
        bytes.AddRange(System.Text.Encoding.UTF8.GetBytes(key));
        bytes.Add(debug ? (byte)2 : (byte)1);
        return bytes.ToArray();
    }

    [Fact]
    public void ALeftTownRequestWithoutMovement()
    {
        // Both ids are eight bytes with the high byte first, so 0x0102 ends in 1, 2. The closing 1
        // marks the absent movement.
        var message = new LeftTownRequest(null) { UserId = 0x0102, AssignmentId = 3 };
        byte[] expected = Header("left_town_req")
            .Concat(new byte[] { 0, 0, 0, 0, 0, 0, 1, 2, 0, 0, 0, 0, 0, 0, 0, 3, 1 }).ToArray();
        Assert.Equal(expected, Encode(message));
    }

    [Fact]
    public void NestedRecordsArePresenceThenFields()
    {
        var message = new VevodUvezLocationRequest { Pos = new Vec3(1, 0, 0) };
        byte[] bytes = Encode(message);
        // A present record starts with 2, followed by three floats of four bytes, 13 bytes in all.
        // Floats go low byte first, unlike the ids: 1.0 is 00 00 80 3F. An absent record is the
        // single byte 1.
        Assert.Equal(new byte[] { 2, 0, 0, 0x80, 0x3F, 0, 0, 0, 0, 0, 0, 0, 0 }, bytes[^13..]);

        message.Pos = null;
        Assert.Equal(1, Encode(message)[^1]);
    }

    [Fact]
    public void AnEmptyPlayerDataModelAndItsReadBack()
    {
        var message = new PlayerDataUpdatedRequest { PlayerData = new PlayerDataModel() };
        byte[] bytes = Encode(message);
        // Sixteen bytes of other fields stand between the header and the player data record.
        int at = Header(PlayerDataUpdatedRequest.KEY).Length + 16;
        Assert.Equal(new byte[] { 2, 0, 0, 0, 0, 0, 0, 1, 1, 1 }, bytes[at..(at + 10)]);

        var read = Assert.IsType<PlayerDataUpdatedRequest>(TownMessage.Read(bytes));
        // The encoded texts must come back as null, not as empty strings, so that unset data stays
        // distinguishable.
        Assert.Null(read.PlayerData!.DuzavizsEncoded);
        Assert.Null(read.PlayerData.HouseEncoded);
    }

    [Fact]
    public void AV2DisplayWithoutDuzavizEndsWithTwoAbsentMarks()
    {
        var message = new LobbyNotificationVevodUvezRequest_V2 { UserDisplay_V2 = new UserVevodUvezDisplay_V2("u", "a", "h", 5, null, null) };
        // Each null number at the end of the display costs one byte, and nothing is written after
        // the record.
        Assert.Equal(new byte[] { 1, 1 }, Encode(message)[^2..]);
    }

    [Fact]
    public void ABroadcastPayloadIsLengthThenBytes()
    {
        byte[] bytes = Encode(new BroadcastMessage(4, new byte[] { 7, 8, 9 }));
        // The length takes two bytes, high byte first, so three payload bytes are preceded by 0,
        // 3.
        Assert.Equal(new byte[] { 0, 3, 7, 8, 9 }, bytes[^5..]);
        var read = Assert.IsType<BroadcastMessage>(TownMessage.Read(bytes));
        Assert.Equal(new byte[] { 7, 8, 9 }, read.Payload);
    }

    [Fact]
    public void TrailingPlayerDataIsOptionalOnReadingAndAlwaysWritten()
    {
        var message = new JoinedTownAreaRequest(new InventoryModel("AQID"), new PlayerMovement { Area = "1" });
        byte[] bytes = Encode(message);
        Assert.Equal(1, bytes[^1]); // the absent player data is still marked

        // Cutting the last byte removes the player data mark itself. The reader must take the end
        // of the data there as absent, and still deliver the fields before it.
        var read = Assert.IsType<JoinedTownAreaRequest>(TownMessage.Read(bytes[..^1]));
        Assert.Null(read.PlayerData);
        Assert.Equal("1", read.Mov!.Area);
        Assert.Equal("AQID", read.Inventory!.Encoded);
    }

    [Theory]
    [InlineData(LobbyNotificationRequest.KEY, true)]
    [InlineData(LobbyNotificationVevodUvezRequest.KEY, true)]
    [InlineData(TranslatePlayerRequest.KEY, false)]
    public void AMissingActivityFlagReadsTrueOnlyForLobbyRequests(string key, bool expected)
    {
        TownMessage message = TownMessage.Create(key, false)!;
        // The flag is set to the opposite of the expected value. If the cut missed it, the read
        // would return the written value and the test would fail.
        message.IsActive = !expected;
        byte[] bytes = Encode(message);
        // The hunt request's own display record follows the flag: drop both.
        int cut = key == LobbyNotificationVevodUvezRequest.KEY ? 2 : 1;
        TownMessage? read = TownMessage.Read(bytes[..^cut]);
        Assert.Equal(expected, read!.IsActive);
    }

    [Fact]
    public void AMissingArrayReadsBackEmpty()
    {
        // Both arrays are left unset before writing, yet the reader gives arrays without elements,
        // so receivers can loop over them without a null check.
        var read = Assert.IsType<VevodUvezPlayerStateRequest>(TownMessage.Read(Encode(new VevodUvezPlayerStateRequest())));
        Assert.NotNull(read.IngredientsCollected);
        Assert.Empty(read.IngredientsHeld!);
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(-1)]
    [InlineData(1000)]
    public void AnArrayCountTheDataCannotHoldIsRefused(int count)
    {
        byte[] bytes = Encode(new UserBroadcastRequest { UserIds = new long[] { 1 } });
        // One id makes the tail a four-byte count and an eight-byte value, so the count starts 12
        // bytes from the end. A count of 1000 would need 8000 bytes where 8 remain; the largest
        // int and -1 cover overflow and sign.
        int at = bytes.Length - 12;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at), count);
        var error = Assert.Throws<InvalidDataException>(() => TownMessage.Read(bytes));
        Assert.Contains("does not fit", error.Message);
    }

    [Fact]
    public void BufferSizesLimitWhatCanBeSent()
    {
        // The buffer size depends on the message class. Lobby and player data requests take texts
        // of 1500 and 1600 letters, while a move with 1100 overruns its buffer and throws; the
        // buffer does not grow.
        var serializer = new TownMessageSerializer();
        var large = new LobbyNotificationRequest { GameType = new string('g', 1500) };
        Assert.True(serializer.Serialize(large).Length > 1500);
        var data = new PlayerDataUpdatedRequest { PlayerData = new PlayerDataModel { DuzavizsEncoded = Convert.ToBase64String(new byte[200]) }, Mov = new PlayerMovement { Area = new string('a', 1600) } };
        Assert.True(serializer.Serialize(data).Length > 1600);

        var move = new TranslatePlayerRequestV2 { Area = new string('a', 1100) };
        Assert.Throws<IndexOutOfRangeException>(() => serializer.Serialize(move));
        Assert.Equal(2048, TownMessageBufferSizer.GetSize(new LobbyNotificationVevodUvezRequest_V2()));
        Assert.Equal(1024, TownMessageBufferSizer.GetSize(null));
    }

    [Fact]
    public void SerializingSomethingElseIsRefusedWithItsTypeName()
    {
        var serializer = new TownMessageSerializer();
        // A null has no type name, so the message ends right after "data is ".
        Assert.Equal("TownMessageSerializer Serialize - data is not a TownMessage, data is ", Assert.Throws<ArgumentException>(() => serializer.Serialize<object?>(null)).Message);
        Assert.EndsWith("data is String", Assert.Throws<ArgumentException>(() => serializer.Serialize("x")).Message);
    }

    [Fact]
    public void DeserializeGivesNullForAnotherClass()
    {
        var deserializer = new TownMessageDeserializer();
        byte[] bytes = new TownMessageSerializer().Serialize(new PlayerPositionMessage(4, null));
        // The key in the frame decides which class is built. The generic argument only filters the
        // result, and a PlayerPositionMessage passes as a FindRemotePlayerMessage. The overload
        // that takes a Type returns the message even when asked for a string.
        Assert.Null(deserializer.Deserialize<PvPInviteMessage>(bytes));
        Assert.IsType<PlayerPositionMessage>(deserializer.Deserialize<FindRemotePlayerMessage>(bytes));
        Assert.IsType<PlayerPositionMessage>(deserializer.Deserialize(typeof(string), bytes));
        Assert.Equal(typeof(TownMessage), deserializer.GetDeserializedType());
    }

    [Fact]
    public void TruncatedAndRandomFramesFailCleanly()
    {
        // Deterministic pseudo-random source: results must repeat.
        uint state = 12345;
        byte NextByte()
        {
            // The multiplication wraps around in 32 bits. The top byte is used because the low
            // bits of such a generator repeat after short periods.
            state = state * 1664525 + 1013904223;
            return (byte)(state >> 24);
        }

        int failures = 0;
        foreach (string key in TownMessage.CreatableKeys)
        {
            TownMessage message = MessageFiller.Fill(TownMessage.Create(key, false)!);
            byte[] bytes = Encode(message);
            // Each proper prefix is tried, from no bytes up to one short of the full frame. Some
            // still read well because trailing fields may be missing, so the test does not expect
            // a failure per cut.
            for (int cut = 0; cut < bytes.Length; cut++)
            {
                failures += TryRead(bytes[..cut]);
            }

            for (int round = 0; round < 20; round++)
            {
                byte[] garbled = (byte[])bytes.Clone();
                // The header stays intact so that the reader reaches the fields of this class.
                // About 40 in 256 of the later bytes are drawn anew.
                for (int i = Header(key).Length; i < garbled.Length; i++)
                {
                    if (NextByte() < 40)
                    {
                        garbled[i] = NextByte();
                    }
                }

                failures += TryRead(garbled);
            }
        }

        for (int round = 0; round < 2000; round++)
        {
            var noise = new byte[NextByte() % 64];
            for (int i = 0; i < noise.Length; i++)
            {
                noise[i] = NextByte();
            }

            failures += TryRead(noise);
        }

        Assert.True(failures > 0);
        // Every context went back to the pool, whatever happened.
        Assert.Null(TownMessage.Read(Encode(new SpatialBroadcast())));
    }

    /// <summary>
    /// Counts only the three exception types accepted for bad data. Anything else, such as a null
    /// reference, escapes and fails the test.
    /// </summary>
    private static int TryRead(byte[] bytes)
    {
        try
        {
            TownMessage.Read(bytes);
            return 0;
        }
        catch (Exception e) when (e is IndexOutOfRangeException or InvalidDataException or FormatException)
        {
            return 1;
        }
    }
}
