/*
 * Runs transport tests against a real loopback HTTP and SignalR server and records what each side
 * did. A NetworkRig resets the server, points its shell at the server's address, and sends
 * requests with Post. The server puts each plain request in Seen, runs the scripted Handler and
 * then raises Answered. The client's callbacks fill an Outcome while the test runs the shell
 * through Wait or WaitForRequests. Hub calls take another path: BridgeTestHub writes them to the
 * HubRecorder that the server owns. Dispose the rig at the end of a test, since its checks on
 * main-thread use run there.
 */
using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;
using Qel.Zentrel;
using Qel.Zentrel.Client;

namespace Velmora.Service.Tests.Transport;

/// <summary>Transport tests share process-wide state (log facade, re-sign-in event), so they run one class at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TransportCollection
{
    public const string Name = "transport";
}

/// <summary>One request as the loopback server saw it.</summary>
public sealed record SeenRequest(string Method, string Path, Dictionary<string, string> Headers, string Cookie, byte[] Body)
{
    /// <summary>
    /// Null when the request lacked the header. Matching follows the dictionary's comparer, which
    /// LoopbackServer makes case-insensitive.
    /// </summary>
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}

/// <summary>
/// A real Kestrel server on 127.0.0.1 and a free port, with scripted replies and, optionally, a real
/// client-bridge hub on the Newtonsoft protocol.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly WebApplication _app;

    public LoopbackServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port; the real one is known only after the start
        // below.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        // Property initialisers run before the constructor body, so Hub already exists here.
        // Registering the instance gives every hub object the same recorder that tests read.
        builder.Services.AddSingleton(Hub);
        // The protocol would otherwise write camel-case names; this resolver keeps member names as
        // they are declared.
        builder.Services.AddSignalR().AddNewtonsoftJsonProtocol(o => o.PayloadSerializerSettings.ContractResolver = new DefaultContractResolver());
        _app = builder.Build();
        _app.UseWebSockets();
        _app.MapHub<BridgeTestHub>("/client-bridge");
        // Only requests that no other endpoint matched arrive here, so traffic handled by the hub
        // does not show up in Seen.
        _app.MapFallback("{**path}", async context =>
        {
            using var body = new MemoryStream();
            // Reading the body uses up the request stream, so a handler that needs the content
            // should take it from Seen.
            await context.Request.Body.CopyToAsync(body);
            var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            // Recorded before the handler runs, so a test can see a request whose reply is still
            // held back.
            Seen.Enqueue(new SeenRequest(context.Request.Method, context.Request.Path, headers, context.Request.Headers.Cookie.ToString(), body.ToArray()));
            // One read into a local keeps the null check and the call on the same delegate if a
            // test swaps Handler meanwhile.
            var handler = Handler;
            try
            {
                if (handler == null)
                {
                    context.Response.StatusCode = 404;
                    return;
                }

                await handler(context);
            }
            finally
            {
                // In the finally block, so the 404 path and a handler that throws are counted too.
                Interlocked.Increment(ref _answered);
            }
        });
        // Blocks until the server listens; before that the address list would not hold the bound
        // port.
        _app.StartAsync().GetAwaiter().GetResult();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Host = address.TrimEnd('/');
    }

    /// <summary>
    /// Raised on server threads and read from the test's thread, hence Interlocked and Volatile.
    /// </summary>
    private int _answered;

    /// <summary>Requests whose handler has finished (the reply is on its way).</summary>
    public int Answered => Volatile.Read(ref _answered);

    /// <summary>"http://127.0.0.1:port".</summary>
    public string Host { get; }

    public ConcurrentQueue<SeenRequest> Seen { get; } = new();

    public HubRecorder Hub { get; } = new();

    /// <summary>The scripted reply of every plain request.</summary>
    public Func<HttpContext, Task>? Handler { get; set; }

    public void Reset()
    {
        Seen.Clear();
        Handler = null;
        Hub.Reset();
    }

    /// <summary>
    /// Builds a handler for Handler. Reply(204) sends only a status; with a body, the content type
    /// is set as well. Status and headers must come before WriteAsync, because writing starts the
    /// response and fixes them.
    /// </summary>
    public static Func<HttpContext, Task> Reply(int status, string? body = null, string contentType = "application/json", params (string Name, string Value)[] headers) => async context =>
    {
        context.Response.StatusCode = status;
        foreach (var (name, value) in headers)
        {
            // Append keeps earlier values, so the same name can be given twice, for example for
            // two Set-Cookie headers.
            context.Response.Headers.Append(name, value);
        }

        if (body != null)
        {
            context.Response.ContentType = contentType;
            await context.Response.WriteAsync(body);
        }
    };

    public void Dispose() => _app.StopAsync().GetAwaiter().GetResult();
}

/// <summary>What the test hub saw, and a way to push to its clients.</summary>
public sealed class HubRecorder
{
    public ConcurrentQueue<(string Method, string? ConnectionId, JToken? Argument)> Calls { get; } = new();
    public ConcurrentDictionary<string, string> CookiesByConnection { get; } = new();
    /// <summary>
    /// Entries stay after a client disconnects, until Reset, because the hub only adds them.
    /// </summary>
    public ConcurrentDictionary<string, HubCallerContext> Connections { get; } = new();
    /// <summary>
    /// Null until SignalR first creates a hub object, whose constructor fills it in. Reset leaves
    /// it in place.
    /// </summary>
    public IHubContext<BridgeTestHub>? Context { get; set; }

    public void Reset()
    {
        Calls.Clear();
        CookiesByConnection.Clear();
        Connections.Clear();
    }

    public int Count(string method) => Calls.Count(c => c.Method == method);
}

/// <summary>
/// SignalR creates a hub object for each call, so nothing may be kept in its fields between calls;
/// lasting state goes to the shared recorder.
/// </summary>
public sealed class BridgeTestHub : Hub
{
    private readonly HubRecorder _recorder;

    public BridgeTestHub(HubRecorder recorder, IHubContext<BridgeTestHub> context)
    {
        _recorder = recorder;
        _recorder.Context = context;
    }

    public override Task OnConnectedAsync()
    {
        _recorder.Connections[Context.ConnectionId] = Context;
        var http = Context.GetHttpContext();
        // Flattened to the form "a=1; b=2"; an empty string when there is no HTTP context or no
        // cookie.
        _recorder.CookiesByConnection[Context.ConnectionId] = string.Join("; ", http?.Request.Cookies.Select(c => c.Key + "=" + c.Value) ?? Array.Empty<string>());
        return base.OnConnectedAsync();
    }

    /// <summary>
    /// Clients invoke hub methods by name, and the same text is recorded for HubRecorder.Count, so
    /// a rename must change both.
    /// </summary>
    public void MessageFromClient(JToken message) => _recorder.Calls.Enqueue(("MessageFromClient", Context.ConnectionId, message));

    public void BumpSessionTtl() => _recorder.Calls.Enqueue(("BumpSessionTtl", Context.ConnectionId, null));
}

/// <summary>Collects the service client's log lines.</summary>
public sealed class CapturingClientLogger : Qel.Core.ILogger
{
    public ConcurrentQueue<string> Lines { get; } = new();
    public ConcurrentQueue<Exception> Errors { get; } = new();

    public void Exception(Exception exception)
    {
        // The whole exception is kept here, while Lines gets only its message under the same "E "
        // mark as Error.
        Errors.Enqueue(exception);
        Lines.Enqueue("E " + exception.Message);
    }

    public void Error(string message) => Lines.Enqueue("E " + message);
    public void Assert(string message) => Lines.Enqueue("A " + message);

    public void Warning(string message) => Lines.Enqueue("W " + message);
    public void Info(string message) => Lines.Enqueue("I " + message);
    public void Debug(string message) => Lines.Enqueue("D " + message);
    public void Trace(string message) => Lines.Enqueue("T " + message);
}

/// <summary>Collects the logging facade's lines while installed.</summary>
public sealed class CapturingLog : Qel.Core.ILogger, IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this reads the logger that was
    /// installed before this one replaces it. Nested instances must be disposed in reverse order to
    /// restore the right one.
    /// </summary>
    private readonly Qel.Core.ILogger _previous = Qel.Core.Log.GlobalLogger;

    public CapturingLog() => Qel.Core.Log.Initialize(this);

    public ConcurrentQueue<string> Lines { get; } = new();

    public void Info(string message) => Lines.Enqueue("I " + message);
    public void Warning(string message) => Lines.Enqueue("W " + message);
    public void Error(string message) => Lines.Enqueue("E " + message);
    public void Assert(string message) => Lines.Enqueue("A " + message);
    public void Exception(Exception exception) => Lines.Enqueue("X " + exception.Message);

    public void Dispose() => Qel.Core.Log.Initialize(_previous);
}

/// <summary>A network layer on a manual shell against the loopback server.</summary>
public sealed class NetworkRig : IDisposable
{
    public NetworkRig(LoopbackServer server, bool loggedIn = true)
    {
        Server = server;
        // The server may be shared between tests, so earlier records and the old Handler are
        // cleared before this rig sends anything.
        server.Reset();
        Shell = new ManualServiceShell { AuthenticationHost = server.Host, DeviceId = "3f2504e0-4f89-11d3-9a0c-0305e82c3301", LoggedIn = loggedIn, FixedRandom = 0.5 };
        Network = new PellWebRequestNetwork(Shell, Logger, new List<Header>
        {
            new("Qel-Use-Jexon", "True"),
            new("Qel-Client-Name", "velmora"),
            new("Qel-Client-Version", "1.2.3"),
            new("Qel-Client-Platform", "linux"),
        }, false);
        Network.OnNetworkError += OnFunnel;
    }

    private void OnFunnel(Exception e, Request r) => FunnelErrors.Add(e);

    public LoopbackServer Server { get; }
    public ManualServiceShell Shell { get; }
    public PellWebRequestNetwork Network { get; }
    public CapturingClientLogger Logger { get; } = new();
    public List<Exception> FunnelErrors { get; } = new();

    /// <summary>
    /// Every Outcome from Post is kept so that Dispose can check the thread of its callbacks.
    /// </summary>
    private readonly List<Outcome> _outcomes = new();

    /// <summary>Outcome of one request: the reply or the failure (or neither yet).</summary>
    public sealed class Outcome
    {
        public Response? Reply;
        public Exception? Error;
        /// <summary>
        /// Counts both callbacks, so a test can tell a single answer from a repeated one.
        /// </summary>
        public int Calls;
        public bool OffMainThread;
        public bool Done => Reply != null || Error != null;
    }

    /// <summary>
    /// Returns without waiting; the Outcome fills in later, so follow with Wait or WaitForRequests.
    /// A null accept leaves the request's own AcceptedContents untouched.
    /// </summary>
    public Outcome Post(string path, string body = "{}", ContentType contentType = ContentType.JSON, AcceptedContent[]? accept = null, string? recordKey = null, Qel.Zentrel.Client.HttpMethod method = Qel.Zentrel.Client.HttpMethod.POST)
    {
        var outcome = new Outcome();
        _outcomes.Add(outcome);
        // Host has no trailing slash, so path must begin with one.
        var request = new Request(Server.Host + path, Encoding.UTF8.GetBytes(body), method) { ContentType = contentType, RecordKey = recordKey };
        if (accept != null)
        {
            request.AcceptedContents = accept;
        }

        Network.ExecuteWebRequest(
            request,
            r => { outcome.Reply = r; outcome.Calls++; outcome.OffMainThread |= !Shell.IsMainThread; },
            e => { outcome.Error = e; outcome.Calls++; outcome.OffMainThread |= !Shell.IsMainThread; });
        return outcome;
    }

    /// <summary>Drains main-thread work until the server has seen <paramref name="count"/> requests and every reply has been delivered.</summary>
    public void WaitForRequests(int count)
    {
        // The condition is evaluated before the message, so a failure reports the count at the end
        // of the wait.
        Assert.True(Shell.RunUntil(() => Server.Seen.Count >= count && Server.Answered >= count), $"server saw {Server.Seen.Count} of {count} requests");
        // Answered rises on the server before the client has surely handled the reply. This
        // condition is never true, so the shell keeps running for the 150 ms and can deliver
        // callbacks; the result is ignored on purpose.
        Shell.RunUntil(() => false, TimeSpan.FromMilliseconds(150));
    }

    public void Wait(Func<bool> condition, TimeSpan? timeout = null) => Assert.True(Shell.RunUntil(condition, timeout), "condition not reached");

    public void Dispose()
    {
        // Detached first, so errors raised while the network shuts down do not reach FunnelErrors.
        Network.OnNetworkError -= OnFunnel;
        Network.Dispose();
        // Checked after the network is disposed, so stray calls made during shutdown count too.
        Assert.Equal(0, Shell.OffMainThreadCalls);
        Assert.DoesNotContain(_outcomes, o => o.OffMainThread);
    }
}
