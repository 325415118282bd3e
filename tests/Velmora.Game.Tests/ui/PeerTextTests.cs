using Qel.Velmora.UI;

namespace Velmora.Game.Tests.UI;

public sealed class PeerTextTests
{
    [Theory]
    [InlineData(null, 24, "")]
    [InlineData("", 24, "")]
    [InlineData("Wren", 24, "Wren")]
    // Tags stay as typed: the labels showing peer text draw them as letters, never as styling.
    [InlineData("<color=red>Wren</color>", 40, "<color=red>Wren</color>")]
    [InlineData("<sprite name=\"Knowledge\">", 40, "<sprite name=\"Knowledge\">")]
    // Line breaks, tabs and runs of spaces become one space; leading and trailing space goes.
    [InlineData("  Wren\n\n\tBo  ", 24, "Wren Bo")]
    // Invisible direction overrides and other control marks cannot disguise a name.
    [InlineData("Wr\u202Een\u0007", 24, "Wren")]
    // Over-long: cut to the limit, the last letter an ellipsis.
    [InlineData("Abcdefghijklmnopqrstuvwxyz", 10, "Abcdefghi…")]
    [InlineData("Abcdefghij", 10, "Abcdefghij")]
    // A letter built of two characters counts once and is never split.
    [InlineData("👍👍👍👍", 3, "👍👍…")]
    [InlineData("Wren", 0, "")]
    public void Peer_text_is_cleaned_and_capped(string? text, int limit, string expected) =>
        Assert.Equal(expected, PeerText.Clean(text, limit));
}
