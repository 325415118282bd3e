/*
 * Runs a real service host over HTTP for tests and gives them clients that behave like separate
 * games. ServiceFixture.StartAsync makes a temporary folder and starts the host; NewClient then
 * hands out ServiceClient objects, whose posts come back as Reply records that parse the JSON
 * envelope on demand. The fixture keeps its clients in a list because a restart replaces the host
 * and its address, so RestartAsync must point them at the new one. The folder, clock and options
 * callback outlive a restart, while Host does not.
 */
using System.Net;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Velmora.LocalService.Tests;

/// <summary>
/// A running service on a free loopback port with its own temporary database file, and a way to
/// make clients with their own cookie jars.
/// </summary>
public sealed class ServiceFixture : IAsyncDisposable
{
    private readonly List<ServiceClient> _clients = [];

    private readonly Action<LocalServiceOptions>? _configure;

    private ServiceFixture(string folder, ManualClock clock, Action<LocalServiceOptions>? configure)
    {
        Folder = folder;
        Clock = clock;
        _configure = configure;
    }

    public string Folder { get; }

    /// <summary>
    /// Derived from Folder alone, so a host started by RestartAsync opens the same file and finds
    /// the data the previous one saved.
    /// </summary>
    public string DatabasePath => Path.Combine(Folder, "service.db");

    public ManualClock Clock { get; }

    /// <summary>
    /// Replaced on each start: read Host and its Store afresh after RestartAsync instead of keeping
    /// them in a local. The null! is covered by StartAsync, which returns the fixture only once the
    /// host is running.
    /// </summary>
    public LocalServiceHost Host { get; private set; } = null!;

    /// <summary>Starts a service in test mode; <paramref name="configure"/> may change its options (the environment, say).</summary>
    public static async Task<ServiceFixture> StartAsync(Action<LocalServiceOptions>? configure = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-localsvc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var fixture = new ServiceFixture(folder, new ManualClock(), configure);
        await fixture.StartHostAsync();
        return fixture;
    }

    public async Task StartHostAsync()
    {
        // Port 0 lets the system pick a free port, so fixtures can run side by side, but the
        // address may differ after a restart.
        var options = new LocalServiceOptions
        {
            Port = 0,
            DatabasePath = DatabasePath,
            Clock = Clock,
            PasswordIterations = 100_000,
            TestMode = true,
        };
        // Runs after the defaults, so the callback can override any of them. It runs again on each
        // restart and must give the same result when repeated.
        _configure?.Invoke(options);
        Host = await LocalServiceHost.StartAsync(options);
    }

    /// <summary>Stops the service and starts a new one on the same database file.</summary>
    public async Task RestartAsync()
    {
        // The old host is disposed before the new one opens the same database file, and clients
        // are retargeted last because the new address is known only then.
        await Host.DisposeAsync();
        await StartHostAsync();
        foreach (var client in _clients)
        {
            client.Retarget(Host.BaseAddress);
        }
    }

    /// <summary>Gives a player a balance straight in the store, as earlier play would have (no request can mint one).</summary>
    public void SeedCoins(string username, int coins)
    {
        // The name is lower-cased before the lookup, so "Mila" finds the account stored as "mila".
        var account = Host.Store.FindAccountByUsername(username.ToLowerInvariant()) ?? throw new InvalidOperationException("No such player");
        Host.Store.InPlayerTransaction(account.Id, () =>
        {
            // Sets the balance instead of adding to it: a player with 5 coins seeded with 100 ends
            // at 100. The row is read inside the transaction, so its other values are current when
            // written back.
            Host.Store.SavePlayer(Host.Store.GetPlayer(account.Id)! with { Coins = coins });
            return true;
        });
    }

    public ServiceClient NewClient()
    {
        var client = new ServiceClient(Host.BaseAddress);
        // Listing the client is what gets it retargeted on restart and disposed with the fixture;
        // one built directly with new gets neither.
        _clients.Add(client);
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var client in _clients)
        {
            client.Dispose();
        }

        // The host goes before the folder, since it works on the database file in there. An
        // IOException from the delete is swallowed, so a leftover temporary folder does not fail a
        // test.
        await Host.DisposeAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>One game's view of the service: its own cookies and device id.</summary>
public sealed class ServiceClient : IDisposable
{
    private HttpClient _http;
    private string _baseAddress;

    public ServiceClient(string baseAddress)
    {
        _baseAddress = baseAddress;
        Cookies = new CookieContainer();
        DeviceId = Guid.NewGuid();
        _http = Make();
    }

    public CookieContainer Cookies { get; }

    public Guid DeviceId { get; }

    public string BaseAddress => _baseAddress;

    public void Retarget(string baseAddress)
    {
        // Cookies are per host and port; carry the jar's cookies to the new address.
        var old = Cookies.GetCookies(new Uri(_baseAddress));
        _baseAddress = baseAddress;
        foreach (Cookie cookie in old)
        {
            Cookies.Add(new Uri(baseAddress), new Cookie(cookie.Name, cookie.Value, cookie.Path));
        }

        _http.Dispose();
        _http = Make();
    }

    public string? SessionCookie => Cookies.GetCookies(new Uri(_baseAddress))["qel_session"]?.Value;

    /// <summary>
    /// The named requestId selects the longer overload; without it this method would call itself
    /// forever.
    /// </summary>
    public Task<Reply> PostAsync(string path, object? body) => PostAsync(path, body, requestId: null);

    /// <summary>Posts as the game does a once-only change: the same <paramref name="requestId"/> on every retry.</summary>
    public async Task<Reply> PostAsync(string path, object? body, string? requestId, string? awardSource = null)
    {
        // A string body is sent untouched, so a test can post malformed JSON; anything else is
        // serialized, and null becomes the text "null".
        var text = body as string ?? JsonConvert.SerializeObject(body);
        using var request = new HttpRequestMessage(HttpMethod.Post, _baseAddress + "/api/services" + path)
        {
            Content = new StringContent(text, Encoding.UTF8, "application/json"),
        };
        if (requestId is not null)
        {
            request.Headers.TryAddWithoutValidation("Qel-Request-Id", requestId);
        }

        if (awardSource is not null)
        {
            request.Headers.TryAddWithoutValidation("Qel-Award-Source", awardSource);
        }

        using var response = await _http.SendAsync(request);
        var replyText = await response.Content.ReadAsStringAsync();
        // Holds response headers only, not content headers such as Content-Type. Repeated values
        // are joined with a comma, and names match in any case.
        return new Reply(response.StatusCode, replyText, response.Headers.ToDictionary(h => h.Key, h => string.Join(",", h.Value), StringComparer.OrdinalIgnoreCase));
    }

    public async Task<Reply> PostWithHeaderAsync(string path, string header, string value)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _baseAddress + "/api/services" + path)
        {
            Content = new StringContent("{}", Encoding.UTF8, "application/json"),
        };
        request.Headers.TryAddWithoutValidation(header, value);
        using var response = await _http.SendAsync(request);
        return new Reply(response.StatusCode, await response.Content.ReadAsStringAsync(),
            response.Headers.ToDictionary(h => h.Key, h => string.Join(",", h.Value), StringComparer.OrdinalIgnoreCase));
    }

    /// <summary>Posts a binary body, asking for a binary reply; returns the status, content type and bytes.</summary>
    public async Task<(HttpStatusCode Status, string? ContentType, byte[] Body)> PostBinaryAsync(string path, byte[] body)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/qel-bin");
        using var request = new HttpRequestMessage(HttpMethod.Post, _baseAddress + "/api/services" + path) { Content = content };
        request.Headers.Accept.ParseAdd("application/qel-bin");
        // JSON is accepted as well, so check the returned content type before decoding the bytes.
        request.Headers.Accept.ParseAdd("application/json");
        using var response = await _http.SendAsync(request);
        return (response.StatusCode, response.Content.Headers.ContentType?.MediaType, await response.Content.ReadAsByteArrayAsync());
    }

    public async Task<HttpStatusCode> GetStatusAsync(string path)
    {
        // The path is appended to the bare address, without the "/api/services" prefix the posts
        // add.
        using var response = await _http.GetAsync(_baseAddress + path);
        return response.StatusCode;
    }

    public Task<Reply> RegisterAsync(string username, string password = "correct horse") =>
        PostAsync("/auth/register_student", new
        {
            ApiRequirement = "0.1",
            RememberMe = false,
            DeviceId = DeviceId.ToString(),
            Fields = new { Username = username, Password = password, PasswordConfirmation = password, FirstName = "Ana", LastInitial = "B" },
        });

    public Task<Reply> LoginAsync(string username, string password = "correct horse", bool rememberMe = false) =>
        PostAsync("/auth/login", new { Username = username, Password = password, RememberMe = rememberMe, ApiRequirement = "0.1", DeviceId = DeviceId.ToString() });

    public Task<Reply> StartAsync(params string[] additionalKeys) =>
        PostAsync("/zentrel/velmora/start", new
        {
            ApiRequirement = "0.0.1",
            EnableClientBridge = true,
            IncludeUserData = true,
            AdditionalDataKeys = additionalKeys,
            UseFluencyFocusListV2 = true,
            DeviceId = DeviceId.ToString(),
        });

    public void Dispose() => _http.Dispose();

    private HttpClient Make()
    {
        // Puts the same id in the cookie as the request bodies carry. The handler shares the
        // Cookies jar, so a session cookie set by the service outlives the HttpClient that
        // received it.
        Cookies.Add(new Uri(_baseAddress), new Cookie("qel_device_id", DeviceId.ToString()));
        return new HttpClient(new HttpClientHandler { CookieContainer = Cookies, UseCookies = true });
    }
}

/// <summary>A reply: its status, text and, when it is an envelope, its members.</summary>
public sealed record Reply(HttpStatusCode Status, string Text, IReadOnlyDictionary<string, string> Headers)
{
    /// <summary>
    /// Parsed anew on each access, and throws when the text is empty or not a JSON object; for such
    /// replies, check Status and Text instead of Success or Error.
    /// </summary>
    public JObject Envelope => JObject.Parse(Text);

    public bool Success => Envelope.Value<bool>("Success");

    public string? Error => Envelope.Value<string>("Error");

    public string? Message => Envelope.Value<string>("Message");

    /// <summary>
    /// The key is the property's own name, so renaming the property changes what is looked up. A
    /// missing member gives null, but an explicit JSON null gives a token of type Null.
    /// </summary>
    public JToken? Data => Envelope[nameof(Data)];
}
