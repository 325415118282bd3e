using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Velmora.Engine.Diagnostics;

namespace Velmora.Engine.Text;

/// <summary>
/// The regular, bold, italic and bold-italic faces of one typeface. Only the regular face is read up
/// front; the others load the first time text asks for them. A face whose file is missing or damaged
/// draws in the nearest face that loaded (bold-italic, then bold, then italic, then regular), and says
/// so once in the log, so a broken install shows plain text rather than failing.
/// </summary>
public sealed class FontFamily
{
    private static readonly object DefaultGate = new();
    private static readonly ConditionalWeakTable<FontMetrics, FontFamily> Singles = new();

    // Bundled families by content root ("" for none) and by file: faces are read-only once loaded, so
    // hosts that find the same file share one family, and each root finds its own file.
    private static readonly ConcurrentDictionary<string, FontFamily> BundledByRoot = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, FontFamily> BundledByFile = new(StringComparer.Ordinal);
    private static FontFamily? _default;

    private readonly object _gate = new();
    private readonly string?[] _paths = new string?[4];
    private readonly FontMetrics?[] _faces = new FontMetrics?[4];
    private readonly bool[] _own = new bool[4];

    /// <summary>
    /// A family over <paramref name="regular"/> whose other faces are read from the given files when
    /// first used. A null path means the family has no such face: it draws in the fallback silently.
    /// </summary>
    public FontFamily(FontMetrics regular, string? boldPath = null, string? italicPath = null, string? boldItalicPath = null)
    {
        ArgumentNullException.ThrowIfNull(regular);
        _faces[(int)FontFace.Regular] = regular;
        _own[(int)FontFace.Regular] = true;
        _paths[(int)FontFace.Bold] = boldPath;
        _paths[(int)FontFace.Italic] = italicPath;
        _paths[(int)FontFace.BoldItalic] = boldItalicPath;
    }

    public FontMetrics Regular => _faces[(int)FontFace.Regular]!;

    /// <summary>The bundled family: <see cref="FontMetrics.Default"/> and the faces shipped beside it.</summary>
    public static FontFamily Default
    {
        get
        {
            lock (DefaultGate)
            {
                return _default ??= Beside(FontMetrics.Default);
            }
        }
    }

    /// <summary>
    /// The bundled family as found from <paramref name="contentRoot"/> (see <see cref="FontFiles.DefaultPath"/>);
    /// the same instance for every root that finds the same file.
    /// </summary>
    public static FontFamily Bundled(string? contentRoot)
    {
        if (contentRoot is null) return Default;
        return BundledByRoot.GetOrAdd(contentRoot, static root =>
        {
            // A root without the font finds it where the program's own search does.
            var own = Path.Combine(root, FontFiles.DefaultRelative);
            if (!File.Exists(own)) return Default;
            var path = Path.GetFullPath(own);
            if (FontMetrics.LoadedDefault is { SourcePath: { } d } && d == path) return Default;
            return BundledByFile.GetOrAdd(path, static p =>
            {
                var regular = FontMetrics.LoadOrBuiltIn(() => p);
                if (regular.IsBuiltIn) return new FontFamily(regular);
                var family = Beside(regular);
                // Setting this font on a label gives back the whole family, as with the default one.
                Singles.AddOrUpdate(family.Regular, family);
                return family;
            });
        });
    }

    /// <summary>A family over <paramref name="regular"/> whose other faces are the bundled file names in its folder.</summary>
    public static FontFamily Beside(FontMetrics regular)
    {
        if (regular.SourcePath is not { } path) return new FontFamily(regular);
        return new FontFamily(regular,
            FontFiles.FacePath(path, FontFace.Bold),
            FontFiles.FacePath(path, FontFace.Italic),
            FontFiles.FacePath(path, FontFace.BoldItalic));
    }

    /// <summary>
    /// The family to draw <paramref name="font"/> with: the bundled family for a bundled font, else a
    /// family of that one face (the same instance each time, so cached layouts stay valid).
    /// </summary>
    public static FontFamily For(FontMetrics font)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (ReferenceEquals(font, FontMetrics.LoadedDefault)) return Default;
        return Singles.GetValue(font, static f => new FontFamily(f));
    }

    /// <summary>The metrics to lay out and draw <paramref name="face"/> with, after any fallback.</summary>
    public FontMetrics Get(FontFace face)
    {
        var i = (int)face & 3;
        return Volatile.Read(ref _faces[i]) ?? Resolve(face);
    }

    private FontMetrics Resolve(FontFace face)
    {
        lock (_gate)
        {
            var i = (int)face & 3;
            if (_faces[i] is { } known) return known;
            var own = TryLoad(face, out var why);
            _own[i] = own is not null;
            var chosen = own ?? Fallback(face);
            if (own is null && _paths[i] is { } path)
                EngineLog.Warning($"Font face {face} \"{path}\" {why}; {face} text draws in {chosen.Name} instead.");
            Volatile.Write(ref _faces[i], chosen);
            return chosen;
        }
    }

    private FontMetrics Fallback(FontFace face)
    {
        if (face == FontFace.BoldItalic)
        {
            var bold = Resolve(FontFace.Bold);
            if (_own[(int)FontFace.Bold]) return bold;
            var italic = Resolve(FontFace.Italic);
            if (_own[(int)FontFace.Italic]) return italic;
        }
        return Regular;
    }

    private FontMetrics? TryLoad(FontFace face, out string why)
    {
        why = "is missing";
        if (_paths[(int)face] is not { } path || !File.Exists(path)) return null;
        try
        {
            return FontMetrics.Load(path);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            why = $"could not be read ({ex.Message})";
            return null;
        }
    }
}
