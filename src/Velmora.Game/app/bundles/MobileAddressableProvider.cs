using System.Globalization;
using Qel.Core;

namespace Qel.App;

/// <summary>
/// Finds content bundles by their catalogue key: first the copy shipped with the game
/// ("_cache_/{platform}/{key}" under the content folder), which needs no network; when that is
/// missing or cannot be used, the standard remote path: the profile's cached download, else a
/// download from the service's content ("/content/bundles/{key}"), checked before it is kept.
/// A key that is not a plain name is refused before any file or address is made from it, and
/// nothing is ever written outside the cache folder.
/// </summary>
public sealed class MobileAddressableProvider
{
    public const string ShippedFolderName = "_cache_";

    /// <summary>Where remote bundles live below the service's address.</summary>
    public const string RemotePath = "/content/bundles/";

    /// <summary>The largest bundle that is downloaded.</summary>
    public const long MaxBundleBytes = 64L * 1024 * 1024;

    private readonly string? _shippedFolder;
    private readonly string _cacheFolder;
    private readonly Func<string> _remoteBase;
    private readonly HttpClient _http;

    /// <param name="contentRoot">The game's content folder (shipped bundles); null for none.</param>
    /// <param name="cacheFolder">The profile's folder for downloaded bundles.</param>
    /// <param name="remoteBase">The service's address, read at each download.</param>
    /// <param name="http">The HTTP handler (tests); the shared default otherwise.</param>
    public MobileAddressableProvider(string? contentRoot, string cacheFolder, Func<string> remoteBase, HttpMessageHandler? http = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(cacheFolder);
        _shippedFolder = contentRoot is null || PlatformFolder is not { } platform ? null : Path.Combine(contentRoot, ShippedFolderName, platform);
        _cacheFolder = Path.GetFullPath(cacheFolder);
        _remoteBase = remoteBase ?? throw new ArgumentNullException(nameof(remoteBase));
        _http = http is null ? new HttpClient { Timeout = TimeSpan.FromSeconds(60) } : new HttpClient(http, disposeHandler: false);
    }

    /// <summary>The shipped bundles' folder for this player's platform; none where nothing is shipped.</summary>
    public static string? PlatformFolder =>
        OperatingSystem.IsWindows() ? "StandaloneWindows64"
        : OperatingSystem.IsIOS() ? "iOS"
        : OperatingSystem.IsAndroid() ? "Android"
        : OperatingSystem.IsLinux() ? "StandaloneLinux64"
        : null;

    public string CacheFolder => _cacheFolder;

    /// <summary>Why <paramref name="key"/> cannot name a bundle, or null when it can: a key is one plain file name.</summary>
    public static string? CheckKey(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return "is empty";
        }

        if (key.Length > 128)
        {
            return "is longer than 128 characters";
        }

        if (key.IndexOfAny(['/', '\\']) >= 0)
        {
            return "holds a path separator";
        }

        if (key is "." or ".." || key.Contains("..", StringComparison.Ordinal))
        {
            return "holds \"..\"";
        }

        if (key.Contains(':', StringComparison.Ordinal) || Path.IsPathRooted(key))
        {
            return "is an absolute path";
        }

        if (key[0] == '.' || key.Any(c => char.IsControl(c) || Path.GetInvalidFileNameChars().Contains(c)))
        {
            return "is not a plain file name";
        }

        return null;
    }

    /// <summary>The bundle of <paramref name="key"/>; fails with <see cref="ArgumentException"/> for a bad key and <see cref="AssetBundleException"/> when no usable copy can be had.</summary>
    public async Task<AssetBundle> ProvideAsync(string key, CancellationToken cancel = default)
    {
        // The asker's log, taken before the first wait: a continuation may run on a pool thread that
        // last ran another game's frames, whose log it would otherwise write to.
        var log = Log.GlobalLogger;
        if (CheckKey(key) is { } why)
        {
            throw new ArgumentException("The bundle key \"" + key + "\" " + why + "; a key is a plain name.", nameof(key));
        }

        if (_shippedFolder is not null)
        {
            var shipped = Path.Combine(_shippedFolder, key);
            if (!File.Exists(shipped))
            {
                log.Info(Format("[NOT IN CACHE] Attempt remote load for: {0}", key));
            }
            else
            {
                try
                {
                    return AssetBundle.Open(key, await File.ReadAllBytesAsync(shipped, cancel).ConfigureAwait(false), "shipped");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or AssetBundleException)
                {
                    log.Info(Format("[Load From Cache Failed] Attempt remote load for: {0}", key) + " (" + e.Message + ")");
                }
            }
        }

        return await ProvideRemoteAsync(key, log, cancel).ConfigureAwait(false);
    }

    /// <summary>Gives a bundle back: it is unloaded with everything read from it.</summary>
    public static void Release(string? location, AssetBundle? asset)
    {
        ArgumentNullException.ThrowIfNull(location);
        if (asset is null)
        {
            Log.Warning(Format("Releasing null asset bundle from location {0}.  This is an indication that the bundle failed to load.", location));
            return;
        }

        asset.Unload();
    }

    /// <summary>Where the cached copy of <paramref name="key"/> lives; always inside the cache folder.</summary>
    public string CachedPath(string key)
    {
        var path = Path.GetFullPath(Path.Combine(_cacheFolder, key));
        if (!string.Equals(Path.GetDirectoryName(path), _cacheFolder.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
        {
            throw new ArgumentException("The bundle key \"" + key + "\" would leave the cache folder.", nameof(key));
        }

        return path;
    }

    private async Task<AssetBundle> ProvideRemoteAsync(string key, ILogger log, CancellationToken cancel)
    {
        var cached = CachedPath(key);
        if (File.Exists(cached))
        {
            try
            {
                return AssetBundle.Open(key, await File.ReadAllBytesAsync(cached, cancel).ConfigureAwait(false), "cache");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or AssetBundleException)
            {
                // A damaged copy is dropped and fetched again.
                log.Warning("[Bundles] The cached copy of \"" + key + "\" is unusable and is downloaded again: " + e.Message);
                File.Delete(cached);
            }
        }

        var url = _remoteBase().TrimEnd('/') + RemotePath + Uri.EscapeDataString(key);
        byte[] bytes;
        try
        {
            using var reply = await _http.GetAsync(new Uri(url), HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode)
            {
                throw new AssetBundleException("The bundle \"" + key + "\" could not be downloaded: the service answered " + ((int)reply.StatusCode).ToString(CultureInfo.InvariantCulture) + ".");
            }

            if (reply.Content.Headers.ContentLength > MaxBundleBytes)
            {
                throw new AssetBundleException("The bundle \"" + key + "\" is larger than a bundle may be.");
            }

            bytes = await ReadCappedAsync(key, await reply.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false), cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or UriFormatException)
        {
            throw new AssetBundleException("The bundle \"" + key + "\" could not be downloaded: " + e.Message, e);
        }

        // Checked before anything is kept: a damaged or hostile archive never reaches the disk.
        var bundle = AssetBundle.Open(key, bytes, "remote");
        try
        {
            Keep(cached, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning("[Bundles] The bundle \"" + key + "\" could not be kept for next time: " + e.Message);
        }

        return bundle;
    }

    // Written beside its final name and moved into place, so a cut-off write never looks like a bundle.
    private void Keep(string path, byte[] bytes)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(_cacheFolder);
        }
        else
        {
            Directory.CreateDirectory(_cacheFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var part = Path.Combine(_cacheFolder, "." + Guid.NewGuid().ToString("N") + ".part");
        File.WriteAllBytes(part, bytes);
        File.Move(part, path, overwrite: true);
    }

    private static async Task<byte[]> ReadCappedAsync(string key, Stream stream, CancellationToken cancel)
    {
        await using (stream.ConfigureAwait(false))
        {
            using var copy = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
            {
                if (copy.Length + n > MaxBundleBytes)
                {
                    throw new AssetBundleException("The bundle \"" + key + "\" is larger than a bundle may be.");
                }

                copy.Write(buffer, 0, n);
            }

            return copy.ToArray();
        }
    }

    private static string Format(string format, string value) => string.Format(CultureInfo.InvariantCulture, format, value);
}
