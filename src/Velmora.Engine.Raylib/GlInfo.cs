using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;

namespace Velmora.Engine.Raylib;

/// <summary>What the OpenGL driver says of itself, read once the window (and so its context) exists.</summary>
internal static unsafe class GlInfo
{
    private const uint GlRendererName = 0x1F01;

    private static readonly nint FlushSlot = Export("glad_glFlush");

    /// <summary>
    /// glFlush through raylib's own pointer: a software rasteriser fills the pixels of what was drawn
    /// so far now, rather than all at once when the frame is presented.
    /// </summary>
    public static void Flush()
    {
        if (FlushSlot == 0) return;
        var flush = *(delegate* unmanaged<void>*)FlushSlot;
        if (flush != null) flush();
    }

    private static nint Export(string name) =>
        NativeLibrary.TryLoad(Rl.NativeLibName, typeof(Rl).Assembly, null, out var raylib) && NativeLibrary.TryGetExport(raylib, name, out var slot) ? slot : 0;

    /// <summary>GL_RENDERER of the window's context, or "" when it cannot be read.</summary>
    public static string Renderer()
    {
        // Raylib loads OpenGL's entry points itself and keeps each in an exported pointer; glGetString
        // is called through raylib's own, so the answer comes from the context raylib made current
        // rather than from whichever OpenGL library a second load would find.
        if (!NativeLibrary.TryLoad(Rl.NativeLibName, typeof(Rl).Assembly, null, out var raylib)) return string.Empty;
        if (!NativeLibrary.TryGetExport(raylib, "glad_glGetString", out var slot) || slot == 0) return string.Empty;
        var getString = *(delegate* unmanaged<uint, byte*>*)slot;
        if (getString == null) return string.Empty;
        var name = getString(GlRendererName);
        return name == null ? string.Empty : Marshal.PtrToStringUTF8((nint)name) ?? string.Empty;
    }
}
