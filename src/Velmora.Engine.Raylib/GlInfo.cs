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

    private static readonly nint EnableSlot = Export("glad_glEnable");
    private static readonly nint DisableSlot = Export("glad_glDisable");
    private static readonly nint ScissorSlot = Export("glad_glScissor");
    private static readonly nint ClearStencilSlot = Export("glad_glClearStencil");
    private static readonly nint StencilFuncSlot = Export("glad_glStencilFunc");
    private static readonly nint StencilOpSlot = Export("glad_glStencilOp");
    private static readonly nint ReadPixelsSlot = Export("glad_glReadPixels");

    private const uint ScissorTest = 0x0C11, StencilTest = 0x0B90, Equal = 0x0202, Keep = 0x1E00;
    private const uint Rgba = 0x1908, UnsignedByte = 0x1401, StencilIndex = 0x1901;

    /// <summary>Whether every entry point the window's drawing in part needs was found.</summary>
    public static bool CanDrawInPart =>
        ClearSlot != 0 && EnableSlot != 0 && DisableSlot != 0 && ScissorSlot != 0 && ClearStencilSlot != 0
        && StencilFuncSlot != 0 && StencilOpSlot != 0 && ReadPixelsSlot != 0;

    /// <summary>
    /// Clears colour, depth and stencil (to <paramref name="stencil"/>) or the stencil alone within a
    /// rectangle of the window, rows counted from the top as the window's height <paramref name="h"/> turns them.
    /// </summary>
    public static void ClearRect(Raylib_cs.Color color, int x0, int y0, int x1, int y1, int h, int stencil, bool stencilOnly)
    {
        Call(EnableSlot, ScissorTest);
        var scissor = *(delegate* unmanaged<int, int, int, int, void>*)ScissorSlot;
        scissor(x0, h - y1, x1 - x0, y1 - y0);
        (*(delegate* unmanaged<int, void>*)ClearStencilSlot)(stencil);
        Clear(color, stencilOnly ? StencilBufferBit : ColorBufferBit | DepthBufferBit | StencilBufferBit);
        (*(delegate* unmanaged<int, void>*)ClearStencilSlot)(0);
        Call(DisableSlot, ScissorTest);
    }

    /// <summary>From now on only pixels whose stencil is 1 are drawn; nothing drawn writes the stencil.</summary>
    public static void OnlyWhereStencilSet()
    {
        (*(delegate* unmanaged<uint, int, uint, void>*)StencilFuncSlot)(Equal, 1, 0xFF);
        (*(delegate* unmanaged<uint, uint, uint, void>*)StencilOpSlot)(Keep, Keep, Keep);
        Call(EnableSlot, StencilTest);
    }

    /// <summary>Every pixel drawn again, whatever its stencil.</summary>
    public static void Everywhere() => Call(DisableSlot, StencilTest);

    /// <summary>
    /// Whether the window's framebuffer has a stencil that keeps what is written: a pixel's stencil set
    /// to 1 and read back, then to 0 and read back (h the window's height). A window without one
    /// passes every stencil test, so this is asked by trying rather than by the framebuffer's description.
    /// </summary>
    public static bool HasStencil(int h)
    {
        ClearRect(default, 0, 0, 1, 1, h, 1, stencilOnly: true);
        var set = ReadStencil(0, 0, h);
        ClearRect(default, 0, 0, 1, 1, h, 0, stencilOnly: true);
        return set == 1 && ReadStencil(0, 0, h) == 0;
    }

    private static byte ReadStencil(int x, int y, int h)
    {
        byte value = 0xAA;
        (*(delegate* unmanaged<int, int, int, int, uint, uint, void*, void>*)ReadPixelsSlot)(x, h - 1 - y, 1, 1, StencilIndex, UnsignedByte, &value);
        return value;
    }

    /// <summary>One pixel of the window's drawing buffer, rows counted from the top, as R, G, B, A bytes.</summary>
    public static uint ReadPixel(int x, int y, int h)
    {
        var rgba = 0u;
        (*(delegate* unmanaged<int, int, int, int, uint, uint, void*, void>*)ReadPixelsSlot)(x, h - 1 - y, 1, 1, Rgba, UnsignedByte, &rgba);
        return rgba;
    }

    private static void Call(nint slot, uint cap) => (*(delegate* unmanaged<uint, void>*)slot)(cap);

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
