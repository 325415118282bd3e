using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;

namespace Velmora.Engine.Raylib;

/// <summary>What the OpenGL driver says of itself, read once the window (and so its context) exists.</summary>
internal static unsafe class GlInfo
{
    private const uint GlRendererName = 0x1F01;

    private static readonly nint FlushSlot = Export("glad_glFlush");
    private static readonly nint ClearSlot = Export("glad_glClear");

    private const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x100, StencilBufferBit = 0x400;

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

    /// <summary>
    /// Clears the bound framebuffer's colour, depth and stencil to <paramref name="color"/>, the far
    /// depth and zero. Raylib's own clear leaves the stencil, so a software rasteriser has to keep
    /// the stencil bits of every pixel of a packed depth-and-stencil buffer: it reads and masks each
    /// one instead of filling the buffer, which costs about a millisecond a frame at 1280×720.
    /// Nothing here keeps a stencil between frames, so clearing it with the depth is free.
    /// </summary>
    public static void ClearAll(Raylib_cs.Color color) => Clear(color, ColorBufferBit | DepthBufferBit | StencilBufferBit);

    /// <summary>
    /// Clears the bound framebuffer's colour alone to <paramref name="color"/>, for a picture whose
    /// depth buffer nothing tests (the interface's): clearing it too would cost as much again.
    /// </summary>
    public static void ClearColour(Raylib_cs.Color color) => Clear(color, ColorBufferBit);

    // Through raylib's own glClear; without it, raylib's clear (colour and depth).
    private static void Clear(Raylib_cs.Color color, uint buffers)
    {
        var clear = ClearSlot == 0 ? null : *(delegate* unmanaged<uint, void>*)ClearSlot;
        if (clear == null)
        {
            Rl.ClearBackground(color);
            return;
        }
        Raylib_cs.Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        clear(buffers);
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
