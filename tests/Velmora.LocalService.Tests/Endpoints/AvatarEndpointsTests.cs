/*
 * Drives a running local service over HTTP to check picture upload and delivery, the avatar and
 * subject-area calls, and the refusal of malformed public addresses. xUnit makes a new instance of
 * the class for each test, so each one gets its own service, registered player and bare HTTP
 * client. Credentials asks the service for an upload address and a public address, Put sends bytes
 * to the first, and the bare client reads the second back.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Velmora.LocalService.Tests.Endpoints;

public sealed class AvatarEndpointsTests : IAsyncLifetime
{
    /// <summary>
    /// The first eight bytes are the PNG signature and the other three are filler, so this is no
    /// decodable image. The upload tests rely on the signature being enough.
    /// </summary>
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3];
    private ServiceFixture _service = null!;
    private ServiceClient _client = null!;
    private HttpClient _plain = null!;

    public async Task InitializeAsync()
    {
        // The order matters: the client comes from the running service, and the player must be
        // registered before any call made in their name.
        _service = await ServiceFixture.StartAsync();
        _client = _service.NewClient();
        await _client.RegisterAsync("mila");
        _plain = new HttpClient();
    }

    public async Task DisposeAsync()
    {
        _plain.Dispose();
        await _service.DisposeAsync();
    }

    private async Task<(string Upload, string Public)> Credentials(string slot, string type)
    {
        // Each call requests a new pair of addresses, so a test that needs an unspent upload token
        // calls this again.
        var data = (await _client.PostAsync("/zentrel/player/get_user_image_upload_credentials", new { ApiRequirement = "0.0.1", ImageSlot = slot, ContentType = type })).Data!;
        return (data.Value<string>("UploadUrl")!, data.Value<string>("PublicUrl")!);
    }

    private Task<HttpResponseMessage> Put(string url, byte[] body, string type)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue(type);
        return _plain.PutAsync(url, content);
    }

    [Fact]
    public async Task An_upload_needs_its_one_time_token_and_real_picture_bytes_and_is_then_served()
    {
        var (upload, publicUrl) = await Credentials("AVATAR_HEADSHOT", "PNG");

        // Each refused upload uses credentials of its own, which leaves the token in upload
        // unspent for the accepted one. This body is SVG text under a PNG label.
        var notPicture = await Put((await Credentials("AVATAR_FULL", "PNG")).Upload, "<svg/>"u8.ToArray(), "image/png");
        // Bytes and header agree on PNG, but the credentials were issued for JPEG, so the type
        // named at issue is what counts.
        var wrongType = await Put((await Credentials("AVATAR_FULL", "JPEG")).Upload, Png, "image/png");
        var ok = await Put(upload, Png, "image/png");
        // Repeats the accepted request exactly, so the 403 expected below can only come from the
        // spent token.
        var reused = await Put(upload, Png, "image/png");
        var served = await _plain.GetAsync(publicUrl);
        // The slashes are escaped as %2F so that the client does not fold the dot segments away
        // before sending and the service gets to see them.
        var traversal = await _plain.GetAsync(_service.Host.BaseAddress + "/content/avatars/1/..%2F..%2Fservice.db");

        Assert.Equal(HttpStatusCode.UnsupportedMediaType, notPicture.StatusCode);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, wrongType.StatusCode);
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, reused.StatusCode);
        Assert.Equal(Png, await served.Content.ReadAsByteArrayAsync());
        Assert.NotEqual(HttpStatusCode.OK, traversal.StatusCode);
        Assert.False((await _client.PostAsync("/zentrel/player/get_user_image_upload_credentials", new { ImageSlot = "../x", ContentType = "PNG" })).Success);
    }

    [Fact]
    public async Task A_picture_that_goes_on_as_a_page_is_stored_owner_only_and_never_sniffed_as_a_page()
    {
        var (upload, publicUrl) = await Credentials("AVATAR_HEADSHOT", "PNG");
        // The signature alone gets this body accepted, so the response headers have to keep a
        // browser from treating the rest as HTML.
        byte[] disguised = [.. Png.Take(8), .. "<html><script>alert(1)</script></html>"u8.ToArray()];
        Assert.Equal(HttpStatusCode.OK, (await Put(upload, disguised, "image/png")).StatusCode);

        using var served = await _plain.GetAsync(publicUrl);
        using var page = await _plain.GetAsync(_service.Host.BaseAddress + "/iframewrapper");
        using var refused = await _plain.GetAsync(_service.Host.BaseAddress + "/no-such-address");

        // GetValues throws if the header is missing, and a header sent twice would join to
        // "nosniff,nosniff", so exactly one is required.
        Assert.Equal("nosniff", string.Join(",", served.Headers.GetValues("X-Content-Type-Options")));
        Assert.Equal("nosniff", string.Join(",", page.Headers.GetValues("X-Content-Type-Options")));
        Assert.Equal("nosniff", string.Join(",", refused.Headers.GetValues("X-Content-Type-Options")));
        // Unix file modes cannot be read on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
        {
            var stored = Directory.GetFiles(Path.Combine(_service.Folder, "avatars"), "*.png", SearchOption.AllDirectories).Single();
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(stored));
            Assert.Equal(Velmora.LocalService.Storage.OwnerOnlyFiles.FolderMode, File.GetUnixFileMode(Path.GetDirectoryName(stored)!));
        }
    }

    /// <summary>
    /// The four cases are an address with no scheme, one with a scheme other than http or https,
    /// one with a query, and one with a user name and password.
    /// </summary>
    [Theory]
    [InlineData("velmora.school.example")]
    [InlineData("ftp://velmora.school.example")]
    [InlineData("https://velmora.school.example/?a=1")]
    [InlineData("https://kid:pw@velmora.school.example")]
    public async Task A_public_address_that_is_not_a_plain_web_address_is_refused_before_the_service_starts(string address)
    {
        // ThrowsAsync accepts only ArgumentException itself, not a derived type. The random
        // database name keeps runs from sharing a file should one ever be created.
        var e = await Assert.ThrowsAsync<ArgumentException>(() => LocalServiceHost.StartAsync(new LocalServiceOptions { PublicAddress = address, DatabasePath = Path.Combine(Path.GetTempPath(), "velmora-never-" + Guid.NewGuid().ToString("N") + ".db") }));
        Assert.Contains("public address", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Avatar_data_accepts_only_own_addresses_and_keeps_the_name()
    {
        // Nothing is uploaded here: being issued by the service is enough for the address to be
        // accepted.
        var (_, publicUrl) = await Credentials("AVATAR_HEADSHOT", "PNG");

        var foreign = await _client.PostAsync("/zentrel/player/set_player_avatar_data", new { Name = "Mila", HeadshotImageUrl = "http://evil.example/x.png" });
        var own = await _client.PostAsync("/zentrel/player/set_player_avatar_data", new { Name = "Mila the Brave", HeadshotImageUrl = publicUrl });
        var start = await _client.StartAsync();

        Assert.False(foreign.Success);
        Assert.True(own.Success, own.Text);
        Assert.Contains(start.Data!["StartData"]!, e => e.Value<string>("key") == "player_name" && e.Value<string>("data") == "Mila the Brave");
    }

    [Fact]
    public async Task A_subject_area_choice_is_kept()
    {
        var chosen = await _client.PostAsync("/zentrel/player/select_subject_area", new { ApiRequirement = "0.1", StandardId = "math_fluency" });
        var bad = await _client.PostAsync("/zentrel/player/select_subject_area", new { ApiRequirement = "0.1", StandardId = "history" });
        // Read after the refused choice, so the check below also shows that "history" did not
        // displace "math_fluency". Single fails if no area or more than one is selected.
        var read = await _client.PostAsync("/zentrel/player/get_subject_area", new { ApiRequirement = "0.1" });

        Assert.True(chosen.Success);
        Assert.False(bad.Success);
        Assert.Equal("math_fluency", read.Data!["SubjectAreas"]!.Single(a => a.Value<bool>("IsSelected")).Value<string>("StandardId"));
    }
}
