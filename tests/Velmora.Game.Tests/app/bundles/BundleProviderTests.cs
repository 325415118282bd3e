/*
 * Exercises loading of zip content bundles through MobileAddressableProvider, working in a
 * temporary folder made by the constructor and removed in Cleanup. A test puts archives on disk
 * with Ship or serves them through a request-counting handler, then calls Load and checks the
 * bundle's source, its bytes, the request count and the files left behind. Together the tests pin
 * down that a usable shipped or cached copy spares the network, that a download is kept in the
 * cache, and that refused keys and archives leave no file behind.
 */
using System.IO.Compression;
using System.Net;
using Qel.App;
using Velmora.Game.Tests.Core.Engine;
using Velmora.LocalService;

namespace Velmora.Game.Tests.App.Bundles;

/// <summary>Content bundles: shipped copies without the network, remote ones downloaded once into the profile's cache, and refusals.</summary>
public sealed class BundleProviderTests : VornTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives every theory row its own
    /// empty folder and parallel runs cannot see each other's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "velmora-bundles-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder has to exist even when a test ships nothing, because FilesUnderRoot enumerates it
    /// and a missing directory would throw instead of yielding an empty list.
    /// </summary>
    public BundleProviderTests() => Directory.CreateDirectory(_root);

    private string Content => Path.Combine(_root, "content");

    /// <summary>
    /// Deliberately not created up front: the shipped-bundle test asserts that this folder is still
    /// absent after the load.
    /// </summary>
    private string Cache => Path.Combine(_root, "profile", "bundles");

    protected override void Cleanup()
    {
        // A file still held open makes the delete throw IOException, and a leftover temporary
        // folder should not fail a test that passed. Other exception types, such as
        // UnauthorizedAccessException, still surface.
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Entry names go into the archive exactly as given, unchecked, which is what lets the
    /// hostile-name test build entries such as "../evil.txt".
    /// </summary>
    private static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var buffer = new MemoryStream();
        // The archive must be disposed before the buffer is read, since ZipArchive writes its
        // central directory on disposal; bytes taken earlier would be an incomplete zip.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in entries)
            {
                // In Create mode only one entry may be open at a time, so the writer is closed at
                // the end of each pass before the next entry is created.
                using var w = new StreamWriter(zip.CreateEntry(name).Open());
                w.Write(text);
            }
        }

        return buffer.ToArray();
    }

    private void Ship(string key, byte[] bytes)
    {
        var folder = Path.Combine(Content, MobileAddressableProvider.ShippedFolderName, MobileAddressableProvider.PlatformFolder!);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, key), bytes);
    }

    /// <summary>
    /// Each call builds a new provider over the same folders, so a second load can find the first
    /// one's download on disk. The default address is not contacted when ServedBytes is the
    /// handler, as that answers by itself.
    /// </summary>
    private MobileAddressableProvider Provider(HttpMessageHandler http, string remote = "http://127.0.0.1:9") => new(Content, Cache, () => remote, http);

    /// <summary>
    /// GetResult rethrows the original exception, where Wait or Result would wrap it in
    /// AggregateException; the exact types given to Assert.Throws depend on this.
    /// </summary>
    private static AssetBundle Load(MobileAddressableProvider provider, string key) => provider.ProvideAsync(key).GetAwaiter().GetResult();

    private string[] FilesUnderRoot => Directory.GetFiles(_root, "*", SearchOption.AllDirectories);

    private IEnumerable<string> Lines => Logger.Lines.Select(l => l.Text);

    [Fact]
    public void A_shipped_bundle_loads_without_the_network()
    {
        Ship("hop.zip", Zip(("hop/script.lua", "return 1"), ("hop/icon.png", "png")));
        // With no bytes the handler answers 404, so a load that wrongly turned to the network
        // would fail as well as raise the count.
        var http = new ServedBytes(null);

        using var bundle = Load(Provider(http), "hop.zip");

        Assert.Equal("shipped", bundle.Source);
        Assert.Equal("return 1", System.Text.Encoding.UTF8.GetString(bundle.LoadBytes("hop/script.lua")!));
        Assert.Null(bundle.LoadBytes("hop/missing"));
        Assert.Equal(0, http.Requests);
        Assert.False(Directory.Exists(Cache));
    }

    [Fact]
    public void A_remote_bundle_is_downloaded_from_the_service_once_and_then_loads_from_the_profiles_cache()
    {
        var served = Path.Combine(_root, "served");
        Directory.CreateDirectory(Path.Combine(served, "bundles"));
        // The key "cards.zip" is looked up under "bundles" in the service's content folder, so the
        // file has to be placed there.
        File.WriteAllBytes(Path.Combine(served, "bundles", "cards.zip"), Zip(("cards/rules.txt", "draw two")));
        var service = StartService(served);
        try
        {
            // One handler is shared by the successive providers, so its count spans both loads: 1
            // after the download and still 1 after the cache hit.
            var http = new Counting();
            using (var first = Load(Provider(http, service.BaseAddress), "cards.zip"))
            {
                Assert.Equal("remote", first.Source);
                Assert.Equal(["cards/rules.txt"], first.Addresses);
            }

            Assert.Contains(Lines, l => l == "[NOT IN CACHE] Attempt remote load for: cards.zip");
            Assert.True(File.Exists(Path.Combine(Cache, "cards.zip")));

            // A later run of the same profile finds it in its cache and asks nothing.
            using var again = Load(Provider(http, service.BaseAddress), "cards.zip");
            Assert.Equal("cache", again.Source);
            Assert.Equal(1, http.Requests);
            Assert.Equal("draw two", System.Text.Encoding.UTF8.GetString(again.LoadBytes("cards/rules.txt")!));

            // Comes after the count check because this key is in no local folder and sends a
            // further request.
            var missing = Assert.Throws<AssetBundleException>(() => Load(Provider(http, service.BaseAddress), "nothing.zip"));
            Assert.Contains("the service answered 404", missing.Message, StringComparison.Ordinal);
        }
        finally
        {
            // Stopped here, before Cleanup, because the service's database lies under the folder
            // that Cleanup deletes.
            StopService(service);
        }
    }

    /// <summary>
    /// Some keys break several rules, and the row fixes which reason must be named: "../evil.zip"
    /// also holds "..", yet the message has to mention the path separator.
    /// </summary>
    [Theory]
    [InlineData("../evil.zip", "holds a path separator")]
    [InlineData("..", "holds \"..\"")]
    [InlineData("a..b", "holds \"..\"")]
    [InlineData("bundles/evil.zip", "holds a path separator")]
    [InlineData("/etc/passwd", "holds a path separator")]
    [InlineData("C:evil.zip", "is an absolute path")]
    [InlineData("a\\b.zip", "holds a path separator")]
    [InlineData("", "is empty")]
    [InlineData(".hidden", "is not a plain file name")]
    public void A_catalogue_key_that_is_no_plain_name_is_refused_before_anything_is_read_or_asked(string key, string why)
    {
        // The handler would serve a valid archive, so only the key itself can cause the refusal.
        var http = new ServedBytes(Zip(("a.txt", "a")));
        var e = Assert.Throws<ArgumentException>(() => Load(Provider(http), key));
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
        Assert.Equal(0, http.Requests);
        Assert.Empty(FilesUnderRoot);
    }

    /// <summary>
    /// The rows cover more than escapes. "ok/../../evil.txt" enters ok, climbs back out and then
    /// one level above the target, while "a//evil.txt" and "./evil.txt" would stay inside and are
    /// refused all the same.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("ok/../../evil.txt")]
    [InlineData("/tmp/evil.txt")]
    [InlineData("C:/evil.txt")]
    [InlineData("a\\..\\evil.txt")]
    [InlineData("a//evil.txt")]
    [InlineData("./evil.txt")]
    public void An_archive_with_a_hostile_entry_name_is_refused_whole_and_nothing_is_written(string entry)
    {
        // The harmless entry comes first, so an implementation that wrote entries one by one
        // before reaching the bad name would leave fine.txt behind and be caught.
        var http = new ServedBytes(Zip(("fine.txt", "ok"), (entry, "evil")));
        var e = Assert.Throws<AssetBundleException>(() => Load(Provider(http), "hostile.zip"));
        Assert.Contains("its entry \"" + entry + "\"", e.Message, StringComparison.Ordinal);
        Assert.Empty(FilesUnderRoot);
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "evil.txt")));
    }

    [Fact]
    public void Damaged_archives_are_refused_and_damaged_local_copies_fall_back_to_a_fresh_download()
    {
        var damaged = new byte[] { 0x50, 0x4B, 0x03, 0x04, 1, 2, 3, 4, 5 };
        // No local copy exists here, so the damaged download has nothing to fall back on and must
        // throw without being cached.
        var e = Assert.Throws<AssetBundleException>(() => Load(Provider(new ServedBytes(damaged)), "broken.zip"));
        Assert.Contains("is damaged", e.Message, StringComparison.Ordinal);
        Assert.Empty(FilesUnderRoot);

        // A damaged shipped copy and a damaged cached copy both give way to the download.
        Ship("hop.zip", damaged);
        Directory.CreateDirectory(Cache);
        File.WriteAllBytes(Path.Combine(Cache, "hop.zip"), damaged);
        var http = new ServedBytes(Zip(("hop/script.lua", "return 2")));
        using var bundle = Load(Provider(http), "hop.zip");
        Assert.Equal("remote", bundle.Source);
        Assert.Equal(1, http.Requests);
        Assert.Contains(Lines, l => l.StartsWith("[Load From Cache Failed] Attempt remote load for: hop.zip", StringComparison.Ordinal));
        // Reopening the cached file shows that the download replaced the damaged bytes there,
        // rather than only being returned to the caller.
        Assert.True(AssetBundle.Open("hop.zip", File.ReadAllBytes(Path.Combine(Cache, "hop.zip")), "check").Contains("hop/script.lua"));
    }

    [Fact]
    public void Releasing_unloads_the_bundle_and_a_missing_one_is_reported()
    {
        Ship("hop.zip", Zip(("a.txt", "a")));
        var bundle = Load(Provider(new ServedBytes(null)), "hop.zip");
        // Release does the unloading, so the bundle is not held in a using here; reading from it
        // afterwards must throw.
        MobileAddressableProvider.Release("hop.zip", bundle);
        Assert.True(bundle.IsUnloaded);
        Assert.Throws<ObjectDisposedException>(() => bundle.LoadBytes("a.txt"));

        // A null bundle is only logged, whereas a null key throws, even with a bundle that is
        // already unloaded.
        MobileAddressableProvider.Release("hop.zip", null);
        Assert.Contains(Lines, l => l == "Releasing null asset bundle from location hop.zip.  This is an indication that the bundle failed to load.");
        Assert.Throws<ArgumentNullException>(() => MobileAddressableProvider.Release(null, bundle));
    }

    /// <summary>
    /// Port 0 leaves the choice of a free port to the system, so tests must take the address from
    /// BaseAddress.
    /// </summary>
    private static LocalServiceHost StartService(string content) =>
        LocalServiceHost.StartAsync(new LocalServiceOptions { Port = 0, DatabasePath = Path.Combine(content, "s.db"), ContentPath = content }).GetAwaiter().GetResult();

    private static void StopService(LocalServiceHost service) => service.DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>Answers every request with the same bytes (404 with none).</summary>
    private sealed class ServedBytes(byte[]? bytes) : HttpMessageHandler
    {
        public int Requests { get; private set; }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Requests++;
            // A new response is built per request because callers may dispose the content, which
            // would spoil a shared one for the next request.
            return Task.FromResult(bytes is null ? new HttpResponseMessage(HttpStatusCode.NotFound) : new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(bytes) });
        }
    }

    /// <summary>Real requests, counted.</summary>
    private sealed class Counting() : DelegatingHandler(new HttpClientHandler())
    {
        public int Requests { get; private set; }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Requests++;
            return base.SendAsync(request, cancellationToken);
        }
    }
}
