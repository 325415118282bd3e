/*
 * Opens a real window for each test case, shows a popup in it and presses the popup's buttons
 * through the X input. The constructor builds the platform, the host, a backdrop, the game options
 * and the popup manager, which the tests rely on. A test then shows a popup, runs frames so that
 * it settles, finds a button by name and clicks its middle. The host's frames advance only inside
 * Frames, so every wait is a count of frames. Results are read from callbacks, from settings and
 * by comparing saved pictures of the window.
 */
using Qel.App;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.Raylib;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The popups in a real window, their buttons pressed with real clicks through the window system:
/// each press does what its button says, and the window shows it.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class PopupClickWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velmora-popup-clicks-" + Guid.NewGuid().ToString("N"));
    private readonly RaylibPlatform _platform;
    private readonly GameHost _host;
    private readonly XInput _x = new();

    public PopupClickWindowTests()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run ./test (it starts Xvfb).");
        _platform = new RaylibPlatform(1280, 720, "Velmora popup clicks", vsync: false);
        // One platform object serves as window, renderer and input, so a click that reaches the
        // window is the same one the host reads.
        _host = new GameHost(new HostOptions
        {
            Mode = HostMode.Window, Window = _platform, Renderer = _platform, Input = _platform, Seed = 1,
            ConfigRoot = Path.Combine(_dir, "config"), Profile = "popups",
        });
        _host.MakeCurrent();
        var backdrop = UiBuild.Root("Backdrop");
        ShellArt.Backdrop(backdrop.Object, ShellArt.Sky, ShellArt.Sea);
        new SceneObject("GameOptions").Add<GameOptions>();
        PopupManager.Build(new SceneObject("Popups"));
        Frames(5);
    }

    /// <summary>
    /// The test runner makes a new instance per test case, both rows of the theory included, so
    /// this runs after each one.
    /// </summary>
    public void Dispose()
    {
        _x.Dispose();
        // The hub and the gateway are singletons: they must be gone before the next test makes its own.
        foreach (var root in _host.Scenes.Persistent.Roots.ToList()) root.DestroyNow();
        // ToList walks a copy, because destroying a root takes it out of its scene during the
        // loop.
        foreach (var scene in _host.Scenes.Loaded.ToList())
            foreach (var root in scene.Roots.ToList()) root.DestroyNow();
        _host.Dispose();
        // A folder that is still in use or was never created raises an IOException, which does not
        // fail the test; other errors do.
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The 16 ms pause gives the window system real time to deliver events: Frames(30) lasts at
    /// least 30 * 16 = 480 ms.
    /// </summary>
    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            _host.RunFrame();
            Thread.Sleep(16);
        }
    }

    // A press and a release over the button's middle, a few frames apart, as a hand clicks.
    private void ClickOn(SceneObject button)
    {
        // The middle is read once, before the pointer moves, so the popup must have stopped moving
        // by then; callers run frames first.
        var at = button.Get<UiRect>()!.ScreenRect.Center;
        _x.MoveTo(at);
        Frames(3);
        _x.Press(true);
        Frames(3);
        _x.Press(false);
        Frames(5);
    }

    /// <summary>
    /// The row narrows the search to a parent's name, for popups that repeat a button name. When
    /// nothing matches, the error lists the buttons present and marks the disabled ones.
    /// </summary>
    private SceneObject Button(string name, string? row = null) =>
        _host.Scenes.FindAll<VelmoraButton>().FirstOrDefault(b => b.Object.Name == name && b.IsEnabledInTree && (row is null || b.Object.Parent?.Name == row))?.Object
        ?? throw new InvalidOperationException("No button " + name + " among " + string.Join(", ", _host.Scenes.FindAll<VelmoraButton>().Select(b => b.Object.Name + (b.IsEnabledInTree ? "" : " (off)"))));

    [Fact]
    public void A_message_popups_ok_closes_it_and_runs_its_action()
    {
        var confirmed = 0;
        PopupManager.ShowMessagePopup("Well done!", "You answered every question.", null, () => confirmed++, false);
        Frames(30);
        var before = Shot("message-open");
        ClickOn(Button("Affirmative"));
        Frames(30);
        // Exactly one, so a click that ran the action twice fails as well.
        Assert.Equal(1, confirmed);
        Assert.False(PopupManager.IsShowing);
        Assert.True(Differs(before, Shot("message-closed")), "The window looks the same after the click.");
    }

    [Theory]
    [InlineData("Affirmative", true)]
    [InlineData("Negative", false)]
    public void A_confirm_popups_two_buttons_each_answer_and_close_it(string button, bool yes)
    {
        // Starts as null, so a click that runs neither callback fails both rows, even the one
        // expecting false.
        bool? answer = null;
        PopupManager.ShowConfirmationPopup("Switch Accounts?", "Are you sure you want to log out?", null, () => answer = true, () => answer = false, false);
        Frames(30);
        ClickOn(Button(button));
        Frames(30);
        Assert.Equal(yes, answer);
        Assert.False(PopupManager.IsShowing);
    }

    [Fact]
    public void The_options_popups_sound_switch_turns_the_sound_off_and_its_x_closes_it()
    {
        PopupManager.SpawnPrefab(parent => PopupViews.OptionsPopup(parent))!.Get<Popup>()!.Show(default, default, 0.2f, null, true);
        Frames(30);
        // The starting value is read, not assumed, so the test works whether sound begins on or
        // off.
        var on = GameOptions.Sound;
        var before = Shot("options-open");
        ClickOn(Button("Switch", "Sounds"));
        Assert.NotEqual(on, GameOptions.Sound);
        var after = Shot("options-sound-switched");
        Assert.True(Differs(before, after), "The switch looks the same after the click.");
        ClickOn(Button("Close"));
        Frames(30);
        Assert.False(PopupManager.IsShowing);
    }

    private string Shot(string name)
    {
        // Three levels up from the output folder: artifacts/bin/project/release leads to
        // artifacts/screenshots/popups.
        var folder = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "screenshots", "popups"));
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name + ".png");
        Assert.True(_platform.SaveScreenshot(path), "No screenshot " + path);
        return path;
    }

    /// <summary>
    /// Compares the encoded files byte for byte, so one changed pixel counts as a difference; it
    /// shows that something changed, not what.
    /// </summary>
    private static bool Differs(string a, string b) => !File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b));
}
