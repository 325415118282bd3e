using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Qel.App;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.Duzaviz.Battle;
using Qel.Velmora.UI;
using Qel.Web;
using Velmora.Engine;
using Velmora.Engine.Raylib;
using Velmora.Engine.UI;
using Velmora.Game.App;
using Velmora.LocalService;

using Rl = Raylib_cs.Raylib;

namespace Velmora.Desktop.Tests;

/// <summary>
/// A battle as a child plays it in the window: signed in, the town's battle button pressed with a
/// real click through the window system, the battle shown in its clearing, and the town again with
/// the result in a message; the battle's experience is in the player's collection.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed partial class BattleWindowTests : GameWindowTest
{
    private const string User = "battler";
    private const string Password = "braveotter2207";
    private static readonly TimeSpan BattleLimit = TimeSpan.FromMinutes(3);
    private LocalServiceHost? _service;

    public BattleWindowTests()
        : base("battle")
    {
    }

    protected override void Dispose(bool disposing)
    {
        // The game and its window go before the service it may still call while closing.
        if (Host is { } host) Lease(host).Dispose();
        _service?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        base.Dispose(disposing);
    }

    [Fact]
    public async Task The_town_button_takes_the_player_into_a_battle_and_back_with_its_result()
    {
        RequireDisplay();
        _service = await LocalServiceHost.StartAsync(new LocalServiceOptions { Port = 0, DatabasePath = Path.Combine(Dir, "battle.db") });
        var account = _service.Accounts.CreateStudent(User, Password, "Bea", "B");
        Assert.NotNull(account);
        var platform = new RaylibPlatform(1280, 720, "Velmora battle", vsync: false);
        Host = new GameHost(new HostOptions
        {
            Mode = HostMode.Window, Window = platform, Renderer = platform, Input = platform, Seed = 3,
            Profile = "battle", ConfigRoot = Path.Combine(Dir, "config"), ContentRoot = ShippedContent(),
        });
        VelmoraApp.Install(Host, new AppStart { ServiceHost = _service.BaseAddress });
        Patiently(() => LoadingManager.ActiveScene == VelmoraScene.LoginScene && !LoadingScreen.Instance!.IsAnyVisible, "the login scene");
        RealClick(Named("User name field").Get<UiRect>()!.ScreenRect.Center);
        RealType(User);
        RealClick(Named("Password field").Get<UiRect>()!.ScreenRect.Center);
        RealType(Password);
        RealClick(Named("Sign in").Get<UiRect>()!.ScreenRect.Center);
        Patiently(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && !LoadingScreen.Instance!.IsAnyVisible, "the town");
        Patiently(() => TownBattleButton.LocalPlayerCollection() != null, "the player's duzavizs");
        Frames(10);
        Shot("1-town-with-battle-button");

        RealClick(Named("Battle button").Get<UiRect>()!.ScreenRect.Center);
        Patiently(() => LoadingManager.ActiveScene == VelmoraScene.CombatSummerForestScene && !LoadingScreen.Instance!.IsAnyVisible
            && Host.Scenes.FindAll<BattleArena>().Any(a => a.Intro.IntroComplete), "the battle");
        Shot("2-battle");

        BattleOutcome? outcome = null;
        Host.Scenes.FindAll<BattleManager>().Single().ResultsApplied += o => outcome = o;
        var watch = Stopwatch.StartNew();
        while (!(LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && outcome != null))
        {
            if (watch.Elapsed > BattleLimit)
            {
                Shot("failed-battle");
                var manager = Host.Scenes.FindAll<BattleManager>().FirstOrDefault();
                Assert.Fail("The battle did not come back to the town with its result; it is in " + LoadingManager.ActiveScene
                    + $", the launcher is {(manager?.IsBusy == true ? "busy" : "idle")}, the player's collection is "
                    + (TownBattleButton.LocalPlayerCollection() == null ? "missing" : "there") + ".");
            }
            // A recharge asks a maths question; this player closes it, which counts as a wrong answer.
            foreach (var question in Host.Scenes.FindAll<QuestionDisplayRecovery>())
            {
                if (question.IsShowingQuestion)
                    question.Display?.HideQuestion();
            }
            Host.RunFrame();
        }
        Frames(40);
        Shot("3-town-with-result");
        // The player's message is shown by this game's own popup hub, whatever games ran before in this process.
        var message = Host.Scenes.FindAll<MessagePopup>().FirstOrDefault(p => p.IsEnabledInTree)?.BodyText?.Text;
        Assert.True(message != null, "The battle's result message is not shown; the result was: " + outcome!.Message);
        Assert.False(outcome!.Failed);
        Assert.True(new[] { "coins", "joins", "tough", "away", "caught" }.Any(w => message.Contains(w, StringComparison.Ordinal)), "An unexpected result: " + message);
        var local = TownBattleButton.LocalPlayerCollection()!;
        var fighter = local.GetDuzavizByIndex(0)!;
        Assert.True(fighter.XP > Qel.Duzaviz.Simulation.Duzaviz.GetXPBaseForLevel(fighter.Level) || fighter.Level > 5,
            "The battle's experience did not reach the collection.");

        // The saver takes the result to the service, and the next session starts from what it stored
        // (the record the start data is built from).
        var saveWatch = Stopwatch.StartNew();
        while (!Stored(account!.Id, local.GetTotalDuzavizsCount(), fighter.XP))
        {
            Assert.True(saveWatch.Elapsed < StepLimit, "The battle's result was not stored on the service: "
                + (_service.Store.GetRecord(account.Id, "duzaviz")?.Data ?? "no record") + " against " + local.GetEncoded());
            Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// As the shared wait, with the longer limit of a whole battle (the machine may be busy with other
    /// window tests); on running out it keeps a screenshot of where the game stood.
    /// </summary>
    private void Patiently(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > BattleLimit)
            {
                Shot("failed-waiting");
                Assert.Fail($"The game did not reach {what} within {BattleLimit.TotalSeconds} s; it is in {LoadingManager.ActiveScene}.");
            }
            Host!.RunFrame();
            Thread.Sleep(1);
        }
    }

    private bool Stored(long userId, int count, uint xp) =>
        _service!.Store.GetRecord(userId, "duzaviz")?.Data is { } stored
        && DuzavizJson.FromService(Newtonsoft.Json.Linq.JObject.Parse(stored)) is { } saved
        && saved.Collection.Duzavizs.Length == count
        && saved.Collection.Duzavizs[0].XP == xp;

    /// <summary>The repository's content folder: the duzavizs the game ships.</summary>
    private static string ShippedContent()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Velmora.slnx")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, "content");
    }

    /// <summary>A press and a release of the left button at a point of the window, sent through the X test extension.</summary>
    private void RealClick(Vector2 at)
    {
        var display = XOpenDisplay(0);
        Assert.True(display != 0, "The X display could not be opened.");
        try
        {
            var screen = Rl.GetWindowPosition() + at;
            Assert.NotEqual(0, XTestFakeMotionEvent(display, -1, (int)screen.X, (int)screen.Y, 0));
            _ = XSync(display, 0);
            Frames(3);
            Assert.NotEqual(0, XTestFakeButtonEvent(display, 1, 1, 0));
            _ = XSync(display, 0);
            Frames(2);
            Assert.NotEqual(0, XTestFakeButtonEvent(display, 1, 0, 0));
            _ = XSync(display, 0);
            Frames(3);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    /// <summary>Types lower-case letters and digits as key presses through the X test extension.</summary>
    private void RealType(string text)
    {
        var display = XOpenDisplay(0);
        Assert.True(display != 0, "The X display could not be opened.");
        try
        {
            foreach (char c in text)
            {
                Assert.True(c is (>= 'a' and <= 'z') or (>= '0' and <= '9'), "Only lower-case letters and digits are typed here.");
                uint code = XKeysymToKeycode(display, c);
                Assert.NotEqual(0, XTestFakeKeyEvent(display, code, 1, 0));
                _ = XSync(display, 0);
                Frames(1);
                Assert.NotEqual(0, XTestFakeKeyEvent(display, code, 0, 0));
                _ = XSync(display, 0);
                Frames(1);
            }
            Frames(2);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, ulong keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, ulong delay);

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
}
