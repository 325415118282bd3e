using Qel.Serialization;
using Velmora.Core.Tests.TestSupport;

namespace Velmora.Core.Tests.core.Serialization;

public class ReadWriteContextTests
{
    private delegate void Op(ReadWriteContext c);

    private static string Write(Op op, int capacity = 400)
    {
        var data = new byte[capacity];
        var c = new ReadWriteContext();
        c.Init(data, 0, data.Length, reading: false);
        op(c);
        var hex = Hex.Of(data.AsSpan(0, c.CurrentOffset()));
        c.Return();
        return hex;
    }

    private static ReadWriteContext Reader(string hex)
    {
        var data = Hex.Parse(hex);
        var c = new ReadWriteContext();
        c.Init(data, 0, data.Length, reading: true);
        return c;
    }

    public static TheoryData<string, string> WriteCases => new()
    {
        { "int? absent", "01" },
        { "int? 5", "02 00 00 00 05" },
        { "string null", "00" },
        { "string empty", "01 00" },
        { "string a", "01 61" },
        { "guid", "33 22 11 00 55 44 77 66 88 99 AA BB CC DD EE FF" },
        { "guid? absent", "00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00" },
        { "date 2000", "48 C1 22 02 47 E4 40 00" },
        { "base64 3", "03 01 02 03" },
        { "base64 empty", "00" },
        { "float 1 long -2 uint", "00 00 80 3F FF FF FF FF FF FF FF FE 80 00 00 01" },
        { "bools", "02 02 02" },
        { "byte array 1-byte length", "02 AA BB" },
        { "byte array 2-byte length", "00 02 AA BB" },
    };

    private static void WriteCase(string name, ReadWriteContext c)
    {
        switch (name)
        {
            case "int? absent": { int? v = null; c.ReadWriteInt(ref v); break; }
            case "int? 5": { int? v = 5; c.ReadWriteInt(ref v); break; }
            case "string null": { string? v = null; c.ReadWriteString(ref v); break; }
            case "string empty": { string? v = ""; c.ReadWriteString(ref v); break; }
            case "string a": { string? v = "a"; c.ReadWriteString(ref v); break; }
            case "guid": { var v = Guid.Parse("00112233-4455-6677-8899-aabbccddeeff"); c.ReadWriteGuid(ref v); break; }
            case "guid? absent": { Guid? v = null; c.ReadWriteGuid(ref v); break; }
            case "date 2000": { var v = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc); c.ReadWriteDateTime(ref v); break; }
            case "base64 3": { string? v = Convert.ToBase64String(new byte[] { 1, 2, 3 }); c.ReadWriteBase64String(ref v); break; }
            case "base64 empty": { string? v = ""; c.ReadWriteBase64String(ref v); break; }
            case "float 1 long -2 uint": { float f = 1; long l = -2; uint u = 0x80000001; c.ReadWriteFloat(ref f); c.ReadWriteLong(ref l); c.ReadWriteUInt(ref u); break; }
            case "bools": { bool? a = true; c.ReadWriteBool(ref a); bool b = true; c.ReadWriteBool(ref b, false); break; }
            case "byte array 1-byte length": { byte[]? m = [0, 0xAA, 0xBB]; int o = 1; byte s = 2; c.ReadWriteByteArrayWithLength(ref m, ref o, ref s, true); break; }
            case "byte array 2-byte length": { byte[]? m = [0xAA, 0xBB]; int o = 0; ushort s = 2; c.ReadWriteByteArrayWithLength(ref m, ref o, ref s, true); break; }
        }
    }

    [Theory]
    [MemberData(nameof(WriteCases))]
    public void Written_bytes(string name, string hex) => Assert.Equal(hex, Write(c => WriteCase(name, c)));

    [Fact]
    public void Long_string_uses_the_FF_escape_with_little_endian_length()
    {
        var text = new string('x', 300);
        var hex = Write(c => c.ReadWriteString(ref text!));
        Assert.StartsWith("FF 2C 01 78", hex);
        string? back = null;
        Reader(hex).ReadWriteString(ref back);
        Assert.Equal(text, back);
    }

    [Fact]
    public void String_limits_and_the_one_nul_string()
    {
        string? ok = new string('x', 65534);
        Write(c => c.ReadWriteString(ref ok), 65540);
        string? tooLong = new string('x', 65535);
        var ex = Assert.Throws<InvalidOperationException>(() => Write(c => c.ReadWriteString(ref tooLong), 65540));
        Assert.Equal("serializaton error: strings cannot be greater than 65534 in length - use a smaller string or implement length extention bytes", ex.Message);

        string? nul = "\0";
        Reader(Write(c => c.ReadWriteString(ref nul))).ReadWriteString(ref nul);
        Assert.Equal("", nul);
    }

    [Fact]
    public void Bool_reading_defaults_at_end_and_on_zero_and_keeps_value_on_unknown_byte()
    {
        var c = Reader("00 07");
        bool a = false, b = false, d = false;
        c.ReadWriteBool(ref a, true);
        c.ReadWriteBool(ref b, true);
        b = true;
        Assert.True(a);
        var c2 = Reader("07");
        bool keep = true;
        c2.ReadWriteBool(ref keep, false);
        Assert.True(keep);
        Assert.Equal(1, c2.CurrentOffset());
        c2.ReadWriteBool(ref d, true);
        Assert.True(d);
        Assert.Equal(1, c2.CurrentOffset());
    }

    [Fact]
    public void Optional_values_and_guid_zero_read_back_as_absent()
    {
        var c = Reader("01 02 05 " + string.Join(" ", Enumerable.Repeat("00", 16)) + " 02 00 2A");
        byte? b = 9;
        c.ReadWriteByte(ref b);
        Assert.Null(b);
        c.ReadWriteByte(ref b);
        Assert.Equal((byte)5, b);
        Guid? g = Guid.NewGuid();
        c.ReadWriteGuid(ref g);
        Assert.Null(g);
        ushort? u = null;
        c.ReadWriteUShort(ref u);
        Assert.Equal((ushort)42, u);
    }

    [Fact]
    public void An_unknown_flag_byte_reads_an_optional_value_as_absent_whatever_the_variable_held()
    {
        var c = Reader("07 07 07 07 07 2A");
        byte? b = 9;
        ushort? u = 9;
        int? i = 9;
        long? l = 9;
        bool? t = true;
        c.ReadWriteByte(ref b);
        c.ReadWriteUShort(ref u);
        c.ReadWriteInt(ref i);
        c.ReadWriteLong(ref l);
        c.ReadWriteBool(ref t);
        Assert.Equal(new object?[] { null, null, null, null, null }, new object?[] { b, u, i, l, t });
        Assert.Equal(5, c.CurrentOffset());
    }

    [Fact]
    public void Base64_of_255_bytes_is_refused_naming_the_limit_and_writes_nothing()
    {
        string? text = Convert.ToBase64String(new byte[255]);
        var data = new byte[400];
        var c = new ReadWriteContext();
        c.Init(data, 0, data.Length, false);
        var ex = Assert.Throws<ArgumentException>(() => c.ReadWriteBase64String(ref text));
        Assert.Contains("254", ex.Message);
        Assert.Equal(0, c.CurrentOffset());

        string? max = Convert.ToBase64String(Enumerable.Range(0, 254).Select(i => (byte)i).ToArray());
        c.ReadWriteBase64String(ref max);
        c.Return();
        var r = Reader(Hex.Of(data.AsSpan(0, 255)));
        string? back = null;
        r.ReadWriteBase64String(ref back);
        Assert.Equal(max, back);
    }

    [Fact]
    public void Int_length_form_refuses_above_65534()
    {
        var c = new ReadWriteContext();
        c.Init(new byte[10], 0, 10, false);
        byte[]? m = null;
        int o = 0, n = 65535;
        var ex = Assert.Throws<InvalidOperationException>(() => c.ReadWriteByteArrayWithLength(ref m, ref o, ref n));
        Assert.Equal("ReadWriteByteArrayWithLength - Read/Writing byte arrays with lengths >= 65535 not yet supported", ex.Message);
    }

    [Fact]
    public void Reading_in_place_points_into_the_context_array()
    {
        var c = Reader("02 AA BB");
        byte[]? m = null;
        int o = 0;
        byte s = 0;
        c.ReadWriteByteArrayWithLength(ref m, ref o, ref s, false);
        Assert.Equal((1, 2, 0xAA), (o, (int)s, (int)m![o]));
    }

    [Fact]
    public void Life_cycle_messages_and_offsets()
    {
        var c = new ReadWriteContext();
        c.Init(new byte[20], 10, 20, false);
        int v = 7;
        c.ReadWriteInt(ref v);
        Assert.Equal(4, c.CurrentOffset() - c.GetOffset());
        var ex = Assert.Throws<InvalidOperationException>(() => c.Init(new byte[1], 0, 1, true));
        Assert.Equal("ReadWriteContext(1) was not returned - cannot init", ex.Message);
        c.Return();
        ex = Assert.Throws<InvalidOperationException>(() => c.Return());
        Assert.Equal("ReadWriteContext(0) was already returned - cannot return", ex.Message);
        c.Init(new byte[1], 0, 1, true);
        c.Dispose();
        Assert.True(c.IsReturned);
        Assert.Equal(-1, c.CurrentOffset());
    }

    [Fact]
    public void Random_records_round_trip()
    {
        var rng = new Seeded(4242);
        for (int round = 0; round < 300; round++)
        {
            var values = new List<object?>();
            int count = rng.Next(12);
            var kinds = new int[count];
            for (int i = 0; i < count; i++)
            {
                kinds[i] = rng.Next(10);
                values.Add(kinds[i] switch
                {
                    0 => rng.NextInt(),
                    1 => rng.NextBool() ? null : rng.NextInt(),
                    2 => rng.NextLong(),
                    3 => rng.NextFloat(),
                    4 => rng.NextBool() ? null : rng.NextString(rng.NextBool() ? 3 : 200),
                    5 => new Guid(rng.NextBytes(0).Length == 0 ? Enumerable.Range(0, 16).Select(_ => (byte)rng.NextULong()).ToArray() : []),
                    6 => new DateTime((long)(rng.NextULong() % (ulong)DateTime.MaxValue.Ticks), DateTimeKind.Utc),
                    7 => rng.NextBool() ? null : rng.NextBool(),
                    8 => rng.NextBool() ? null : Convert.ToBase64String(rng.NextBytes(254)) is var s && s.Length > 0 ? s : null,
                    _ => rng.NextBool() ? null : (long?)rng.NextLong(),
                });
            }
            var data = new byte[count * 700 + 1];
            Run(new ReadWriteContext(), data, false, kinds, values);
            var read = values.Select(_ => (object?)null).ToList();
            Run(new ReadWriteContext(), data, true, kinds, read);
            Assert.Equal(values, read);
        }
    }

    private static void Run(ReadWriteContext c, byte[] data, bool reading, int[] kinds, List<object?> values)
    {
        c.Init(data, 0, data.Length, reading);
        for (int i = 0; i < kinds.Length; i++)
        {
            object? o = values[i];
            switch (kinds[i])
            {
                case 0: { int v = o as int? ?? 0; c.ReadWriteInt(ref v); o = v; break; }
                case 1: { int? v = (int?)o; c.ReadWriteInt(ref v); o = v; break; }
                case 2: { long v = o as long? ?? 0; c.ReadWriteLong(ref v); o = v; break; }
                case 3: { float v = o as float? ?? 0; c.ReadWriteFloat(ref v); o = v; break; }
                case 4: { string? v = (string?)o; c.ReadWriteString(ref v); o = v; break; }
                case 5: { Guid v = o as Guid? ?? default; c.ReadWriteGuid(ref v); o = v; break; }
                case 6: { DateTime v = o as DateTime? ?? default; c.ReadWriteDateTime(ref v); o = v; break; }
                case 7: { bool? v = (bool?)o; c.ReadWriteBool(ref v); o = v; break; }
                case 8: { string? v = (string?)o; c.ReadWriteBase64String(ref v); o = v; break; }
                default: { long? v = (long?)o; c.ReadWriteLong(ref v); o = v; break; }
            }
            values[i] = o;
        }
        c.Return();
    }

    [Fact]
    public void Damaged_input_gives_clear_errors_only()
    {
        var rng = new Seeded(99);
        for (int round = 0; round < 3000; round++)
        {
            var data = rng.NextBytes(24);
            var c = new ReadWriteContext();
            c.Init(data, 0, data.Length, true);
            try
            {
                for (int i = 0; i < 20; i++)
                {
                    switch (rng.Next(6))
                    {
                        case 0: { string? s = null; c.ReadWriteString(ref s); break; }
                        case 1: { string? s = null; c.ReadWriteBase64String(ref s); break; }
                        case 2: { DateTime d = default; c.ReadWriteDateTime(ref d); break; }
                        case 3: { byte[]? m = null; int o = 0; ushort n = 0; c.ReadWriteByteArrayWithLength(ref m, ref o, ref n, true); break; }
                        case 4: { long? l = null; c.ReadWriteLong(ref l); break; }
                        default: { Guid? g = null; c.ReadWriteGuid(ref g); break; }
                    }
                }
            }
            catch (IndexOutOfRangeException)
            {
            }
            catch (ArgumentOutOfRangeException)
            {
                // A stored date out of the calendar's range.
            }
        }
    }
}
