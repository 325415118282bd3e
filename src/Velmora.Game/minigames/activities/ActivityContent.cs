using Qel.Core;
using Velmora.Engine;

namespace Qel.Activities;

/// <summary>An activity's own content file, read and checked as its scene is built.</summary>
public static class ActivityContent
{
    /// <summary>
    /// The file at <paramref name="address"/> in the game's content, read by <paramref name="parse"/>;
    /// the built-in settings when it is missing, and (logged with its reason) when it is refused.
    /// </summary>
    public static T Load<T>(GameHost host, string address, Func<string, T> parse, string tag)
        where T : new()
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(parse);
        var path = host.Assets.ContentRoot is { } root ? Path.Combine(root, address) : null;
        if (path is null || !File.Exists(path)) return new T();
        try
        {
            return parse(File.ReadAllText(path));
        }
        catch (InvalidDataException e)
        {
            Log.Error("[" + tag + "] " + e.Message);
            return new T();
        }
    }
}
