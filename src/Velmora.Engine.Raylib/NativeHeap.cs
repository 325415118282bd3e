using System.Runtime.InteropServices;

namespace Velmora.Engine.Raylib;

/// <summary>
/// Hands the C allocator's free pages back to the system. The software rasteriser keeps its copies of
/// meshes and textures in the C heap; when a scene's copies go (a battle's arena on the way back to the
/// town) the allocator keeps the freed pages for reuse, so the game's resident memory stays at the
/// battle's high-water mark, some hundred megabytes above what the town needs, for as long as it runs.
/// </summary>
internal static partial class NativeHeap
{
    private static bool s_unavailable;

    /// <summary>Gives back what the allocator can; nothing where the C library has no such call.</summary>
    public static void GiveBack()
    {
        if (s_unavailable || !OperatingSystem.IsLinux()) return;
        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no trim): its allocator gives pages back on its own terms.
            s_unavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
