/*
 * Starts real hosts over a temporary folder and checks what they serve from it: content files, the
 * remote configuration and, outside test mode, no test paths. InitializeAsync must write the files
 * before it starts the host that the tests call through _http, a plain client that signs nobody
 * in. The provider test starts a second host with its own options and database but the same
 * content folder.
 */
using System.Net;
using System.Text;

namespace Velmora.LocalService.Tests.Endpoints;

public sealed class ContentEndpointsTests : IAsyncLifetime
{
    /// <summary>
    /// The random part gives each test case its own folder, so cases cannot meet each other's files
    /// or database.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmora-content-" + Guid.NewGuid().ToString("N"));
    private LocalServiceHost _host = null!;
    private HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "content", "pictures"));
        await File.WriteAllBytesAsync(Path.Combine(_folder, "content", "pictures", "pond.png"), [0x89, 0x50, 0x4e, 0x47]);
        await File.WriteAllTextAsync(Path.Combine(_folder, "content", "remote-config.json"), """{"combinedTranslateMsg":true,"whatsNewRelease":"2.1"}""");
        // Lies beside the content folder, exactly one parent step above what may be served.
        await File.WriteAllTextAsync(Path.Combine(_folder, "secret.txt"), "outside");
        _host = await LocalServiceHost.StartAsync(new LocalServiceOptions
        {
            DatabasePath = Path.Combine(_folder, "db.sqlite"),
            ContentPath = Path.Combine(_folder, "content"),
            PasswordIterations = 100_000,
        });
        _http = new HttpClient { BaseAddress = new Uri(_host.BaseAddress) };
    }

    public async Task DisposeAsync()
    {
        // The host goes before the folder because the database file lies inside it, and a file
        // still open can make the delete fail.
        _http.Dispose();
        await _host.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task Files_of_the_content_folder_are_served_and_nothing_outside_it()
    {
        var picture = await _http.GetAsync("/content/pictures/pond.png");
        // The two requests write the parent step differently: this one encodes the slash, the next
        // one the dots.
        var escape = await _http.GetAsync("/content/..%2Fsecret.txt");
        var escape2 = await _http.GetAsync("/content/%2e%2e/secret.txt");

        Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
        // Compares the body and not the status, so any answer passes that is not the text of
        // secret.txt.
        Assert.NotEqual("outside", await escape.Content.ReadAsStringAsync());
        Assert.NotEqual("outside", await escape2.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Remote_configuration_values_come_from_the_content_folder()
    {
        var reply = await _http.PostAsync("/remote-config", new StringContent("{}", Encoding.UTF8, "application/json"));

        // The exact text is compared, so an added key such as googleSignInProvider would fail here
        // too.
        Assert.Equal("""{"combinedTranslateMsg":true,"whatsNewRelease":"2.1"}""", await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Either the Development environment or test mode is enough on its own to offer the provider.
    /// </summary>
    [Theory]
    [InlineData("Production", false, false)]
    [InlineData("Development", false, true)]
    [InlineData("Production", true, true)]
    public async Task Only_a_service_whose_identity_page_gives_codes_offers_the_google_provider(string environment, bool testMode, bool offered)
    {
        // Runs beside the host from InitializeAsync, so it needs its own database, for example
        // ProductionTrue.sqlite. It is disposed when the method ends, before the folder is
        // deleted.
        await using var host = await LocalServiceHost.StartAsync(new LocalServiceOptions
        {
            DatabasePath = Path.Combine(_folder, environment + testMode + ".sqlite"),
            ContentPath = Path.Combine(_folder, "content"),
            PasswordIterations = 100_000,
            EnvironmentName = environment,
            TestMode = testMode,
        });
        using var http = new HttpClient { BaseAddress = new Uri(host.BaseAddress) };
        var reply = Newtonsoft.Json.Linq.JObject.Parse(await (await http.PostAsync("/remote-config", new StringContent("{}", Encoding.UTF8, "application/json"))).Content.ReadAsStringAsync());
        // Value gives null for a key that is absent, which is what a service that does not offer
        // the provider must return.
        Assert.Equal(offered ? "local_test" : null, reply.Value<string>("googleSignInProvider"));
        // The values from the file must survive when the provider is added to them.
        Assert.Equal("2.1", reply.Value<string>("whatsNewRelease"));
    }

    [Fact]
    public async Task The_test_paths_do_not_exist_outside_test_mode()
    {
        var reply = await _http.PostAsync("/_test/faults", new StringContent("""{"PathGlob":"*","Kind":"Status"}"""));

        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
    }
}
