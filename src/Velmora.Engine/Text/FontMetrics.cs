using System.Buffers.Binary;

namespace Velmora.Engine.Text;

/// <summary>
/// Glyph advances and vertical metrics read from a TrueType file's own tables (head, hhea, hmtx,
/// cmap), so text measures the same headless and in the window. A font size is the em in pixels, so a
/// size means the same letter size in every face (faces differ widely in how far their ascender and
/// descender reach beyond the em). The window's rasteriser scales by ascender-to-descender height, so
/// it is asked for <see cref="RasterSize"/>.
/// </summary>
public sealed class FontMetrics
{
    private static readonly object Gate = new();
    private static FontMetrics? _default;

    private readonly ushort[] _advances;
    private readonly Dictionary<int, ushort> _glyphOf;
    private readonly float[] _asciiEm = new float[128];

    private FontMetrics(string name, int unitsPerEm, int ascender, int descender, int lineGap, ushort[] advances, Dictionary<int, ushort> glyphOf)
    {
        Name = name;
        UnitsPerEm = unitsPerEm;
        _advances = advances;
        _glyphOf = glyphOf;
        HeightUnits = Math.Max(1, ascender - descender);
        Ascent = ascender / (float)unitsPerEm;
        Descent = -descender / (float)unitsPerEm;
        LineGap = lineGap / (float)unitsPerEm;
        for (var c = 0; c < 128; c++) _asciiEm[c] = AdvanceUnits(c) / (float)unitsPerEm;
    }

    public string Name { get; }

    public int UnitsPerEm { get; }

    /// <summary>Ascender minus descender in font units.</summary>
    public int HeightUnits { get; }

    /// <summary>Ascender as a fraction of the size (the em).</summary>
    public float Ascent { get; }

    /// <summary>Descender depth (positive) as a fraction of the size.</summary>
    public float Descent { get; }

    /// <summary>Extra space between lines as a fraction of the size.</summary>
    public float LineGap { get; }

    /// <summary>The ascender-to-descender pixel height that draws this font at <paramref name="size"/>.</summary>
    public float RasterSize(float size) => size * HeightUnits / UnitsPerEm;

    /// <summary>Path of the file this came from, for the window's rasteriser.</summary>
    public string? SourcePath { get; private set; }

    /// <summary>
    /// The bundled font under <c>content/fonts</c>, loaded once; when it is missing or damaged, the
    /// drawing library's built-in face (<see cref="BuiltIn"/>), said once in the log.
    /// </summary>
    public static FontMetrics Default
    {
        get
        {
            lock (Gate)
            {
                return _default ??= LoadOrBuiltIn(() => FontFiles.DefaultPath());
            }
        }
    }

    /// <summary>The name of <see cref="BuiltIn"/>.</summary>
    public const string BuiltInName = "built-in";

    /// <summary>
    /// The face the window's drawing library always carries (a small bitmap face, no file): what text
    /// draws in when the bundled font cannot be read, so the game stays readable. It measures each
    /// character as that face draws it.
    /// </summary>
    public static FontMetrics BuiltIn { get; } = CreateBuiltIn();

    /// <summary>Whether this is <see cref="BuiltIn"/>, drawn from the drawing library's own face.</summary>
    public bool IsBuiltIn => ReferenceEquals(this, BuiltIn);

    // The built-in face's glyph widths in pixels of its 10-pixel cells, space to tilde; each advances
    // one pixel more, as the library spaces them.
    private static ReadOnlySpan<byte> BuiltInWidths =>
    [
        3, 1, 4, 6, 5, 7, 6, 2, 3, 3, 5, 5, 2, 4, 1, 7, 5, 2, 5, 5, 5, 5, 5, 5, 5, 5, 1, 1, 3, 4, 3, 6,
        7, 6, 6, 6, 6, 6, 6, 6, 6, 3, 5, 6, 5, 7, 6, 6, 6, 6, 6, 6, 7, 6, 7, 7, 6, 6, 6, 2, 7, 2, 3, 5,
        2, 5, 5, 5, 5, 5, 4, 5, 5, 1, 2, 5, 2, 5, 5, 5, 5, 5, 5, 5, 4, 5, 5, 5, 5, 5, 5, 3, 1, 3, 4,
    ];

    private static FontMetrics CreateBuiltIn()
    {
        var glyphOf = new Dictionary<int, ushort>();
        var advances = new ushort[BuiltInWidths.Length + 1];
        advances[0] = 6;
        for (var i = 0; i < BuiltInWidths.Length; i++)
        {
            glyphOf[32 + i] = (ushort)(i + 1);
            advances[i + 1] = (ushort)(BuiltInWidths[i] + 1);
        }
        // A 10-unit em whose glyphs fill it from top to bottom, as the built-in face's 10-pixel cells do.
        return new FontMetrics(BuiltInName, 10, 8, -2, 2, advances, glyphOf);
    }

    /// <summary>
    /// The font at the path <paramref name="find"/> gives, or <see cref="BuiltIn"/> with one error line
    /// when it cannot be found or read.
    /// </summary>
    public static FontMetrics LoadOrBuiltIn(Func<string> find)
    {
        ArgumentNullException.ThrowIfNull(find);
        string? path = null;
        try
        {
            path = find();
            return Load(path);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Diagnostics.EngineLog.Error($"The font {path ?? FontFiles.DefaultRelative} could not be read ({ex.Message}); text draws in the drawing library's built-in face.");
            return BuiltIn;
        }
    }

    /// <summary>The bundled font if something has loaded it already; never loads.</summary>
    internal static FontMetrics? LoadedDefault
    {
        get
        {
            lock (Gate) return _default;
        }
    }

    public static FontMetrics Load(string path)
    {
        var m = FromBytes(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
        m.SourcePath = Path.GetFullPath(path);
        return m;
    }

    public bool HasGlyph(int codepoint) => _glyphOf.ContainsKey(codepoint);

    /// <summary>Advance of one character in pixels at <paramref name="size"/>.</summary>
    public float Advance(int codepoint, float size) =>
        (uint)codepoint < 128 ? _asciiEm[codepoint] * size : AdvanceUnits(codepoint) / (float)UnitsPerEm * size;

    /// <summary>Distance between baselines at <paramref name="size"/>.</summary>
    public float LineHeight(float size) => size * (Ascent + Descent + LineGap);

    /// <summary>Width of a plain single line (no tags, no breaks).</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        var w = 0f;
        foreach (var ch in text) w += Advance(ch, size);
        return w;
    }

    private int AdvanceUnits(int codepoint)
    {
        // Characters the font lacks draw as its missing-glyph box, glyph 0.
        var glyph = _glyphOf.TryGetValue(codepoint, out var g) ? g : 0;
        if (_advances.Length == 0) return 0;
        return _advances[Math.Min(glyph, _advances.Length - 1)];
    }

    public static FontMetrics FromBytes(byte[] data, string name = "font")
    {
        try
        {
            return Parse(data, name);
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"Font \"{name}\" is truncated or damaged.", ex);
        }
    }

    private static FontMetrics Parse(byte[] data, string name)
    {
        var d = data.AsSpan();
        if (d.Length < 12) throw new InvalidDataException($"Font \"{name}\" is too short to be a TrueType file.");
        int tables = U16(d, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (var i = 0; i < tables; i++)
        {
            var rec = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 8)..]);
            switch (tag)
            {
                case "head": head = offset; break;
                case "hhea": hhea = offset; break;
                case "hmtx": hmtx = offset; break;
                case "cmap": cmap = offset; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0)
            throw new InvalidDataException($"Font \"{name}\" lacks one of the head, hhea, hmtx and cmap tables.");

        int unitsPerEm = U16(d, head + 18);
        if (unitsPerEm is < 16 or > 16384) throw new InvalidDataException($"Font \"{name}\" gives {unitsPerEm.ToString(System.Globalization.CultureInfo.InvariantCulture)} units to the em; a font has 16 to 16384.");
        int ascender = S16(d, hhea + 4), descender = S16(d, hhea + 6), lineGap = S16(d, hhea + 8);
        int metrics = U16(d, hhea + 34);
        var advances = new ushort[metrics];
        for (var i = 0; i < metrics; i++) advances[i] = (ushort)U16(d, hmtx + i * 4);
        return new FontMetrics(name, unitsPerEm, ascender, descender, lineGap, advances, ReadCmap(d, cmap, name));
    }

    private static Dictionary<int, ushort> ReadCmap(ReadOnlySpan<byte> d, int cmap, string name)
    {
        int count = U16(d, cmap + 2);
        int best = -1, bestFormat = 0;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            var sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 4)..]);
            int format = U16(d, sub);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            if (format == 12 || (format == 4 && bestFormat != 12))
            {
                best = sub;
                bestFormat = format;
            }
        }
        if (best < 0) throw new InvalidDataException($"Font \"{name}\" has no Unicode character map.");
        var map = new Dictionary<int, ushort>();
        if (bestFormat == 12)
        {
            var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(best + 12)..]);
            for (var g = 0; g < groups; g++)
            {
                var p = best + 16 + g * 12;
                var start = (int)BinaryPrimitives.ReadUInt32BigEndian(d[p..]);
                var end = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(p + 4)..]);
                var glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(p + 8)..]);
                for (var c = start; c <= end && c < 0x30000; c++) map[c] = (ushort)(glyph + c - start);
            }
            return map;
        }
        int segX2 = U16(d, best + 6);
        var ends = best + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        for (var s = 0; s < segX2 / 2; s++)
        {
            int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2), delta = S16(d, deltas + s * 2);
            var rangeAt = ranges + s * 2;
            int range = U16(d, rangeAt);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    var gi = U16(d, rangeAt + range + (c - start) * 2);
                    glyph = gi == 0 ? 0 : (gi + delta) & 0xFFFF;
                }
                if (glyph != 0) map[c] = (ushort)glyph;
            }
        }
        return map;
    }

    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);

    private static int S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d[at..]);
}
