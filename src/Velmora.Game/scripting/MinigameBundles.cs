using System.Security.Cryptography;
using Newtonsoft.Json.Linq;
using Qel.Core.Bundles;
using Velmora.Engine;

namespace Qel.Velmora.EmbeddedMinigame;

/// <summary>A verified bundle: its minigame, version, manager kind, scene paths and files.</summary>
public sealed record MinigameBundle(int Id, int Version, string Name, string Manager, IReadOnlyList<string> Scenes, IReadOnlyDictionary<string, byte[]> Files)
{
    /// <summary>
    /// Reads a downloaded bundle: signed by the trusted key, every path inside its folder, a
    /// "bundle.json" naming its id, version and scenes. Anything else throws
    /// <see cref="InvalidDataException"/> with the reason.
    /// </summary>
    public static MinigameBundle Read(byte[] bytes, ECDsa trusted)
    {
        var files = SignedBundle.Open(bytes, trusted);
        JObject manifest;
        try
        {
            manifest = JObject.Parse(SignedBundle.Text(files, "bundle.json"));
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            throw new InvalidDataException("The bundle's bundle.json is not JSON: " + e.Message, e);
        }
        var id = manifest.Value<int?>("id") ?? throw new InvalidDataException("The bundle names no minigame id");
        var version = manifest.Value<int?>("version") ?? 0;
        var scenes = (manifest["scenes"] as JArray ?? []).Select(s => SignedBundle.CheckPath(s.Value<string>() ?? "")).ToList();
        foreach (var scene in scenes)
            if (!files.ContainsKey(scene)) throw new InvalidDataException("The bundle's scene " + scene + " is missing");
        return new MinigameBundle(id, version, manifest.Value<string>("name") ?? "Minigame", manifest.Value<string>("manager") ?? "", scenes, files);
    }
}

/// <summary>
/// The scripted minigames' state of one run: the trusted key, the bundles downloaded (by minigame and
/// version), the bundle being played, where the child stood before it and what runs on the way back.
/// </summary>
public sealed class LuaMinigames : IDisposable
{
    /// <summary>The public half of the bundles' signing key, in the game's content.</summary>
    public const string TrustedKeyAddress = "scripting/bundle-signing.pub.pem";

    private ECDsa? _trusted;
    private bool _keyTried;
    private HttpClient? _http;

    public static LuaMinigames Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Services.GetOrAdd(() => new LuaMinigames { ContentRoot = host.Assets.ContentRoot });
    }

    public string? ContentRoot { get; init; }

    /// <summary>Bundles already downloaded and verified, by minigame id and version.</summary>
    public Dictionary<(int Id, int Version), MinigameBundle> Cache { get; } = [];

    /// <summary>A minigame is being downloaded or its scene opened.</summary>
    public bool Loading { get; set; }

    /// <summary>The bundle whose scene is open or opening; none in the world.</summary>
    public MinigameBundle? Playing { get; set; }

    /// <summary>The minigame whose scene was last loaded (for the end's analytics).</summary>
    public int LastLaunched { get; set; } = -1;

    /// <summary>Where the child stood when the minigame began.</summary>
    public (global::Qel.App.VelmoraScene Scene, System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation)? RestorePoint { get; set; }

    /// <summary>Runs once after the return to the world.</summary>
    public Action? OnBackToVelmora { get; set; }

    /// <summary>How a bundle is fetched: the status code and the bytes (tests give their own).</summary>
    public Func<Uri, CancellationToken, Task<(int Status, byte[]? Bytes)>>? Fetch { get; set; }

    /// <summary>The key bundles must be signed with; none when the game's content lacks it (then every bundle is refused).</summary>
    public ECDsa? TrustedKey
    {
        get
        {
            if (_keyTried) return _trusted;
            _keyTried = true;
            var path = ContentRoot is null ? null : Path.Combine(ContentRoot, TrustedKeyAddress);
            if (path is null || !File.Exists(path))
            {
                Qel.Core.Log.Error("[EmbeddedMinigameLoader] The bundles' key is missing from the game's content; no scripted minigame can open");
                return null;
            }
            try
            {
                _trusted = SignedBundle.KeyFromPem(File.ReadAllText(path));
            }
            catch (InvalidDataException e)
            {
                Qel.Core.Log.Error("[EmbeddedMinigameLoader] The bundles' key is damaged: " + e.Message);
            }
            return _trusted;
        }
        set
        {
            _keyTried = true;
            _trusted = value;
        }
    }

    /// <summary>Downloads <paramref name="address"/>: a status code and the body (at most the largest bundle).</summary>
    public async Task<(int Status, byte[]? Bytes)> Download(Uri address, CancellationToken cancel)
    {
        if (Fetch is { } fetch) return await fetch(address, cancel).ConfigureAwait(false);
        _http ??= new HttpClient { Timeout = TimeSpan.FromSeconds(30), MaxResponseContentBufferSize = SignedBundle.MaxBundleBytes };
        using var reply = await _http.GetAsync(address, cancel).ConfigureAwait(false);
        if (!reply.IsSuccessStatusCode) return ((int)reply.StatusCode, null);
        return (200, await reply.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false));
    }

    public void Dispose()
    {
        _http?.Dispose();
        _trusted?.Dispose();
    }
}
