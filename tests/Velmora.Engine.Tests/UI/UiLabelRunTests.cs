/*
 * Checks how a label's rich text becomes glyph draw commands, one command for each stretch of
 * glyphs that shares a font face. Each test builds labels in a UiFixture, steps frames so the draw
 * list is filled, then reads the Glyphs commands, whose First and Count index the shared glyph
 * list. The last test rebuilds that list directly and measures allocation.
 */
using Velmora.Engine.Text;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class UiLabelRunTests
{
    /// <summary>
    /// Compares by reference, so a second FontMetrics loaded from the same font file gives '?', not
    /// its face's letter.
    /// </summary>
    private static char Letter(FontMetrics? font, FontFamily family) =>
        ReferenceEquals(font, family.Regular) ? 'R' :
        ReferenceEquals(font, family.Get(FontFace.Bold)) ? 'B' :
        ReferenceEquals(font, family.Get(FontFace.Italic)) ? 'I' :
        ReferenceEquals(font, family.Get(FontFace.BoldItalic)) ? 'X' : '?';

    /// <summary>
    /// Spaces yield no glyph: "plain text" counts 9, and the regular space between two bold words
    /// does not split B6. The unclosed bold tag in the last row still applies to c.
    /// </summary>
    [Theory]
    [InlineData("plain text", "R9")]
    [InlineData("a<b>bc</b>d<i>e</i>", "R1 B2 R1 I1")]
    [InlineData("<b>one</b> <b>two</b>", "B6")]
    [InlineData("<i>a<b>b</b></i><b>c", "I1 X1 B1")]
    public void Glyph_runs_split_where_the_face_changes_in_text_order(string text, string runs)
    {
        using var f = new UiFixture();
        var label = UiBuild.Label(f.R, text, 10, 10, 600, 40);
        f.Frame();

        var list = f.Ui.DrawList;
        var cmds = list.Commands.Where(c => c.Kind == UiDrawKind.Glyphs).ToList();
        Assert.Equal(runs, string.Join(" ", cmds.Select(c => $"{Letter(c.Font, label.Family)}{c.Count}")));
        // Runs follow one another through the glyph list, so the characters stay in reading order.
        for (var i = 1; i < cmds.Count; i++) Assert.Equal(cmds[i - 1].First + cmds[i - 1].Count, cmds[i].First);
        var drawn = string.Concat(list.Glyphs.Skip(cmds[0].First).Take(cmds.Sum(c => c.Count)).Select(g => (char)g.Codepoint));
        Assert.Equal(string.Concat(label.Glyphs.Select(g => (char)g.Codepoint)), drawn);
        Assert.Same(FontMetrics.Default, label.Font);
    }

    [Fact]
    public void Setting_a_font_makes_a_one_face_family_and_the_bundled_font_gives_the_bundled_family_back()
    {
        using var f = new UiFixture();
        var label = UiBuild.Label(f.R, "a<b>b</b>", 10, 10, 600, 40);
        var bold = FontMetrics.Load(FontFamily.Default.Get(FontFace.Bold).SourcePath!);
        // With one face for the whole family the bold tag changes nothing, so both letters share a
        // single command.
        label.Font = bold;
        f.Frame();
        var cmd = Assert.Single(f.Ui.DrawList.Commands, c => c.Kind == UiDrawKind.Glyphs);
        Assert.Same(bold, cmd.Font);
        Assert.Equal(2, cmd.Count);

        label.Font = FontMetrics.Default;
        Assert.Same(FontFamily.Default, label.Family);
        // The markup must add no width, and the bold letters must measure as the bold face does at
        // size 20.
        Assert.Equal(bold.Measure("ab", 20), label.MeasureWidth("<b>ab</b>"), 3);
    }

    [Fact]
    public void Redrawing_labels_of_mixed_faces_allocates_nothing()
    {
        using var f = new UiFixture();
        for (var i = 0; i < 20; i++) UiBuild.Label(f.R, "a<b>bold</b> and <i>it<b>x</b></i> <color=#FF0000>r</color>", 10, 10 + i * 30, 600, 30);
        // Frames and one direct rebuild run before measuring, so first-time work is not counted.
        f.Frame(3);
        f.Ui.BuildDrawList();
        // The least of three runs: an allocation of the redraw shows in every run, while a one-off of
        // the runtime's own on this thread (a tier-up on a loaded machine) cannot fail it.
        var least = long.MaxValue;
        for (var run = 0; run < 3; run++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 5; i++) f.Ui.BuildDrawList();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        // a, bold, and, it, x, r: six runs a label.
        Assert.Equal(20 * 6, f.Ui.DrawList.Commands.Count(c => c.Kind == UiDrawKind.Glyphs));
    }
}
