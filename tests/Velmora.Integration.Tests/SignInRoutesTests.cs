/*
 * Checks two ways into an account without typing a password: a single sign-on code and a deep-link
 * token. xUnit builds the class anew for each test, so each one has its own service and database.
 * The codes and tokens come straight from the service's Accounts object in the same process, and
 * the clients then spend them at the service's address. Both tests spend one credential twice: the
 * first use has to succeed and the second has to be refused.
 */
using Qel.Zentrel.Client;
using Qel.Zentrel.Models;

namespace Velmora.Integration.Tests;

/// <summary>The other ways in: single sign-on of the local test provider and the one-time deep-link token.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class SignInRoutesTests : IDisposable
{
    private readonly ServiceUnderTest _service = new();
    private readonly List<GameClient> _clients = new();

    /// <summary>
    /// Records each client as it is made, so Dispose reaches it even when the test fails halfway.
    /// </summary>
    private GameClient NewClient()
    {
        var client = new GameClient(_service.Host.BaseAddress);
        _clients.Add(client);
        return client;
    }

    public void Dispose()
    {
        // Clients go first, while the service they talk to is still running.
        foreach (var client in _clients)
        {
            client.Dispose();
        }

        _service.Dispose();
    }

    [Fact]
    public void Single_sign_on_creates_the_account_once_then_signs_in_to_it()
    {
        var email = "kid" + Guid.NewGuid().ToString("N")[..8] + "@example.org";
        var first = NewClient();
        first.Call("first single sign-on", (ok, fail) => first.Api.SingleSignOn(_service.Host.Accounts.IssueSingleSignOnCode(email, "Ada"), "local_test", "http://127.0.0.1/sso", false, _ => ok(), fail));
        long userId = first.UserId;
        first.StartSession();
        Assert.Equal(userId, first.UserId);
        Assert.NotNull(first.Network.GetSessionId());

        // A second client with a newly issued code for the same email: an equal user id shows that
        // the account was found again, not created twice.
        var again = NewClient();
        again.Call("second single sign-on", (ok, fail) => again.Api.SingleSignOn(_service.Host.Accounts.IssueSingleSignOnCode(email), "local_test", "http://127.0.0.1/sso", false, _ => ok(), fail));
        Assert.Equal(userId, again.UserId);

        // A code is good once.
        var code = _service.Host.Accounts.IssueSingleSignOnCode(email);
        again.Call("code used", (ok, fail) => again.Api.SingleSignOn(code, "local_test", "http://127.0.0.1/sso", false, _ => ok(), fail));
        Exception? reused = null;
        // The refusal is the expected result here, so the error goes into a local that the wait
        // below watches.
        again.Api.SingleSignOn(code, "local_test", "http://127.0.0.1/sso", false, _ => { }, e => reused = e);
        again.WaitFor(() => reused != null, "the reused code's refusal");
        Assert.Equal("invalid_oauth_token", reused!.Message);
    }

    [Fact]
    public void A_deep_link_token_starts_a_session_without_a_sign_in_once()
    {
        var owner = NewClient();
        var name = "e2e" + Guid.NewGuid().ToString("N")[..10];
        owner.Register(name, "correct horse 7");
        long userId = owner.UserId;

        // This client neither registers nor logs in, so the token is what ties its session to the
        // owner's account.
        var linked = NewClient();
        linked.Shell.DeepLinkAuthToken = _service.Host.Accounts.MintDeepLinkToken(userId);
        linked.StartSession();
        Assert.Equal(userId, linked.UserId);
        Assert.Equal(name, linked.Api.Store.Username);
        GetUsernameResponseData? reply = null;
        linked.Call("a call on the opened session", (ok, fail) => linked.Api.VelmoraApi.GetUsername(new ReferenceCallback<GetUsernameResponseData?>(r => { reply = r; ok(); }), fail));
        Assert.Equal(name, reply?.Username);

        var replay = NewClient();
        replay.Shell.DeepLinkAuthToken = linked.Shell.DeepLinkAuthToken;
        Exception? refused = null;
        replay.Api.VelmoraApi.Start(_ => { }, e => refused = e);
        replay.WaitFor(() => refused != null, "the used token's refusal");
        // The refusal may arrive bare or wrapped in another exception; either form passes.
        Assert.IsType<Qel.Zentrel.AuthenticationRequiredException>(refused!.InnerException ?? refused);
    }
}
