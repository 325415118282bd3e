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
        var boxes = Host.Scenes.FindAll<UiSelectable>().Where(s => s.IsEnabledInTree).Select(s => (s.Object.Name, s.Object.Get<UiRect>()!.ScreenRect))
            .Concat(Host.Scenes.FindAll<VelmoraButton>().Where(b => b.IsEnabledInTree).Select(b => (b.Object.Name, b.Object.Get<UiRect>()!.ScreenRect)))
            .ToList();
        Assert.NotEmpty(boxes);
        foreach (var (name, box) in boxes)
        {
            Assert.True(box.W >= 48 && box.H >= 48, $"{screen}: \"{name}\" is {box.W:0.#} x {box.H:0.#} pixels at {width} x {height}.");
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
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_options_and_a_question_keep_big_targets_inside_the_window(int width, int height)
    {
        WindowOf(width, height);
        PopupManager.ShowOptionsPopup(null, false);
        Wait(1);
        AssertTargets("options", width, height);
        PopupManager.DismissAll();
        Wait(1);
        PopupManager.ShowConfirmationPopup("Switch Accounts?", "Are you sure you want to log out?", null, null, null, false);
        Wait(1);
        AssertTargets("question", width, height);
    }
}
