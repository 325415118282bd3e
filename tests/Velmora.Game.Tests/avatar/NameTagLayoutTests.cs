using Qel.Adventure;
using Velmora.Engine.UI;

namespace Velmora.Game.Tests.Avatar;

/// <summary>
/// How name tags and the lines a child must read make room for each other on the screen: what meets
/// a nearer tag moves up above it, never text over text, and goes when there is no room.
/// </summary>
public sealed class NameTagLayoutTests
{
    private static readonly UiBox Tag = new(500, 300, 240, 100);

    public static TheoryData<string, UiBox, UiBox[], float> Moves => new()
    {
        // what, the box, the nearer boxes already placed, the top it ends at
        { "clear of the tag: stays", new UiBox(800, 300, 100, 30), [Tag], 300 },
        { "touching the tag's edge: stays", new UiBox(740, 320, 100, 30), [Tag], 320 },
        { "a line over the tag's middle: above the tag", new UiBox(560, 340, 100, 30), [Tag], 300 - NameTagLayout.Gap - 30 },
        { "a line just under the tag's bottom edge: above it too", new UiBox(560, 395, 100, 30), [Tag], 300 - NameTagLayout.Gap - 30 },
        // Above the first tag stands a second: the line clears both, whichever way round they were placed.
        { "two tags stacked: above both", new UiBox(560, 340, 100, 30), [Tag, new UiBox(520, 180, 240, 100)], 180 - NameTagLayout.Gap - 30 },
        { "two tags stacked, the upper first: above both", new UiBox(560, 340, 100, 30), [new UiBox(520, 180, 240, 100), Tag], 180 - NameTagLayout.Gap - 30 },
        { "an empty box takes no room", new UiBox(560, 340, 100, 30), [new UiBox(550, 330, 0, 0)], 340 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_box_that_meets_a_nearer_one_moves_up_above_it_and_meets_none(string what, UiBox box, UiBox[] placed, float top)
    {
        var moved = NameTagLayout.Above(box, placed);
        Assert.True(top == moved.Y, $"{what}: top at {moved.Y}, not {top}.");
        Assert.Equal((box.X, box.W, box.H), (moved.X, moved.W, moved.H));
        Assert.All(placed, p => Assert.False(p.Intersect(moved) is { W: > 0, H: > 0 }, $"{what}: {moved} still meets {p}."));
    }

    [Theory]
    [InlineData("a far name just under the tag's top edge climbs over it", 300, -20, 2f, true)]
    [InlineData("a far name deep under the tag goes", 300, 40, 2f, false)]
    [InlineData("an avatar's tag climbs as high as the screen allows", 120, 40, float.PositiveInfinity, true)]
    [InlineData("pushed off the top of the screen: goes", 30, 20, float.PositiveInfinity, false)]
    public void A_tag_pushed_too_far_up_goes_instead_of_covering_the_nearer_one(string what, float nearerTop, float under, float maxLift, bool shown)
    {
        var nearer = new UiBox(500, nearerTop, 240, 100);
        var wanted = new UiBox(520, nearerTop + under, 200, 40);
        var (box, isShown) = NameTagLayout.Place(wanted, maxLift, [nearer]);
        Assert.True(shown == isShown, $"{what}: shown {isShown} at {box}.");
        Assert.False(nearer.Intersect(box) is { W: > 0, H: > 0 }, $"{what}: {box} meets the nearer tag.");
    }
}
