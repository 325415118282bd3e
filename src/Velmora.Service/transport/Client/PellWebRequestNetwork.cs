using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Qel.Core;

namespace Qel.Zentrel.Client;

/// <summary>
/// The network layer over the platform HTTP client: one cookie store for the whole run (shared with
/// the hub connections), the "qel_device_id" cookie, completions delivered on the main thread.
/// </summary>
public sealed class PellWebRequestNetwork : NetworkBase, ICookieSource
{
    public const string DeviceIdCookieName = "qel_device_id";

    private static readonly HttpRequestOptionsKey<StrongBox<bool>> _connectedKey = new("qel.connected");

    private readonly CookieContainer _cookies = new();
    private readonly SocketsHttpHandler _handler;
    private readonly System.Net.Http.HttpClient _client;
    private readonly System.Net.Http.HttpClient _pingClient;
    private readonly CancellationTokenSource _disposing = new();
    private string? _deviceIdCookie;

    public PellWebRequestNetwork(IServiceShell shell, Qel.Core.ILogger logger, List<Header>? headers, bool clearCookies)
        : base(shell, logger, headers)
    {
        // No response cache exists on this client; cookies are on and kept for the whole run.
        _handler = new SocketsHttpHandler
        {
            UseCookies = true,
            CookieContainer = _cookies,
            AllowAutoRedirect = false,
        };
        _client = new System.Net.Http.HttpClient(_handler, disposeHandler: true);
        _pingClient = new System.Net.Http.HttpClient(
            new SocketsHttpHandler
            {
                UseCookies = false,
                AllowAutoRedirect = false,
                PooledConnectionLifetime = TimeSpan.Zero,
                ConnectCallback = ConnectAndFlagAsync,
            },
            disposeHandler: true)
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };

        if (clearCookies)
        {
            Logger.Info("Clearing cookies...");
            ExpireCookies(keepDeviceId: false);
        }
    }

    /// <summary>The run's cookie store; the hub connections carry the same session through it.</summary>
    public CookieContainer Cookies => _cookies;

    /// <summary>
    /// Time allowed for a sign-in, a registration, a name check and the client's first request before
    /// they count as unanswered ("Server not responding"): shorter than the loading screen's 40 s
    /// watchdog, so the player hears of a silent service on the screen they asked from, and can try again.
    /// </summary>
    public static readonly TimeSpan DefaultSignInTimeout = TimeSpan.FromSeconds(30);

    // The requests the player waits on before any session exists.
    private static readonly string[] SignInPaths = [Api.InitializePath, Api.LoginPath, Api.SingleSignOnPath, Api.RegisterPath, Api.UsernameExistsPath];

    /// <summary>See <see cref="DefaultSignInTimeout"/>; never longer than <see cref="RequestTimeout"/>.</summary>
    public TimeSpan SignInTimeout { get; set; } = DefaultSignInTimeout;

    /// <summary>Time allowed for a whole service request (the HTTP client's default unless changed).</summary>
    public TimeSpan RequestTimeout
    {
        get => _client.Timeout;
        set => _client.Timeout = value;
    }

    protected override void ExecuteWebRequestWithBodyAsync(Request request, Action<Response> onResponse, Action<Exception> onError)
    {
        var method = request.Method switch
        {
            HttpMethod.POST => System.Net.Http.HttpMethod.Post,
            HttpMethod.GET => System.Net.Http.HttpMethod.Get,
            HttpMethod.PUT => System.Net.Http.HttpMethod.Put,
            HttpMethod.DELETE => System.Net.Http.HttpMethod.Delete,
            HttpMethod.OPTIONS => System.Net.Http.HttpMethod.Options,
            _ => throw new ApiException($"PellWebRequestNetwork Request Method ({request.Method}) not yet supported"),
        };
        string mime = ContentTypes.ContentTypeToString(request.ContentType)
            ?? throw new ApiException($"Unknown ContentType ({request.ContentType})");
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri))
        {
            throw new ApiException("Request URL is not an absolute address: " + request.Url);
        }

        // Session cookies and sign-in bodies travel with every request: plain http only to this machine.
        if (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
        {
            throw new ApiException("Refusing to send a service request over plain http to a host other than this machine: " + uri.GetLeftPart(UriPartial.Authority));
        }

        var message = new HttpRequestMessage(method, uri);
        var content = new ByteArrayContent(request.RequestData ?? Array.Empty<byte>());
        content.Headers.TryAddWithoutValidation("Content-Type", mime);
        message.Headers.TryAddWithoutValidation("Accept", AcceptedContent.ToHeaderValue(request.AcceptedContents));
        foreach (var header in request.Headers)
        {
            if (string.Equals(header.Name, "Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                content.Headers.Remove("Content-Type");
                content.Headers.TryAddWithoutValidation("Content-Type", header.Value);
                continue;
            }

            message.Headers.Remove(header.Name);
            message.Headers.TryAddWithoutValidation(header.Name, header.Value);
        }

        if (method != System.Net.Http.HttpMethod.Get)
        {
            message.Content = content;
        }

        _deviceIdCookie ??= Shell.DeviceId;
        _cookies.Add(uri, new Cookie(DeviceIdCookieName, _deviceIdCookie, "/"));
        Logger.Trace("SEND FOR \"" + request.Url + "\"");

        if (DebugDelayNetwork)
        {
            Shell.DelayUnscaled(3 + (int)(Shell.NextRandom() * 3), () => Send(message, request, onResponse, onError), _disposing.Token);
        }
        else
        {
            Send(message, request, onResponse, onError);
        }
    }

    private void Send(HttpRequestMessage message, Request request, Action<Response> onResponse, Action<Exception> onError)
    {
        _ = SendAsync(message, request, onResponse, onError);
    }

    private async Task SendAsync(HttpRequestMessage message, Request request, Action<Response> onResponse, Action<Exception> onError)
    {
        Response? response = null;
        Exception? failure = null;
        using var signIn = IsSignIn(message.RequestUri) ? CancellationTokenSource.CreateLinkedTokenSource(_disposing.Token) : null;
        signIn?.CancelAfter(SignInTimeout);
        try
        {
            using var reply = await _client.SendAsync(message, HttpCompletionOption.ResponseContentRead, signIn?.Token ?? _disposing.Token).ConfigureAwait(false);
            response = await BuildResponseAsync(reply).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (signIn is { IsCancellationRequested: true } && !_disposing.IsCancellationRequested)
        {
            failure = new HttpRequestException("Processing the request Timed Out!", e);
        }
        catch (Exception e)
        {
            failure = MapTransportFailure(e);
        }
        finally
        {
            message.Dispose();
        }

        Deliver(() =>
        {
            if (response != null)
            {
                Logger.Trace(string.Format(CultureInfo.InvariantCulture, "RESP FOR ({0}): status: ({1})", request.Url, response.StatusCode));
                onResponse(response);
            }
            else
            {
                onError(failure!);
            }
        });
    }

    private void Deliver(Action action)
    {
        if (DebugDelayNetwork)
        {
            Shell.Post(() => Shell.DelayUnscaled(3 + (int)(Shell.NextRandom() * 3), action, _disposing.Token));
        }
        else
        {
            Shell.Post(action);
        }
    }

    private static bool IsSignIn(Uri? address) =>
        address is not null && SignInPaths.Any(p => address.AbsolutePath.EndsWith(p, StringComparison.Ordinal));

    private static async Task<Response> BuildResponseAsync(HttpResponseMessage reply)
    {
        var response = new Response { StatusCode = (short)reply.StatusCode };
        foreach (var header in reply.Headers.Concat(reply.Content.Headers))
        {
            foreach (var value in header.Value)
            {
                response.Headers.Add(new Header(header.Key, value));
            }
        }

        int status = (int)reply.StatusCode;
        if (status >= 200 && status <= 299)
        {
            response.Body = await reply.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            string? contentType = response.GetHeader("Content-Type");
            response.ContentType = ContentTypes.LookupContentType(contentType);
            if (contentType != null && response.ContentType == ContentType.UNKNOWN)
            {
                response.UnknownContentType = contentType;
            }
        }
        else
        {
            response.Body = null;
            response.ContentType = ContentType.UNKNOWN;
        }

        return response;
    }

    private HttpRequestException MapTransportFailure(Exception e)
    {
        if (e is OperationCanceledException && _disposing.IsCancellationRequested)
        {
            return new HttpRequestException("Request Aborted!", e);
        }

        if (e is TaskCanceledException { InnerException: TimeoutException })
        {
            return new HttpRequestException("Processing the request Timed Out!", e);
        }

        if (e is System.Net.Http.HttpRequestException { InnerException: SocketException { SocketErrorCode: SocketError.TimedOut } })
        {
            return new HttpRequestException("Connection Timed Out!", e);
        }

        string detail = e.InnerException?.Message ?? string.Empty;
        return new HttpRequestException("Request Finished with Error! " + e.Message + "\n" + detail, e);
    }

    public override void ExecutePing(float secondsTimeout)
    {
        _ = PingAsync(secondsTimeout);
    }

    private async Task PingAsync(float secondsTimeout)
    {
        bool reachable;
        var connected = new StrongBox<bool>(false);
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_disposing.Token);
            timeout.CancelAfter(TimeSpan.FromSeconds(secondsTimeout));
            using var message = new HttpRequestMessage(System.Net.Http.HttpMethod.Get, Shell.AuthenticationHost + "/ping");
            message.Options.Set(_connectedKey, connected);
            using var reply = await _pingClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            reachable = true;
        }
        catch (Exception)
        {
            // The server was reachable when the connection opened, even if it then answered badly.
            reachable = connected.Value;
        }

        Shell.Post(() => SetPingResult(reachable));
    }

    private static async ValueTask<Stream> ConnectAndFlagAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, token).ConfigureAwait(false);
        }
        catch (SocketException ex) when (ex.SocketErrorCode is SocketError.ConnectionReset or SocketError.Shutdown or SocketError.ConnectionAborted)
        {
            // The handshake completed and the server dropped the connection before the connect was
            // seen through (a reset or broken pipe): it was reachable all the same.
            socket.Dispose();
            FlagConnected(context);
            throw;
        }
        catch
        {
            socket.Dispose();
            throw;
        }

        FlagConnected(context);

        return new NetworkStream(socket, ownsSocket: true);
    }

    private static void FlagConnected(SocketsHttpConnectionContext context)
    {
        if (context.InitialRequestMessage.Options.TryGetValue(_connectedKey, out var flag))
        {
            flag.Value = true;
        }
    }

    /// <summary>
    /// Whether a request could carry a session: a session id, or any live cookie besides the device
    /// id (the service's session travels in a cookie). False on a fresh start before any sign-in.
    /// </summary>
    public bool MayHoldSession
    {
        get
        {
            if (!string.IsNullOrEmpty(SessionId)) return true;
            foreach (Cookie cookie in _cookies.GetAllCookies())
            {
                if (!cookie.Expired && cookie.Name != DeviceIdCookieName) return true;
            }

            return false;
        }
    }

    /// <summary>On sign-out the next child on a shared device must not send the previous child's session.</summary>
    protected override void OnSignedOut() => ExpireCookies(keepDeviceId: true);

    private void ExpireCookies(bool keepDeviceId)
    {
        foreach (Cookie cookie in _cookies.GetAllCookies())
        {
            if (!keepDeviceId || cookie.Name != DeviceIdCookieName)
            {
                cookie.Expired = true;
            }
        }
    }

    protected override void OnDisposeManaged()
    {
        _disposing.Cancel();
        _client.Dispose();
        _pingClient.Dispose();
        base.OnDisposeManaged();
    }
}
