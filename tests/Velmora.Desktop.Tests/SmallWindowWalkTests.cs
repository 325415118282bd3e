using Qel.Velmora.UI;

namespace Velmora.Desktop.Tests;

/// <summary>
/// A child's walk through the town's screens in the smallest window the game allows and in the usual
/// one, with real clicks and keys: the town square, the collection, the backpack, the map and the
/// house, each looked at for buttons under others, words under buttons, small targets on the heads-up
/// display and windows cut by the screen's edge or cutting across the display. Screens go to artifacts/screenshots/small-window.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class SmallWindowWalkTests : WorldWalkTest
{
    public SmallWindowWalkTests()
        : base("small-window")
    {
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_town_s_screens_read_whole_in_the_smallest_window_and_the_usual_one(int width, int height)
    {
        var size = $"-{width}x{height}";
        SignInToTown("little" + width, "small-screens-3", "small" + width, width: width, height: height);
        Shot("1-town" + size);
        HudChecks.AssertButtonsBigAndApart(Host!, "the town" + size);
        AssertNoNameUnderTheInterface("the town" + size);

        // The map is for players who have a duzaviz: one bonds with the child, as a catch would.
        Until(() => Qel.Duzaviz.DuzavizCollectionDisplay.LocalCollection() is { World: not null }, "the local duzavizs");
        var duzavizs = Qel.Duzaviz.DuzavizCollectionDisplay.LocalCollection()!;
        duzavizs.AddDuzavizToCollection(duzavizs.World!.BattleUtil.GenerateUniqueDuzaviz(duzavizs.World.Content.GetSpeciesDef(4)!, 5, 5, 11));
        foreach (var item in new[] { "Duzavizs", "Backpack", "Map" })
        {
            RealClick("Menu slot");
            Paced(20);
            RealClick(item);
            Paced(40);
            Assert.True(PopupManager.IsShowing, "The menu's " + item + " opened nothing.");
            Shot("2-" + item.ToLowerInvariant() + size);
            HudChecks.AssertClearOfTheWindow(Host!, item + size);
            AssertWindowOnScreen(item + size, width, height);
            CloseWindow();
        }

        IntoTheHouse();
        Shot("3-house" + size);
        HudChecks.AssertButtonsBigAndApart(Host!, "the house" + size);
    }

    // The open window's card lies wholly on the screen.
    private void AssertWindowOnScreen(string where, int width, int height)
    {
        var card = Host!.Scenes.FindAll<Popup>().Single(p => p.Object.IsActiveInTree).TransformToAnimate!.ScreenRect;
        Assert.True(card.X >= -0.5f && card.Y >= -0.5f && card.Max.X <= width + 0.5f && card.Max.Y <= height + 0.5f, $"{where}: the window at {card} runs off the screen.");
    }
}
