/*
 * Boots the gateway against a local service and follows it to a scene, a popup or a log line.
 * Accounts, scenes and fault rules have to be in place before the step that meets them: a link
 * signs in during the boot, and a rule answers requests sent after it is added. StepUntil runs
 * frames until the awaited state is reached, after which the test reads the popup, the active
 * scene, the log and the logout events. SignedIn and AskUsername supply the two common steps, a
 * running session and one request whose failure reaches the error funnel.
 */
using Qel.App;
using Qel.Velmora.Platform;
using Qel.Zentrel;
using Qel.Zentrel.Client;
using Velmora.Game.App;
using Velmora.LocalService.Faults;

namespace Velmora.Game.Tests.App.Gateway;

/// <summary>The gateway against the local service: start, sign-in, the start data and the error funnel.</summary>
public sealed class SessionStartTests : GatewayFixture
{
    [Fact]
    public void A_service_that_does_not_answer_shows_the_critical_popup_with_try_again_and_exit_which_quits()
    {
        // Port 0 lets the system pick a free port. Once the listener stops nothing listens there,
        // so a connection to it fails.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        // Starting from null tells a callback that was not made apart from one that reported
        // false; the later check fails on null.
        bool? answered = null;
        Boot(new AppStart { ServiceHost = "http://127.0.0.1:" + port, ServiceAnswered = ok => answered = ok });
        StepUntil(() => Popup.IsShowing, "the critical popup");
        Assert.Equal(("Error", "Failed to connect to host. Check your internet connection and try again."), (Popup.Title, Popup.Message));
        Assert.Equal("Try again", Popup.ConfirmText);
        Assert.Equal("Exit", Popup.CancelText);
        Assert.False(answered);
        Popup.PressCancel();
        Assert.True(Host.QuitRequested);
    }

    [Fact]
    public void Without_a_session_the_start_ends_at_the_login_scene_without_a_popup()
    {
        RegisterLoginScene();
        Boot();
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.LoginScene, "the login scene");
        Assert.False(PlatformConnection.IsReady);
        Assert.False(Popup.IsShowing);
    }

    [Fact]
    public void A_fresh_start_holding_no_session_does_not_ask_the_service_to_start_one_and_goes_the_refusals_way()
    {
        // Were the start sent, this rule would answer it with a network message.
        var start = new FaultRule("/zentrel/velmora/start", FaultKind.Refuse) { Message = "maintenance" };
        Service.Faults.Add(start);
        var loggedOut = 0;
        PlatformConnection.OnLoggedOut += () => loggedOut++;
        RegisterLoginScene();
        Boot();
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.LoginScene, "the login scene");
        // The extra frames give a late request, popup or second logout time to appear before their
        // absence is checked.
        Host.StepFrames(5);

        // A count of zero shows that the start was refused before any request for it reached the
        // service.
        Assert.Equal(0, Service.Faults.Served(start));
        Assert.False(Popup.IsShowing);
        Assert.Equal(1, loggedOut);
        Assert.Contains("StartVelmora Failed with \"StartVelmora failed. Message: You must be signed in to continue!\"", LogText, StringComparison.Ordinal);
    }

    /// <summary>
    /// The account exists in each row, so the first two end at the login scene because the link
    /// lacks a value and not because the sign-in was refused.
    /// </summary>
    [Theory]
    [InlineData("ada", "", false)]
    [InlineData("", "secret1pass", false)]
    [InlineData("ada", "secret1pass", true)]
    public void A_link_signs_in_by_itself_only_with_both_values_and_the_start_fills_the_caches(string user, string pass, bool signsIn)
    {
        RegisterAccount("ada", "secret1pass");
        RegisterLoginScene();
        Boot(new AppStart { ServiceHost = Service.BaseAddress, DeepLink = $"velmora://open?user={user}&pass={pass}" });
        // Waiting for either scene lets a wrong outcome fail at the comparison below and not as a
        // wait that runs out.
        StepUntil(() => LoadingManager.ActiveScene is VelmoraScene.LoginScene or VelmoraScene.RuvaroDiviVived, "a scene");
        Assert.Equal(signsIn ? VelmoraScene.RuvaroDiviVived : VelmoraScene.LoginScene, LoadingManager.ActiveScene);
        // Used once and dropped: neither the gateway nor the link keeps them.
        Assert.Null(PlatformConnection.AutoLoginPassword);
        Assert.Null(DeepLinkManager.AutoLoginPassword);
        Assert.DoesNotContain("secret1pass", LogText);
        // The remaining checks read what a successful start has stored, which the rows that stay
        // signed out do not have.
        if (!signsIn) return;
        var store = PlatformConnection.Api!.Store;
        Assert.True(PlatformConnection.HasLoggedIn());
        Assert.True(PlatformConnection.GetUserId() > 0);
        Assert.Equal("ada", store.Username);
        Assert.NotNull(store.User);
        Assert.NotNull(store.CurrentSignInAt);
        Assert.NotNull(VelmoraClientConfig.Current);
    }

    [Fact]
    public void A_session_start_that_fails_for_another_reason_returns_to_the_login_scene_with_the_network_message()
    {
        RegisterAccount("bobby", "secret2pass");
        RegisterLoginScene();
        // The rule covers the session start and not the sign-in, so the account is accepted first
        // and the failure comes from the step after it. Its message must turn up in the popup's
        // text.
        Service.Faults.Add(new FaultRule("/zentrel/velmora/start", FaultKind.Refuse) { Message = "maintenance" });
        Boot(new AppStart { ServiceHost = Service.BaseAddress, DeepLink = "velmora://open?user=bobby&pass=secret2pass" });
        StepUntil(() => Popup.IsShowing, "the network popup");
        Assert.Equal(VelmoraScene.LoginScene, LoadingManager.ActiveScene);
        Assert.Equal("Network Issue", Popup.Title);
        Assert.Contains("maintenance", Popup.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_error_funnel_ends_the_session_as_its_table_says()
    {
        SignedIn("cyrus", "secret3pass");
        // Authentication required while signed in: logged out, login scene, "Session Ended".
        var loggedOut = 0;
        PlatformConnection.OnLoggedOut += () => loggedOut++;
        // This listener throws during the logout to check that the remaining clean-up and the
        // OnLoggedOut listeners still run.
        PlatformConnection.OnPreLoggedOut += () => throw new InvalidOperationException("a broken listener");
        Service.Faults.Add(new FaultRule("/zentrel/velmora/get_username", FaultKind.Unauthenticated));
        AskUsername();
        // The username request passes no error handling of its own, so the popup comes from the
        // funnel.
        StepUntil(() => Popup.IsShowing, "the session-ended popup");
        Assert.Equal(("Session Ended", "Please log back in to continue."), (Popup.Title, Popup.Message));
        Assert.Equal(VelmoraScene.LoginScene, LoadingManager.ActiveScene);
        // The throwing listener was logged and the others still ran.
        Assert.Equal(1, loggedOut);
        Assert.True(Logged("Erroring performing post logout clean up logic"));
        Assert.False(PlatformConnection.HasLoggedIn());

        // A version the service refuses asks for an update and keeps the session as it is.
        Popup.PressCancel();
        Service.Faults.Add(new FaultRule("/zentrel/velmora/get_username", FaultKind.NoServerPool));
        AskUsername();
        StepUntil(() => Popup.IsShowing, "the update popup");
        Assert.Equal("Update", Popup.Title);

        // Anything else is only logged, with the address.
        Popup.PressCancel();
        Host.MakeCurrent();
        // A plain 404 is neither a missing sign-in nor a refused version, so it takes the funnel's
        // last branch.
        Service.Faults.Add(new FaultRule("/zentrel/velmora/get_username", FaultKind.Status) { StatusCode = 404 });
        AskUsername();
        StepUntil(() => Logged("Network Error - "), "the logged failure");
        Assert.True(Logged("/zentrel/velmora/get_username"));
    }

    [Fact]
    public void A_manual_logout_ends_at_the_login_scene_without_the_session_ended_popup()
    {
        SignedIn("dee", "secret4pass");
        PlatformConnection.Logout();
        StepUntil(() => !PlatformConnection.HasLoggedIn(), "the logout");
        Assert.False(Popup.IsShowing);
        // The account and the login scene exist from the first sign-in, so this one calls Login on
        // the running gateway and does not boot again.
        SignedIn("dee", "secret4pass", register: false);
        // The next expiry of a later session is told again: a failed logout does not leave the flag set.
        Service.Faults.Add(new FaultRule("/auth/logout_session", FaultKind.Refuse) { Message = "busy" });
        Exception? failure = null;
        PlatformConnection.Logout(e => failure = e);
        StepUntil(() => failure is not null, "the refused logout");
        // The flag marks a logout the player asked for and keeps the session-ended popup away. If
        // it stayed set after a refusal, a later expiry would be silent.
        Assert.False(PlatformConnection.Instance!.IsManualLogoutPending);
        Assert.False(Popup.IsShowing);
    }

    [Fact]
    public void Retries_start_one_ping_loop_that_pings_every_second_of_real_time()
    {
        // A delay of zero leaves the answer on time and makes the rule a counter of pings. With
        // Count null it goes on serving for the several pings this test needs.
        var pings = new FaultRule("/ping", FaultKind.Delay) { Count = null, Delay = TimeSpan.Zero };
        Service.Faults.Add(pings);
        Boot();
        // A sign-out ends the check, so the loop is begun after the start without a session has been refused.
        StepUntil(() => Logged("StartVelmora Failed"), "the start to be refused");
        for (var i = 0; i < 10; i++) PlatformConnection.BeginNetworkConnectivityCheck();
        // The message is looked for in both the test logger and the host's log, brought to one
        // shape. Ten calls must give one entry, as calls made while the loop runs start no second
        // one.
        Assert.Equal(1, Logger.Lines.Concat(Host.Logs.Entries.Select(e => ("w", e.Message))).Count(l => l.Item2.Contains("Beginning network connectivity check", StringComparison.Ordinal)));
        // The first ping goes out at once, then one per second.
        StepUntil(() => Service.Faults.Served(pings) >= 1, "the first ping", 10);
        // Three rounds of ten 0.1 s frames make 3 s, so one ping at once and three after it give
        // the four awaited below.
        for (var s = 0; s < 3; s++) Host.StepFrames(10, 0.1f);
        StepUntil(() => Service.Faults.Served(pings) >= 4, "a ping a second (served " + Service.Faults.Served(pings) + ")", 10);
        PlatformConnection.EndNetworkConnectivityCheck();
        Assert.False(PlatformConnection.Instance!.IsCheckingConnectivity);
    }

    [Fact]
    public void Regaining_focus_signs_out_when_the_account_signed_in_elsewhere_and_asks_nothing_before_the_session()
    {
        Boot();
        StepUntil(() => Logged("StartVelmora Failed"), "the start to be refused");
        // No session exists yet, so regaining focus must leave the gateway signed out.
        PlatformConnection.Instance!.OnApplicationFocus(true);
        Assert.False(PlatformConnection.HasLoggedIn());

        RegisterAccount("eve", "secret5pass");
        // StartVelmora is passed as the success callback, so the session start follows once the
        // sign-in is accepted.
        PlatformConnection.Login("eve", "secret5pass", PlatformConnection.StartVelmora, null);
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && PlatformConnection.HasLoggedIn(), "the town");
        var signedOut = false;
        PlatformConnection.OnLoggedOut += () => signedOut = true;
        PlatformConnection.Instance!.OnApplicationFocus(true);
        // The session is still the account's current one; thirty frames give the check's answer
        // time to arrive before the test concludes that no sign-out followed.
        Host.StepFrames(30);
        Assert.False(signedOut);
        // Another device signs in to the same account.
        SignInElsewhere("eve", "secret5pass");
        PlatformConnection.Instance!.OnApplicationFocus(true);
        StepUntil(() => signedOut, "the sign-out");
    }

    /// <summary>
    /// Leaves the player in the town with a session. With register true it creates the account and
    /// boots with a link that signs in; with false it needs a gateway already booted and an account
    /// already registered.
    /// </summary>
    private void SignedIn(string user, string pass, bool register = true)
    {
        if (register)
        {
            RegisterAccount(user, pass);
            RegisterLoginScene();
            Boot(new AppStart { ServiceHost = Service.BaseAddress, DeepLink = $"velmora://open?user={user}&pass={pass}" });
        }
        else
        {
            PlatformConnection.Login(user, pass, PlatformConnection.StartVelmora, null);
        }
        // Both conditions are awaited because the active scene alone does not show that a session
        // is held.
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && PlatformConnection.HasLoggedIn(), "the town");
    }

    /// <summary>
    /// Sends one signed-in request and ignores both its result and its error, so a test sees a
    /// failure through the popup, the scene or the log. It needs a booted gateway, since Api is
    /// null without one.
    /// </summary>
    private static void AskUsername() =>
        PlatformConnection.Api!.VelmoraApi.GetUsername((Action<Qel.Zentrel.Models.GetUsernameResponseData?>)(_ => { }), _ => { });
}
