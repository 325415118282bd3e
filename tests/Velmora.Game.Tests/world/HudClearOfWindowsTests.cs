/*
 * Checks HudClearOfWindows.Cuts on plain boxes: a piece is cut when it lies partly under the card
 * and partly outside it.
 */
using Qel.Overworld;
using Velmora.Engine.UI;

namespace Velmora.Game.Tests.World;

/// <summary>When an open window's card cuts across a piece of the heads-up display, which puts the display away.</summary>
public sealed class HudClearOfWindowsTests
{
    /// <summary>
    /// Position, then size: the card spans x 100 to 1100 and y 40 to 640. A piece starting at x
    /// 1100 only touches it, while one from 1090 to 1260 crosses its edge.
    /// </summary>
    private static readonly UiBox Card = new(100, 40, 1000, 600);

    [Theory]
    [InlineData("a button wholly under the card", 500, 300, 120, 60, false)]
    [InlineData("a button wholly clear of it", 1110, 20, 150, 64, false)]
    [InlineData("a button touching the card's edge", 1100, 100, 150, 64, false)]
    [InlineData("a button half under the card's right edge", 1090, 20, 170, 64, true)]
    [InlineData("a button under the card's top edge", 500, 10, 180, 72, true)]
    [InlineData("a piece larger than the card all round", 0, 0, 1280, 720, true)]
    public void Only_a_piece_the_card_covers_in_part_is_cut(string what, float x, float y, float w, float h, bool cut) =>
        Assert.True(cut == HudClearOfWindows.Cuts(Card, new UiBox(x, y, w, h)), what);
}
