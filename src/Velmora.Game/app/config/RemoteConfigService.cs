using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Qel.Core.Vorn;

namespace Qel.Duzaviz;

/// <summary>How a fetch of the remote configuration ended.</summary>
public enum RemoteConfigFetchStatus
{
    Success,
    Failed,
}

/// <summary>The player attributes a fetch sends; targeting rules see them under these names.</summary>
public sealed record RemoteConfigUserAttributes(long userId, bool inSchoolHours, bool inAssignment);

/// <summary>The application attributes a fetch sends.</summary>
public sealed record RemoteConfigAppAttributes(string apiEnv, bool isDevelopment, bool isEditor, bool isDebugWindow);

/// <summary>
/// The remote-configuration service: fetches the configuration that applies to this player and
/// holds the last one it got. Completion is reported on the main thread.
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>True once a configuration has been retrieved.</summary>
    bool ConfigRetrieved { get; }

    /// <summary>Raised when a fetch ends, with its status and the response body (none on failure).</summary>
    event Action<RemoteConfigFetchStatus, JToken?>? FetchCompleted;

    void SetCustomUserId(string userId);

    void Fetch(RemoteConfigUserAttributes user, RemoteConfigAppAttributes app);

    /// <summary>The value of <paramref name="key"/> in the current configuration.</summary>
    bool TryGetValue(string key, out JToken value);
}

/// <summary>
/// Remote configuration from the game's own service ("/remote-config" of its host): the reply is
/// the configuration object for the attributes sent. A reply that is not a JSON object is a failed
/// fetch and leaves the previous configuration in force.
/// </summary>
public sealed class ServiceRemoteConfig : IRemoteConfigService
{
    public const string Path = "/remote-config";

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(15) };

    private readonly Func<string> _host;
    private readonly VornScheduler _replies;
    private JObject? _config;
    private string _userId = "";

    /// <param name="host">The service's address, asked at each fetch.</param>
    /// <param name="replies">
    /// The scheduler of the run this configuration belongs to, which hears each fetch's end. Not the
    /// thread's current run: the worker that reads a reply may last have run another host's frames
    /// (parallel tests), and the reply would then go to that run and never to this one.
    /// </param>
    public ServiceRemoteConfig(Func<string> host, VornScheduler replies)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _replies = replies ?? throw new ArgumentNullException(nameof(replies));
    }

    public bool ConfigRetrieved => _config is not null;

    public event Action<RemoteConfigFetchStatus, JToken?>? FetchCompleted;

    public void SetCustomUserId(string userId) => _userId = userId ?? "";

    public void Fetch(RemoteConfigUserAttributes user, RemoteConfigAppAttributes app)
    {
        ArgumentNullException.ThrowIfNull(user);
        ArgumentNullException.ThrowIfNull(app);
        var body = new JObject
        {
            ["customUserId"] = _userId,
            ["userAttributes"] = JObject.FromObject(user),
            ["appAttributes"] = JObject.FromObject(app),
        }.ToString(Formatting.None);
        var url = _host().TrimEnd('/') + Path;
        _ = Task.Run(async () =>
        {
            JObject? reply = null;
            try
            {
                using var content = new StringContent(body, Encoding.UTF8, "application/json");
                using var response = await Http.PostAsync(new Uri(url), content).ConfigureAwait(false);
                if (response.IsSuccessStatusCode)
                {
                    reply = JToken.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false)) as JObject;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or UriFormatException or InvalidOperationException)
            {
                reply = null;
            }

            _replies.Post(() => Complete(reply));
        });
    }

    public bool TryGetValue(string key, out JToken value)
    {
        if (_config is not null && _config.TryGetValue(key, StringComparison.Ordinal, out var found))
        {
            value = found;
            return true;
        }

        value = JValue.CreateNull();
        return false;
    }

    private void Complete(JObject? reply)
    {
        if (reply is null)
        {
            FetchCompleted?.Invoke(RemoteConfigFetchStatus.Failed, null);
            return;
        }

        _config = reply;
        FetchCompleted?.Invoke(RemoteConfigFetchStatus.Success, reply);
    }
}
