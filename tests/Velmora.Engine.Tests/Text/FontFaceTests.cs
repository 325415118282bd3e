/*
 * Checks how bold and italic text finds its font face, from tag parsing through measuring and
 * layout to the fallback used when a face file is missing or unreadable. Lay turns tagged text
 * into placed glyphs, and Letter reduces each glyph's face to one character so that a whole line
 * can be compared with a short string. The fallback tests build a temporary folder of font files,
 * load from it while a TestHost collects the log, and delete it in a finally block.
 */
using System.Numerics;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Text;

namespace Velmora.Engine.Tests.Text;

public class FontFaceTests
{
    private static readonly FontFamily Family = FontFamily.Default;

    /// <summary>
    /// The default width of 2000 leaves short text on one line. Alignment is top left, so a glyph's
    /// X is also the width of what stands before it on its line. Tags are parsed, and the layout
    /// keeps its LineCount for the caller to read afterwards.
    /// </summary>
    private static List<PlacedGlyph> Lay(TextLayout layout, string text, float width = 2000f, bool wrap = false)
    {
        var glyphs = new List<PlacedGlyph>();
        layout.Build(text, new TextStyle(20, Color.White, TextAlign.TopLeft, wrap, true), new Vector2(width, 500), glyphs);
        return glyphs;
    }

    /// <summary>
    /// X stands for bold-italic so that each face has a single letter. Any other value, Regular
    /// included, gives R.
    /// </summary>
    private static char Letter(FontFace face) => face switch
    {
        FontFace.Bold => 'B',
        FontFace.Italic => 'I',
        FontFace.BoldItalic => 'X',
        _ => 'R',
    };

    [Fact]
    public void Shipped_faces_load_and_bold_measures_wider_with_wrapping_and_advances_in_its_own_face()
    {
        var regular = Family.Regular;
        var bold = Family.Get(FontFace.Bold);
        Assert.Same(FontMetrics.Default, regular);
        Assert.Same(Family, FontFamily.For(FontMetrics.Default));
        Assert.Equal("Andika-Bold.ttf", Path.GetFileName(bold.SourcePath));
        Assert.Equal("Andika-Italic.ttf", Path.GetFileName(Family.Get(FontFace.Italic).SourcePath));
        Assert.Equal("Andika-BoldItalic.ttf", Path.GetFileName(Family.Get(FontFace.BoldItalic).SourcePath));

        var layout = new TextLayout(Family);
        var plain = layout.MeasureWidth("Hello world", 20);
        var strong = layout.MeasureWidth("<b>Hello world</b>", 20);
        // The margin of 4 also carries the wrapping check below: its box is only plain + 1 wide,
        // so the bold line is sure to be too long for it.
        Assert.True(strong > plain + 4, $"bold {strong} vs regular {plain}");
        Assert.Equal(bold.Measure("Hello world", 20), strong, 3);
        Assert.Equal(regular.Measure("He", 20) + bold.Measure("ll", 20) + regular.Measure("o", 20), layout.MeasureWidth("He<b>ll</b>o", 20), 3);

        // Glyphs advance by their own face: the regular 'o' starts where the bold 'll' ends.
        var glyphs = Lay(layout, "He<b>ll</b>o");
        // Tags place no glyphs, so the indices are H 0, e 1, l 2, l 3 and o 4.
        Assert.Equal(regular.Measure("He", 20) + bold.Measure("ll", 20), glyphs[4].X, 3);

        // A box the regular line fits in makes the bold line wrap, and no bold glyph crosses it.
        var box = plain + 1;
        Lay(layout, "Hello world", box, wrap: true);
        Assert.Equal(1, layout.LineCount);
        glyphs = Lay(layout, "<b>Hello world</b>", box, wrap: true);
        Assert.Equal(2, layout.LineCount);
        Assert.All(glyphs, g => Assert.True(g.X + bold.Advance(g.Codepoint, 20) <= box + 0.01f));
    }

    /// <summary>
    /// Bold and italic are tracked apart, and closing tags need not nest. In
    /// "&lt;b&gt;&lt;i&gt;a&lt;/b&gt;b&lt;/i&gt;c" the a is bold-italic, the b only italic and the
    /// c regular: XIR. Nested bold ends at the outer closing tag, a stray closing tag changes
    /// nothing, an unclosed tag runs to the end, and closing a colour leaves bold on.
    /// </summary>
    [Theory]
    [InlineData("a<b>b</b>c", "RBR")]
    [InlineData("<b>a<i>b</i>c</b>d", "BXBR")]
    [InlineData("<b><b>a</b>b</b>c", "BBR")]
    [InlineData("a<b>bc", "RBB")]
    [InlineData("</b>a<i>b</b>c", "RII")]
    [InlineData("<b><i>a</b>b</i>c", "XIR")]
    [InlineData("<i>a</i></i>b<i>c", "IRI")]
    [InlineData("<color=#FF0000><b>a</color>b</b>", "BB")]
    public void Bold_and_italic_tags_pick_the_face_of_each_glyph(string text, string faces)
    {
        var glyphs = Lay(new TextLayout(Family), text);
        Assert.Equal(faces, new string(glyphs.Select(g => Letter(g.Face)).ToArray()));
    }

    /// <summary>
    /// The warning count equals the number of faces that cannot draw in their own file. With only B
    /// present, italic falls to regular and bold-italic to bold, giving BRB and 2. A damaged bold
    /// counts like an absent one, so "bI" matches "I".
    /// </summary>
    [Theory]
    // Files present: B bold, I italic, X bold-italic, b a damaged bold. Expected: what bold, italic and bold-italic draw in.
    [InlineData("", "RRR", 3)]
    [InlineData("B", "BRB", 2)]
    [InlineData("I", "RII", 2)]
    [InlineData("bI", "RII", 2)]
    [InlineData("BIX", "BIX", 0)]
    public void A_missing_or_damaged_face_falls_back_to_the_nearest_loaded_one_with_one_warning(string present, string expected, int warnings)
    {
        var dir = Directory.CreateTempSubdirectory("velmora-fonts-").FullName;
        try
        {
            var files = new Dictionary<char, (FontFace Face, string Name)>
            {
                ['R'] = (FontFace.Regular, FontFiles.FaceFileName(FontFace.Regular)),
                ['B'] = (FontFace.Bold, FontFiles.FaceFileName(FontFace.Bold)),
                ['I'] = (FontFace.Italic, FontFiles.FaceFileName(FontFace.Italic)),
                ['X'] = (FontFace.BoldItalic, FontFiles.FaceFileName(FontFace.BoldItalic)),
            };
            var shipped = Path.GetDirectoryName(Family.Regular.SourcePath)!;
            // Regular is always present. A lower-case letter writes 100 zero bytes under that
            // face's file name, and an upper-case one copies the shipped file.
            foreach (var c in "R" + present)
            {
                var name = files[char.ToUpperInvariant(c)].Name;
                if (char.IsLower(c)) File.WriteAllBytes(Path.Combine(dir, name), new byte[100]);
                else File.Copy(Path.Combine(shipped, name), Path.Combine(dir, name));
            }

            // The host has to exist before the fonts are loaded, because the warnings are counted
            // in its log.
            using var host = new TestHost();
            var family = FontFamily.Beside(FontMetrics.Load(Path.Combine(dir, files['R'].Name)));
            FontFace[] asked = [FontFace.Bold, FontFace.Italic, FontFace.BoldItalic];
            // The second round asks for the same faces again. It must get the same answers without
            // raising the warning count checked below.
            for (var round = 0; round < 2; round++)
            {
                for (var i = 0; i < asked.Length; i++)
                    Assert.Equal(files[expected[i]].Name, Path.GetFileName(family.Get(asked[i]).SourcePath));
            }
            // Laying out and measuring never fails over a missing face.
            Assert.True(new TextLayout(family).MeasureWidth("<b><i>x</i></b>", 20) > 0);
            // The filter on the folder's path counts only warnings that name this run's temporary
            // files.
            Assert.Equal(warnings, host.Logs.Entries.Count(e => e.Kind == LogKind.Warning && e.Message.Contains(dir)));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("damaged")]
    [InlineData("empty")]
    public void A_regular_face_that_cannot_be_read_gives_the_built_in_face_with_one_error_line(string damage)
    {
        var dir = Directory.CreateTempSubdirectory("velmora-font-").FullName;
        try
        {
            var path = Path.Combine(dir, FontFiles.FaceFileName(FontFace.Regular));
            // The damaged case is 2048 bytes of a repeating arithmetic pattern, long enough to be
            // read but not a font. The missing case writes no file at all.
            if (damage != "missing") File.WriteAllBytes(path, damage == "empty" ? [] : Enumerable.Range(0, 2048).Select(i => (byte)(i * 13)).ToArray());
            using var host = new TestHost();

            // The path comes from a delegate, so an exception thrown while looking for the file
            // must lead to the built-in face just as unreadable bytes do.
            var font = FontMetrics.LoadOrBuiltIn(() => damage == "missing" ? throw new FileNotFoundException("The bundled font was not found.") : path);

            Assert.Same(FontMetrics.BuiltIn, font);
            Assert.True(font.IsBuiltIn);
            Assert.Single(host.Logs.Entries, e => e.Kind == LogKind.Error && e.Message.Contains("built-in face", StringComparison.Ordinal));
            // It lays text out as the library draws it: narrow letters narrower, every line the em tall.
            var layout = new TextLayout(new FontFamily(font));
            Assert.True(layout.MeasureWidth("iii", 20) < layout.MeasureWidth("mmm", 20));
            // The expected line height is 1.2 times the size, here 24 for size 20.
            Assert.Equal(20 * 1.2f, font.LineHeight(20), 3);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_family_of_one_face_draws_every_face_in_it_without_warnings()
    {
        using var host = new TestHost();
        // Bold serves as the only face here, which shows that a family built by For does not need
        // a regular one.
        var font = FontMetrics.Load(Family.Get(FontFace.Bold).SourcePath!);
        var family = FontFamily.For(font);
        Assert.Same(family, FontFamily.For(font));
        // Unlike a family made with Beside, this one answers each request with its single font and
        // logs no fallback warning.
        Assert.Same(font, family.Get(FontFace.BoldItalic));
        Assert.Same(font, family.Get(FontFace.Italic));
        Assert.DoesNotContain(host.Logs.Entries, e => e.Kind == LogKind.Warning);
    }
}
