/*
 * Fetches the service's web pages, its font and its sign-in codes with a plain HttpClient that
 * carries no player session. Most tests use the service started for them in InitializeAsync; the
 * one on replaced pages starts its own with a content folder, and the sign-in test adds a second
 * host to compare the two modes.
 */
using System.Net;
using System.Text;

namespace Velmora.LocalService.Tests.Endpoints;

public sealed class WebPageEndpointsTests : IAsyncLifetime
{
    private ServiceFixture _service = null!;

    public async Task InitializeAsync() => _service = await ServiceFixture.StartAsync();

    public async Task DisposeAsync() => await _service.DisposeAsync();

    /// <summary>
    /// The expected texts are names in the page's script that the game depends on, so renaming one
    /// in a page fails here. The card page must answer both with and without a challenge in the
    /// query.
    /// </summary>
    [Theory]
    [InlineData("/iframewrapper", "function postMessageIframe")]
    [InlineData("/iframewrapper", "window.onIframeLoaded")]
    [InlineData("/challenge/card?challenge=12", "question-display-ready")]
    [InlineData("/challenge/card", "onAnswerSubmitted")]
    [InlineData("/google_sso_identity", "window.getGoogleCode")]
    public async Task The_built_in_pages_are_served_with_the_names_the_game_relies_on(string path, string expected)
    {
        using var http = new HttpClient();
        using var reply = await http.GetAsync(_service.Host.BaseAddress + path);

        // MediaType leaves out parameters such as the charset, so only the type itself is
        // compared.
        Assert.Equal("text/html", reply.Content.Headers.ContentType?.MediaType);
        Assert.Contains(expected, await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_pages_reading_face_is_served_as_a_font()
    {
        using var http = new HttpClient();
        using var reply = await http.GetAsync(_service.Host.BaseAddress + "/fonts/andika-bold.ttf");
        var bytes = await reply.Content.ReadAsByteArrayAsync();

        Assert.Equal("font/ttf", reply.Content.Headers.ContentType?.MediaType);
        // A TrueType file starts with its version 1.0.
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, bytes[..4]);
    }

    [Fact]
    public async Task A_page_in_the_content_folder_replaces_the_built_in_one()
    {
        // The file's name under pages, without its extension, is the path it takes over:
        // iframewrapper.html answers /iframewrapper, and its text is returned unchanged.
        await using var service = await ProgressReportEndpointsTests.ServiceWithContentAsync(("pages/iframewrapper.html", "<html>own wrapper</html>"));
        using var http = new HttpClient();

        Assert.Equal("<html>own wrapper</html>", await http.GetStringAsync(service.Host.BaseAddress + "/iframewrapper"));
    }

    [Fact]
    public async Task The_sign_in_page_mints_a_one_time_code_that_signs_in_once_and_only_in_test_mode()
    {
        using var http = new HttpClient();
        // Returns the raw response, so a caller can check the status or read the code. The address
        // is put into the JSON as it is and must need no escaping.
        async Task<HttpResponseMessage> Mint(string baseAddress, string email) =>
            await http.PostAsync(baseAddress + "/google_sso_identity/code", new StringContent("{\"email\":\"" + email + "\"}", Encoding.UTF8, "application/json"));

        var bad = await Mint(_service.Host.BaseAddress, "not-an-address");
        var code = Newtonsoft.Json.Linq.JObject.Parse(await (await Mint(_service.Host.BaseAddress, "kid@example.org")).Content.ReadAsStringAsync()).Value<string>("code");
        var client = _service.NewClient();
        // Both sign-ins send the same code from the same device, so the only difference between
        // them is that the first has used the code up.
        object SignIn() => new { AuthorizationCode = code, Provider = "local_test", ApiRequirement = "0.1", SignUpMode = "velmora_mobile_google_sso", DeviceId = client.DeviceId.ToString() };
        var first = await client.PostAsync("/auth/single_sign_on", SignIn());
        var second = await client.PostAsync("/auth/single_sign_on", SignIn());

        // Port 0 lets the system pick a free port, which BaseAddress then reports. The host has
        // its own database file in the fixture's folder and is disposed when the test ends, before
        // the fixture is.
        await using var production = await LocalServiceHost.StartAsync(new LocalServiceOptions
        {
            Port = 0,
            DatabasePath = Path.Combine(_service.Folder, "production.db"),
            PasswordIterations = 100_000,
        });
        // The same address got a code from the first host, so the 403 here comes from the mode and
        // not from the input, unlike the 400 for the malformed address.
        var refused = await Mint(production.BaseAddress, "kid@example.org");

        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.True(first.Success, first.Text);
        Assert.False(second.Success);
        Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
    }
}
