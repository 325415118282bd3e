using System.Runtime.InteropServices;

namespace Velmora.Engine.Raylib;

/// <summary>
/// Hands the C allocator's free pages back to the system. The software rasteriser keeps its copies of
/// meshes and textures in the C heap; when a scene's copies go (a battle's arena on the way back to the
/// town) the allocator keeps the freed pages for reuse, so the game's resident memory stays at the
/// battle's high-water mark, some hundred megabytes above what the town needs, for as long as it runs.
/// Within a scene it keeps a few free pages at its heaps' tops for the next frame (<see cref="KeepSpareTop"/>).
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

    /// <summary>
    /// How much free space the allocator keeps at the top of its heaps before it gives pages back.
    /// The software rasteriser takes and frees large buffers as it sets up each frame's triangles;
    /// with the allocator's default the heap's top was handed back and faulted in again page by page
    /// every frame, which took about a quarter of the drawing thread's time (a sixth of the process's)
    /// with fifty figures on screen. A spare 16 MB keeps those pages.
    /// </summary>
    public const int SpareTopBytes = 16 << 20;

    /// <summary>
    /// Lets the allocator keep <see cref="SpareTopBytes"/> free at its heaps' tops; nothing where the
    /// C library has no such setting. <see cref="GiveBack"/> still hands everything back.
    /// </summary>
    public static void KeepSpareTop()
    {
        if (s_unavailable || !OperatingSystem.IsLinux()) return;
        try
        {
            _ = MallOpt(TopPad, SpareTopBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_unavailable = true;
        }
    }

    // glibc's M_TOP_PAD.
    private const int TopPad = -2;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
