/*
 * Boots the game against a local service and steps its frames until a link, a sign-in, a failure
 * or a lost session has brought the player to a scene. A test registers an account, boots with a
 * link through BootWith, then waits with WaitReady on the recorded scene names or with StepUntil
 * on some other sign. The list behind WaitReady is filled by the scene-ready callback given at
 * boot, so it holds the reported scenes in order. BrokenTown and WithAlerts take the place of the
 * StartUpWorld service and are put on the host before the boot, so that the start already finds
 * them.
 */
using Qel.Core.Vorn;
using Qel.App;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.App;
using Velmora.LocalService.Faults;

namespace Velmora.Game.Tests.App.Gateway;

/// <summary>
/// From a link (or a sign-in) to a scene that takes input, as the player meets it: every kind of link
/// ends in a scene that says it is ready, or back at the login with a word of why.
/// </summary>
public sealed class StartFlowTests : GatewayFixture
{
    private const string Pass = "secret9pass";
    /// <summary>
    /// A plain link may end in either of these scenes, so tests accept both and do not depend on
    /// which one was picked.
    /// </summary>
    private static readonly string[] Town = [nameof(VelmoraScene.RuvaroDiviVived), nameof(VelmoraScene.Academy)];

    /// <summary>
    /// Grows for the whole test and is not emptied by a sign-out or a second link. A test that
    /// starts again on the same host has to clear it, or an earlier scene answers the next wait.
    /// </summary>
    private readonly List<string> _ready = new();

    private void BootWith(string link) =>
        Boot(new AppStart { ServiceHost = Service.BaseAddress, DeepLink = link, SceneReady = _ready.Add });

    /// <summary>
    /// The condition is tried on the scenes recorded so far, not just on new ones, so a scene that
    /// was ready before the call also ends the wait. With several matches the newest is returned.
    /// </summary>
    private string WaitReady(Func<string, bool> which, string what)
    {
        StepUntil(() => _ready.Any(which), what);
        return _ready.Last(which);
    }

    /// <summary>
    /// "town" stands for either scene in Town; other values are the exact scene name. The two
    /// teacher-experience rows use the same link and differ in the account alone: a teacher gets
    /// TeacherAppearance, a student lands in the town.
    /// </summary>
    [Theory]
    [InlineData("", false, "town")]
    [InlineData("&math-tollard=true", false, nameof(VelmoraScene.TollardWelcomeScene))]
    [InlineData("&experience=teacher", true, nameof(VelmoraScene.TeacherAppearance))]
    [InlineData("&experience=teacher", false, "town")]
    [InlineData("&teacher_id=7&assignment_id=3", false, nameof(VelmoraScene.AssignmentPlayScene))]
    public void Every_kind_of_link_ends_in_a_scene_that_takes_input(string extra, bool teacher, string expected)
    {
        // String hashes differ from one process to the next, so the number changes between runs.
        // Taking the remainder before Math.Abs keeps it within 0 to 999 and avoids the overflow
        // Math.Abs has on int.MinValue.
        var user = "link" + (teacher ? "t" : "s") + Math.Abs(extra.GetHashCode(StringComparison.Ordinal) % 1000);
        if (teacher) Assert.NotNull(Service.Accounts.CreateAccount(user, Pass, "teacher", "Tara"));
        else RegisterAccount(user, Pass);
        BootWith($"velmora://open?user={user}&pass={Pass}{extra}");
        if (expected == nameof(VelmoraScene.TollardWelcomeScene)) ChooseOwnPractice();
        // Login is left out of the condition so that the wait runs on to the real start scene; the
        // check on the whole list below then catches a detour through the login.
        var ready = WaitReady(s => s != nameof(VelmoraScene.LoginScene), "a start scene that takes input");
        if (expected == "town") Assert.Contains(ready, Town);
        else Assert.Equal(expected, ready);
        Assert.DoesNotContain(nameof(VelmoraScene.LoginScene), _ready);
        // The display record was asked for as the session started: its first reader finds the name.
        Assert.Equal(user, PlatformConnection.GetUserDisplayData(includeUsername: true).Username);
    }

    [Fact]
    public void A_service_without_a_sign_in_provider_shows_no_google_button()
    {
        BootWith("");
        WaitReady(s => s == nameof(VelmoraScene.LoginScene), "the login scene");
        StepUntil(() => Qel.Duzaviz.RemoteConfigManager.ConfigRetrieved, "the remote configuration");
        // The absence of a button proves something only once the panel has had time to react to
        // the configuration, hence the extra frames.
        Host.StepFrames(3);
        // The button may exist in the scene; the test fails only if one with this name is also
        // enabled together with its parents.
        Assert.DoesNotContain(Host.Scenes.FindAll<UiButton>(), b => b.Object.Name == "Sign in with Google" && b.IsEnabledInTree);
    }

    [Fact]
    public void The_camp_flow_ends_with_its_session_and_a_later_plain_link_opens_the_town()
    {
        RegisterAccount("campy", Pass);
        BootWith($"velmora://open?user=campy&pass={Pass}&math-tollard=true");
        ChooseOwnPractice();
        WaitReady(s => s == nameof(VelmoraScene.TollardWelcomeScene), "the camp");
        Assert.True(PlatformConnection.IsTollardFlow);

        PlatformConnection.Logout();
        WaitReady(s => s == nameof(VelmoraScene.LoginScene), "the login after signing out");
        Assert.False(PlatformConnection.IsTollardFlow);

        // A restart for a plain link sets the flag from that link's check.
        PlatformConnection.IsTollardFlow = true;
        // The list still holds the camp from the first start. Without clearing it, the wait below
        // would match that entry at once and return the camp instead of the town.
        _ready.Clear();
        // This is the way in for a link that reaches a game already running; the first link came
        // in through AppStart.
        DeepLinkManager.Instance!.OnDeepLinkActivated($"velmora://open?user=campy&pass={Pass}");
        var ready = WaitReady(s => s != nameof(VelmoraScene.LoginScene), "the start scene of the plain link");
        Assert.Contains(ready, Town);
        // The flag was set to true by hand after the sign-out, so finding it false here shows that
        // the plain link itself reset it.
        Assert.False(PlatformConnection.IsTollardFlow);
    }

    [Fact]
    public void A_camp_link_without_a_sign_in_keeps_the_camp_for_the_childs_own_sign_in()
    {
        RegisterAccount("camper", Pass);
        BootWith("velmora://open?math-tollard=true");
        WaitReady(s => s == nameof(VelmoraScene.LoginScene), "the login scene");
        // The link carries no user, so the start stops at the login, yet the flag is already set
        // and has to last until the sign-in below.
        Assert.True(PlatformConnection.IsTollardFlow);
        PlatformConnection.Login("camper", Pass, PlatformConnection.StartVelmora, null);
        ChooseOwnPractice();
        // The login is already in the list from the first wait, so the condition must exclude it
        // to reach the scene that follows the sign-in.
        Assert.Equal(nameof(VelmoraScene.TollardWelcomeScene), WaitReady(s => s != nameof(VelmoraScene.LoginScene), "the camp"));
    }

    [Fact]
    public void A_link_with_a_wrong_password_given_to_the_running_game_says_why_on_the_sign_in_panel()
    {
        RegisterAccount("wendy", Pass);
        BootWith($"velmora://open?user=wendy&pass={Pass}");
        WaitReady(s => Town.Contains(s), "the town");

        DeepLinkManager.Instance!.OnDeepLinkActivated("velmora://open?user=wendy&pass=not-the-password");
        // Both conditions are needed: the text is read from the validator, which has to exist in
        // the active login scene before Single can find it.
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.LoginScene && Scenes.FindAll<LoginValidator>().Count > 0, "the login scene");
        Host.StepFrames(3);
        var line = Scenes.FindAll<LoginValidator>().Single().Error!.Text;
        Assert.Equal(LoginMessages.IncorrectCredentials, line);
        // The rejected link contains the password, so the log is searched to make sure that
        // handling the link did not copy it there.
        Assert.DoesNotContain("not-the-password", LogText, StringComparison.Ordinal);
    }

    [Fact]
    public void A_start_scene_that_cannot_open_ends_at_the_login_with_a_message_for_the_player()
    {
        RegisterAccount("nora", Pass);
        // Registered under the base type, because that is the type the game asks the services for.
        Host.Services.Add<StartUpWorld>(new BrokenTown());
        BootWith($"velmora://open?user=nora&pass={Pass}");
        StepUntil(() => Popup.IsShowing, "the player's message");
        Assert.Equal(VelmoraScene.LoginScene, LoadingManager.ActiveScene);
        Assert.Equal((PlatformConnection.StartSceneFailedTitle, PlatformConnection.StartSceneFailedMessage), (Popup.Title, Popup.Message));
        // The password was right and the sign-in went through; a start scene that fails to open
        // must also end that session.
        Assert.False(PlatformConnection.HasLoggedIn());
    }

    /// <summary>
    /// For a player past the tutorial the release is shown and then marked. For a new player Shown
    /// stays empty, yet the same id "r-7" ends up as the last release seen.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_new_release_shows_once_in_the_town_and_a_new_player_has_it_marked_seen_unseen(bool finishedTutorial)
    {
        var user = finishedTutorial ? "relly" : "newby";
        RegisterAccount(user, Pass);
        var world = new WithAlerts { Finished = finishedTutorial };
        Host.Services.Add<StartUpWorld>(world);
        BootWith($"velmora://open?user={user}&pass={Pass}");
        WaitReady(s => Town.Contains(s), "the town");
        Host.StepFrames(5);
        Assert.True(world.LocalPlayerExists);
        StepUntil(() => UserGameAlertsData.FromJson(PlatformConnection.Api!.Store.UserGameAlertsData).lastReleaseId == "r-7", "the release marked as seen");
        Assert.Equal(finishedTutorial ? ["r-7"] : [], world.Shown);
        if (!finishedTutorial) StepUntil(() => Logged("New user skip release viewed r-7"), "the skip's reply");

        // The next start finds it seen and shows nothing.
        world.Shown.Clear();
        // Asks again by hand in the same session. Shown was emptied just before, so any entry
        // after the 30 frames would be a second showing.
        PlatformConnection.Instance!.MaybeShowGameAlerts();
        Host.StepFrames(30);
        Assert.Empty(world.Shown);
    }

    [Fact]
    public async Task Losing_the_network_in_a_session_ends_it_at_the_login_with_the_network_message()
    {
        RegisterAccount("neta", Pass);
        BootWith($"velmora://open?user=neta&pass={Pass}");
        WaitReady(s => Town.Contains(s), "the town");
        // The service goes away altogether: requests and pings find nobody there.
        await Service.DisposeAsync();
        // The await may have resumed on a thread that last ran another test's host.
        Host.MakeCurrent();
        // Both callbacks do nothing, so the popup and the return to the login must come from the
        // game's own handling and not from the caller.
        PlatformConnection.Api!.VelmoraApi.GetUsername((Action<Qel.Zentrel.Models.GetUsernameResponseData?>)(_ => { }), _ => { });
        // Seven retries over about half a minute of unscaled time: stepped in quarter seconds.
        var until = DateTime.UtcNow.AddSeconds(60);
        // A loop of its own, because each frame has to carry 0.25 seconds of game time: half a
        // minute of retries takes about 120 frames. The short sleep gives the real connection
        // attempts time to fail, and the 60-second limit is wall-clock time.
        while (!Popup.IsShowing)
        {
            Assert.True(DateTime.UtcNow < until, "Timed out waiting for the network message. Log:\n" + LogText);
            Host.StepFrames(1, 0.25f);
            Thread.Sleep(2);
        }
        Assert.Equal(PlatformConnection.NetworkIssueTitle, Popup.Title);
        Assert.Equal(VelmoraScene.LoginScene, LoadingManager.ActiveScene);
        Assert.False(PlatformConnection.HasLoggedIn());
    }

    [Theory]
    [InlineData("/sign-in-again", true)]
    [InlineData("http://elsewhere.invalid/sign-in", false)]
    public void An_expired_session_with_a_redirect_opens_a_trusted_address_and_still_returns_to_the_login(string redirect, bool opened)
    {
        RegisterAccount("reda", Pass);
        BootWith($"velmora://open?user=reda&pass={Pass}");
        WaitReady(s => Town.Contains(s), "the town");
        // A path is joined to the service's own address, with the trailing slash trimmed so that
        // it is not doubled; a full address is used as it stands.
        var address = redirect.StartsWith('/') ? Service.BaseAddress.TrimEnd('/') + redirect : redirect;
        // Added once the town is reached, so the start itself runs without the fault and the next
        // get_username call is the one refused.
        Service.Faults.Add(new FaultRule("/zentrel/velmora/get_username", FaultKind.Unauthenticated) { Redirect = address });
        PlatformConnection.Api!.VelmoraApi.GetUsername((Action<Qel.Zentrel.Models.GetUsernameResponseData?>)(_ => { }), _ => { });
        StepUntil(() => Popup.IsShowing, "the session-ended popup");
        Assert.Equal(PlatformConnection.SessionEndedTitle, Popup.Title);
        Assert.Equal(VelmoraScene.LoginScene, LoadingManager.ActiveScene);
        // The headless host has no browser and says what it did not open.
        Assert.Equal(opened, Logged("not opened: " + address));
    }

    /// <summary>A town game whose scene change goes to a scene that is not there.</summary>
    private sealed class BrokenTown : StartUpWorld
    {
        /// <summary>
        /// Ignores the requested scene and spawn key and sends every scene change to REUSE_1, so
        /// the failure arises in the loading itself, after a sign-in that worked.
        /// </summary>
        public override void EnterScene(VelmoraScene scene, string? spawnKey, Action? onSceneChanged) =>
            LoadingManager.LoadSceneAsync(VelmoraScene.REUSE_1, onSceneChanged);
    }

    /// <summary>Remote configuration announcing a release; records which alerts would show.</summary>
    private sealed class WithAlerts : StartUpWorld
    {
        public bool Finished { get; init; }

        public List<string> Shown { get; } = new();

        public override bool IsInSchool() => false;

        public override bool HasFinishedFtue() => Finished;

        /// <summary>
        /// Reports the configuration as present from the first frame, so the release check does not
        /// depend on what the service delivers.
        /// </summary>
        public override bool RemoteConfigRetrieved => true;

        /// <summary>
        /// Only the release key has a value; an empty string for the others means that no other
        /// alert is announced.
        /// </summary>
        public override string GetRemoteConfigString(string key) =>
            key == PlatformConnection.WhatsNewReleaseKey ? """{"id":"r-7","title":"New in Velmora"}""" : "";

        /// <summary>
        /// Does not call onDismiss, so nothing that waits for the popup to close will run in these
        /// tests.
        /// </summary>
        public override void ShowWhatsNewPopup(GameAlertData alert, Action? onDismiss)
        {
            Shown.Add(alert.id ?? "");
            // As the popup does when it shows.
            PlatformConnection.SaveUserGameAlertsReleaseData(0, alert.id ?? "", null, null);
        }
    }

    // A child without a teacher is their own: the first time in the camp they choose what to practise.
    private void ChooseOwnPractice()
    {
        // The display appears some frames after the sign-in, so it is waited for first.
        // AddSelected then confirms whatever the display has selected by itself.
        StepUntil(() => Scenes.FindAll<Qel.Tollard.UI.TollardSelfFocusDisplay>().Count > 0, "the child's own practice choice");
        Scenes.FindAll<Qel.Tollard.UI.TollardSelfFocusDisplay>().Single().AddSelected();
    }
}
