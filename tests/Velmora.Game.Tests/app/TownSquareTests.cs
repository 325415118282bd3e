/*
 * Loads the boot town scene in a headless host and checks its interface through on-screen
 * rectangles, clicks and key presses. Each test gets a freshly loaded town from the constructor,
 * and Cleanup destroys it again. The waits between a step and its check let the host run frames,
 * without which layout and popups would not have caught up.
 */
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.App;
using Velmora.Game.Tests.Ui.Popups;

namespace Velmora.Game.Tests.App;

/// <summary>The town square's own interface: its caption grows with the window and its options open by button and by Escape.</summary>
public sealed class TownSquareTests : PopupTestBase
{
    public TownSquareTests()
        : base(withHub: false)
    {
        Host.Scenes.Register("Town", () => new BootTownScene());
        Host.Scenes.Load("Town");
        Wait(0.2);
    }

    // The square's hub and stand-in player are singletons: gone before the next test makes its own.
    protected override void Cleanup()
    {
        // Both lists are copied because destroying roots may change them during the loop.
        foreach (var scene in Host.Scenes.Loaded.ToList())
            foreach (var root in scene.Roots.ToList()) root.DestroyNow();
        base.Cleanup();
    }

    /// <summary>
    /// Skips rectangles that are disabled in the tree, and throws when none has the name.
    /// </summary>
    private UiRect Named(string name) => Host.Scenes.FindAll<UiRect>().First(r => r.Object.Name == name && r.IsEnabledInTree);

    [Fact]
    public void The_caption_grows_with_the_window_and_the_options_button_stays_a_big_target()
    {
        ((NullWindow)Host.Window).Size = new System.Numerics.Vector2(800, 600);
        Wait(0.1);
        var small = Named("Caption").ScreenRect;
        var button = Named("OptionsButton").ScreenRect;
        Assert.True(button.W >= 48 && button.H >= 48, $"The options button is {button.W} x {button.H} at 800 x 600.");
        ((NullWindow)Host.Window).Size = new System.Numerics.Vector2(1600, 1200);
        Wait(0.1);
        var big = Named("Caption").ScreenRect;
        // The window height doubles from 600 to 1200, so the caption should too, within 5 percent.
        Assert.InRange(big.H / small.H, 1.9f, 2.1f);
    }

    [Fact]
    public void The_options_button_and_escape_open_the_options()
    {
        Host.Click(Named("OptionsButton").ScreenRect.Center);
        Wait(0.5);
        Assert.True(PopupManager.IsShowing);
        // The popup has to be gone first, or the last check would pass without Escape doing
        // anything.
        PopupManager.DismissAll();
        Wait(0.5);
        Assert.False(PopupManager.IsShowing);
        Host.PressKey(Key.Escape);
        Wait(0.5);
        Assert.True(PopupManager.IsShowing);
    }
}
