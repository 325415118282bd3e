/*
 * Covers the life of a session from registration or sign-in through idle expiry, logout and
 * restart, together with the name check, single sign-on and ping. A client holds the session
 * secret as a cookie, while replies carry a separate public SessionId that an expired session is
 * later named by. Time moves only when a test advances the service's clock, which lets expiry be
 * checked to the second. Where a reply cannot show the effect, the tests call the host's Accounts
 * and Store directly.
 */
using System.Net;

namespace Velmora.LocalService.Tests.Endpoints;

/// <summary>
/// Each test starts its own service, so the name mila can be registered anew in nearly all of them.
/// </summary>
public sealed class AuthEndpointsTests : IAsyncLifetime
{
    private ServiceFixture _service = null!;

    public async Task InitializeAsync() => _service = await ServiceFixture.StartAsync();

    public async Task DisposeAsync() => await _service.DisposeAsync();

    [Fact]
    public async Task Registration_signs_in_with_an_http_only_cookie_and_a_public_session_id()
    {
        var client = _service.NewClient();

        var reply = await client.RegisterAsync("Ana.B");

        Assert.True(reply.Success, reply.Text);
        Assert.NotNull(client.SessionCookie);
        var data = reply.Data!;
        Assert.True(data.Value<long>("UserId") > 0);
        Assert.Equal("student", data.Value<string>("UserRole"));
        Assert.False(string.IsNullOrEmpty(data.Value<string>("AuthToken")));
        // The id in the reply must not be the cookie's secret, and the next check makes sure the
        // secret appears nowhere in the body, where page scripts could read it.
        Assert.NotEqual(client.SessionCookie, data.Value<string>("SessionId"));
        Assert.DoesNotContain(client.SessionCookie!, reply.Text);
        Assert.Equal(client.DeviceId, Guid.Parse(data.Value<string>("DeviceId")!));
        Assert.Contains("httponly", reply.Headers["Set-Cookie"], StringComparison.OrdinalIgnoreCase);
        Assert.True((await client.StartAsync()).Success);
    }

    [Fact]
    public async Task A_taken_name_is_refused_by_registration_and_reported_by_the_name_check()
    {
        var first = _service.NewClient();
        Assert.True((await first.RegisterAsync("mila")).Success);
        var second = _service.NewClient();

        // Differs from the taken name only in case. The message below names it in lower case
        // although it was sent as MILA.
        var again = await second.RegisterAsync("MILA");
        var check = await second.PostAsync("/auth/username_exists", new { ApiRequirement = "0.1", Username = "Mila" });
        var free = await second.PostAsync("/auth/username_exists", new { ApiRequirement = "0.1", Username = "nobody-yet" });

        Assert.False(again.Success);
        Assert.Equal("Username (mila) is already in use", again.Message);
        // Despite its path, username_exists succeeds for a free name and fails for a taken one.
        Assert.False(check.Success);
        Assert.Equal("username_taken", check.Error);
        Assert.True(free.Success);
        Assert.Null(second.SessionCookie);
    }

    [Theory]
    [InlineData("mila", "wrong password")]
    [InlineData("nobody", "correct horse")]
    [InlineData("", "")]
    [InlineData("mila' OR '1'='1", "x' OR '1'='1")]
    public async Task Bad_credentials_give_one_message_and_no_session(string username, string password)
    {
        // With mila registered, the first case is a wrong password for a real account and the
        // others name no account. The shared message keeps the two from being told apart.
        Assert.True((await _service.NewClient().RegisterAsync("mila")).Success);
        var client = _service.NewClient();

        var reply = await client.LoginAsync(username, password);

        // A refused sign-in is still HTTP 200 with the failure in the body; 401 is for requests
        // that need a session and have none.
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.False(reply.Success);
        Assert.Equal("Invalid username/email or password", reply.Message);
        Assert.Null(client.SessionCookie);
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.StartAsync()).Status);
    }

    [Fact]
    public async Task Sign_in_ignores_name_case_and_remember_me_gives_a_token()
    {
        Assert.True((await _service.NewClient().RegisterAsync("mila")).Success);
        var client = _service.NewClient();

        // The name has spaces around it as well as mixed case, and both must be ignored.
        var reply = await client.LoginAsync("  MiLa ", rememberMe: true);

        Assert.True(reply.Success, reply.Text);
        Assert.False(string.IsNullOrEmpty(reply.Data!.Value<string>("RememberMeToken")));
        Assert.True((await client.StartAsync()).Success);
    }

    [Fact]
    public async Task Logout_ends_the_session_so_the_old_cookie_is_refused()
    {
        var client = _service.NewClient();
        Assert.True((await client.RegisterAsync("mila")).Success);
        // Taken before the logout, because the client no longer holds the cookie afterwards.
        var oldCookie = client.SessionCookie!;

        // The UserId of -1 matches no player, yet the right session ends: it is found by the
        // cookie, not by this field.
        var logout = await client.PostAsync("/auth/logout_session", new { UserId = -1, ApiRequirement = "0.1" });

        Assert.True(logout.Success);
        Assert.True(string.IsNullOrEmpty(client.SessionCookie));
        // A fresh client presents the old cookie, which shows that the session ended on the
        // service and was not merely forgotten by the browser side.
        var replay = _service.NewClient();
        replay.Cookies.Add(new Uri(replay.BaseAddress), new Cookie("qel_session", oldCookie));
        var refused = await replay.StartAsync();
        Assert.Equal(HttpStatusCode.Unauthorized, refused.Status);
        // A session ended by logout is not named in the 401, unlike one that expired from
        // idleness.
        Assert.False(refused.Headers.ContainsKey("LastQelSessionId"));
    }

    [Fact]
    public async Task An_idle_session_expires_and_the_401_names_it_for_re_sign_in()
    {
        var client = _service.NewClient();
        var registered = await client.RegisterAsync("mila");
        // 29 minutes are within the limit, and the call after them starts the count again. The 31
        // minutes that follow are then over it.
        _service.Clock.Advance(TimeSpan.FromMinutes(29));
        Assert.True((await client.StartAsync()).Success);
        _service.Clock.Advance(TimeSpan.FromMinutes(31));

        var expired = await client.StartAsync();
        // Asks a second time to show that naming the expired session does not use it up.
        var after = await client.StartAsync();

        Assert.Equal(HttpStatusCode.Unauthorized, expired.Status);
        Assert.Equal(registered.Data!.Value<string>("SessionId"), expired.Headers["LastQelSessionId"]);
        Assert.Equal(HttpStatusCode.Unauthorized, after.Status);
        Assert.Equal(registered.Data!.Value<string>("SessionId"), after.Headers["LastQelSessionId"]);
    }

    [Fact]
    public async Task The_idle_clock_counts_from_the_last_call_although_the_stored_time_lags_up_to_a_minute()
    {
        var client = _service.NewClient();
        var registered = await client.RegisterAsync("mila");
        var sessionId = registered.Data!.Value<string>("SessionId");
        // Signing in stores the time at once; the lag starts with the calls after it.
        Assert.Equal(_service.Clock.GetUtcNow(), SessionAt()!.LastSeenAt);
        var signedIn = _service.Clock.GetUtcNow();

        // Calls within a minute of the stored time leave it as it is; the idle clock still moves.
        _service.Clock.Advance(TimeSpan.FromSeconds(50));
        Assert.True((await client.StartAsync()).Success);
        Assert.Equal(signedIn, SessionAt()!.LastSeenAt);

        // 30 min 30 s after the stored time, but only 29 min 40 s after the last call: still signed in,
        // for requests and for the sweep alike; the sweep then stores the later time.
        _service.Clock.Advance(TimeSpan.FromSeconds((29 * 60) + 40));
        // The sweep returns how many sessions it ended, so 0 means this one was judged by its last
        // call and not by the older stored time.
        Assert.Equal(0, _service.Host.Accounts.EndIdleSessions());
        Assert.Equal(signedIn + TimeSpan.FromSeconds(50), SessionAt()!.LastSeenAt);
        Assert.True((await client.StartAsync()).Success);
        // The sweep left the stored time 29 min 40 s behind the clock. That is over a minute, so
        // this call writes the current time.
        Assert.Equal(_service.Clock.GetUtcNow(), SessionAt()!.LastSeenAt);

        // A stop stores the idle clocks, so a restart does not end a session early.
        _service.Clock.Advance(TimeSpan.FromSeconds(30));
        // Only 30 seconds after the last stored time, so this call is not written yet and would be
        // lost if the stop did not store it.
        Assert.True((await client.StartAsync()).Success);
        var lastCall = _service.Clock.GetUtcNow();
        await _service.RestartAsync();
        Assert.Equal(lastCall, SessionAt()!.LastSeenAt);

        // And 30 idle minutes after the last call it has expired, named for re-sign-in.
        _service.Clock.Advance(TimeSpan.FromMinutes(30) + TimeSpan.FromSeconds(1));
        var expired = await client.StartAsync();
        Assert.Equal(HttpStatusCode.Unauthorized, expired.Status);
        Assert.Equal(sessionId, expired.Headers["LastQelSessionId"]);

        // The store finds a session by a hash of the cookie, not by the secret itself. The host is
        // looked up on each call, so this also works after the restart.
        Velmora.LocalService.Storage.SessionRow? SessionAt() =>
            _service.Host.Store.FindSessionBySecretHash(Velmora.LocalService.Security.SecretTokens.HashForStorage(client.SessionCookie!));
    }

    [Fact]
    public async Task An_expired_session_is_named_by_the_sweep_too_until_its_retention_ends()
    {
        var client = _service.NewClient();
        var registered = await client.RegisterAsync("mila");
        _service.Clock.Advance(TimeSpan.FromMinutes(31));
        // Here the sweep ends the session before the client calls, so the 401 must draw its name
        // from what the sweep left behind.
        Assert.Equal(1, _service.Host.Accounts.EndIdleSessions());

        var named = await client.StartAsync();
        // 25 hours are past the retention. The second sweep then removes the record, and the 401
        // has no session left to name.
        _service.Clock.Advance(TimeSpan.FromHours(25));
        _service.Host.Accounts.EndIdleSessions();
        var purged = await client.StartAsync();

        Assert.Equal(HttpStatusCode.Unauthorized, named.Status);
        Assert.Equal(registered.Data!.Value<string>("SessionId"), named.Headers["LastQelSessionId"]);
        Assert.Equal(HttpStatusCode.Unauthorized, purged.Status);
        Assert.False(purged.Headers.ContainsKey("LastQelSessionId"));
    }

    [Fact]
    public async Task Single_sign_on_takes_an_identity_page_code_once_under_the_google_or_local_test_provider_and_creates_the_account_only_in_sign_up_mode()
    {
        var client = _service.NewClient();
        var code = _service.Host.Accounts.IssueSingleSignOnCode("lea@example.org", "Lea");
        // The parameter named code hides the outer variable, so each call states which code it
        // sends.
        object Body(string? provider, string? code, string? mode) => new { AuthorizationCode = code, Provider = provider, ApiRequirement = "0.1", SignUpMode = mode, DeviceId = client.DeviceId.ToString() };

        // A provider that is not accepted must not use up the code: the same one still works for
        // the sign-up below.
        var otherProvider = await client.PostAsync("/auth/single_sign_on", Body("facebook", code, "velmora_mobile_google_sso"));
        // Issues a second code for the same address, so that this attempt leaves the first one
        // unspent. Without a sign-up mode the unknown address is refused, not registered.
        var noAccount = await client.PostAsync("/auth/single_sign_on", Body("local_test", _service.Host.Accounts.IssueSingleSignOnCode("lea@example.org"), null));
        var signUp = await client.PostAsync("/auth/single_sign_on", Body("google", code, "velmora_mobile_google_sso"));
        // Sends the spent code under the other accepted provider, so changing the provider does
        // not revive it.
        var reused = await client.PostAsync("/auth/single_sign_on", Body("local_test", code, "velmora_mobile_google_sso"));

        Assert.Equal("invalid_oauth_token", otherProvider.Error);
        Assert.Equal("user_not_found", noAccount.Error);
        Assert.True(signUp.Success, signUp.Text);
        Assert.Equal("invalid_oauth_token", reused.Error);
        Assert.True((await client.StartAsync()).Success);
    }

    [Fact]
    public async Task Ping_answers_without_any_session_and_unknown_paths_are_404()
    {
        var client = _service.NewClient();

        Assert.Equal(HttpStatusCode.OK, await client.GetStatusAsync("/ping"));
        // The client has no session, yet gets 404 and not 401: an unknown path is reported as such
        // before a session is asked for.
        Assert.Equal(HttpStatusCode.NotFound, (await client.PostAsync("/zentrel/no_such/operation", new { })).Status);
    }
}
