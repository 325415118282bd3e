using System.Globalization;
using Qel.Core;

namespace Qel.Zentrel.Client;

/// <summary>
/// The transport-independent network logic: client headers, status mapping, retries with a growing
/// delay, the connectivity flag and the mid-flight sign-out check. All handlers run on the main thread.
/// </summary>
public abstract class NetworkBase : DisposableBase, INetwork
{
    public const string DeepLinkHeaderName = "Qel-Mbqh-Cmqe-Aizzd";
    public const int MaxRetryAttempts = 7;

    /// <summary>Debug switch: delays every send and every delivery by 3 to 5 seconds.</summary>
    public static bool DebugDelayNetwork { get; set; }

    private static int _RequestVersion;

    protected readonly IServiceShell Shell;
    protected readonly Qel.Core.ILogger Logger;
    protected readonly List<Header> Headers;

    // Pending retries keyed by the request itself: one request's failure never re-sends another,
    // and requests that only share a URL never displace each other's retries.
    private readonly Dictionary<Request, Retry> _RetryDictionary = new(ReferenceEqualityComparer.Instance);
    private int _authenticatedSessionNumber;
    private bool? _lastPingResult;

    protected NetworkBase(IServiceShell shell, Qel.Core.ILogger logger, List<Header>? headers)
    {
        Shell = shell;
        Logger = logger;
        Headers = headers ?? new List<Header>();
        Shell.OnLoggedOut += OnLoggedOut;
    }

    public event Action<Exception, Request>? OnNetworkError;

    /// <summary>
    /// Result of the last ping. Until a ping has answered, connectivity is not assumed lost, so early
    /// failures (sign-in, start-up) report their own error rather than "No Network Connectivity".
    /// </summary>
    public bool HasNetworkConnectivity => _lastPingResult ?? true;

    public string? TokenName { get; private set; }
    public string? AuthenticateToken { get; private set; }
    public string? DeviceIdName { get; private set; }
    public Guid DeviceIdToken { get; private set; }
    public string? SessionId { get; private set; }

    /// <summary>Number of requests waiting for a retry (for diagnostics and tests).</summary>
    public int PendingRetryCount => _RetryDictionary.Count;

    /// <summary>The process-wide request counter: hands out its current value, then adds one.</summary>
    public static long RequestVersion() => Interlocked.Increment(ref _RequestVersion) - 1;

    public void SetAuthenticationToken(string? token) => AuthenticateToken = token;
    public void SetAuthenticationTokenName(string? tokenName) => TokenName = tokenName;
    public void ClearAuthenticateToken() => AuthenticateToken = null;
    public void SetDeviceIdToken(Guid deviceId) => DeviceIdToken = deviceId;
    public void SetDeviceIdTokenName(string? name) => DeviceIdName = name;
    public void SetSessionId(string? sessionId) => SessionId = sessionId;
    public string? GetSessionId() => SessionId;

    public abstract void ExecutePing(float secondsTimeout);

    /// <summary>Records a ping outcome; called on the main thread.</summary>
    protected void SetPingResult(bool reachable) => _lastPingResult = reachable;

    public void ExecuteWebRequest(Request request, Action<Response> callback, Action<Exception>? onError)
    {
        SupersedePendingRetries(request);
        foreach (var header in Headers)
        {
            request.Headers.Add(new Header(header.Name, header.Value));
        }

        if (string.IsNullOrEmpty(SessionId) && !string.IsNullOrEmpty(Shell.DeepLinkAuthToken))
        {
            request.Headers.Add(new Header(DeepLinkHeaderName, Shell.DeepLinkAuthToken!));
        }

        ExecuteWebRequestInternal(request, callback, onError);
    }

    /// <summary>Sends a retry's request again; nothing happens once nobody is signed in.</summary>
    public void ExecuteWebRequest(Retry retry)
    {
        if (!Shell.HasLoggedIn() || retry.IsCancelled || retry.request == null || retry.callback == null)
        {
            RemoveRetry(retry);
            return;
        }

        ExecuteWebRequestInternal(retry.request, retry.callback, retry.onError);
    }

    /// <summary>The transport: sends and later calls exactly one of the two handlers on the main thread.</summary>
    protected abstract void ExecuteWebRequestWithBodyAsync(Request request, Action<Response> onResponse, Action<Exception> onError);

    /// <summary>Called on sign-out after the session state is reset; transports drop session cookies here.</summary>
    protected virtual void OnSignedOut()
    {
    }

    private void ExecuteWebRequestInternal(Request request, Action<Response> callback, Action<Exception>? onError)
    {
        int sessionNumber = _authenticatedSessionNumber;
        try
        {
            ExecuteWebRequestWithBodyAsync(
                request,
                response => OnReply(request, sessionNumber, response, callback, onError),
                exception => OnTransportFailure(request, sessionNumber, exception, callback, onError));
        }
        catch (ApiException e)
        {
            // A request the transport refuses to send (bad method, content type or host) fails once, without retries.
            InvokeError(e, onError, request);
        }
    }

    private void SupersedePendingRetries(Request request)
    {
        foreach (var retry in _RetryDictionary.Values.ToList())
        {
            if (retry.Url == request.Url && retry.request != null && retry.request.RecordKey == request.RecordKey && !ReferenceEquals(retry.request, request))
            {
                // The older caller hears that its request gave way, so nobody waits for a reply that never comes.
                var onError = retry.onError;
                var superseded = retry.Url;
                retry.Cancel("New request submitted");
                CallOnError(onError, new RequestSupersededException(superseded));
            }
        }
    }

    private bool IsStale(Request request, int sessionNumber)
    {
        if (sessionNumber == _authenticatedSessionNumber)
        {
            return false;
        }

        Log.Warning("[Network] Request callback ignored due to mid-flight logout: " + request.Url);
        return true;
    }

    private void OnReply(Request request, int sessionNumber, Response response, Action<Response> callback, Action<Exception>? onError)
    {
        if (IsStale(request, sessionNumber))
        {
            return;
        }

        int status = response.StatusCode;
        if (status == 200 && response.Body is { Length: > 0 })
        {
            if (response.UnknownContentType != null)
            {
                FinishRetry(request);
                InvokeError(new ApiException("Unknown ContentType (" + response.UnknownContentType + ")"), onError, request);
                return;
            }

            FinishRetry(request);
            Shell.EndNetworkConnectivityCheck();
            callback(response);
            return;
        }

        if (status == 200)
        {
            FinishRetry(request);
            InvokeError(new HttpRequestException(string.Format(CultureInfo.InvariantCulture, "Http Response Empty Response with Status({0}) for {1}", status, request.Url)), onError, request);
            return;
        }

        if (status == 410 && response.GetHeader("Qel-Routing-Error") == "pool_revision_not_found")
        {
            FinishRetry(request);
            InvokeError(new NoServerPoolAvailableException(response.GetHeader("Qel-Routing-Message") ?? "Pool Revision Not Found"), onError, request);
            return;
        }

        if (status == ServerStorageFullException.Status)
        {
            // A full disk is a clear refusal, not a passing failure: retrying would only refill the queue.
            FinishRetry(request);
            InvokeError(new ServerStorageFullException(request.Url), onError, request);
            return;
        }

        if (status == 409)
        {
            FinishRetry(request);
            InvokeError(new NoServerPoolAvailableException("Client version out of sync: Update"), onError, request);
            return;
        }

        if (status == 401)
        {
            FinishRetry(request);
            InvokeError(MakeAuthenticationRequired(request, response, callback, onError), onError, request);
            return;
        }

        if ((status >= 500 || status == 408) && !Retry.IsListed(request.Url, Retry.DenylistedForRetry))
        {
            RetryOrGiveUp(request, callback, onError, status, null);
            return;
        }

        FinishRetry(request);
        InvokeError(StatusError(status, request), onError, request);
    }

    private AuthenticationRequiredException MakeAuthenticationRequired(Request request, Response response, Action<Response> callback, Action<Exception>? onError)
    {
        string? lastSession = response.GetHeader("LastQelSessionId");
        bool sameSession = !string.IsNullOrEmpty(lastSession) && lastSession == SessionId;
        string? redirect = SafeRedirectUrl(response.GetHeader("Link"));
        Action? resend = null;
        if (sameSession)
        {
            resend = () =>
            {
                if (Shell.HasLoggedIn())
                {
                    ExecuteWebRequestInternal(request, callback, onError);
                }
            };
        }

        return new AuthenticationRequiredException("You must be signed in to continue!", redirect, sameSession, resend);
    }

    /// <summary>
    /// The address of a "Link" reply header, kept only when it is https or on the configured host, so a
    /// reply cannot send the player to an arbitrary plain-http page.
    /// </summary>
    public string? SafeRedirectUrl(string? link)
    {
        if (string.IsNullOrWhiteSpace(link))
        {
            return null;
        }

        string value = link.Trim();
        if (value.StartsWith('<'))
        {
            int end = value.IndexOf('>');
            value = end > 0 ? value.Substring(1, end - 1) : value.Substring(1);
        }

        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri))
        {
            return null;
        }

        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            return value;
        }

        if (Uri.TryCreate(Shell.AuthenticationHost, UriKind.Absolute, out var host)
            && uri.Scheme == host.Scheme
            && string.Equals(uri.Host, host.Host, StringComparison.OrdinalIgnoreCase)
            && uri.Port == host.Port)
        {
            return value;
        }

        Log.Warning("[Network] Ignoring a redirect address that is neither https nor on the service host");
        return null;
    }

    private void OnTransportFailure(Request request, int sessionNumber, Exception exception, Action<Response> callback, Action<Exception>? onError)
    {
        if (IsStale(request, sessionNumber))
        {
            return;
        }

        if (Retry.IsListed(request.Url, Retry.DenylistedForRetry))
        {
            CallOnError(onError, exception);
            return;
        }

        RetryOrGiveUp(request, callback, onError, null, exception);
    }

    private void RetryOrGiveUp(Request request, Action<Response> callback, Action<Exception>? onError, int? status, Exception? transportException)
    {
        if (!_RetryDictionary.TryGetValue(request, out var retry))
        {
            Shell.BeginNetworkConnectivityCheck();
            retry = new Retry(Shell, request, callback, onError, RemoveRetry);
            _RetryDictionary[request] = retry;
        }

        if (RetryRequest(retry))
        {
            return;
        }

        FinishRetry(request);
        if (status is int code)
        {
            if (!HasNetworkConnectivity)
            {
                Shell.EndNetworkConnectivityCheck();
                InvokeError(new NoNetworkConnectivityException(), onError, request);
            }
            else
            {
                InvokeError(StatusError(code, request), onError, request);
            }

            return;
        }

        if (!HasNetworkConnectivity)
        {
            Shell.EndNetworkConnectivityCheck();
            InvokeError(new NoNetworkConnectivityException(null, transportException), onError, request);
        }
        else
        {
            CallOnError(onError, transportException!);
        }
    }

    /// <summary>Schedules the next attempt; false when the retry gives up.</summary>
    public bool RetryRequest(Retry retry)
    {
        if (retry.attempt >= MaxRetryAttempts || retry.IsCancelled || !Shell.HasLoggedIn())
        {
            return false;
        }

        retry.attempt++;
        double delay = retry.attempt * 1.1 + Shell.NextRandom() * 0.1;
        Shell.DelayUnscaled((float)delay, () => ExecuteWebRequest(retry), retry.cancelationToken);
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "[Retry] Request attempt: {0}, delay: {1}, {2}", retry.attempt, delay, retry.Url));
        return true;
    }

    private static HttpRequestException StatusError(int status, Request request) =>
        new(string.Format(CultureInfo.InvariantCulture, "Http Response Error Status({0}) for {1}", status, request.Url));

    private void FinishRetry(Request request)
    {
        if (_RetryDictionary.Remove(request, out var retry))
        {
            retry.Finish();
        }
    }

    private void RemoveRetry(Retry retry)
    {
        foreach (var pair in _RetryDictionary.Where(p => ReferenceEquals(p.Value, retry)).ToList())
        {
            _RetryDictionary.Remove(pair.Key);
        }

        retry.Finish();
    }

    public void ReportConnectionLost(Exception exception, Request request) => OnNetworkError?.Invoke(exception, request);

    /// <summary>Reports a failure to the caller, then to the app shell's failure funnel.</summary>
    protected void InvokeError(Exception exception, Action<Exception>? onError, Request request)
    {
        CallOnError(onError, exception);
        OnNetworkError?.Invoke(exception, request);
    }

    private static void CallOnError(Action<Exception>? onError, Exception exception)
    {
        try
        {
            onError?.Invoke(exception);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void OnLoggedOut()
    {
        SessionId = null;
        _authenticatedSessionNumber++;
        foreach (var retry in _RetryDictionary.Values.ToList())
        {
            retry.Cancel("User logged out");
        }

        _RetryDictionary.Clear();
        Shell.EndNetworkConnectivityCheck();
        OnSignedOut();
    }

    protected override void OnDisposeManaged()
    {
        Shell.OnLoggedOut -= OnLoggedOut;
        foreach (var retry in _RetryDictionary.Values.ToList())
        {
            retry.Finish();
        }

        _RetryDictionary.Clear();
        Qel.Core.Assertions.Assert.IsTrue(OnNetworkError == null, "[Network] OnNetworkError still has subscribers at disposal");
        base.OnDisposeManaged();
    }
}
