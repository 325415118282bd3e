/*
 * Pins down the byte format and the error behaviour of ByteBuffer. Most tests write values,
 * compare the exact bytes as hex, then reset the cursor and read them back, since writing and
 * reading share one cursor. Others check what a refused write or failed read leaves behind in
 * cursor, length and data. Two seeded tests at the end cover mixed sequences of values and
 * arbitrary input.
 */
using Qel.Core;
using Velmora.Core.Tests.TestSupport;

namespace Velmora.Core.Tests.core;

public class ByteBufferTests
{
    /// <summary>
    /// Seven bits per byte, lowest group first, with the top bit set while more follow: 300 is 2 *
    /// 128 + 44, so 44 + 128 gives AC and then 02. A negative long uses all 64 bits: nine groups
    /// hold 63, and a tenth byte holds the last.
    /// </summary>
    [Theory]
    [InlineData(0L, "00")]
    [InlineData(127L, "7F")]
    [InlineData(128L, "80 01")]
    [InlineData(300L, "AC 02")]
    [InlineData(-1L, "FF FF FF FF FF FF FF FF FF 01")]
    [InlineData(long.MinValue, "80 80 80 80 80 80 80 80 80 01")]
    public void Long_varint_bytes(long value, string hex)
    {
        var b = new ByteBuffer(0).Write7BitEncodedLong(value);
        Assert.Equal(hex, Hex.Of(b.AsSpan()));
        b.ResetCursor();
        Assert.Equal(value, b.Read7BitEncodedLong());
        b.ResetCursor();
        Assert.Equal((ulong)value, b.Read7BitEncodedULong());
    }

    /// <summary>
    /// Negative ints are encoded as 32 bits and not widened to 64: four groups hold 28 bits and the
    /// fifth byte the last four, so -1 ends in 0F and int.MinValue, with only bit 31 set, in 08.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(127, "7F")]
    [InlineData(128, "80 01")]
    [InlineData(300, "AC 02")]
    [InlineData(-1, "FF FF FF FF 0F")]
    [InlineData(int.MinValue, "80 80 80 80 08")]
    public void Int_varint_bytes_and_unsigned_reading(int value, string hex)
    {
        var b = new ByteBuffer(0).Write7BitEncodedInt(value);
        Assert.Equal(hex, Hex.Of(b.AsSpan()));
        // The unsigned writer must give the same bytes for the same bits.
        Assert.Equal(hex, Hex.Of(new ByteBuffer(0).Write7BitEncodedUInt((uint)value).AsSpan()));
        b.ResetCursor();
        Assert.Equal(value, b.Read7BitEncodedInt());
        b.ResetCursor();
        Assert.Equal((uint)value, b.Read7BitEncodedUInt());
    }

    [Fact]
    public void Int_varint_stops_after_fifth_byte_whatever_its_top_bit()
    {
        // The fifth FF has its continuation bit set, yet the reader must stop there; the 05 is
        // then still unread, as the next assertion shows.
        var b = new ByteBuffer(Hex.Parse("FF FF FF FF FF 05"));
        Assert.Equal(-1, b.Read7BitEncodedInt());
        Assert.Equal(5, b.ReadByte());
    }

    [Fact]
    public void Fixed_width_forms_are_big_endian_except_floats()
    {
        // 1.0f is 3F800000 in hex and appears as 00 00 80 3F, lowest byte first, while the
        // integers start with the highest. Strings and arrays carry a two-byte length, so the
        // empty string is 00 00.
        var b = new ByteBuffer(0).WriteInt(0x01020304).WriteFloat(1.0f).WriteShort(-2).WriteUShort(0xABCD)
            .WriteBool(true).WriteBool(false).WriteByte(0x7E).WriteString("").WriteByteArray([9, 8]);
        Assert.Equal("01 02 03 04 00 00 80 3F FF FE AB CD 01 00 7E 00 00 00 02 09 08", Hex.Of(b.AsSpan()));
        b.ResetCursor();
        Assert.Equal(0x01020304, b.ReadInt());
        Assert.Equal(1.0f, b.ReadFloat());
        Assert.Equal(-2, b.ReadShort());
        Assert.Equal(0xABCD, b.ReadUShort());
        Assert.True(b.ReadBool());
        Assert.False(b.ReadBool());
        Assert.Equal(0x7E, b.ReadByte());
        Assert.Equal("", b.ReadString());
        Assert.Equal(new byte[] { 9, 8 }, b.ReadByteArray());
        Assert.Equal(0, b.Remaining);
    }

    [Fact]
    public void Short_bytes_read_back_as_unsigned_and_any_nonzero_byte_is_true()
    {
        // FF FE is what WriteShort(-2) produces; read unsigned it is 65536 - 2 = 65534.
        var b = new ByteBuffer(Hex.Parse("FF FE 07"));
        Assert.Equal(65534, b.ReadUShort());
        Assert.True(b.ReadBool());
    }

    [Fact]
    public void String_is_utf8_without_bom_and_invalid_utf8_reads_as_replacement()
    {
        var b = new ByteBuffer(0).WriteString("é€");
        // The length prefix counts bytes, not chars: two for é and three for €, so 5.
        Assert.Equal("00 05 C3 A9 E2 82 AC", Hex.Of(b.AsSpan()));
        // FF never occurs in valid UTF-8, so it reads as U+FFFD instead of throwing.
        Assert.Equal("a\uFFFD", new ByteBuffer(Hex.Parse("00 02 61 FF")).ReadString());
    }

    // A roomy buffer encodes a text in one pass and fills its length in after; a tight one counts first.
    [Theory]
    [InlineData("", 2)]
    [InlineData("Zoë, 7 × 8 = 56 €", 0)]
    [InlineData("\U0001F600 smile", 0)]
    [InlineData("lone \uD800 high and \uDC00 low", 0)]
    [InlineData("€", 21845)]
    public void Strings_are_the_same_bytes_with_room_to_spare_or_none(string text, int repeat)
    {
        // A repeat of 0 means the text as it stands. The last row gives 21845 * 3 = 65535 bytes,
        // the longest string the length prefix can hold.
        var value = repeat == 0 ? text : string.Concat(Enumerable.Repeat(text, repeat));
        var tight = new ByteBuffer(0).WriteString(value);
        // One UTF-16 char needs at most three UTF-8 bytes, so this capacity covers the worst case.
        // The leading byte makes the string start away from position 0, where a length filled in
        // at the wrong place would show.
        var roomy = new ByteBuffer(value.Length * 3 + 100).WriteByte(7);
        roomy.WriteString(value);
        Assert.Equal(tight.AsSpan().ToArray(), roomy.AsSpan()[1..].ToArray());
        Assert.Equal(1 + tight.Length, roomy.Cursor);
        roomy.ResetCursor();
        roomy.ReadByte();
        // Lone surrogates have no UTF-8 form and come back as U+FFFD; the emoji's pair uses other
        // code units, so the replacement leaves it alone.
        Assert.Equal(value.Replace('\uD800', '\uFFFD').Replace('\uDC00', '\uFFFD'), roomy.ReadString());
    }

    [Fact]
    public void A_too_long_string_is_refused_with_room_to_spare_and_leaves_the_bytes_after_the_cursor()
    {
        // The string needs 21846 * 3 = 65538 bytes, which this buffer could hold, so the refusal
        // comes from the length limit and not from lack of space. Bytes 02 and 03 lie after the
        // cursor, where an attempted write would land, and must survive it.
        var b = new ByteBuffer(70000).WriteByte(1).WriteByte(2).WriteByte(3);
        b.ResetCursor();
        b.WriteByte(9);
        Assert.Throws<ArgumentException>(() => b.WriteString(new string('€', 21846)));
        Assert.Equal("09 02 03", Hex.Of(b.AsSpan()));
        Assert.Equal(1, b.Cursor);
    }

    [Fact]
    public void Array_of_65535_is_accepted_and_65536_refused_leaving_buffer_unchanged()
    {
        var b = new ByteBuffer(0).WriteByte(1);
        b.WriteByteArray(new byte[65535]);
        // One byte before, two for the length and 65535 of data.
        Assert.Equal(65538, b.Length);

        var c = new ByteBuffer(0).WriteByte(1);
        var ex = Assert.Throws<ArgumentException>(() => c.WriteByteArray(new byte[65536]));
        Assert.Equal("ByteBuffer cannot handle byte arrays with more than 65535 entries.", ex.Message);
        var ex2 = Assert.Throws<ArgumentException>(() => c.WriteString(new string('€', 21846)));
        Assert.Equal(ex.Message, ex2.Message);
        // Neither refused write may leave a length prefix or a moved cursor behind.
        Assert.Equal((1, 1), (c.Cursor, c.Length));
        Assert.ThrowsAny<ArgumentException>(() => c.WriteString(null!));
        Assert.ThrowsAny<ArgumentException>(() => c.WriteByteArray((byte[])null!));
    }

    [Theory]
    [InlineData("01 02 03 04 05 06 07", "int", "expected (8), actual (7)")]
    [InlineData("00 05 61 62", "array", "expected (7), actual (4)")]
    [InlineData("00 05 61 62", "string", "expected (7), actual (4)")]
    public void Reading_past_the_data_names_expected_and_actual(string hex, string op, string tail)
    {
        var b = new ByteBuffer(Hex.Parse(hex));
        // The first read uses four of the seven bytes, so the second fails. The expected figure
        // counts from the start of the buffer: 4 + 4 = 8 here, and 2 + 5 = 7 for the two rows with
        // a length prefix.
        if (op == "int")
            b.ReadInt();
        Action read = op switch { "int" => () => b.ReadInt(), "array" => () => b.ReadByteArray(), _ => () => b.ReadString() };
        var ex = Assert.Throws<EndOfStreamException>(read);
        Assert.Equal("ByteBuffer not enough data: " + tail, ex.Message);
    }

    [Fact]
    public void Truncated_varint_fails_after_consuming_the_bytes_read()
    {
        // Both bytes announce another one, so the read fails looking for a third. The cursor stays
        // after the two consumed bytes and is not rolled back.
        var b = new ByteBuffer(Hex.Parse("80 80"));
        var ex = Assert.Throws<EndOfStreamException>(() => b.Read7BitEncodedLong());
        Assert.Equal("ByteBuffer not enough data: expected (3), actual (2)", ex.Message);
        Assert.Equal(2, b.Cursor);
    }

    [Fact]
    public void Length_is_the_high_water_mark_and_capacity_zero_grows_to_first_write()
    {
        var b = new ByteBuffer(0);
        b.WriteInt(1);
        Assert.Equal(4, b.Capacity);
        b.WriteInt(2).WriteShort(3);
        b.ResetCursor();
        // Overwrites 3 of the 10 bytes written so far; the length keeps its highest value while
        // the cursor follows the last write.
        b.WriteByte(9).WriteShort(9);
        Assert.Equal(10, b.Length);
        Assert.Equal(3, b.Cursor);
        // Clearing resets cursor and length but keeps the allocated capacity for reuse.
        b.Clear();
        Assert.Equal((0, 0, 16), (b.Cursor, b.Length, b.Capacity));
    }

    [Fact]
    public void Base64_round_trip_and_empty_text()
    {
        var b = new ByteBuffer(2);
        b.FromBase64String("");
        Assert.True(b.SyncsAreReading);
        Assert.Equal(0, b.Length);
        Assert.Equal("", b.ToBase64String());

        // Three decoded bytes do not fit the initial capacity of 2, so loading must also provide
        // room.
        b.FromBase64String("AQID");
        Assert.Equal("01 02 03", Hex.Of(b.AsSpan()));
        Assert.Equal("AQID", b.ToBase64String());
        Assert.Equal(new byte[] { 1, 2, 3 }, b.ToByteArray());

        // A failed load does not keep the earlier content: the buffer ends up empty and no longer
        // in reading mode.
        Assert.Throws<FormatException>(() => b.FromBase64String("*not base64*"));
        Assert.Equal(0, b.Length);
        Assert.False(b.SyncsAreReading);
    }

    [Fact]
    public void Wrapping_an_array_does_not_copy_it()
    {
        var data = new byte[] { 0, 1 };
        var b = new ByteBuffer(data);
        // Changed after wrapping, so reading 00 07 as 7 proves that the buffer uses the caller's
        // array.
        data[1] = 7;
        Assert.Equal(7, b.ReadUShort());
    }

    [Fact]
    public void Random_values_round_trip()
    {
        var rng = new Seeded(12345);
        for (int round = 0; round < 200; round++)
        {
            // Starting capacities of 0 to 7 make growth happen in the middle of different kinds of
            // write.
            var b = new ByteBuffer(rng.Next(8));
            var expected = new List<object>();
            int count = rng.Next(30);
            for (int i = 0; i < count; i++)
            {
                switch (rng.Next(9))
                {
                    case 0: { var v = (byte)rng.NextULong(); b.WriteByte(v); expected.Add(v); break; }
                    case 1: { var v = (short)rng.NextInt(); b.WriteShort(v); expected.Add(v); break; }
                    case 2: { var v = rng.NextInt(); b.WriteInt(v); expected.Add(v); break; }
                    case 3: { var v = rng.NextFloat(); b.WriteFloat(v); expected.Add(v); break; }
                    // Varints are stored with a tag, because a plain int in the list would be read
                    // back in the fixed-width form.
                    case 4: { var v = rng.NextInt(); b.Write7BitEncodedInt(v); expected.Add(("vi", v)); break; }
                    case 5: { var v = rng.NextLong(); b.Write7BitEncodedLong(v); expected.Add(("vl", v)); break; }
                    case 6: { var v = rng.NextString(40); b.WriteString(v); expected.Add(v); break; }
                    case 7: { var v = rng.NextBytes(50); b.WriteByteArray(v); expected.Add(v); break; }
                    default: { var v = rng.NextBool(); b.WriteBool(v); expected.Add(v); break; }
                }
            }
            var encoded = b.ToBase64String();
            var r = new ByteBuffer(0);
            r.FromBase64String(encoded);
            foreach (var e in expected)
            {
                // The stored type selects the matching reader; bool is the only type left for the
                // default.
                object actual = e switch
                {
                    byte => r.ReadByte(),
                    short => r.ReadShort(),
                    int => r.ReadInt(),
                    float => r.ReadFloat(),
                    ValueTuple<string, int> => ("vi", r.Read7BitEncodedInt()),
                    ValueTuple<string, long> => ("vl", r.Read7BitEncodedLong()),
                    string => r.ReadString(),
                    byte[] => r.ReadByteArray(),
                    _ => r.ReadBool(),
                };
                Assert.Equal(e, actual);
            }
            // Nothing may be left over, which catches a writer that emits more than its reader
            // takes.
            Assert.Equal(0, r.Remaining);
        }
    }

    [Fact]
    public void Random_bytes_give_only_the_end_of_data_error()
    {
        var rng = new Seeded(777);
        for (int round = 0; round < 2000; round++)
        {
            var b = new ByteBuffer(rng.NextBytes(20));
            try
            {
                // With at most 20 bytes and no read that takes fewer than one, the data runs out
                // well before 50 reads. Only the end-of-data exception is caught, so a different
                // one fails the test.
                for (int i = 0; i < 50; i++)
                {
                    switch (rng.Next(6))
                    {
                        case 0: b.ReadString(); break;
                        case 1: b.ReadByteArray(); break;
                        case 2: b.Read7BitEncodedLong(); break;
                        case 3: b.Read7BitEncodedInt(); break;
                        case 4: b.ReadInt(); break;
                        default: b.ReadFloat(); break;
                    }
                }
            }
            catch (EndOfStreamException)
            {
            }
        }
    }
}
