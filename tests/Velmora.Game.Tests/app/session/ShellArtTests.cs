/*
 * Checks that ShellArt.IsLight sorts the named theme colours into light and strong, and that a
 * button built in such a colour takes its caption colour by the same division.
 */
using Qel.App;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Tests.App.Session;

/// <summary>A button's caption reads on its colour: white on the strong colours, dark ink on the light ones.</summary>
public sealed class ShellArtTests
{
    [Theory]
    [InlineData("Sun", true)]
    [InlineData("Cream", true)]
    [InlineData("Leaf", false)]
    [InlineData("Sky", false)]
    [InlineData("Night", false)]
    [InlineData("Berry", false)]
    [InlineData("Sea", false)]
    [InlineData("Gold", false)]
    public void A_buttons_caption_is_dark_on_a_light_colour_and_white_on_a_strong_one(string name, bool light)
    {
        // Attribute arguments cannot hold a Color, so the rows name a UiTheme property, looked up
        // by reflection; renaming one breaks its row only at run time.
        var colour = (Color)typeof(UiTheme).GetProperty(name)!.GetValue(UiTheme.Current)!;
        Assert.Equal(light, ShellArt.IsLight(colour));
        using var host = new TestHost();
        host.MakeCurrent();
        var (_, caption) = ShellArt.Button(new SceneObject("Button"), "Go", colour);
        Assert.Equal(light ? ShellArt.Ink : Color.White, caption.Color);
    }
}
