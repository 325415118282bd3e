/*
 * Resizes the host's NullWindow, builds the login panels or opens popups, and measures what can be
 * pressed there. WindowOf sets the size and lets the layout run; AssertTargets then scans all open
 * scenes, so a test must close one popup before it measures the next. A separate test checks the
 * arithmetic of UiSizeScale.Multiplier without opening anything.
 */
using Qel.App;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Tests.Ui.Popups;

/// <summary>
/// Every button and field a child can press is 48 pixels or more each way, and inside the window, at
/// every window size the game allows: the smallest (800 x 600) and larger ones.
/// </summary>
public sealed class TargetSizeTests : PopupTestBase
{
    private void WindowOf(int width, int height)
    {
        ((NullWindow)Host.Window).Size = new System.Numerics.Vector2(width, height);
        Wait(0.1);
    }

    private void AssertTargets(string screen, int width, int height)
    {
        // Both kinds of control are gathered, and those switched off in the tree are left out. A
        // control without a UiRect fails the test here with a null reference.
        var boxes = Host.Scenes.FindAll<UiSelectable>().Where(s => s.IsEnabledInTree).Select(s => (s.Object.Name, s.Object.Get<UiRect>()!.ScreenRect))
            .Concat(Host.Scenes.FindAll<VelmoraButton>().Where(b => b.IsEnabledInTree).Select(b => (b.Object.Name, b.Object.Get<UiRect>()!.ScreenRect)))
            .ToList();
        // An empty list would let the loop below pass without checking a single target.
        Assert.NotEmpty(boxes);
        foreach (var (name, box) in boxes)
        {
            Assert.True(box.W >= 48 && box.H >= 48, $"{screen}: \"{name}\" is {box.W:0.#} x {box.H:0.#} pixels at {width} x {height}.");
            // Half a pixel of slack on each edge absorbs rounding in the layout.
            Assert.True(box.X >= -0.5f && box.Y >= -0.5f && box.X + box.W <= width + 0.5f && box.Y + box.H <= height + 0.5f, $"{screen}: \"{name}\" at {box} is outside {width} x {height}.");
        }
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_login_panels_keep_big_targets_inside_the_window(int width, int height)
    {
        WindowOf(width, height);
        var login = LoginView.Build();
        Wait(0.1);
        foreach (var trigger in new[] { "NoCredentials", "NewAccount", "CreateAccount" })
        {
            login.Screens!.SetTrigger(trigger);
            Wait(0.1);
            AssertTargets("login " + login.Screens.Current, width, height);
        }
        login.Object.DestroyNow();
    }

    [Theory]
    [InlineData(UiSize.Small, 800, 600, 48f / 72 / (600f / 720), 1f)]
    [InlineData(UiSize.Large, 800, 600, 1f, 1f)]
    [InlineData(UiSize.Small, 1920, 1080, 0.85f, 0.85f)]
    [InlineData(UiSize.Large, 1920, 1080, 1.05f, 1.2f)]
    public void The_interface_size_gives_way_to_big_targets_and_to_the_room_there_is(UiSize size, int width, int height, float atLeast, float atMost)
    {
        // The popups' canvas: 1180 x 720 reference, content 1180 x 680, smallest button 72.
        var screen = new System.Numerics.Vector2(width, height);
        // At 800 x 600 the width decides: 800 / 1180 is 0.678 against 600 / 720 = 0.833. A 72
        // pixel button is then 48.8 pixels, so a multiplier below about 0.983 breaks the last
        // assertion, although the range from the test data begins at 0.8.
        var baseScale = MathF.Min(width / PopupViews.ContentWidth, height / 720f);
        var m = UiSizeScale.Multiplier(size, baseScale, screen, new System.Numerics.Vector2(PopupViews.ContentWidth, 680), PopupViews.SmallestTarget);
        Assert.InRange(m, atLeast - 1e-3f, atMost + 1e-3f);
        Assert.True(PopupViews.SmallestTarget * baseScale * m >= 48 - 1e-3f);
    }

    [Theory]
    [InlineData(800, 600, UiSize.Normal)]
    [InlineData(800, 600, UiSize.Small)]
    [InlineData(1280, 720, UiSize.Small)]
    [InlineData(1280, 720, UiSize.Normal)]
    [InlineData(1920, 1080, UiSize.Large)]
    public void The_options_and_a_question_keep_big_targets_inside_the_window(int width, int height, UiSize size)
    {
        var options = new SceneObject("GameOptions").Add<GameOptions>();
        options.SetUiSize(size);
        WindowOf(width, height);
        PopupManager.ShowOptionsPopup(null, false);
        Wait(1);
        AssertTargets("options", width, height);
        // The options must be gone before the question is measured, or their buttons would be
        // counted under its name.
        PopupManager.DismissAll();
        Wait(1);
        PopupManager.ShowConfirmationPopup("Switch Accounts?", "Are you sure you want to log out?", null, null, null, false);
        Wait(1);
        AssertTargets("question", width, height);
        options.SetUiSize(UiSize.Normal);
        options.Object.DestroyNow();
    }
}
