/*
 * Checks text measurement, rich-text parsing and glyph layout against the default font's own
 * metrics. RichText.Parse splits tagged text into plain characters and spans, and TextLayout uses
 * the same markup when it measures or places glyphs. Expected positions are mostly computed from
 * FontMetrics advances instead of being written as fixed numbers. The wrapping line counts are
 * fixed, so they depend on the shipped font.
 */
using System.Numerics;
using System.Text;
using Velmora.Engine.Text;

namespace Velmora.Engine.Tests.Text;

public class TextTests
{
    private static readonly FontMetrics Font = FontMetrics.Default;

    [Fact]
    public void Advances_come_from_the_font_and_add_up()
    {
        Assert.True(Font.Advance('W', 20) > Font.Advance('i', 20));
        // Advances scale linearly with size, so doubling 20 to 40 doubles the width.
        Assert.Equal(Font.Advance('a', 20) * 2, Font.Advance('a', 40), 3);
        var sum = "Hello".Sum(c => Font.Advance(c, 24));
        Assert.Equal(sum, Font.Measure("Hello", 24), 3);
        // The closing tag falls inside the word, so this also shows that a span boundary adds no
        // width.
        Assert.Equal(sum, new TextLayout(Font).MeasureWidth("<color=#FF0000>Hel</color>lo", 24), 3);
        Assert.True(Font.HasGlyph('é'));
        // The maths signs the game writes are in the shipped face, not drawn as missing-glyph boxes.
        Assert.All("\u2212\u00D7\u00F7=", c => Assert.True(Font.HasGlyph(c), $"U+{(int)c:X4}"));
        Assert.True(Font.Ascent > 0.5f && Font.Descent > 0.1f);
    }

    [Fact]
    public void Damaged_font_files_give_a_clear_error()
    {
        Assert.Throws<InvalidDataException>(() => FontMetrics.FromBytes(new byte[4]));
        var bytes = File.ReadAllBytes(Font.SourcePath!);
        // The first 2000 bytes of a real font begin correctly but end early, so the reader must
        // notice the cut and not only a bad start.
        Assert.Throws<InvalidDataException>(() => FontMetrics.FromBytes(bytes[..2000]));
    }

    /// <summary>
    /// Spans count runs of equal style: "bold", the space and "it" make 3. An unknown tag stays as
    /// text within its span. With the invalid colour "red", the opening tag is kept as text but its
    /// closing tag is still dropped.
    /// </summary>
    [Theory]
    [InlineData("<color=#FF0000>red</color> plain", "red plain", 2)]
    [InlineData("<size=150%>big</size>", "big", 1)]
    [InlineData("<b>bold</b> <i>it</i>", "bold it", 3)]
    [InlineData("a <unknown> tag", "a <unknown> tag", 1)]
    [InlineData("bad <color=red>x</color>", "bad <color=red>x", 1)]
    [InlineData("1 < 2 > 0", "1 < 2 > 0", 1)]
    public void Rich_text_strips_known_tags_and_keeps_others(string text, string plain, int spans)
    {
        var sb = new StringBuilder();
        var list = new List<TextSpan>();
        RichText.Parse(text, sb, list);
        Assert.Equal(plain, sb.ToString());
        Assert.Equal(spans, list.Count);
    }

    [Fact]
    public void Spans_carry_colour_and_size()
    {
        var layout = new TextLayout(Font);
        var glyphs = new List<PlacedGlyph>();
        layout.Build("a<color=#00FF00>b</color><size=200%>c</size>", new TextStyle(20, Color.White, TextAlign.TopLeft, false, true), new Vector2(500, 100), glyphs);
        Assert.Equal(new Color(0, 1, 0), glyphs[1].Color);
        // 200% of the base size 20 is 40.
        Assert.Equal(40f, glyphs[2].Size);
        // Smaller glyphs share the big one's baseline, so they sit lower.
        Assert.True(glyphs[0].Y > glyphs[2].Y);
    }

    /// <summary>
    /// Width 90 gives 3 lines for four words, so two words share a line. Width 40 gives 5, so at
    /// least one word is split between characters. A newline breaks the line even where the width
    /// leaves plenty of room.
    /// </summary>
    [Theory]
    [InlineData("one two three four", 1000f, 1)]
    [InlineData("one two three four", 90f, 3)]
    [InlineData("one two three four", 40f, 5)]
    [InlineData("one\ntwo", 1000f, 2)]
    [InlineData("abcdefghijklmnopqrstuvwxyz", 60f, 5)]
    public void Wrapping_breaks_at_spaces_then_characters(string text, float width, int lines)
    {
        var layout = new TextLayout(Font);
        var glyphs = new List<PlacedGlyph>();
        layout.Build(text, new TextStyle(20, Color.White, TextAlign.TopLeft, true, false), new Vector2(width, 500), glyphs);
        // The right edge of each glyph is checked, not just its start. The 0.01 allows for float
        // rounding.
        Assert.All(glyphs, g => Assert.True(g.X + Font.Advance(g.Codepoint, 20) <= width + 0.01f, $"{(char)g.Codepoint} at {g.X}"));
        Assert.Equal(lines, layout.LineCount);
    }

    /// <summary>
    /// The two fractions say how much of the free space lies before the block: none for top left,
    /// half for centre, all for bottom right.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.TopLeft, 0f, 0f)]
    [InlineData(TextAlign.Center, 0.5f, 0.5f)]
    [InlineData(TextAlign.BottomRight, 1f, 1f)]
    public void Alignment_places_the_block_in_the_box(TextAlign align, float fx, float fy)
    {
        var layout = new TextLayout(Font);
        var glyphs = new List<PlacedGlyph>();
        var size = layout.Build("Hi", new TextStyle(20, Color.White, align, false, false), new Vector2(200, 100), glyphs);
        Assert.Equal((200 - size.X) * fx, glyphs[0].X, 3);
        Assert.Equal((100 - size.Y) * fy, glyphs[0].Y, 3);
    }
}

public class RichTextExtrasTests
{
    [Fact]
    public void Mspace_fixes_advances_sprites_take_one_square_and_styles_expand()
    {
        var font = FontMetrics.Default;
        var layout = new TextLayout(font);
        // Four characters at a fixed 10 make 40. The em form on the next line gives the same: 4
        // times 0.5 times the size 20.
        Assert.Equal(40f, layout.MeasureWidth("<mspace=10>1111</mspace>", 20), 3);
        Assert.Equal(4 * 0.5f * 20, layout.MeasureWidth("<mspace=0.5em>1234</mspace>", 20), 3);
        // A sprite takes a square as wide as the text size, 20 here, whatever its name.
        Assert.Equal(20 + font.Measure("x", 20), layout.MeasureWidth("<sprite name=\"Coin_02\">x", 20), 3);

        var glyphs = new List<PlacedGlyph>();
        layout.Build("a<sprite name=\"Knowledge\">b", new TextStyle(20, Color.White, TextAlign.TopLeft, false, true), new System.Numerics.Vector2(500, 50), glyphs);
        Assert.Equal("Knowledge", glyphs[1].Sprite);
        // The sprite tag leaves one character in the plain text, so glyph and character indices
        // still line up: a, sprite, b.
        Assert.Equal(3, layout.Plain.Length);

        // Styles is static and shared with other tests, so the entry must be removed even when an
        // assertion fails.
        RichText.Styles["Title"] = ("<size=200%>", "</size>");
        try
        {
            layout.Build("<style=\"Title\">Hi</style> there", new TextStyle(10, Color.White, TextAlign.TopLeft, false, true), new System.Numerics.Vector2(500, 50), glyphs);
            Assert.Equal("Hi there", layout.Plain);
            Assert.Equal(20f, glyphs[0].Size);
            Assert.Equal(10f, glyphs[^1].Size);
        }
        finally
        {
            RichText.Styles.Remove("Title");
        }
    }
}
