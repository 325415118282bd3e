/*
 * Drives login, session start and logout over HTTP against a loopback server and checks what the
 * client stores, sends and logs. A test first sets the server's Handler, either to the scripted
 * replies from Script or to one fixed refusal, then calls the api through a ClientRig. Replies
 * arrive asynchronously, so rig.Wait holds the test until a callback has run or a request has been
 * recorded, and state is asserted after that. The server comes from the class fixture and is
 * shared by the tests, and its Seen list shows the request bodies that really went out.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json.Linq;
using Qel.Zentrel.Client;
using Qel.Zentrel.Models;
using Velmora.Service.Tests.Transport;

namespace Velmora.Service.Tests.Clients;

/// <summary>Sign-in, session start and sign-out through the real transport against a loopback server.</summary>
[Collection(TransportCollection.Name)]
public sealed class SignInFlowTests : IClassFixture<LoopbackServerFixture>
{
    /// <summary>
    /// The log check looks for these texts as plain substrings, so they must differ from one
    /// another and from words that ordinary log lines contain.
    /// </summary>
    private const string Password = "pw-SECRET-4";
    private const string SessionId = "sess-SECRET-1";
    private const string AuthToken = "tok-SECRET-2";
    private const string RememberMe = "rem-SECRET-3";
    private const string StartToken = "tok-SECRET-5";
    private const string StartSession = "sess-SECRET-6";
    /// <summary>
    /// Long enough that its decimal text is unlikely to turn up by chance in a time or a count when
    /// the log lines are searched.
    /// </summary>
    private const long UserId = 987654321;
    private readonly LoopbackServer _server;

    public SignInFlowTests(LoopbackServerFixture fixture)
    {
        _server = fixture.Server;
    }

    /// <summary>
    /// Chooses the Data object by request path and wraps it in a successful envelope. A path
    /// without an entry still succeeds, with an empty Data, so side calls need no script of their
    /// own.
    /// </summary>
    private static Func<HttpContext, Task> Script() => async context =>
    {
        string path = context.Request.Path;
        JObject data = path switch
        {
            "/api/services/auth/login" => new JObject
            {
                ["SessionId"] = SessionId, ["UserId"] = UserId, ["AuthToken"] = AuthToken, ["AuthTokenName"] = "qel_auth",
                ["RememberMeToken"] = RememberMe, ["DeviceId"] = "3f2504e0-4f89-11d3-9a0c-0305e82c3301",
            },
            "/api/services/zentrel/velmora/start" => new JObject
            {
                ["UserId"] = UserId,
                ["UseClientBridge"] = false,
                ["StartData"] = new JArray(
                    new JObject { ["key"] = "user_platform_session_data", ["data"] = new JObject { ["AuthToken"] = StartToken, ["SessionId"] = StartSession } },
                    new JObject { ["key"] = "player_name", ["data"] = "Robin" }),
            },
            "/api/services/auth/logout_session" => new JObject { ["UserId"] = UserId },
            _ => new JObject(),
        };
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(new JObject { ["Success"] = true, ["Data"] = data }.ToString());
    };

    [Fact]
    public void Full_sign_in_and_session_start_log_no_secret_and_no_user_id()
    {
        using var log = new CapturingLog();
        using var rig = new ClientRig(_server);
        _server.Handler = Script();
        string? remembered = null;
        bool started = false;
        rig.Api.InitializeApi(() => { }, e => throw e);
        rig.Api.Login("robin7", Password, true, t => remembered = t, e => throw e);
        // The session start builds on the login, so its reply must be in before Start is called.
        rig.Wait(() => remembered != null);
        rig.Net.Shell.LoggedIn = true;
        rig.Api.VelmoraApi.Start(_ => started = true, e => throw e);
        rig.Wait(() => started);

        Assert.Equal(RememberMe, remembered);
        Assert.Equal(UserId, rig.Api.GetUserId());
        // The name was not part of the login; it comes from the player_name entry of StartData.
        Assert.Equal("Robin", rig.Api.Store.PlayerName);
        var login = _server.Seen.Single(s => s.Path == "/api/services/auth/login");
        // Proves that the password did travel in the request, so its absence from the log below
        // means something.
        Assert.Equal(Password, JObject.Parse(Encoding.UTF8.GetString(login.Body)).Value<string>("Password"));

        // Two sinks are searched together, the captured log and the rig's own logger. Without the
        // NotEmpty check, a run that logged nothing would pass the loop below.
        var lines = log.Lines.Concat(rig.Net.Logger.Lines).ToList();
        Assert.NotEmpty(lines);
        foreach (var secret in new[] { Password, SessionId, AuthToken, RememberMe, StartToken, StartSession, UserId.ToString(CultureInfo.InvariantCulture) })
        {
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Logout_clears_tokens_ids_and_every_cache_of_the_previous_user()
    {
        using var rig = new ClientRig(_server);
        _server.Handler = Script();
        var api = rig.Api;
        // Setting the id directly gives a signed-in user without a login request, which keeps the
        // request counts below small.
        api.ServiceInterface.UserId = UserId;
        api.ForceAssignment(true);
        api.Store.Coins = 10;
        api.Store.PlayerName = "Robin";
        api.HouseApi.SetHouse("H", 1);
        api.CampApi.SetCamp(new Dictionary<string, string>(), 1);
        bool done = false;
        api.AssignmentsApi.RegisterClient("5", null, null);
        // Waits for the registration to reach the server, so that the last recorded request after
        // the logout is the logout itself. The count relies on Seen being empty when the test
        // begins.
        rig.Wait(() => _server.Seen.Count == 1);
        api.Logout(() => done = true, e => throw e);
        rig.Wait(() => done);

        // The logout body still carries the old id although the client has dropped it by now, so
        // the id has to be read before the state is cleared.
        Assert.Equal(UserId, JObject.Parse(Encoding.UTF8.GetString(_server.Seen.Last().Body)).Value<long>("UserId"));
        Assert.False(api.HasLoggedIn());
        Assert.Equal(-1, api.GetAssignmentId());
        Assert.Null(api.Store.Coins);
        Assert.Null(api.Store.PlayerName);
        Assert.Null(api.HouseApi.GetHouse());
        Assert.Null(api.CampApi.GetCamp());
        Assert.Null(api.AssignmentsApi.RegisteredClient);
        Assert.Equal("Must be logged in to get user id.", Assert.Throws<Qel.Zentrel.ApiException>(() => api.GetUserId()).Message);

        // The logged-out event alone clears the same, and a logout without a user sends -1.
        api.ServiceInterface.UserId = 5;
        api.Store.Coins = 3;
        rig.Net.Shell.RaiseLoggedOut();
        Assert.False(api.HasLoggedIn());
        Assert.Null(api.Store.Coins);
        // There is no completion callback to wait for here, so the recorded count is used instead:
        // one registration, the first logout, and this one make three.
        api.Logout(null, _ => { });
        rig.Wait(() => _server.Seen.Count == 3);
        Assert.Equal(-1, JObject.Parse(Encoding.UTF8.GetString(_server.Seen.Last().Body)).Value<long>("UserId"));
    }

    [Fact]
    public void Refused_sign_in_reports_the_service_texts()
    {
        using var rig = new ClientRig(_server);
        // Both calls get the same refusal, with Error and Message filled differently, which shows
        // which of the two each call reports: Login uses Message behind its own prefix,
        // SingleSignOn uses Error.
        _server.Handler = LoopbackServer.Reply(200, "{\"Success\":false,\"Error\":\"bad_sso\",\"Message\":\"m\"}");
        var errors = new List<string>();
        rig.Api.Login("a", "b", true, _ => { }, e => errors.Add(e.Message));
        rig.Api.SingleSignOn("code", "google", "https://example.org/cb", true, _ => { }, e => errors.Add(e.Message));
        // The two replies may come back in either order, so the texts are checked with Contains
        // and not by position.
        rig.Wait(() => errors.Count == 2);
        Assert.Contains("Login failed. Message: m", errors);
        Assert.Contains("bad_sso", errors);
        var sso = JObject.Parse(Encoding.UTF8.GetString(_server.Seen.Single(s => s.Path.EndsWith("single_sign_on", StringComparison.Ordinal)).Body));
        // The provider name passed to SingleSignOn, here google, becomes part of the mode that is
        // sent.
        Assert.Equal("velmora_mobile_google_sso", sso.Value<string>("SignUpMode"));
        Assert.False(rig.Api.HasLoggedIn());
    }
}
