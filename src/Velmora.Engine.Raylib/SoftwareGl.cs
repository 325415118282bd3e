using System.Globalization;
using System.Runtime.InteropServices;

namespace Velmora.Engine.Raylib;

/// <summary>
/// Settles, before the window opens, how to draw when OpenGL will be Mesa's software rasteriser (no
/// GPU device, as on a school's thin client or under a virtual display). There every pixel is the
/// processor's work: four samples a pixel cost about two and a half times one, so the window asks for
/// no multisampling. The rasteriser's default of one thread per core would keep every core of the
/// machine busy, and with none of its own the drawing thread fills every pixel itself (the battle
/// arena then took three times as long a frame as with four threads). So, unless the person running
/// the game has set <c>LP_NUM_THREADS</c> themselves, it is asked for the cores the game leaves
/// spare, one kept for the game's own thread and at most <see cref="MostThreads"/> (past four the
/// frames came no faster on a loaded machine), and none on a machine of two cores or fewer.
/// </summary>
internal static partial class SoftwareGl
{
    /// <summary>The most rasteriser threads asked for when the environment names none.</summary>
    public const int MostThreads = 4;

    /// <summary>
    /// Rasteriser threads asked for on a machine of <paramref name="cores"/> when the environment
    /// names none: one core left for the game's thread, at most <see cref="MostThreads"/>; none
    /// where that would leave the rasteriser a single core beside it.
    /// </summary>
    public static int DefaultThreads(int cores) => cores <= 2 ? 0 : Math.Min(MostThreads, cores - 1);

    // The variable Mesa's rasteriser reads its thread count from.
    private const string ThreadsVariable = "LP_NUM_THREADS";

    /// <summary>Whether the rasteriser has threads of its own, as the environment now asks (see <see cref="OwnThreads"/>).</summary>
    public static bool HasOwnThreads => OwnThreads(Environment.GetEnvironmentVariable(ThreadsVariable));

    /// <summary>
    /// Whether an <c>LP_NUM_THREADS</c> of <paramref name="value"/> leaves the rasteriser threads of its
    /// own: a number above 0, or unset or not a number, where Mesa keeps its default of one a core.
    /// </summary>
    public static bool OwnThreads(string? value) =>
        !int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n > 0;

    /// <summary>True when no GPU will draw: software forced by Mesa's own switches, or no render device at all.</summary>
    public static bool Expected()
    {
        if (!OperatingSystem.IsLinux()) return false;
        var forced = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (!string.IsNullOrEmpty(forced) && forced != "0" && !forced.Equals("false", StringComparison.OrdinalIgnoreCase)) return true;
        var driver = Environment.GetEnvironmentVariable("GALLIUM_DRIVER");
        if (driver is "llvmpipe" or "softpipe" or "swr") return true;
        return !Directory.Exists("/dev/dri") || !Directory.EnumerateFileSystemEntries("/dev/dri").Any();
    }

    /// <summary>
    /// Asks the rasteriser for <see cref="DefaultThreads"/> threads for this machine's cores unless the
    /// environment already says how many (so a second call, or the person's own choice, changes nothing).
    /// </summary>
    public static void LimitThreads()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ThreadsVariable))) return;
        var threads = DefaultThreads(Environment.ProcessorCount).ToString(CultureInfo.InvariantCulture);
        // Mesa reads the variable from the C library's environment, which the runtime's own copy does not reach.
        Environment.SetEnvironmentVariable(ThreadsVariable, threads);
        _ = SetEnv(ThreadsVariable, threads, 1);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
