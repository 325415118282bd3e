/*
 * Checks an option list's chosen index, its caption label and its Changed event together, first
 * with indexes past either end and then through adding, picking, silent setting and clearing.
 */
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

// One option model for the drop-down list and the arrow picker: they differ only in what lies past the ends.
public sealed class UiOptionListTests
{
    [Theory]
    [InlineData(false, 5, 2)]
    [InlineData(false, -1, 0)]
    [InlineData(true, 3, 0)]
    [InlineData(true, -1, 2)]
    [InlineData(true, 7, 1)]
    public void An_index_past_the_ends_stops_there_or_goes_round(bool wraps, int asked, int chosen)
    {
        // With three options, wrapping takes the index modulo 3 into 0..2, so 7 gives 1 and -1
        // gives 2; otherwise it is clamped, so 5 gives 2.
        var list = new UiOptionList(wraps);
        list.Add(["a", "b", "c"]);
        list.Value = asked;
        Assert.Equal(chosen, list.Value);
    }

    [Fact]
    public void A_pick_is_shown_and_told_once_and_a_silent_set_or_an_emptied_list_is_only_shown()
    {
        using var host = new TestHost();
        var told = new List<int>();
        var list = new UiOptionList { Caption = new SceneObject("Caption").Add<UiLabel>() };
        list.Changed += told.Add;
        // Adding to an empty list shows the first option at once but raises no event, as the later
        // check for just [1] proves.
        list.Add(["red", "blue"]);
        Assert.Equal("red", list.Caption.Text);
        list.Value = 1;
        list.Value = 1;
        Assert.Equal("blue", list.Caption.Text);
        Assert.Equal([1], told);
        list.SetValueSilently(0);
        Assert.Equal(("red", 1), (list.Caption.Text, told.Count));
        list.Clear();
        Assert.Equal(("", 0), (list.Caption.Text, list.Value));
    }
}
