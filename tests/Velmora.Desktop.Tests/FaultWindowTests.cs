/*
 * Runs the game in a window, or once as a separate process, breaks something around it and checks
 * that the player is told and can go on. Open, OpenBehindProxy and SignInToTheTown are the ways
 * in: they start the service, build the host and install the app, and the last also signs in and
 * waits for the hub. Tests then cause the fault and advance the game with Until, UntilDrawn or
 * UntilHub before reading its static state, such as CriticalMessagePopup.Instance and
 * LoadingManager.ActiveScene. Host, Service and _log are shared by tests and helpers, so a helper
 * that sets Host must run before anything that uses it. The X11 calls at the end exist for the one
 * test that moves the keyboard focus.
 */
using System.Diagnostics;
using Qel.App;
using Qel.Velmora.Platform;
using Qel.Zentrel;
using Velmora.Engine;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Raylib;
using Velmora.Engine.Text;
using Velmora.Engine.UI;
using Velmora.Engine.WebView;
using Velmora.Game.App;
using Velmora.LocalService;
using Velmora.TestSupport;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The game in a real window when something around it goes wrong: a settings folder nothing can be
/// written in, a damaged font, a browser killed, a sign-in that gets no answer, a service that dies
/// while the player idles in the town, the player signing in on another computer, a full disk. Each message the player sees is saved under artifacts/screenshots/faults for a person
/// to look at.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed partial class FaultWindowTests : GameWindowTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the log starts empty and the
    /// counts taken from it concern one run only.
    /// </summary>
    private readonly MemoryLogSink _log = new();

    public FaultWindowTests()
        : base("faults")
    {
    }

    /// <summary>
    /// The embedded browser is held in static state that outlives the test instance. It is reset
    /// before the base class cleans up, so the next test does not find this one's browser.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        EmbeddedBrowserSingleton.Reset();
        base.Dispose(disposing);
    }

    [Fact]
    public void A_settings_folder_that_cannot_be_written_starts_the_game_with_its_settings_in_memory_and_says_so_once()
    {
        using var readOnly = ScratchMount.ReadOnly();
        Open(readOnly.Folder);
        Until(() => CriticalMessagePopup.Instance is { IsShowing: true }, "the settings message");
        var popup = CriticalMessagePopup.Instance!;
        Assert.Equal(SettingsNotKept.Title, popup.Title);
        Assert.Equal(SettingsNotKept.Text, popup.Message);
        Assert.Equal(SettingsNotKept.Button, popup.ConfirmText);
        Assert.Equal(VelmoraScene.LoginScene, LoadingManager.ActiveScene);
        Frames(5);
        AssertInside(popup.MessageLabel!, 1280, 720);
        Shot("settings-not-kept");

        // The device id holds for the run, and a later save that fails again tells nobody twice.
        Assert.False(string.IsNullOrEmpty(Host!.DeviceId));
        Click("Confirm");
        Assert.False(popup.IsShowing);
        // The failed write must not lose the value: Save returns false, yet GetInt still gives 3
        // afterwards because the settings live on in memory.
        Settings.SetInt("velmora.test.volume", 3);
        Assert.False(Settings.Save());
        Frames(30);
        Assert.False(popup.IsShowing, "The settings message came a second time.");
        Assert.Equal(3, Settings.GetInt("velmora.test.volume"));
    }

    /// <summary>
    /// Starts the real program as its own process, so the exit code, console lines and screenshot
    /// are what is judged, not objects inside the game. The game ends by itself after the 240
    /// frames it is asked for.
    /// </summary>
    [Fact]
    public async Task The_program_on_a_settings_folder_that_cannot_be_written_opens_its_window_and_logs_one_error_line()
    {
        RequireDisplay();
        using var readOnly = ScratchMount.ReadOnly();
        var shot = Path.Combine(Dir, "read-only.png");
        var psi = WindowSmokeTests.StartInfo(WindowSmokeTests.AppPath(), readOnly.Folder,
            new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(Dir, "data") }, "--frames", "240", "--screenshot", shot);
        using var game = Process.Start(psi)!;
        // Both streams are read from the start, before waiting for the exit. If nobody emptied
        // them, a full pipe would block the game and the wait would run into its limit.
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(2)), "The game did not finish its frames.");
        game.WaitForExit();
        var all = await output + await errors;

        Assert.True(game.ExitCode == 0, $"The game ended with {game.ExitCode}:\n{all}");
        Assert.Contains("Ready: LoginScene", all, StringComparison.Ordinal);
        // Splitting into lines and asking for a single match catches both a missing report and a
        // repeated one.
        Assert.Single(all.Split('\n'), l => l.Contains("Settings cannot be kept", StringComparison.Ordinal));
        Assert.DoesNotContain("Unhandled exception", all, StringComparison.Ordinal);
        Assert.DoesNotContain("crash report could not be written", all, StringComparison.Ordinal);
        Assert.True(File.Exists(shot), "No screenshot:\n" + all);
        // The picture is written to the test's scratch folder first and copied to the saved shots
        // only once it is known to exist.
        File.Copy(shot, Path.Combine(Shots, "settings-not-kept-program.png"), overwrite: true);
    }

    [Theory]
    [InlineData("damaged")]
    [InlineData("empty")]
    public void A_damaged_regular_font_draws_the_login_scene_in_the_built_in_face_with_one_error_line(string damage)
    {
        // The game's own content, with the font folder replaced by one whose regular face is broken.
        var real = Path.GetDirectoryName(Path.GetDirectoryName(FontFiles.DefaultPath())!)!;
        // Other content folders are linked, but fonts must be a real folder of its own: writing a
        // broken face through a link would damage the shipped one.
        var content = Path.Combine(Dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "fonts"));
        foreach (var folder in Directory.EnumerateDirectories(real).Where(d => Path.GetFileName(d) != "fonts"))
            Directory.CreateSymbolicLink(Path.Combine(content, Path.GetFileName(folder)), folder);
        // The empty case writes zero bytes. The damaged one writes 4096 bytes from a fixed formula
        // that keeps the low eight bits, so i = 9 gives 279, stored as 23, and the file is the
        // same on each run.
        File.WriteAllBytes(Path.Combine(content, FontFiles.DefaultRelative), damage == "empty" ? [] : Enumerable.Range(0, 4096).Select(i => (byte)(i * 31)).ToArray());
        // Open does not fall back to _log, so the sink has to be handed over for the error line to
        // be seen.
        var log = new MemoryLogSink();

        Open(Path.Combine(Dir, "config"), content: content, log: log);
        Until(() => LoadingManager.ActiveScene == VelmoraScene.LoginScene && !LoadingScreen.Instance!.IsAnyVisible, "the login scene");
        Frames(120);

        Assert.True(Host!.Ui.DefaultFamily.Regular.IsBuiltIn, "The login scene does not draw in the built-in face.");
        Assert.Single(log.Entries, e => e.Kind == LogKind.Error && e.Message.Contains("built-in face", StringComparison.Ordinal));
        // The exceptions are turned into text before the check, so that a failure prints their
        // messages.
        Assert.Empty(log.Entries.Where(e => e.Kind == LogKind.Exception).Select(e => e.Message + ": " + e.Exception?.Message));
        var shot = Shot("font-" + damage + "-built-in-face");
        // The card, its fields, buttons and their words are drawn: several surfaces, and many small marks of text.
        var shares = WindowSmokeTests.ColourShares(shot).Shares;
        // Two counts, two meanings: with three shares of 0.6, 0.2 and 0.1 and ten below 0.01, the
        // first count is 3 and the second 13, and both checks pass. Flat surfaces without text
        // would fail the second.
        Assert.True(shares.Count(x => x > 0.01) >= 3, "The login scene was not drawn.");
        Assert.True(shares.Count > 12, "No text was drawn on the login scene.");
    }

    /// <summary>
    /// The sign-in page is opened once and left again before the kill, so the game already holds a
    /// browser it believes usable. The second opening must then bring up a new process instead of
    /// the dead one.
    /// </summary>
    [Fact]
    public void The_sign_in_page_shows_again_after_its_browser_was_killed_and_no_message_shows_an_exception()
    {
        Open(Path.Combine(Dir, "config"), webViews: true);
        Until(() => LoadingManager.ActiveScene == VelmoraScene.LoginScene && !LoadingScreen.Instance!.IsAnyVisible, "the login scene");
        var views = (ChromiumWebViews)Host!.WebViews;
        // Offered once the service's remote configuration (fetched before the sign-in) names a provider.
        Until(() => Host!.Scenes.FindAll<UiButton>().Any(b => b.Object.Name == "Sign in with Google" && b.IsEnabledInTree), "the Google button");
        Click("Sign in with Google");
        Until(() => EmbeddedBrowserSingleton.Instance is { Visible: true }, "the sign-in page");
        Click(Login().SSOBackButton!.Object.Name);
        // Waiting for LoginPending to clear as well as for the page to hide makes sure the first
        // attempt is over, so the later click starts a new one.
        Until(() => EmbeddedBrowserSingleton.Instance is { Visible: false } && !Login().LoginPending, "the login card again");

        // The process id is kept from before the kill, because the property becomes null
        // afterwards and the end of the test compares the new browser with the old one.
        var pid = views.BrowserProcessId!.Value;
        Process.GetProcessById(pid).Kill(entireProcessTree: true);
        Assert.True(ProcessEnd.Waited(pid), "The browser did not end when killed.");
        // The process being gone and the game knowing it are two different moments. Clicking
        // between them would test a race, not the recovery.
        Until(() => views.BrowserProcessId is null, "the game noticing its browser ended");

        Click("Sign in with Google");
        var line = Login().SSOErrorText!;
        // Either outcome ends the wait, so a failure is reported with the words shown on the card
        // and not as a bare time-out.
        Until(() => EmbeddedBrowserSingleton.Instance is { Visible: true } || line.Text.Length > 0, "the sign-in page or a message");
        Assert.True(line.Text.Length == 0, "The sign-in page did not show after the browser was killed: " + line.Text);
        Assert.NotEqual(pid, views.BrowserProcessId);
        Frames(20);
        Shot("sign-in-page-after-browser-killed");
    }

    /// <summary>
    /// The proxy passes traffic while the game starts and begins to hold it only just before the
    /// click. The login scene is thus reached normally and the sign-in is what goes unanswered.
    /// </summary>
    [Fact]
    public void A_sign_in_the_service_never_answers_says_server_not_responding_on_the_card_and_can_be_tried_again()
    {
        using var proxy = OpenBehindProxy(null);
        Until(() => LoadingManager.ActiveScene == VelmoraScene.LoginScene && !LoadingScreen.Instance!.IsAnyVisible, "the login scene");
        TypeInto("User name field", "robin");
        TypeInto("Password field", "tiger1234");
        proxy.Hold = true;
        Click("Sign in");
        Assert.True(Login().LoginPending);

        var error = Login().AutoLoginValidator!.Error!;
        // The 90 seconds bound the test, not the sign-in: the game's own time-out has to fire
        // within them. Waiting for the loading screen to go as well makes sure the message can be
        // seen.
        UntilDrawn(() => error.Text.Length > 0 && !LoadingScreen.Instance!.IsAnyVisible, "the sign-in's own time-out", TimeSpan.FromSeconds(90));
        Assert.Equal(LoginMessages.ServerNotResponding, error.Text);
        Assert.False(Login().LoginPending);
        Assert.DoesNotContain(_log.Entries, e => e.Message.StartsWith("Failed to clear loading tokens", StringComparison.Ordinal));
        Frames(5);
        AssertInside(error, 1280, 720);
        Shot("sign-in-server-not-responding");

        // The service answers again: the same button signs in.
        proxy.Hold = false;
        Click("Sign in");
        Until(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && !LoadingScreen.Instance!.IsAnyVisible, "the town after trying again");
    }

    /// <summary>
    /// The link signs in as the game starts, so the hold must be in place before the app is
    /// installed. It covers only the login path, which lets the other start-up requests through.
    /// </summary>
    [Fact]
    public void A_link_whose_sign_in_gets_no_answer_ends_on_the_login_scene_with_the_message_never_a_black_window()
    {
        using var proxy = OpenBehindProxy("velmora://open?user=robin&pass=tiger1234", hold: Qel.Zentrel.Client.Api.LoginPath);
        // While any part of the chain is null the comparison with 0 is false, so the wait simply
        // goes on until the login card exists and carries a text.
        UntilDrawn(() => LoadingManager.ActiveScene == VelmoraScene.LoginScene && !LoadingScreen.Instance!.IsAnyVisible
            && Login().AutoLoginValidator?.Error?.Text.Length > 0, "the login scene with the link's failure", TimeSpan.FromSeconds(90));
        // Shows that the failure came from the held request. Without it, a sign-in that failed
        // earlier for another reason could pass as a time-out.
        Assert.True(proxy.HeldChunks > 0, "The link's sign-in never reached the proxy.");
        Assert.Equal(LoginMessages.ServerNotResponding, Login().AutoLoginValidator!.Error!.Text);
        Assert.DoesNotContain(_log.Entries, e => e.Message.StartsWith("Failed to clear loading tokens", StringComparison.Ordinal));
        Frames(5);
        Shot("link-sign-in-server-not-responding");

        // The hold is lifted before the second attempt, which goes through the same proxy because
        // the game keeps its address.
        proxy.HoldRequestsTo = null;
        TypeInto("User name field", "robin");
        TypeInto("Password field", "tiger1234");
        Click("Sign in");
        Until(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && !LoadingScreen.Instance!.IsAnyVisible, "the town after trying again");
    }

    [Fact]
    public void A_service_away_for_a_moment_is_found_again_by_the_hub_without_a_word_to_the_player()
    {
        // The port is remembered so the service can come back at the address the running game
        // already uses. The hub reconnects by itself, with no new sign-in.
        var port = SignInToTheTown();
        StopService();
        UntilHub(connected: false, "the hub noticing the service went away");
        // Meanwhile the window says the game is reconnecting.
        var notice = Host!.Scenes.FindAll<ReconnectingNotice>().Single();
        Until(() => notice.IsShowing, "the reconnecting notice");
        Frames(5);
        AssertInside(notice.Label!, 1280, 720);
        Shot("hub-reconnecting");
        StartService(port: port);
        UntilHub(connected: true, "the hub connecting again by itself");
        Frames(10);
        Assert.False(notice.IsShowing, "The reconnecting notice stayed after the hub was back.");
        Assert.Equal(VelmoraScene.RuvaroDiviVived, LoadingManager.ActiveScene);
        Assert.False(CriticalMessagePopup.Instance!.IsShowing, "A message came up: " + CriticalMessagePopup.Instance.Message);
    }

    /// <summary>
    /// Unlike a short absence, the service stays away here until the game gives up, drops the
    /// session and returns to the login scene. Recovery then takes a new sign-in, and with it a new
    /// hub connection.
    /// </summary>
    [Fact]
    public void A_service_that_dies_while_the_player_idles_in_the_town_is_told_and_the_game_plays_again_once_it_is_back()
    {
        var port = SignInToTheTown();
        StopService();
        // The hub tries to reconnect for about a minute before it gives up; the bound is generous.
        UntilDrawn(() => CriticalMessagePopup.Instance is { IsShowing: true } && LoadingManager.ActiveScene == VelmoraScene.LoginScene,
            "the message that the service is gone", TimeSpan.FromMinutes(3));
        var popup = CriticalMessagePopup.Instance!;
        Assert.Equal(PlatformConnection.NetworkIssueTitle, popup.Title);
        Assert.Equal(NoNetworkConnectivityException.FixedMessage, popup.Message);
        Frames(5);
        AssertInside(popup.MessageLabel!, 1280, 720);
        Shot("service-gone-network-issue");

        // Back: the child closes the message and signs in again.
        StartService(port: port);
        Click("Cancel");
        TypeInto("User name field", "robin");
        TypeInto("Password field", "tiger1234");
        Click("Sign in");
        Until(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && !LoadingScreen.Instance!.IsAnyVisible, "the town again");
        UntilHub(connected: true, "the hub of the new session");
    }

    [Fact]
    public void The_game_signed_out_because_the_player_signed_in_elsewhere_says_so_instead_of_staying_in_the_town()
    {
        // This title has to equal the Title constant, since MoveFocus finds the game's window by
        // that name.
        SignInToTheTown("Velmora two sessions");
        SignInElsewhere("robin", "tiger1234");

        // The child comes back to this window: the focus leaves it and returns.
        MoveFocus(toGame: false);
        // The loss of focus must be seen by the game before the focus is given back. Otherwise the
        // two changes could pass as none and the return to the window would go unnoticed.
        Until(() => !Host!.App.HasFocus, "the window losing the focus");
        MoveFocus(toGame: true);
        Until(() => Host!.App.HasFocus, "the window getting the focus back");

        UntilDrawn(() => CriticalMessagePopup.Instance is { IsShowing: true } && LoadingManager.ActiveScene == VelmoraScene.LoginScene,
            "the signed-in-elsewhere message", TimeSpan.FromMinutes(1));
        var popup = CriticalMessagePopup.Instance!;
        Assert.Equal(PlatformConnection.SessionEndedTitle, popup.Title);
        Assert.Equal(PlatformConnection.SignedInElsewhereMessage, popup.Message);
        Assert.False(PlatformConnection.IsReady);
        Frames(5);
        AssertInside(popup.MessageLabel!, 1280, 720);
        Shot("signed-in-elsewhere");
    }

    [Fact]
    public void A_save_the_full_disk_refuses_tells_the_player_the_game_could_not_save_and_is_not_sent_again()
    {
        using var disk = ScratchMount.Tiny(8192);
        // Tiny gives null where it cannot mount a file system. The test then prints a note and
        // returns, which counts as a pass.
        if (disk is null)
        {
            Console.WriteLine("A full disk needs root to mount a small file system; not checked as this user.");
            return;
        }

        // Signing in happens while the disk still has room, with the service's database placed on
        // it. Filling the disk earlier would break the sign-in and not the save under test.
        SignInToTheTown(database: Path.Combine(disk.Folder, "service.db"));
        // The journal given back to the disk first, so the next write needs room the disk no longer has.
        using (var sqlite = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(disk.Folder, "service.db") + ";Pooling=False"))
        {
            sqlite.Open();
            using var checkpoint = sqlite.CreateCommand();
            // TRUNCATE copies the write-ahead log into the database and cuts that log to zero
            // length. Space left inside an old log could otherwise take the next write even on a
            // full disk.
            checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
            checkpoint.ExecuteNonQuery();
        }
        disk.Fill();

        // The child changes an option: the game saves it to the service.
        GameOptions.CurrentSettings!.SaveRemote();
        UntilDrawn(() => CriticalMessagePopup.Instance is { IsShowing: true }, "the could-not-save message", TimeSpan.FromMinutes(1));
        var popup = CriticalMessagePopup.Instance!;
        Assert.Equal(PlatformConnection.NotSavedTitle, popup.Title);
        Assert.Equal(PlatformConnection.NotSavedMessage, popup.Message);
        Assert.Equal(VelmoraScene.RuvaroDiviVived, LoadingManager.ActiveScene);
        // Gives a repeated send thirty frames to appear in the log before its absence is checked.
        Frames(30);
        Assert.DoesNotContain(_log.Entries, e => e.Message.StartsWith("[Retry]", StringComparison.Ordinal));
        AssertInside(popup.MessageLabel!, 1280, 720);
        Shot("could-not-save");

        // Room again: the child goes on playing and the next save passes.
        Click("Confirm");
        disk.Free();
        // The refused save may have left error lines, so only entries added from here on count.
        // With 40 entries now, the check starts at the forty-first.
        var before = _log.Entries.Count;
        GameOptions.CurrentSettings!.SaveRemote();
        Frames(60);
        Assert.False(popup.IsShowing);
        Assert.DoesNotContain(_log.Entries.Skip(before), e => e.Kind is LogKind.Error);
    }

    // A second session of the player, as another computer's game opens it.
    private void SignInElsewhere(string user, string password)
    {
        using var other = new System.Net.Http.HttpClient();
        // A fresh device id makes this sign-in come from a device other than the game's.
        var body = System.Text.Json.JsonSerializer.Serialize(new { Username = user, Password = password, RememberMe = false, ApiRequirement = "0.1", DeviceId = Guid.NewGuid().ToString() });
        using var content = new System.Net.Http.StringContent(body, System.Text.Encoding.UTF8, "application/json");
        using var reply = other.PostAsync(new Uri(Service.BaseAddress + "/api/services/auth/login"), content).GetAwaiter().GetResult();
        var text = reply.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        // The status alone is not enough, because a reply can arrive successfully and still carry
        // a refusal. The body must also say Success is true, in upper or lower case.
        Assert.True(reply.IsSuccessStatusCode && text.Contains("\"Success\":true", StringComparison.OrdinalIgnoreCase), "The second sign-in failed: " + text);
    }

    // Gives the X focus to the root window (as a click on another program does) or back to the game's window.
    private void MoveFocus(bool toGame)
    {
        // A null name opens the display given by the DISPLAY variable. The finally block closes
        // the connection even when an assertion throws.
        var display = XOpenDisplay(0);
        Assert.True(display != 0, "The X display could not be opened.");
        try
        {
            var root = XDefaultRootWindow(display);
            var target = toGame ? FindWindow(display, root, Title) : root;
            Assert.True(target != 0, "The game's window was not found on the display.");
            // In Xlib, 2 is RevertToParent, where the focus goes if the target vanishes, and time
            // 0 is CurrentTime.
            _ = XSetInputFocus(display, target, 2, 0);
            // Xlib buffers requests. XSync sends them and waits until the server has handled them,
            // and a discard of 0 keeps queued events.
            _ = XSync(display, 0);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
        Frames(3);
    }

    private const string Title = "Velmora two sessions";

    /// <summary>
    /// Searches depth first from the given window and returns the first one whose name equals the
    /// title, or 0 when none does. Window managers may wrap a program's window in one of their own,
    /// so looking at the root's direct children would not be enough.
    /// </summary>
    private static unsafe nuint FindWindow(nint display, nuint window, string title)
    {
        if (XFetchName(display, window, out var name) != 0 && name != 0)
        {
            var found = System.Runtime.InteropServices.Marshal.PtrToStringUTF8(name) == title;
            // Xlib allocated the name, so it is freed before either way out, after the comparison
            // has copied it into a string.
            _ = XFree(name);
            if (found) return window;
        }
        if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var hit = FindWindow(display, ((nuint*)children)[i], title);
                if (hit != 0) return hit;
            }
            return 0;
        }
        finally
        {
            // The finally block also frees the list when a hit returns from inside the loop. A
            // window without children gives a null list, which must not be passed to XFree.
            if (children != 0) _ = XFree(children);
        }
    }

    /// <summary>
    /// The import is filled in by a source generator, hence partial. Throughout these declarations
    /// nint stands for pointers and nuint for X ids and times, which are unsigned long in C and so
    /// pointer-sized on Linux.
    /// </summary>
    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(nint display);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial int XFetchName(nint display, nuint window, out nint name);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial int XSetInputFocus(nint display, nuint window, int revertTo, nuint time);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    // Signs robin in through the login card and waits for the town and its hub; the service's port.
    private int SignInToTheTown(string title = "Velmora faults", string? database = null)
    {
        // Order matters: the account must exist before the card is filled in, and the hub is
        // awaited last, so a caller that stops the service next is sure to have a live connection
        // to lose.
        RequireDisplay();
        StartService(database: database ?? "service.db");
        Service.Accounts.CreateStudent("robin", "tiger1234", "Robin", "R");
        var platform = new RaylibPlatform(1280, 720, title, vsync: false);
        Host = new GameHost(new HostOptions
        {
            Mode = HostMode.Window, Window = platform, Renderer = platform, Input = platform, Seed = 1,
            Profile = "faults", ConfigRoot = Path.Combine(Dir, "config"), Log = _log,
        });
        VelmoraApp.Install(Host, new AppStart { ServiceHost = Service.BaseAddress });
        Until(() => LoadingManager.ActiveScene == VelmoraScene.LoginScene && !LoadingScreen.Instance!.IsAnyVisible, "the login scene");
        TypeInto("User name field", "robin");
        TypeInto("Password field", "tiger1234");
        Click("Sign in");
        Until(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && !LoadingScreen.Instance!.IsAnyVisible, "the town");
        UntilHub(connected: true, "the town's hub");
        return new Uri(Service.BaseAddress).Port;
    }

    private void UntilHub(bool connected, string what)
    {
        var watch = Stopwatch.StartNew();
        // Without an Api the count is null and null > 0 is false, which reads as not connected.
        // Waiting for false then ends at once, while waiting for true goes on until a count of 1
        // or more.
        while ((PlatformConnection.Api?.Executor.WebSockets.ConnectedHubCount > 0) != connected)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromMinutes(2), $"The game did not reach {what} within 2 minutes.");
            Host!.RunFrame();
            Thread.Sleep(5);
        }
    }

    // The field is typed into once it edits: a click that lands while a closing message still fades
    // out is given again. The keys then reach the game over the window system, a few frames later on
    // a busy machine.
    private void TypeInto(string field, string text)
    {
        var box = Named(field).Get<UiTextField>()!;
        Click(field);
        Frames(2);
        // Up to five further clicks follow the first, with twelve frames spent on each try, and
        // the loop stops as soon as the field edits.
        for (var tries = 0; !box.IsEditing && tries < 5; tries++)
        {
            Frames(10);
            Click(field);
            Frames(2);
        }

        Assert.True(box.IsEditing, $"The {field} did not take the click.");
        RealType(text);
        // Compares the whole content, so a lost or doubled key shows up here as a time-out instead
        // of as a failed sign-in later.
        Until(() => box.Text == text, $"\"{text}\" in the {field}");
        Assert.Equal(text, box.Text);
    }

    // Runs frames until the condition holds; on every frame the window shows something: the loading
    // screen, a critical message, or a scene of the game beneath them (never the boot scene's nothing).
    private void UntilDrawn(Func<bool> condition, string what, TimeSpan limit)
    {
        // The condition is tested before a frame is run, so one that already holds returns without
        // drawing. The limit is checked once per frame, between frames.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < limit, $"The game did not reach {what} within {limit.TotalSeconds} s: {State()}");
            Host!.RunFrame();
            var shown = LoadingScreen.Instance is { IsFullyVisible: true } || CriticalMessagePopup.Instance is { IsShowing: true }
                || LoadingManager.ActiveScene is not (VelmoraScene.None or VelmoraScene.EmptyScene);
            // The picture is taken before the assertion, which would otherwise end the test
            // without showing what the window looked like.
            if (!shown) Shot("black-window");
            Assert.True(shown, "The window showed nothing (the boot scene without the loading screen) while waiting for " + what + ".");
            Thread.Sleep(5);
        }
    }

    // What the window shows, for a failure's message.
    private string State() =>
        $"scene {LoadingManager.ActiveScene}, loading screen {LoadingScreen.Instance?.CurrentVisibility}, message \"{CriticalMessagePopup.Instance?.Message}\", " +
        $"login line \"{Host!.Scenes.FindAll<LoginManager>().FirstOrDefault()?.AutoLoginValidator?.Error?.Text}\"; last lines: " +
        string.Join(" | ", _log.Entries.Where(e => e.Kind != LogKind.Info).TakeLast(12).Select(e => e.Kind + " " + e.Message));

    /// <summary>
    /// The game is told only the proxy's address, so its requests to the service pass through it
    /// and can be held back. The caller owns the returned proxy and disposes it; hold names the
    /// path whose requests are held from the start, or null for none.
    /// </summary>
    private FaultProxy OpenBehindProxy(string? link, string? hold = null)
    {
        RequireDisplay();
        StartService();
        Service.Accounts.CreateStudent("robin", "tiger1234", "Robin", "R");
        var proxy = new FaultProxy(Service.BaseAddress) { HoldRequestsTo = hold };
        var platform = new RaylibPlatform(1280, 720, "Velmora faults", vsync: false);
        Host = new GameHost(new HostOptions
        {
            Mode = HostMode.Window, Window = platform, Renderer = platform, Input = platform, Seed = 1,
            Profile = "faults", ConfigRoot = Path.Combine(Dir, "config"), Log = _log,
        });
        VelmoraApp.Install(Host, new AppStart { ServiceHost = proxy.Address, DeepLink = link });
        return proxy;
    }

    /// <summary>
    /// Starts the service and then the game directly against it, without signing in. A null log or
    /// content leaves that host option unset, so a test that reads the log must pass its own sink.
    /// </summary>
    private void Open(string configRoot, int width = 1280, int height = 720, string? content = null, ILogSink? log = null, bool webViews = false)
    {
        RequireDisplay();
        // A service with web views offers its sign-in page (a development one would too), so the Google button shows.
        StartService(testMode: webViews);
        var platform = new RaylibPlatform(width, height, "Velmora faults", vsync: false);
        Host = new GameHost(new HostOptions
        {
            Mode = HostMode.Window, Window = platform, Renderer = platform, Input = platform, Seed = 1,
            Profile = "faults", ConfigRoot = configRoot, ContentRoot = content, Log = log,
            WebViews = webViews ? ChromiumWebViews.Factory : null,
        });
        VelmoraApp.Install(Host, new AppStart { ServiceHost = Service.BaseAddress });
    }
}
