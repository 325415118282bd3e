using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>
/// Content files the first scene reads, read and checked on worker threads while the window opens,
/// so the main thread does not spend the start's frames parsing them. A loader still loads its file
/// as always and hands the text to <see cref="Parse{T}"/>: the result made ahead is used only when it
/// was made from that very text, and only once; anything else (no file read ahead, another text, a
/// second reader) is parsed there and then, as without a prefetch. A file whose check fails gives
/// the loader the same exception it would have thrown itself.
/// </summary>
public sealed class ContentPrefetch
{
    private readonly ConcurrentDictionary<string, Task<Made>> _made = new(StringComparer.Ordinal);

    private sealed record Made(string? Text, object? Result, ExceptionDispatchInfo? Failure);

    private ContentPrefetch()
    {
    }

    /// <summary>A file to read ahead: its address under the content folder and the loader's own parse.</summary>
    public readonly record struct Source(string Address, Func<string, string, object> Parse);

    /// <summary>How many files read ahead no loader has taken yet.</summary>
    public int Untaken => _made.Count;

    /// <summary>Starts reading and parsing each file under <paramref name="contentRoot"/> on the thread pool.</summary>
    public static ContentPrefetch Start(string contentRoot, IEnumerable<Source> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var prefetch = new ContentPrefetch();
        foreach (var file in files)
        {
            var path = Path.Combine(contentRoot, file.Address);
            prefetch._made[file.Address] = Task.Run(() => Make(path, file));
        }
        return prefetch;
    }

    private static Made Make(string path, Source file)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The loader reads the file itself and meets the trouble there.
            return new Made(null, null, null);
        }

        try
        {
            return new Made(text, file.Parse(text, file.Address), null);
        }
        catch (Exception e)
        {
            return new Made(text, null, ExceptionDispatchInfo.Capture(e));
        }
    }

    /// <summary>
    /// The parse of <paramref name="json"/>, the text of <paramref name="address"/>: the one made ahead
    /// from this same text (waited for when it is still being made), else <paramref name="parse"/> now.
    /// </summary>
    public T Parse<T>(string address, string json, Func<string, string, T> parse) where T : class
    {
        ArgumentNullException.ThrowIfNull(parse);
        if (!_made.TryRemove(address, out var pending)) return parse(json, address);
        var made = pending.GetAwaiter().GetResult();
        if (!string.Equals(made.Text, json, StringComparison.Ordinal)) return parse(json, address);
        made.Failure?.Throw();
        return made.Result as T ?? parse(json, address);
    }

    /// <summary>The parse for a component of a host that may hold a prefetch (the game's start puts one there).</summary>
    public static T Parse<T>(Component owner, string address, string json, Func<string, string, T> parse) where T : class
    {
        ArgumentNullException.ThrowIfNull(owner);
        return owner.Object.Host.Services.Get<ContentPrefetch>() is { } prefetch ? prefetch.Parse(address, json, parse) : parse(json, address);
    }
}
