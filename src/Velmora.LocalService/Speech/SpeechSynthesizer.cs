using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Velmora.LocalService.Speech;

/// <summary>
/// Speaks text with espeak-ng and encodes the WAV it writes to MP3 with lame, because the game plays an
/// MPEG clip from the address it is given. Both programs are started directly with argument lists
/// (never through a shell) and the text goes in on standard input, so nothing in it can become an
/// option or a command. Clips are cached by voice and text under the cache folder, named by a SHA-256
/// of both; a clip is written under a temporary name and moved into place whole. The cache holds at
/// most <see cref="MaxCachedClips"/> clips and a set number of bytes: past either, the clips used
/// longest ago go at once, so many different texts cannot fill the disk. At most two syntheses run
/// at once, and a program that does not finish in time is killed.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "The semaphore never hands out its wait handle, so it holds nothing to free; disposing it under a synthesis still running at shutdown would only make that one fail.")]
public sealed partial class SpeechSynthesizer
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    /// <summary>Clips kept; past this the ones used longest ago go.</summary>
    public const int MaxCachedClips = 2000;

    /// <summary>New clips one player may have made in any minute (the service's bound): reading every line of a dialogue aloud stays well within.</summary>
    public const int NewClipsPerMinute = 20;

    /// <summary>New clips one player may have made in any day.</summary>
    public const int NewClipsPerDay = 500;

    /// <summary>The cache's size when none is given: some hours of speech.</summary>
    public const long DefaultCacheBytes = 64L * 1024 * 1024;

    // The cached clips, the one used longest ago first, with their sizes; read from the folder on
    // first use, so a restart keeps the order the files' times tell.
    private readonly LinkedList<(string Name, long Bytes)> _clips = new();
    private readonly Dictionary<string, LinkedListNode<(string Name, long Bytes)>> _clipNodes = new(StringComparer.Ordinal);
    private readonly long _maxBytes;
    private long _cachedBytes;
    private bool _indexed;

    // Voices espeak-ng ships for the languages the game names, by lower-case language or language-region code.
    private static readonly Dictionary<string, string> Voices = new(StringComparer.Ordinal)
    {
        ["en"] = "en-us", ["en-us"] = "en-us", ["en-gb"] = "en-gb",
        ["es"] = "es-419", ["es-419"] = "es-419", ["es-mx"] = "es-419", ["es-us"] = "es-419", ["es-es"] = "es",
        ["fr"] = "fr-fr", ["fr-fr"] = "fr-fr", ["de"] = "de", ["de-de"] = "de",
        ["pt"] = "pt-br", ["pt-br"] = "pt-br", ["pt-pt"] = "pt", ["it"] = "it", ["it-it"] = "it",
    };

    private readonly string? _espeak;
    private readonly string? _lame;
    private readonly SemaphoreSlim _running = new(2, 2);
    private readonly ConcurrentDictionary<string, object> _making = new(StringComparer.Ordinal);

    public SpeechSynthesizer(string cacheFolder, string espeak = "espeak-ng", string lame = "lame", long maxCacheBytes = DefaultCacheBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxCacheBytes);
        CacheFolder = cacheFolder;
        _maxBytes = maxCacheBytes;
        _espeak = FindProgram(espeak);
        _lame = FindProgram(lame);
    }

    public string CacheFolder { get; }

    /// <summary>True when both programs were found.</summary>
    public bool IsAvailable => _espeak is not null && _lame is not null;

    /// <summary>The espeak-ng voice for a request's language code and language ("en-US", "es"); English when neither is known.</summary>
    public static string VoiceFor(string? langCode, string? lang)
    {
        foreach (var name in new[] { langCode, lang })
        {
            if (string.IsNullOrWhiteSpace(name)) continue;
            var key = name.Trim().Replace('_', '-').ToLowerInvariant();
            if (Voices.TryGetValue(key, out var voice)) return voice;
            var dash = key.IndexOf('-', StringComparison.Ordinal);
            if (dash > 0 && Voices.TryGetValue(key[..dash], out voice)) return voice;
        }
        return Voices["en"];
    }

    /// <summary>The cached clip's file name for a voice and text (the same in every run).</summary>
    public static string ClipName(string voice, string text)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(voice + "\n" + text));
        return Convert.ToHexStringLower(hash) + ".mp3";
    }

    /// <summary>The path of a cached clip by its name, or null for a name that is no clip name or no clip.</summary>
    public string? CachedPath(string name)
    {
        if (!ClipNamePattern().IsMatch(name)) return null;
        var path = Path.Combine(CacheFolder, name);
        return File.Exists(path) ? path : null;
    }

    [GeneratedRegex("^[0-9a-f]{64}\\.mp3$", RegexOptions.CultureInvariant)]
    private static partial Regex ClipNamePattern();

    /// <summary>
    /// The clip's name for spoken <paramref name="text"/> in <paramref name="voice"/>, made on first
    /// asking and cached; null when the programs are missing or failed (the failure is logged).
    /// </summary>
    public string? Speak(string text, string voice, Action<string>? log = null)
    {
        if (!IsAvailable) return null;
        var name = ClipName(voice, text);
        var path = Path.Combine(CacheFolder, name);
        if (File.Exists(path))
        {
            Used(name);
            return name;
        }

        // One synthesis per clip: a second caller for the same words waits for the first.
        var gate = _making.GetOrAdd(name, _ => new object());
        lock (gate)
        {
            if (File.Exists(path)) return name;
            if (!_running.Wait(Timeout)) return null;
            try
            {
                Directory.CreateDirectory(CacheFolder);
                var stem = Path.Combine(CacheFolder, "." + Guid.NewGuid().ToString("N"));
                var wav = stem + ".wav";
                var mp3 = stem + ".mp3";
                try
                {
                    // -b 1: the text on standard input is UTF-8.
                    if (!Run(_espeak!, ["-v", voice, "-b", "1", "-w", wav, "--stdin"], text, log)) return null;
                    if (!Run(_lame!, ["--quiet", "-b", "64", wav, mp3], null, log)) return null;
                    File.Move(mp3, path, overwrite: true);
                    Added(name, new FileInfo(path).Length);
                    return name;
                }
                finally
                {
                    TryDelete(wav);
                    TryDelete(mp3);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
            {
                log?.Invoke("Speaking failed: " + ex.Message);
                return null;
            }
            finally
            {
                _running.Release();
                _making.TryRemove(name, out _);
            }
        }
    }

    /// <summary>Whether the clip of that text and voice is in the cache (speaking it then makes nothing).</summary>
    public bool IsCached(string text, string voice) => File.Exists(Path.Combine(CacheFolder, ClipName(voice, text)));

    /// <summary>The bytes the cached clips take.</summary>
    public long CachedBytes
    {
        get
        {
            lock (_clips)
            {
                Index();
                return _cachedBytes;
            }
        }
    }

    // A clip asked for again is the last to go.
    private void Used(string name)
    {
        lock (_clips)
        {
            Index();
            if (!_clipNodes.TryGetValue(name, out var node)) return;
            _clips.Remove(node);
            _clips.AddLast(node);
        }

        try
        {
            // The next run reads the order from the files' times.
            File.SetLastWriteTimeUtc(Path.Combine(CacheFolder, name), DateTime.UtcNow);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Gone meanwhile, or not ours to touch: the order is only a preference.
        }
    }

    // A new clip joins the cache, and the clips used longest ago make room for it (never itself).
    private void Added(string name, long bytes)
    {
        lock (_clips)
        {
            Index();
            if (_clipNodes.Remove(name, out var old))
            {
                _clips.Remove(old);
                _cachedBytes -= old.Value.Bytes;
            }

            _clipNodes[name] = _clips.AddLast((name, bytes));
            _cachedBytes += bytes;
            Trim(name);
        }
    }

    // Deletes the clips used longest ago while the cache is over either bound, sparing one.
    private void Trim(string? keep)
    {
        while ((_cachedBytes > _maxBytes || _clips.Count > MaxCachedClips) && _clips.First is { } oldest && oldest.Value.Name != keep)
        {
            _clips.RemoveFirst();
            _clipNodes.Remove(oldest.Value.Name);
            _cachedBytes -= oldest.Value.Bytes;
            TryDelete(Path.Combine(CacheFolder, oldest.Value.Name));
        }
    }

    // The clips a run before this one left, oldest first; read once (under the lock).
    private void Index()
    {
        if (_indexed) return;
        _indexed = true;
        if (!Directory.Exists(CacheFolder)) return;
        foreach (var clip in new DirectoryInfo(CacheFolder).GetFiles("*.mp3").Where(f => ClipNamePattern().IsMatch(f.Name)).OrderBy(f => f.LastWriteTimeUtc))
        {
            _clipNodes[clip.Name] = _clips.AddLast((clip.Name, clip.Length));
            _cachedBytes += clip.Length;
        }

        // A cache left larger (by a run with a larger bound) shrinks at once.
        Trim(null);
    }

    private static bool Run(string program, string[] args, string? input, Action<string>? log)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardInputEncoding = new UTF8Encoding(false),
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start);
        if (p is null) return false;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (input is not null) p.StandardInput.Write(input);
        p.StandardInput.Close();
        if (!p.WaitForExit(Timeout))
        {
            try
            {
                p.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // It ended just now.
            }
            log?.Invoke($"{Path.GetFileName(program)} took longer than {Timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s and was stopped.");
            return false;
        }
        p.WaitForExit();
        if (p.ExitCode == 0) return true;
        log?.Invoke($"{Path.GetFileName(program)} failed ({p.ExitCode.ToString(CultureInfo.InvariantCulture)}): {stderr.Result.Trim()} {stdout.Result.Trim()}");
        return false;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is harmless; the next clean start of the folder takes it.
        }
    }

    /// <summary>A program by absolute path, or the first executable of that name on PATH; null when there is none.</summary>
    public static string? FindProgram(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        if (Path.IsPathRooted(name)) return File.Exists(name) ? name : null;
        if (name.Contains(Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
