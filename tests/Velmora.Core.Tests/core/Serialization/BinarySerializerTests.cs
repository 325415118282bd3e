/*
 * Fixes the binary format byte for byte and checks that two routes through the serializer agree:
 * the general one, taken for a value typed as object, and the typed one, taken through a type
 * argument. Bytes and BytesTyped give the hex for those routes, and many tests compare the two
 * before reading the bytes back. In the hex, a header is a varint of field number × 16 plus a type
 * code, plus class number × 4096 for numbered classes. Random and bulk builders supply larger
 * inputs, and Describe turns a Board into comparable text.
 */
using System.Globalization;
using Qel.Core;
using Qel.Serialization;
using Velmora.Core.Tests.TestSupport;

namespace Velmora.Core.Tests.core.Serialization;

public class BinarySerializerTests
{
    /// <summary>
    /// The parameter's static type is object, which selects the general path even when the caller
    /// passes a concrete type. The buffer starts with no capacity, so writing also has to grow it.
    /// </summary>
    private static string Bytes(object? value)
    {
        var b = new ByteBuffer(0);
        BinarySerializer.Serialize(value, b);
        return Hex.Of(b.AsSpan());
    }

    /// <summary>
    /// Keeps T as the static type, so the call binds to the typed path. Changing the parameter to
    /// object would make the comparisons with Bytes compare one path with itself.
    /// </summary>
    private static string BytesTyped<T>(T value)
    {
        var b = new ByteBuffer(0);
        BinarySerializer.Serialize(value, b);
        return Hex.Of(b.AsSpan());
    }

    /// <summary>
    /// Trace of the first: 06 is a record, 02 its field count, 01 field 0 as an integer, 0A the
    /// zig-zag form of 5, 14 field 1 as a text (16 + 4), then its payload, ending in length 2 and
    /// "ab". The class form differs only in its header: 86 60 is 3 × 4096 + 6, so the class number
    /// is 3. In the third, 27 is field 2 as a value list, followed by count 2, one shared element
    /// header and the values.
    /// </summary>
    public static TheoryData<object?, string> WorkedExamples => new()
    {
        { new IntAndText { Number = 5, Text = "ab" }, "06 02 01 0A 14 00 02 61 62" },
        { new IntAndTextClass { Number = 5, Text = "ab" }, "86 60 02 01 0A 14 00 02 61 62" },
        { new IntArrayHolder { Values = [1, 2] }, "06 01 27 02 01 02 04" },
        { null, "05" },
    };

    [Theory]
    [MemberData(nameof(WorkedExamples))]
    public void Worked_examples_byte_for_byte_on_both_paths(object? value, string hex)
    {
        Assert.Equal(hex, Bytes(value));
        // The switch restores the concrete type, since the theory passes its data as object and
        // would otherwise infer T as object.
        var typed = value switch
        {
            IntAndText s => BytesTyped(s),
            IntAndTextClass c => BytesTyped(c),
            IntArrayHolder h => BytesTyped(h),
            _ => BytesTyped<object?>(null),
        };
        Assert.Equal(hex, typed);
    }

    /// <summary>
    /// Zig-zag maps n to 2n for zero and above and to -2n - 1 below, so small negatives stay short:
    /// -3 gives 5, and 300 gives 600, which takes two varint bytes, D8 04. An int and a long of
    /// equal value give the same bytes.
    /// </summary>
    [Theory]
    [InlineData(-1L, "01")]
    [InlineData(-3L, "05")]
    [InlineData(300L, "D8 04")]
    public void Signed_integers_are_zig_zag(long value, string payload)
    {
        Assert.Equal("01 " + payload, Bytes(value));
        Assert.Equal("01 " + payload, Bytes((int)value));
    }

    [Fact]
    public void Field_order_follows_declaration_not_numbers()
    {
        Assert.Equal([9, 2, 0], BinarySerializer.GetSerializedFields(typeof(OutOfOrder)).Select(f => (int)f.ID));
        // Fields 9, 2 and 0 are written in that order with the values 1, 2 and 3. Header 91 01 is
        // the varint of 9 × 16 + 1 = 145. For Square, below, the inherited field comes before its
        // own.
        Assert.Equal("06 03 91 01 02 21 04 01 06", Bytes(new OutOfOrder()));
        Assert.Equal([0, 1], BinarySerializer.GetSerializedFields(typeof(Square)).Select(f => (int)f.ID));
    }

    [Fact]
    public void Enum_with_ushort_base_uses_code_2_and_bool_and_byte_code_0()
    {
        var b = new ByteBuffer(0);
        BinarySerializer.Serialize(Wide.Big, b);
        // Code 2 is written without zig-zag: C0 B8 02 is 64 + 56 × 128 + 2 × 16,384 = 40,000. The
        // one-byte kinds are written raw, so an sbyte of -1 is FF, and a float is its four bytes,
        // lowest first.
        Assert.Equal("02 C0 B8 02", Hex.Of(b.AsSpan()));
        Assert.Equal("00 01", Bytes(true));
        Assert.Equal("00 FF", Bytes((sbyte)-1));
        Assert.Equal("03 00 00 80 3F", Bytes(1.0f));
    }

    // One field 0 in the data, read into each field of Numbers by renumbering: header field id.
    [Theory]
    [InlineData("01 D8 04", "Int", 300)]
    [InlineData("11 D8 04", "Long", 300L)]
    [InlineData("21 D8 04", "Short", (short)300)]
    [InlineData("31 D8 04", "Float", 300f)]
    [InlineData("41 D8 04", "Byte", (byte)44)]
    [InlineData("50 05", "Bool", true)]
    [InlineData("50 00", "Bool", false)]
    [InlineData("34 00 01 61", "Float", 0f)]
    [InlineData("04 00 01 61", "Int", 0)]
    [InlineData("73 00 00 80 3F", "Text", null)]
    [InlineData("63 00 00 E0 40", "Wide", (Wide)7)]
    [InlineData("64 00 01 61", "Wide", Wide.None)]
    [InlineData("83 01 CD CC 2C 40", "UInt", 2u)]
    [InlineData("31 01", "Float", -1f)]
    [InlineData("91 01 01", "SByte", (sbyte)-1)]
    [InlineData("A1 01 01", "ULong", ulong.MaxValue)]
    [InlineData("B2 01 C0 B8 02", "UShort", (ushort)40000)]
    public void Reading_across_types(string field, string name, object? expected)
    {
        // Wraps the field in a record with one field. The stored code and the field's type may
        // differ, and the value is then converted: 300 into a byte keeps its low eight bits, 44; a
        // float of 2.7 into a uint is cut to 2; -1 into a ulong becomes its maximum. A text read
        // into a number or an enum gives zero, and a number read into a text gives null.
        var data = Hex.Parse("06 01 " + field);
        var read = BinarySerializer.DeSerialize<Numbers>(data);
        Assert.Equal(expected, typeof(Numbers).GetField(name)!.GetValue(read));
        // The general reader must convert in the same way as the typed one, so both results are
        // held to the same expected value.
        var general = (Numbers)BinarySerializer.DeSerialize(typeof(Numbers), new ByteBuffer(data))!;
        Assert.Equal(expected, typeof(Numbers).GetField(name)!.GetValue(general));
    }

    [Fact]
    public void Unknown_fields_are_skipped_and_missing_fields_keep_their_values()
    {
        // Field 15 (a string) and field 14 (an object with a list) are unknown to Numbers.
        var data = Hex.Parse("06 03 F4 01 00 02 61 62 E6 01 01 27 02 01 02 04 01 0A");
        // F4 01 is 15 × 16 + 4 and E6 01 is 14 × 16 + 6. Skipping has to consume exactly those
        // payloads, nested list included, or the last two bytes would not be read as Int = 5.
        // Fields absent from the data keep what a new Numbers holds.
        var read = BinarySerializer.DeSerialize<Numbers>(data);
        Assert.Equal(5, read.Int);
        Assert.Equal("kept", read.Text);
        Assert.Equal(77, read.NotMarked);
    }

    [Fact]
    public void List_of_structs_shares_one_element_header_and_empty_lists_round_trip()
    {
        var board = new Board { Cells = [new Cell { X = 1, Y = 2 }, new Cell { X = 3, Y = 4 }], Empty = [] };
        var hex = BytesTyped(board);
        Assert.Equal(hex, Bytes(board));
        // field 0: 07, count 2, one header 06, then two payloads "02 00 01 11 04" / "02 00 03 11 08".
        Assert.StartsWith("06 07 07 02 06 02 00 01 11 04 02 00 03 11 08 15 25 37 00 45 55 65", hex);

        // The empty list is written as 37 00, a count with no element header after it, and comes
        // back empty. A missing list is a null header such as 15, and comes back as null.
        var back = BinarySerializer.DeSerialize<Board>(Hex.Parse(hex));
        Assert.Equal(board.Cells, back.Cells);
        Assert.Empty(back.Empty!);
        Assert.Null(back.CellArray);

        // 17 00 is field 1 with a count of zero, so an array field must also come back empty and
        // not null.
        var asArray = BinarySerializer.DeSerialize<Board>(Hex.Parse("06 01 17 00"));
        Assert.Empty(asArray.CellArray!);
    }

    [Fact]
    public void List_of_structs_with_texts_nested_structures_and_lists_writes_each_element_in_full()
    {
        var first = new LabelledCell { Label = "ab", At = new Cell { X = 1, Y = -1 }, Marks = [3] };
        var second = new LabelledCell { At = new Cell { X = 2, Y = 64 } };
        var board = new LabelledBoard { Cells = [first, second], CellArray = [second] };
        var hex = BytesTyped(board);
        // The elements share one header but not one shape: the second has a null label and null
        // marks, written as 05 and 25, while its field count stays 3. The value 64 becomes 128
        // under zig-zag and needs two bytes, 80 01.
        Assert.Equal(hex, Bytes(board));
        Assert.Equal(
            "06 02 07 02 06 03 04 00 02 61 62 16 02 00 01 11 01 27 01 01 06 03 05 16 02 00 02 11 80 01 25"
            + " 17 01 06 03 05 16 02 00 02 11 80 01 25", hex);

        var back = BinarySerializer.DeSerialize<LabelledBoard>(Hex.Parse(hex));
        Assert.Equal(2, back.Cells!.Count);
        Assert.Equal(("ab", first.At, 3), (back.Cells[0].Label, back.Cells[0].At, back.Cells[0].Marks!.Single()));
        Assert.Equal((null, second.At, null), (back.Cells[1].Label, back.Cells[1].At, back.Cells[1].Marks));
        Assert.Equal(second.At, back.CellArray!.Single().At);
    }

    [Fact]
    public void Derived_class_comes_back_through_its_class_number_and_unassignable_falls_back()
    {
        var holder = new SquareHolder { Shape = new Square { Sides = 4, Side = 2.5f } };
        var hex = Bytes(holder);
        Assert.Equal(hex, BytesTyped(holder));
        // 86 A0 05 is the varint of 21 × 4096 + 6, so the header names class 21, the runtime type,
        // rather than the declared type of the field. The reader needs that number to build a
        // Square again.
        Assert.StartsWith("06 01 86 A0 05 02 01 08", hex);
        var back = BinarySerializer.DeSerialize<SquareHolder>(Hex.Parse(hex));
        var square = Assert.IsType<Square>(back.Shape);
        Assert.Equal((4, 2.5f), (square.Sides, square.Side));

        // A Square in a field declared Unrelated: the declared type is used.
        var other = BinarySerializer.DeSerialize<UnrelatedHolder>(Hex.Parse(hex));
        Assert.IsType<Unrelated>(other.Item);
        // Sides survives the change of type because fields are matched by number, not by class.
        Assert.Equal(4, other.Item!.Sides);
    }

    [Fact]
    public void Lists_of_record_classes_keep_derived_and_null_elements_on_both_paths()
    {
        var board = new Board { Shapes = [new Shape { Sides = 3 }, null, new Square { Sides = 4, Side = 1.5f }, new Shape { Sides = -1 }] };
        var hex = BytesTyped(board);
        Assert.Equal(Bytes(board), hex);
        // field 5 object list of 4: a Shape (class 20), a null, a Square (class 21), a Shape.
        Assert.Equal("06 07 05 15 25 35 45 58 04 86 80 05 01 01 06 05 86 A0 05 02 01 08 13 00 00 C0 3F 86 80 05 01 01 01 65", hex);
        var back = BinarySerializer.DeSerialize<Board>(Hex.Parse(hex));
        Assert.Collection(back.Shapes!,
            s => Assert.Equal((typeof(Shape), 3), (s!.GetType(), s.Sides)),
            Assert.Null,
            s => Assert.Equal((4, 1.5f), (s!.Sides, Assert.IsType<Square>(s).Side)),
            s => Assert.Equal((typeof(Shape), -1), (s!.GetType(), s.Sides)));
    }

    [Fact]
    public void High_field_numbers_take_two_byte_headers_and_read_back()
    {
        var value = new HighNumbers { Top = -2, Name = "x", Flag = true };
        // 255 × 16 + 1 = F1 1F; 456 keeps its low byte 200: 200 × 16 + 4 = 84 19; 8 × 16 = 80 01.
        Assert.Equal("06 03 F1 1F 03 84 19 00 01 78 80 01 01", BytesTyped(value));
        Assert.Equal(Bytes(value), BytesTyped(value));
        var back = BinarySerializer.DeSerialize<HighNumbers>(Hex.Parse(BytesTyped(value)));
        // A field number takes one byte in the header, so it stays below the class number, which
        // starts at 4096. It also means that 456 is stored as 200, and the reader has to match it
        // in that reduced form.
        Assert.Equal((-2, "x", true), (back.Top, back.Name, back.Flag));
    }

    [Fact]
    public void Class_without_default_constructor_is_read_past_as_null()
    {
        // Field 0 is a record with one integer, and 11 0E is field 1 with the value 7. No instance
        // can be built for the record, but its payload still has to be consumed, or After would be
        // read from the wrong place.
        var data = Hex.Parse("06 02 06 01 01 0A 11 0E");
        var read = BinarySerializer.DeSerialize<HoldsNoCtor>(data);
        Assert.Null(read.Item);
        Assert.Equal(7, read.After);
    }

    [Fact]
    public void Errors_carry_the_documented_messages()
    {
        var ex = Assert.Throws<NotSupportedException>(() => Bytes(new HasDouble()));
        Assert.Equal("Type System.Double is not supported for binary serialization", ex.Message);
        Assert.Throws<NotSupportedException>(() => BytesTyped(new HasDouble()));

        var ex2 = Assert.Throws<NotSupportedException>(() => BinarySerializer.DeSerialize<Numbers>(Hex.Parse("09")));
        Assert.Equal("Serialized Type 9 is not supported for binary deserialization", ex2.Message);

        // Class number 999 (999 × 4096 + 6) is not a known type.
        var b = new ByteBuffer(0);
        // Writes a complete record header with no fields after it, so the class lookup is the only
        // thing left that can fail.
        BinarySerializer.WriteHeader(0, SerializedType.StructOrClassObject, 999, b);
        b.WriteByte(0);
        Assert.Throws<KeyNotFoundException>(() => BinarySerializer.DeSerialize<SquareHolder>(b.ToByteArray()));

        // The record promises two fields, but the data ends right after the first field's header.
        var truncated = Assert.Throws<EndOfStreamException>(() => BinarySerializer.DeSerialize<Numbers>(Hex.Parse("06 02 01")));
        Assert.StartsWith("ByteBuffer not enough data", truncated.Message);
    }

    [Fact]
    public void Counts_that_cannot_fit_are_refused_before_allocating()
    {
        // A value list claiming 2^31-1 ints, and an object list claiming a negative count.
        var ex = Assert.Throws<EndOfStreamException>(() => BinarySerializer.DeSerialize<IntArrayHolder>(Hex.Parse("06 01 27 FF FF FF FF 07 01 02")));
        Assert.StartsWith("ByteBuffer not enough data", ex.Message);
        Assert.Throws<EndOfStreamException>(() => BinarySerializer.DeSerialize<Board>(Hex.Parse("06 01 58 FF FF FF FF 0F 05")));
        Assert.Throws<EndOfStreamException>(() => BinarySerializer.DeSerialize(typeof(int[]), new ByteBuffer(Hex.Parse("07 FF FF FF FF 07 01"))));
    }

    [Fact]
    public void Cycles_and_deep_nesting_fail_cleanly()
    {
        var a = new Node();
        a.Next = a;
        // An object that contains itself would recurse without end, so writing must stop with an
        // ordinary exception; a stack overflow cannot be caught and would end the process.
        Assert.Throws<InvalidOperationException>(() => Bytes(a));
        var deep = new List<byte>();
        // Each pair opens a record whose field 0 is again a record. The nesting limit must be
        // reached before 200 levels: simply running out of data would give EndOfStreamException
        // instead.
        for (int i = 0; i < 200; i++)
            deep.AddRange(new byte[] { 0x06, 0x01 });
        Assert.Throws<InvalidDataException>(() => BinarySerializer.DeSerialize<Node>(deep.ToArray()));
    }

    [Fact]
    public void Encode_and_decode_base64()
    {
        var text = BinarySerializer.Encode(new IntAndText { Number = 5, Text = "ab" });
        Assert.Equal(Convert.ToBase64String(Hex.Parse("06 02 01 0A 14 00 02 61 62")), text);
        var back = BinarySerializer.Decode<IntAndText>(text);
        Assert.Equal((5, "ab"), (back.Number, back.Text));
        Assert.Throws<NotSupportedException>(() => BinarySerializer.Encode(new HasDouble()));
        Assert.Throws<FormatException>(() => BinarySerializer.Decode<IntAndText>("@@"));
    }

    /// <summary>
    /// Mixes null, empty and filled lists, null elements and a derived shape, so that rounds cover
    /// different header combinations. ToList and ToArray draw from the generator at once; a lazy
    /// sequence would draw later, and differently on each pass.
    /// </summary>
    private static Board RandomBoard(Seeded rng)
    {
        var board = new Board
        {
            Cells = rng.NextBool() ? null : Enumerable.Range(0, rng.Next(6)).Select(_ => new Cell { X = (byte)rng.NextULong(), Y = rng.NextInt() }).ToList(),
            CellArray = rng.NextBool() ? null : Enumerable.Range(0, rng.Next(4)).Select(_ => new Cell { X = (byte)rng.NextULong(), Y = rng.NextInt() }).ToArray(),
            Names = rng.NextBool() ? null : Enumerable.Range(0, rng.Next(5)).Select(_ => rng.NextBool() ? null : rng.NextString(10)).ToList(),
            Empty = rng.NextBool() ? null : Enumerable.Range(0, rng.Next(5)).Select(_ => rng.NextInt()).ToList(),
            Shape = rng.Next(3) switch { 0 => null, 1 => new Shape { Sides = rng.NextInt() }, _ => new Square { Sides = rng.NextInt(), Side = rng.NextFloat() } },
            Shapes = rng.NextBool() ? null : Enumerable.Range(0, rng.Next(4)).Select(_ => rng.NextBool() ? null : new Shape { Sides = rng.NextInt() }).ToList(),
            // A number read into an object field reads as null (only strings survive), so only texts here.
            Anything = rng.NextBool() ? null : rng.NextString(5),
        };
        return board;
    }

    /// <summary>
    /// Keeps apart what a round trip could confuse: a null list is "null", an empty one is empty
    /// text, a null element is "~", and the prefix "sq" or "sh" shows the runtime type of the
    /// single shape.
    /// </summary>
    private static string Describe(Board b) =>
        string.Join("|",
            b.Cells == null ? "null" : string.Join(",", b.Cells.Select(c => $"{c.X}:{c.Y}")),
            b.CellArray == null ? "null" : string.Join(",", b.CellArray.Select(c => $"{c.X}:{c.Y}")),
            b.Names == null ? "null" : string.Join(",", b.Names.Select(n => n ?? "~")),
            b.Empty == null ? "null" : string.Join(",", b.Empty),
            b.Shape switch { null => "null", Square s => $"sq{s.Sides}/{s.Side}", var s => $"sh{s.Sides}" },
            b.Shapes == null ? "null" : string.Join(",", b.Shapes.Select(s => s == null ? "~" : s.Sides.ToString(CultureInfo.InvariantCulture))),
            b.Anything?.ToString() ?? "null");

    [Fact]
    public void Random_records_round_trip_and_both_paths_agree()
    {
        // The seed is fixed so that a failing round can be reached again.
        var rng = new Seeded(2024);
        for (int round = 0; round < 300; round++)
        {
            var board = RandomBoard(rng);
            var typed = BytesTyped(board);
            Assert.Equal(Bytes(board), typed);
            var back = BinarySerializer.DeSerialize<Board>(Hex.Parse(typed));
            Assert.Equal(Describe(board), Describe(back));
            // Both readers get the same bytes, so a difference between the paths shows up even
            // when the bytes written agree.
            var general = (Board)BinarySerializer.DeSerialize(typeof(Board), new ByteBuffer(Hex.Parse(typed)))!;
            Assert.Equal(Describe(board), Describe(general));

            var numbers = new Numbers { Int = rng.NextInt(), Long = rng.NextLong(), Short = (short)rng.NextInt(), Float = rng.NextFloat(), Byte = (byte)rng.NextInt(), Bool = rng.NextBool(), Wide = (Wide)rng.NextInt(), Text = rng.NextBool() ? null : rng.NextString(30), UInt = (uint)rng.NextInt(), SByte = (sbyte)rng.NextInt(), ULong = rng.NextULong(), UShort = (ushort)rng.NextInt() };
            var n2 = BinarySerializer.Decode<Numbers>(BinarySerializer.Encode(numbers));
            Assert.Equivalent(numbers, n2, strict: true);
        }
    }

    // Long lists write in runs into room reserved ahead, and texts into room for their longest form:
    // whatever the buffer holds at the start, and wherever a run or the room ends, the bytes are the
    // general path's and read back the same.
    private static Board LongBoard()
    {
        var board = new Board
        {
            // More structures than one reserved run holds, with values of every varint length.
            Cells = Enumerable.Range(0, 6000).Select(i => new Cell { X = (byte)i, Y = i % 3 == 0 ? -i * 40_000 : i }).ToList(),
            CellArray = [new Cell { X = 255, Y = int.MinValue }, new Cell { X = 0, Y = int.MaxValue }],
            // ASCII up to a late other character (one of two UTF-16 units among them), empty and null
            // texts, and texts too long for the room check's fast form.
            Names = ["plain", new string('a', 300) + "é", new string('b', 40) + "\U0001F600", "", null, new string('c', 30_000), new string('d', 21_000) + "漢"],
            // Records of one class in runs, broken by nulls and by a derived class.
            Shapes = Enumerable.Range(0, 4000).Select(i => i % 997 == 5 ? null : i % 1500 == 7 ? new Square { Sides = i, Side = 0.5f } : new Shape { Sides = i - 2000 }).ToList(),
        };
        return board;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(13)]
    [InlineData(4096)]
    [InlineData(65_537)]
    public void Long_lists_and_late_non_ascii_texts_match_the_general_path_from_any_capacity(int capacity)
    {
        var board = LongBoard();
        var general = Bytes(board);
        // Starting from 0 or 1 forces repeated growth, while the largest capacity lets much of the
        // data be written before any. The bytes must not depend on it.
        var typed = new ByteBuffer(capacity);
        BinarySerializer.Serialize(board, typed);
        Assert.Equal(general, Hex.Of(typed.AsSpan()));
        Assert.Equal(Describe(board), Describe(BinarySerializer.DeSerialize<Board>(typed.ToByteArray())));
        // Written after other bytes, so every list starts at an odd place in the buffer.
        var offset = new ByteBuffer(capacity);
        offset.WriteByte(0xAB);
        BinarySerializer.Serialize(board, offset);
        Assert.Equal("AB " + general, Hex.Of(offset.AsSpan()));
    }

    // Lists of numbers and flags are written in runs into room reserved for their longest form:
    // every kind at its extremes and every varint length, lists longer than one run, empty and null
    // lists, a two-byte field header and lists inside listed records give the general path's bytes.
    private static NumberLists ManyNumbers(int n)
    {
        // Gives large negatives, values close to both ends of the int range and small positives
        // side by side, so neighbouring elements differ in encoded length. The largest product,
        // 13,995 × 40,000, still fits an int.
        var ints = Enumerable.Range(0, n).Select(i => i % 5 == 0 ? -i * 40_000 : i % 7 == 0 ? int.MinValue + i : i % 11 == 0 ? int.MaxValue - i : i).ToList();
        return new NumberLists
        {
            Ints = ints,
            Longs = [.. ints.Select(i => (long)i * (i % 3 == 0 ? 1L << 31 : 1)), long.MinValue, long.MaxValue, 0],
            Shorts = [short.MinValue, -1, 0, 1, 127, 128, short.MaxValue],
            UInts = [.. ints.Select(i => (uint)i), uint.MaxValue],
            ULongs = [0, 127, 128, 16_383, 16_384, ulong.MaxValue, 1UL << 63],
            UShorts = [0, 127, 128, ushort.MaxValue],
            Bytes = [0, 127, 128, 255],
            SBytes = [sbyte.MinValue, -1, 0, sbyte.MaxValue],
            Flags = [true, false, true],
            Floats = [0f, -1.5f, float.MaxValue, float.NaN, float.NegativeInfinity],
            Wides = [Wide.None, Wide.Big],
            FarField = [],
            Nested = [new NumberLists { Ints = [1, -2, 300], FarField = [70_000] }, null, new NumberLists { Bytes = [] }],
        };
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(13)]
    [InlineData(65_537)]
    public void Number_lists_match_the_general_path_from_any_capacity(int capacity)
    {
        // 14,000 integers are more than one run of the longest five-byte form.
        var numbers = ManyNumbers(14_000);
        var general = Bytes(numbers);
        var typed = new ByteBuffer(capacity);
        // One byte written first shifts the start of the lists, and it must still be there in
        // front of the unchanged output.
        typed.WriteByte(0xAB);
        BinarySerializer.Serialize(numbers, typed);
        Assert.Equal("AB " + general, Hex.Of(typed.AsSpan()));
        // Also checks a list as the outermost value, with no record around it.
        Assert.Equal(Bytes(numbers.Ints), BytesTyped(numbers.Ints));
        var back = BinarySerializer.DeSerialize<NumberLists>(Hex.Parse(general));
        Assert.Equivalent(numbers, back, strict: true);
    }

    [Fact]
    public void Text_arrays_and_lists_read_every_text_form()
    {
        // The texts place their non-ASCII characters in the middle, at the end and after a long
        // ASCII stretch, so decoding cannot rely on how a text begins.
        string?[] texts = ["", "Zoë", "n°12", null, new string('x', 100) + "€", "\uDFFF"];
        var holder = new TextArrayHolder { Texts = texts, List = [.. texts] };
        var typed = BytesTyped(holder);
        Assert.Equal(Bytes(holder), typed);
        var back = BinarySerializer.DeSerialize<TextArrayHolder>(Hex.Parse(typed));
        // A lone surrogate has no UTF-8 form: it is written, and read back, as the replacement character.
        string?[] expected = ["", "Zoë", "n°12", null, new string('x', 100) + "€", "\uFFFD"];
        Assert.Equal(expected, back.Texts);
        Assert.Equal(expected, back.List);
    }

    [Fact]
    public void Damaged_input_gives_only_clear_errors()
    {
        var rng = new Seeded(31337);
        // Encoded from a fixed seed, so the rounds below damage the same valid record.
        var valid = Hex.Parse(BytesTyped(RandomBoard(new Seeded(5))));
        for (int round = 0; round < 5000; round++)
        {
            byte[] data;
            if (round % 2 == 0)
            {
                // Even rounds cut the record short, possibly to nothing, and sometimes overwrite
                // one byte, so the damage lies deep inside a plausible structure. Odd rounds use
                // random bytes, which mostly test the first headers.
                data = valid.Take(rng.Next(valid.Length)).ToArray();
                if (data.Length > 0 && rng.NextBool())
                    data[rng.Next(data.Length)] = (byte)rng.NextULong();
            }
            else
            {
                data = rng.NextBytes(40);
            }
            try
            {
                if (rng.NextBool())
                    BinarySerializer.DeSerialize<Board>(data);
                else
                    BinarySerializer.DeSerialize(typeof(object), new ByteBuffer(data));
            }
            catch (Exception e) when (e is EndOfStreamException or NotSupportedException or KeyNotFoundException or InvalidDataException)
            {
            }
        }
    }

    [Fact]
    public void Threads_encode_and_decode_at_once()
    {
        var errors = new System.Collections.Concurrent.ConcurrentBag<Exception>();
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            try
            {
                // A generator per thread keeps the random source unshared, so a mismatch points to
                // state inside the serializer.
                var rng = new Seeded((ulong)t + 1);
                for (int i = 0; i < 300; i++)
                {
                    var board = RandomBoard(rng);
                    var back = BinarySerializer.Decode<Board>(BinarySerializer.Encode(board));
                    if (Describe(board) != Describe(back))
                        throw new InvalidOperationException("mismatch");
                }
            }
            catch (Exception e)
            {
                // Stored for the main thread, because an exception leaving a worker would end the
                // process before the assertion could report it.
                errors.Add(e);
            }
        })).ToList();
        threads.ForEach(th => th.Start());
        threads.ForEach(th => th.Join());
        Assert.Empty(errors);
    }
}
