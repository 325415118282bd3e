/*
 * Starts the game in a window while its service, its content or its web address is broken in one
 * chosen way, then checks the message shown, the log and where the player ends up. A test prepares
 * the fault first, with FreePort, ContentWithDamaged or a proxy, and then calls StartWindow, which
 * builds the host and installs the app but starts no service. After that it waits on state the
 * game exposes, such as CriticalMessagePopup.Instance, and answers through clicks. Host, Service,
 * Dir and the log sink _log are shared with the rest of the class, and Host is null until
 * StartWindow has set it.
 */
using System.Net;
using System.Net.Sockets;
using Qel.Adventure;
using Qel.App;
using Qel.Velmora.Platform;
using Qel.Zentrel;
using Velmora.Engine;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Raylib;
using Velmora.Engine.WebView;
using Velmora.Game.App;
using Velmora.TestSupport;
using Qel.Velmora.UI;
using Qel.Web;

namespace Velmora.Desktop.Tests;

// Faults met while the game starts: a service that does not answer the first request, a damaged content file.
public sealed partial class FaultWindowTests
{
    /// <summary>
    /// The window opens before any service exists, and its address is fixed at that moment.
    /// Recovery therefore depends on starting the service later on the very same port, after two
    /// refused attempts.
    /// </summary>
    [Fact]
    public void A_first_request_that_gets_no_answer_offers_try_again_which_reaches_the_login_once_the_service_is_there()
    {
        RequireDisplay();
        // A port nothing listens on yet: the first request is refused, as with a service that is down.
        var port = FreePort();
        StartWindow(Path.Combine(Dir, "config"), null, "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Until(() => CriticalMessagePopup.Instance is { IsShowing: true }, "the connection message");
        var popup = CriticalMessagePopup.Instance!;
        Assert.Equal(PlatformConnection.InitFailureMessage, popup.Message);
        Assert.Equal("Try again", popup.ConfirmText);
        Assert.Equal("Exit", popup.CancelText);
        Frames(5);
        AssertInside(popup.MessageLabel!, 1280, 720);
        Shot("first-connection-try-again");

        // Still down: trying again says so again, and the game goes on.
        Click("Confirm");
        Until(() => popup.IsShowing, "the connection message again");
        Assert.False(Host!.QuitRequested, "Trying again quit the game.");

        // Reusing the port matters: the running game keeps the address given to StartWindow, so a
        // service on another port would never be reached by Try again.
        StartService(port: port);
        Click("Confirm");
        Until(() => LoadingManager.ActiveScene == VelmoraScene.LoginScene && !LoadingScreen.Instance!.IsAnyVisible, "the login scene");
        Frames(10);
        Assert.False(popup.IsShowing, "The connection message stayed after the service answered.");
        Assert.False(Host!.QuitRequested);
        Shot("first-connection-after-try-again");
    }

    /// <summary>
    /// Each case damages one file and leaves the others whole, so the log check can demand the name
    /// of that file. The link carries the credentials, which spares the test the login card.
    /// </summary>
    [Theory]
    [InlineData("world/town.json")]
    [InlineData("world/conversations.json")]
    [InlineData("progress/catalogue.json")]
    [InlineData("world/elements.json")]
    [InlineData("world/wild.json")]
    [InlineData("avatar/movement-zones.json")]
    public void A_damaged_content_file_says_the_game_needs_installing_again_logs_the_file_once_and_exits(string damaged)
    {
        var content = ContentWithDamaged(damaged);
        StartService();
        Service.Accounts.CreateStudent("robin", "tiger1234", "Robin", "R");
        StartWindow(Path.Combine(Dir, "config"), content, Service.BaseAddress, "velmora://open?user=robin&pass=tiger1234");
        // Title is matched as a constant pattern, so DamagedContent.Title has to stay a const for
        // this to compile. Matching on it also keeps a different critical message from ending the
        // wait.
        Until(() => CriticalMessagePopup.Instance is { IsShowing: true, Title: DamagedContent.Title }, "the damaged content message");
        var popup = CriticalMessagePopup.Instance!;
        Assert.Equal(DamagedContent.Message, popup.Message);
        Assert.Null(popup.ConfirmText);
        Assert.Equal("Exit", popup.CancelText);
        // Thirty frames pass before the log is read, so an error line written again on later
        // frames would make the Single check below fail.
        Frames(30);
        AssertInside(popup.MessageLabel!, 1280, 720);
        Shot("damaged-" + Path.GetFileNameWithoutExtension(damaged));
        Assert.Single(_log.Entries, e => e.Kind == LogKind.Error && e.Message.Contains(damaged, StringComparison.Ordinal));

        // Buttons are clicked by object name and not by caption: Cancel is the one that reads Exit
        // here, and with ConfirmText null it is the choice this message offers.
        Click("Cancel");
        Assert.True(Host!.QuitRequested, "Exit did not quit the game.");
    }

    [Fact]
    public void A_game_page_on_an_address_the_web_view_refuses_says_the_game_could_not_be_opened_and_goes_back_to_the_town()
    {
        RequireDisplay();
        // The service behind a proxy with no public address: the game pages it hands out name its
        // own address, not the proxy's that the game connects to, so the web view refuses them.
        StartService(testMode: true, serviceContent: true);
        Service.Accounts.CreateStudent("robin", "tiger1234", "Robin", "R");
        using var proxy = new FaultProxy(Service.BaseAddress);
        StartWindow(Path.Combine(Dir, "config"), Path.Combine(AppContext.BaseDirectory, "content"), proxy.Address, "velmora://open?user=robin&pass=tiger1234", webViews: true);
        Until(() => InScene(VelmoraScene.RuvaroDiviVived) && PlayerLevelController.Instance is { IsInitialized: true }, "the town");
        Paced(20);
        var menu = Host!.Scenes.FindAll<TownGamesMenu>().Single();
        RealClick(menu.OpenButton!.Object);
        Until(() => menu.GameButtons.Count > 0, "the games on the card");
        Paced(10);
        RealClick(menu.GameButtons[0].Object);

        // Told well before the loading time-out, with the way back to the town.
        Until(() => Message() is { } m && m.Title == EmbeddedMinigamePlayerBase.LoadFailedTitle, "the message that the game could not be opened");
        Assert.Equal(EmbeddedMinigamePlayerBase.PageNotShownText, Message()!.Body);
        Assert.Equal(VelmoraScene.RuvaroDiviVived, LoadingManager.ActiveScene);
        // The failed page must also release the play. Checking the message and scene alone would
        // miss a player that still counts as busy behind them.
        Assert.False(WebActivityPlayers.Instance!.IsPlaying, "The game still holds the play.");
        Assert.Contains(_log.Entries, e => e.Kind == LogKind.Error && e.Message.Contains(WebAllowList.RefusedMessage, StringComparison.Ordinal));
        Paced(30);
        AssertInside(Message()!.BodyText!, 1280, 720);
        Shot("game-page-refused");
        RealClick(Button("Affirmative"));
        Until(() => Message() is null, "the message closed");
        Assert.True(InScene(VelmoraScene.RuvaroDiviVived));
    }

    /// <summary>
    /// Searches the scenes afresh on each call and gives null when no popup is enabled, so the same
    /// helper serves to wait for the message and to wait for it to close.
    /// </summary>
    private MessagePopup? Message() => Host!.Scenes.FindAll<MessagePopup>().FirstOrDefault(p => p.IsEnabledInTree);

    // The shipped content, linked file by file, with one file cut short halfway.
    private string ContentWithDamaged(string damaged)
    {
        // Real files are linked and the damaged one is written as a new file, so the shipped
        // content itself is never changed. A name that matches no file gives a complete folder
        // without an error here.
        var real = Path.Combine(AppContext.BaseDirectory, "content");
        var content = Path.Combine(Dir, "content");
        foreach (var file in Directory.EnumerateFiles(real, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(real, file);
            var target = Path.Combine(content, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // The test cases use forward slashes, so a backslash path from the platform is
            // converted before the comparison.
            if (relative.Replace('\\', '/') == damaged)
            {
                var text = File.ReadAllText(file);
                // Keeps the first half by integer division: a text of 1001 characters is cut to
                // 500, which leaves the JSON without its end.
                File.WriteAllText(target, text[..(text.Length / 2)]);
            }
            else
            {
                File.CreateSymbolicLink(target, file);
            }
        }
        return content;
    }

    /// <summary>
    /// One RaylibPlatform serves as window, renderer and input. A null content leaves ContentRoot
    /// unset, a null link starts without a deep link, and web views are created only on request.
    /// </summary>
    private void StartWindow(string configRoot, string? content, string serviceHost, string? link = null, bool webViews = false)
    {
        RequireDisplay();
        var platform = new RaylibPlatform(1280, 720, "Velmora faults", vsync: false);
        Host = new GameHost(new HostOptions
        {
            Mode = HostMode.Window, Window = platform, Renderer = platform, Input = platform, Seed = 1,
            Profile = "faults", ConfigRoot = configRoot, ContentRoot = content, Log = _log,
            WebViews = webViews ? ChromiumWebViews.Factory : null, PicturesRoot = Path.Combine(Dir, "pictures"),
        });
        VelmoraApp.Install(Host, new AppStart { ServiceHost = serviceHost, DeepLink = link });
    }

    private static int FreePort()
    {
        // Port 0 makes the system pick an unused port, which can be read only after Start.
        // Stopping the listener then leaves nothing answering there, so a connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
