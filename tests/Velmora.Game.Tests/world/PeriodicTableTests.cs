/*
 * Checks PeriodicTableConcepts both as parsed from the shipped content file and through its static
 * shell and layout tables, which need no file. Parse either gives a table or throws
 * InvalidDataException with the faults in its message, so the damaged samples are fed to it as
 * short strings.
 */
using Qel.Overworld;

namespace Velmora.Game.Tests.World;

/// <summary>The element table: public facts in order, our texts present, the shell table consistent, the printed layout without overlaps.</summary>
public sealed class PeriodicTableTests
{
    /// <summary>
    /// Reads and parses the file anew from the content folder beside the test binaries, so a
    /// missing or damaged file fails the test that asked for it.
    /// </summary>
    private static PeriodicTableConcepts Table() =>
        PeriodicTableConcepts.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", PeriodicTableConcepts.Address)));

    [Fact]
    public void The_shipped_table_has_all_118_elements_with_texts_and_shells_that_sum_to_each_number()
    {
        var t = Table();
        Assert.Equal(118, t.ElementCount);
        Assert.Equal(("H", "Hydrogen"), (t.GetElement(1)!.Symbol, t.GetElement(1)!.ElementName));
        Assert.Equal(("Au", "Gold"), (t.GetElement(79)!.Symbol, t.GetElement(79)!.ElementName));
        Assert.Equal(("Og", "Oganesson"), (t.GetElement(118)!.Symbol, t.GetElement(118)!.ElementName));
        Assert.Equal("26. Iron (Fe)", t.GetElement(26)!.Title);
        Assert.Equal(t.GetElement(80), t.GetElementBySymbol("Hg"));
        // Elements count from 1 and the array from 0, hence n - 1. Copper, 29, has shells 2 + 8 +
        // 18 + 1.
        for (var n = 1; n <= 118; n++)
            Assert.Equal(n, PeriodicTableConcepts.ElectronsConfigurations[n - 1].Sum());
        Assert.Equal([2, 8, 18, 1], t.GetElement(29)!.Shells);
        Assert.Equal(12, PeriodicTableConcepts.GetNucleusParticleCount(6));
        // Numbers just outside the range give null instead of throwing.
        Assert.Null(t.GetElement(0));
        Assert.Null(t.GetElement(119));
    }

    [Fact]
    public void Every_element_has_its_own_place_on_the_printed_table()
    {
        // The list is zero-based and holds row, then column: places[71] is element 72, in row 6,
        // column 4. Elements 57 and 103 show that the two long series sit apart in rows 9 and 10.
        var places = Enumerable.Range(1, 118).Select(PeriodicTableConcepts.Position).ToList();
        Assert.Equal(118, places.Distinct().Count());
        Assert.Equal((1, 1), places[0]);
        Assert.Equal((1, 18), places[1]);
        Assert.Equal((4, 8), places[25]);
        Assert.Equal((6, 4), places[71]);
        Assert.Equal((9, 3), places[56]);
        Assert.Equal((10, 17), places[102]);
        Assert.Equal((7, 18), places[117]);
        Assert.All(places, p => Assert.InRange(p.Column, 1, 18));
    }

    /// <summary>
    /// The last three samples also hold only one element, yet their own fault must still be named,
    /// so a short count may not hide the others.
    /// </summary>
    [Theory]
    [InlineData("{\"elements\":[]}", "0 elements, not 118")]
    [InlineData("{\"elements\":[{\"number\":2,\"symbol\":\"he\",\"name\":\"Helium\",\"description\":\"d\",\"uses\":[\"a\"],\"trivia\":\"t\"}]}", "numbered 2")]
    [InlineData("{\"elements\":[{\"number\":1,\"symbol\":\"hh\",\"name\":\"H\",\"description\":\"d\",\"uses\":[\"a\",\"b\"],\"trivia\":\"t\"}]}", "symbol \"hh\"")]
    [InlineData("{\"elements\":[{\"number\":1,\"symbol\":\"H\",\"name\":\"H\",\"description\":\"d\",\"uses\":[\"a\"],\"trivia\":\"t\"}]}", "needs two uses")]
    public void A_damaged_table_is_refused_with_its_faults(string json, string fault)
    {
        var e = Assert.Throws<InvalidDataException>(() => PeriodicTableConcepts.Parse(json));
        Assert.Contains(fault, e.Message, StringComparison.Ordinal);
    }
}
