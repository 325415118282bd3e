using System.Reflection;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// The developer tools of a development build: their assembly is loaded from the program's own
/// folder only when asked for (--dev), so a release run never reaches their code. Nothing here
/// names their types; the one entry point is found by name.
/// </summary>
internal static class DevTools
{
    public const string AssemblyFile = "Velmora.DevTools.dll";
    public const string EntryType = "Velmora.DevTools.DevToolsEntry";
    public const string ReportPrefix = "PlayTest: ";

    /// <summary>
    /// Hands the host to the tools. Without their assembly a development build still runs (and says
    /// so), unless a play test was asked for; an unknown play test throws <see cref="ArgumentException"/>.
    /// </summary>
    public static void Install(GameHost host, string? playTest, Action<int> finished, Action<string> report)
    {
        var path = Path.Combine(AppContext.BaseDirectory, AssemblyFile);
        if (!File.Exists(path))
        {
            if (playTest is not null) throw new ArgumentException("Play tests need the developer tools, and " + AssemblyFile + " is not beside the program.");
            Console.Error.WriteLine("The developer tools are not beside the program (" + AssemblyFile + "); the game runs without them.");
            return;
        }

        var install = Assembly.LoadFrom(path).GetType(EntryType, throwOnError: true)!.GetMethod("Install", BindingFlags.Public | BindingFlags.Static)
            ?? throw new InvalidOperationException(EntryType + " has no Install.");
        try
        {
            install.Invoke(null, [host, playTest, finished, report]);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is ArgumentException inner)
        {
            throw new ArgumentException(inner.Message, inner);
        }
    }
}
