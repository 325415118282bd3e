namespace Velmora.Engine.Audio;

public enum ClipState
{
    Pending,
    Loaded,
    Failed,
}

/// <summary>A clip on its way: from a file, an address or a URL.</summary>
public sealed class ClipRequest
{
    public ClipState State { get; internal set; } = ClipState.Pending;

    public SoundClip? Clip { get; internal set; }

    public string? Error { get; internal set; }

    public event Action<ClipRequest>? Arrived;

    internal void Finish(SoundClip? clip, string? error)
    {
        Clip = clip;
        Error = error;
        State = clip is null ? ClipState.Failed : ClipState.Loaded;
        Arrived?.Invoke(this);
    }
}

/// <summary>
/// Decodes clips: WAV, Ogg Vorbis and MPEG audio (MP3) here; other formats from decoders registered by the layer
/// that carries their libraries, keyed by the file's first bytes or its extension.
/// </summary>
public static class SoundClips
{
    private static readonly List<(string Extension, Func<byte[], bool> Sniff, Func<byte[], string, SoundClip> Decode)> Decoders = new();

    /// <summary>Adds a decoder for a format.</summary>
    public static void Register(string extension, Func<byte[], bool> sniff, Func<byte[], string, SoundClip> decode)
    {
        lock (Decoders) Decoders.Add((extension.ToLowerInvariant(), sniff, decode));
    }

    public static SoundClip Decode(byte[] bytes, string name)
    {
        if (WavDecoder.Looks(bytes)) return WavDecoder.Decode(bytes, name);
        if (OggDecoder.Looks(bytes)) return OggDecoder.Decode(bytes, name);
        var ext = Path.GetExtension(name).ToLowerInvariant();
        if (Mp3Decoder.Looks(bytes) || ext == ".mp3") return Mp3Decoder.Decode(bytes, name);
        if (ext is ".ogg" or ".oga") return OggDecoder.Decode(bytes, name);
        lock (Decoders)
        {
            foreach (var d in Decoders)
                if (d.Sniff(bytes) || d.Extension == ext) return d.Decode(bytes, name);
        }
        throw new InvalidDataException($"\"{name}\" is in a sound format this build cannot read.");
    }

    /// <summary>
    /// Fetches and decodes a clip from an http(s) URL off the main thread; the request completes through
    /// the host's inbox, so <see cref="ClipRequest.Arrived"/> runs on the main thread.
    /// </summary>
    public static ClipRequest FromUrl(GameHost host, string url, HttpClient client)
    {
        var request = new ClipRequest();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            request.Finish(null, $"\"{url}\" is not an http or https address.");
            return request;
        }
        _ = Task.Run(async () =>
        {
            SoundClip? clip = null;
            string? error = null;
            try
            {
                var bytes = await client.GetByteArrayAsync(uri).ConfigureAwait(false);
                clip = Decode(bytes, Path.GetFileName(uri.AbsolutePath));
            }
            catch (Exception ex) when (ex is HttpRequestException or InvalidDataException or TaskCanceledException or IOException)
            {
                error = ex.Message;
            }
            host.Inbox.Post(() => request.Finish(clip, error));
        });
        return request;
    }

    /// <summary>Reads and decodes a file now.</summary>
    public static SoundClip FromFile(string path) => Decode(File.ReadAllBytes(path), Path.GetFileName(path));
}
