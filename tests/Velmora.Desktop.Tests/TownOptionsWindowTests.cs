/*
 * Drives the town's options through a running game window and checks the result on live scene
 * objects, popup state and stored settings. Each test starts the service under its own database
 * name, creates a student there, starts the game and only then signs in, because the sign-in needs
 * both the account and the running service. After that, input and frames alternate: a click or key
 * is sent, Paced or Until lets the game run, and only then is state read. The service, the host
 * and the input helpers come from the base class.
 */
using Qel.App;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.Raylib;
using Velmora.Engine.UI;
using Velmora.Game.App;
using Velmora.LocalService;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The town in a real window, with real clicks and keys through the window system: its options
/// button and Escape open the options, the window's X closes them, and signing out from them
/// returns to the login scene.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class TownOptionsWindowTests : GameWindowTest
{
    /// <summary>
    /// Joined unescaped into the start link's query below, so keep to characters that need no
    /// escaping; an &amp; would end the value early.
    /// </summary>
    private const string Pass = "secret-town-7";

    public TownOptionsWindowTests()
        : base("town-options")
    {
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_options_open_from_the_town_by_button_and_by_escape_and_sign_out_returns_to_the_login(int width, int height)
    {
        // Suffix such as "-800x600" that keeps the screenshots of the two runs apart.
        var size = $"-{width}x{height}";
        StartService("town.db");
        Assert.NotNull(Service.Accounts.CreateStudent("townie", Pass, "Tia", "T"));
        var host = StartGame("town", width, height);
        VelmoraApp.Install(host, new AppStart { ServiceHost = Service.BaseAddress, DeepLink = "velmora://open?user=townie&pass=" + Pass });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The "or" belongs to the pattern, so this reads (either scene) && no loading screen.
        // Instance is dereferenced only once the scene matches.
        while (!(LoadingManager.ActiveScene is VelmoraScene.RuvaroDiviVived or VelmoraScene.Academy && !LoadingScreen.Instance!.IsAnyVisible))
        {
            // The message is built on every pass, even while the assertion holds, so it must
            // tolerate a popup or loading screen that does not exist yet.
            Assert.True(watch.Elapsed < StepLimit, "No town: at " + LoadingManager.ActiveScene + ", popup: " + CriticalMessagePopup.Instance?.Message + ", tokens " + LoadingScreen.Instance?.LoadingTokensCount);
            host.RunFrame();
            Thread.Sleep(1);
        }
        Paced(10);
        var button = Named("OptionsButton").Get<UiRect>()!.ScreenRect;
        Assert.True(button.W >= 48 && button.H >= 48, $"The options button is {button.W} x {button.H} pixels.");
        AssertHudButtonsBigAndApart(size);
        Shot("1-town" + size);

        RealClick("OptionsButton");
        Paced(30);
        Assert.True(PopupManager.IsShowing, "The options button opened nothing.");
        Shot("2-options" + size);
        AssertHudClearOfTheWindow(size);
        RealClick("Close");
        Paced(30);
        Assert.False(PopupManager.IsShowing, "The options did not close.");

        // Starts from the closed state asserted just above, so a showing popup can only be put
        // down to Escape.
        Tap(Escape);
        Paced(27);
        Assert.True(PopupManager.IsShowing, "Escape opened nothing.");
        RealClick("Logout");
        Paced(30);
        Shot("3-sign-out-question" + size);
        // Logout only brings up a question; the sign-out goes ahead once this button confirms it.
        RealClick("Affirmative");
        Until(() => LoadingManager.ActiveScene == VelmoraScene.LoginScene && !LoadingScreen.Instance!.IsAnyVisible, "the login after signing out");
        Assert.False(PlatformConnection.HasLoggedIn());
        Shot("4-signed-out" + size);
    }

    [Fact]
    public void The_place_s_banner_greets_the_child_on_arrival_and_then_makes_way_for_the_town()
    {
        StartService("banner.db");
        Assert.NotNull(Service.Accounts.CreateStudent("greeted", Pass, "Gus", "G"));
        StartGame("banner");
        SignInToTown("greeted", Pass);
        var caption = Host!.Scenes.FindAll<Qel.Overworld.ZoneCaption>().Single();
        // Checked before any further frames are paced, since the banner leaves by itself without
        // input.
        Assert.True(caption.IsShown, "The place's name did not greet the child.");
        Paced(10);
        Shot("1-banner-on-arrival");
        Until(() => !caption.IsShown, "the banner gone");
        Paced(10);
        Shot("2-banner-gone");
        // Gone, it covers and catches nothing: a click there reaches the world.
        var box = caption.Object.Get<UiRect>()!.ScreenRect;
        // Searches upwards from each hit, so a hit on a piece inside the banner fails too, while
        // hits on other UI are allowed.
        Assert.DoesNotContain(Host.Ui.HitAll(box.Center), h => h.Object.FindInParents<Qel.Overworld.ZoneCaption>() == caption);
    }

    /// <summary>
    /// Needs StartGame to have run, as Host is taken to be set.
    /// </summary>
    private void AssertHudButtonsBigAndApart(string size) => HudChecks.AssertButtonsBigAndApart(Host!, size);

    private void AssertHudClearOfTheWindow(string size) => HudChecks.AssertClearOfTheWindow(Host!, size);

    [Fact]
    public void Each_press_of_the_size_button_draws_the_options_at_the_next_size_and_the_choice_is_kept()
    {
        StartService("size.db");
        Assert.NotNull(Service.Accounts.CreateStudent("sizey", Pass, "Sam", "S"));
        StartGame("size");
        SignInToTown("sizey", Pass);
        Paced(10);
        RealClick("OptionsButton");
        Paced(30);
        Assert.True(PopupManager.IsShowing, "The options button opened nothing.");
        // Finds the button anew on each call, so it measures the present size; the baseline has to
        // be stored before the first press.
        float CloseWidth() => Clickable("Close").Get<UiRect>()!.ScreenRect.W;
        string Chosen() => Clickable("SizeChoice").Get<Qel.Velmora.UI.VelmoraButton>()!.Label!.Text;
        Assert.Equal("Normal", Chosen());
        var normal = CloseWidth();
        Shot("1-size-normal");

        // Normal, then large, then small: each press takes the next size and the window follows.
        RealClick("SizeChoice");
        Paced(20);
        Assert.Equal("Large", Chosen());
        Assert.True(CloseWidth() > normal, $"The large close button is {CloseWidth()} pixels wide, the normal one {normal}.");
        Shot("2-size-large");
        RealClick("SizeChoice");
        Paced(20);
        Assert.Equal("Small", Chosen());
        var small = CloseWidth();
        // Small must lie from 48 up to, but not including, the normal width, so a normal button of
        // 48 pixels could not pass.
        Assert.True(small < normal && small >= 48, $"The small close button is {small} pixels wide, the normal one {normal}.");
        Shot("3-size-small");
        Assert.Equal((int)UiSize.Small, Host!.Settings.GetInt(GameOptions.UiSizeKey, -1));
    }

    [Fact]
    public void The_full_resolution_switch_changes_the_town_s_render_scale_at_once_and_the_choice_is_kept()
    {
        StartService("resolution.db");
        Assert.NotNull(Service.Accounts.CreateStudent("sharpy", Pass, "Sol", "S"));
        StartGame("resolution");
        SignInToTown("sharpy", Pass);
        Paced(10);
        // A device that never chose starts at full resolution, whatever draws it.
        Assert.Equal(1f, Host!.Render.Settings.RenderScale);
        Shot("1-resolution-start");

        RealClick("OptionsButton");
        Paced(30);
        var toggle = Host.Scenes.FindAll<GameOptionsPopup>().Single().FullResolutionToggle!;
        Assert.True(toggle.IsOn);
        RealClick(toggle.Object);
        Paced(10);
        Assert.False(toggle.IsOn);
        Assert.Equal(0.5f, Host.Render.Settings.RenderScale);
        // Off is stored as 0; the fallback of -1 keeps a missing setting from passing as that
        // choice.
        Assert.Equal(0, Host.Settings.GetInt(GameOptions.FullResolutionKey, -1));
        RealClick("Close");
        Paced(30);
        Shot("2-resolution-switched");
    }
}
