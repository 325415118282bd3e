/*
 * Runs a real client against a running service, makes the service misbehave through fault rules or
 * a shifted clock, and checks what the client's callbacks receive. The constructor registers,
 * signs in and starts a session, so each test begins with a live session. Most tests then request
 * the user name, either through a helper that steps the client's manual clock so that retries
 * fire, or directly when a refusal should come without any retry. Two clocks are in play: the
 * shifted one ages the session on the service, while the client shell's drives retries and the
 * keep-alive.
 */
using Qel.Zentrel;
using Qel.Zentrel.Client;
using Qel.Zentrel.Models;
using Velmora.LocalService.Faults;
using HttpRequestException = Qel.Zentrel.HttpRequestException;

namespace Velmora.Integration.Tests;

/// <summary>
/// The service's fault switches as the real client meets them: each answer of the service maps to
/// the failure, retry or renewed sign-in the network layer promises.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class FaultMappingTests : IDisposable
{
    private const string Password = "correct horse 7";
    private const string UsernamePath = "/zentrel/velmora/get_username";
    private readonly ShiftedClock _clock = new();
    private readonly ServiceUnderTest _service;
    private readonly GameClient _client;
    /// <summary>
    /// Thirteen characters, "e2e" plus ten hex digits, fresh for each test instance so that
    /// registrations do not collide on the user name.
    /// </summary>
    private readonly string _name = "e2e" + Guid.NewGuid().ToString("N")[..10];

    public FaultMappingTests()
    {
        // The service comes first because the client needs its address; each client call below
        // then blocks until it completes, as signing in needs the registered user and the session
        // needs the sign-in.
        _service = new ServiceUnderTest(_clock);
        _client = new GameClient(_service.Host.BaseAddress);
        _client.Register(_name, Password);
        _client.Login(_name, Password);
        _client.StartSession();
    }

    public void Dispose()
    {
        // This state is static and outlives the client, so it is reset here to keep one test's
        // sign-in attempt out of the next.
        AuthenticationRequiredException.ResetAuthAttempt();
        _client.Dispose();
        _service.Dispose();
    }

    /// <summary>
    /// Asks for the user name and drives retries on the manual clock until it ends; returns (completed,
    /// failure, retries). Retries are counted by the service, which saw the first request and each
    /// retry: how many fire within one clock step depends on when each reply comes back.
    /// </summary>
    private (bool Completed, Exception? Failure, int Retries) AskUsername(FaultRule? fault = null)
    {
        bool completed = false;
        Exception? failure = null;
        // Only the expected name counts as completion; a null or different answer sets neither
        // variable and ends in a timeout below.
        _client.Api.VelmoraApi.GetUsername(new ReferenceCallback<GetUsernameResponseData?>(r => completed = r?.Username == _name), e => failure = e);
        // At most 20 steps of 10 seconds, so 200 seconds of manual time for all the retry delays
        // together.
        for (int round = 0; round < 20 && !completed && failure == null; round++)
        {
            // Advancing before a delay is queued would use up a round without firing anything, so
            // each round first waits in real time for something to happen.
            _client.WaitFor(() => completed || failure != null || _client.Shell.PendingDelays().Count > 0, "an answer or a pending retry");
            _client.Shell.Advance(TimeSpan.FromSeconds(10));
        }

        _client.WaitFor(() => completed || failure != null, "the user name");
        // The first request is not a retry: eight served faults give seven retries. Without a rule
        // to count by, the result is 0.
        return (completed, failure, fault is null ? 0 : _service.Host.Faults.Served(fault) - 1);
    }

    public static IEnumerable<object[]> Faults()
    {
        // The typed parameter gives each lambda its delegate type, which it could not get directly
        // inside an object array.
        object[] Row(string name, FaultRule rule, Action<bool, Exception?> check) => new object[] { name, rule, check };

        // The message combines the operation's name with the rule's Message; the Error text "nope"
        // does not appear in it.
        yield return Row("refusal", new FaultRule(UsernamePath, FaultKind.Refuse) { Error = "nope", Message = "Not today" },
            (ok, e) => Assert.Equal("GetUsername failed. Message: Not today", Assert.IsAssignableFrom<ApiException>(e).Message));
        yield return Row("401 without the session id", new FaultRule(UsernamePath, FaultKind.Unauthenticated),
            (ok, e) => Assert.False(Assert.IsType<AuthenticationRequiredException>(e).attemptAutoAuthentication));
        // Differs from the row above only in the session id header, which is what turns
        // attemptAutoAuthentication from false to true.
        yield return Row("401 naming this session", new FaultRule(UsernamePath, FaultKind.Unauthenticated) { IncludeSessionIdHeader = true },
            (ok, e) => Assert.True(Assert.IsType<AuthenticationRequiredException>(e).attemptAutoAuthentication));
        yield return Row("no server pool", new FaultRule(UsernamePath, FaultKind.NoServerPool) { Message = "Pool gone" },
            (ok, e) => Assert.Equal("Pool gone", Assert.IsType<NoServerPoolAvailableException>(e).Message));
        // A version conflict surfaces as the same exception type as a missing server pool, so only
        // the message tells them apart.
        yield return Row("409", new FaultRule(UsernamePath, FaultKind.VersionConflict),
            (ok, e) => Assert.Equal("Client version out of sync: Update", Assert.IsType<NoServerPoolAvailableException>(e).Message));
        yield return Row("204", new FaultRule(UsernamePath, FaultKind.NoContent),
            (ok, e) => Assert.Contains("Status(204)", Assert.IsType<HttpRequestException>(e).Message));
        yield return Row("empty 200", new FaultRule(UsernamePath, FaultKind.EmptyOk),
            (ok, e) => Assert.Contains("Empty Response", Assert.IsType<HttpRequestException>(e).Message));
        // Transient faults must stay hidden from the caller: two 408 replies are retried and the
        // third request gets the name.
        yield return Row("408 twice", new FaultRule(UsernamePath, FaultKind.Status) { StatusCode = 408, Count = 2 }, (ok, e) => Assert.True(ok, e?.Message));
        yield return Row("502 three times", new FaultRule(UsernamePath, FaultKind.Status) { StatusCode = 502, Count = 3 }, (ok, e) => Assert.True(ok, e?.Message));
        yield return Row("a dropped connection", new FaultRule(UsernamePath, FaultKind.Abort), (ok, e) => Assert.True(ok, e?.Message));
        // A null Count keeps the fault in force, so the retries run out and the last status
        // reaches the caller.
        yield return Row("503 for good", new FaultRule(UsernamePath, FaultKind.Status) { StatusCode = 503, Count = null },
            (ok, e) => Assert.Contains("Status(503)", Assert.IsType<HttpRequestException>(e).Message));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_of_the_service_reaches_the_client_as_designed(string name, FaultRule rule, Action<bool, Exception?> check)
    {
        _service.Host.Faults.Add(rule);
        var (completed, failure, _) = AskUsername();
        check(completed, failure);
        Assert.True(completed || failure != null, name);
    }

    [Fact]
    public void Seven_retries_then_the_failure_and_none_for_the_session_start()
    {
        var unavailable = new FaultRule(UsernamePath, FaultKind.Status) { StatusCode = 503, Count = null };
        _service.Host.Faults.Add(unavailable);
        var (completed, failure503, retries) = AskUsername(unavailable);
        Assert.False(completed);
        Assert.NotNull(failure503);
        Assert.Equal(7, retries);

        _service.Host.Faults.Add(new FaultRule("/zentrel/velmora/start", FaultKind.Status) { StatusCode = 503, Count = null });
        Exception? failure = null;
        _client.Api.VelmoraApi.Start(_ => { }, e => failure = e);
        _client.WaitFor(() => failure != null, "the refused start");
        // The failure arrived without this test advancing the manual clock, and no delay is
        // queued, so no retry is on its way.
        Assert.Empty(_client.Shell.PendingDelays());
        Assert.StartsWith("StartVelmora failed. Message: ", failure!.Message);
    }

    [Fact]
    public void The_hubs_keep_alive_holds_an_otherwise_idle_session_open()
    {
        // The keep-alive travels over the hub, so the hub must exist before time moves.
        _client.WaitFor(() => _client.Api.VelmoraApi.ClientBridgeHub != null, "the client bridge");
        _clock.Shift = TimeSpan.FromMinutes(20);
        // The network layer's 30-second keep-alive goes over the hub, not as a service request.
        _client.Shell.Advance(TimeSpan.FromSeconds(31));
        // The condition never holds, so this drains the queue for the full 300 ms, letting the
        // keep-alive reach the service while its clock still reads 20 minutes.
        _client.Shell.RunUntil(() => false, TimeSpan.FromMilliseconds(300));

        // 45 minutes after sign-in, but only 25 after the keep-alive.
        _clock.Shift = TimeSpan.FromMinutes(45);
        // Shift is absolute, so the session has been idle for 45 - 20 = 25 minutes. Without the
        // keep-alive it would be 45, beyond the 31 that the expiry tests rely on.
        var (completed, failure, _) = AskUsername();
        Assert.True(completed, failure?.Message);
    }

    [Fact]
    public void An_expired_session_is_renewed_by_signing_in_again_and_the_refused_request_is_sent_again()
    {
        // The hub connects after the start on its own; let it finish, so the user name request is the first to meet the expiry.
        _client.WaitFor(() => _client.Api.VelmoraApi.ClientBridgeHub != null, "the client bridge");
        _clock.Shift = TimeSpan.FromMinutes(31);
        string? name = null;
        Exception? failure = null;
        _client.Api.VelmoraApi.GetUsername(new ReferenceCallback<GetUsernameResponseData?>(r => name = r?.Username), e => failure = e);
        _client.WaitFor(() => failure != null, "the refusal of the expired session");
        Assert.True(Assert.IsType<AuthenticationRequiredException>(failure).attemptAutoAuthentication);

        // The app shell signs in again with the remembered credentials, then lets the refused requests go again.
        _client.Login(_name, Password);
        // Must follow the new sign-in, since the re-sent request needs the renewed session. Its
        // answer arrives through the original success callback, which sets the name.
        AuthenticationRequiredException.InvokeAuthSuccess();
        _client.WaitFor(() => name != null, "the re-sent request");
        Assert.Equal(_name, name);
    }

    [Fact]
    public void Every_request_in_flight_when_the_session_expires_is_named_for_a_renewed_sign_in()
    {
        _client.WaitFor(() => _client.Api.VelmoraApi.ClientBridgeHub != null, "the client bridge");
        _clock.Shift = TimeSpan.FromMinutes(31);
        var failures = new List<Exception>();
        // Both requests go out before the queue is drained, so neither refusal is handled before
        // the other request is sent.
        _client.Api.VelmoraApi.GetUsername(null, failures.Add);
        _client.Api.VelmoraApi.GetParentsData(null, failures.Add);
        _client.WaitFor(() => failures.Count == 2, "both refusals");
        Assert.All(failures, f => Assert.True(Assert.IsType<AuthenticationRequiredException>(f).attemptAutoAuthentication));
    }
}
