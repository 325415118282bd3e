using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;

namespace Velmora.Engine.Raylib;

/// <summary>
/// Textures kept in the window's own byte order (BGRA), and laying one on the window as a plain copy.
/// A web page's frames change the whole window many times a second in a minigame. Sampled through a
/// shader, each frame costs a software rasteriser about 5 ms of CPU at 1280×720, every texel fetched,
/// unpacked and packed again, however plain the shader. A texture of the window's order, copied
/// texel for texel by a framebuffer blit, goes through Mesa as a copy of rows: about a twentieth of
/// that. Its pixels come in that order too, so the upload is a copy as well; a texture whose pixels
/// come as RGBA would be reordered byte by byte on every upload. Any driver draws the same picture
/// either way; only its cost differs.
/// </summary>
internal static unsafe class GlPixels
{
    private const int Texture2D = 0x0DE1, Rgba = 0x1908, Bgra = 0x80E1, UnsignedByte = 0x1401;
    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorAttachment0 = 0x8CE0;
    private const int ColorBufferBit = 0x4000, Nearest = 0x2600, ScissorTest = 0x0C11;
    private const int WrapS = 0x2802, WrapT = 0x2803, Repeat = 0x2901, MagFilter = 0x2800, MinFilter = 0x2801;

    private static readonly nint GenTexturesSlot = Export("glad_glGenTextures");
    private static readonly nint BindTextureSlot = Export("glad_glBindTexture");
    private static readonly nint TexImageSlot = Export("glad_glTexImage2D");
    private static readonly nint TexSubImageSlot = Export("glad_glTexSubImage2D");
    private static readonly nint TexParameterSlot = Export("glad_glTexParameteri");
    private static readonly nint GenFramebuffersSlot = Export("glad_glGenFramebuffers");
    private static readonly nint DeleteFramebuffersSlot = Export("glad_glDeleteFramebuffers");
    private static readonly nint BindFramebufferSlot = Export("glad_glBindFramebuffer");
    private static readonly nint FramebufferTextureSlot = Export("glad_glFramebufferTexture2D");
    private static readonly nint BlitSlot = Export("glad_glBlitFramebuffer");
    private static readonly nint IsEnabledSlot = Export("glad_glIsEnabled");
    private static readonly nint EnableSlot = Export("glad_glEnable");
    private static readonly nint DisableSlot = Export("glad_glDisable");

    /// <summary>Whether textures of the window's order can be made here (every entry point was found).</summary>
    public static bool CanLoad => Ready(GenTexturesSlot) && Ready(BindTextureSlot) && Ready(TexImageSlot) && Ready(TexSubImageSlot) && Ready(TexParameterSlot);

    /// <summary>Whether a texture can be copied onto the window (every entry point was found).</summary>
    public static bool CanCopy => CanLoad && Ready(GenFramebuffersSlot) && Ready(DeleteFramebuffersSlot) && Ready(BindFramebufferSlot)
        && Ready(FramebufferTextureSlot) && Ready(BlitSlot) && Ready(IsEnabledSlot) && Ready(EnableSlot) && Ready(DisableSlot);

    /// <summary>
    /// A new texture of <paramref name="width"/> × <paramref name="height"/> BGRA pixels, top row
    /// first, as raylib's own are laid out (one level, repeating at its edges). The format is left to
    /// the driver, told only the pixels' order: Mesa then keeps them in that order, where asking for
    /// 8-bit RGBA has it reorder them on every upload.
    /// </summary>
    public static Raylib_cs.Texture2D LoadBgra(int width, int height, byte* pixels)
    {
        uint id;
        ((delegate* unmanaged<int, uint*, void>)Slot(GenTexturesSlot))(1, &id);
        Bind(id);
        ((delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Slot(TexImageSlot))(Texture2D, 0, Rgba, width, height, 0, Bgra, UnsignedByte, pixels);
        var parameter = (delegate* unmanaged<int, int, int, void>)Slot(TexParameterSlot);
        parameter(Texture2D, WrapS, Repeat);
        parameter(Texture2D, WrapT, Repeat);
        parameter(Texture2D, MagFilter, Nearest);
        parameter(Texture2D, MinFilter, Nearest);
        Bind(0);
        return new Raylib_cs.Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>New BGRA pixels for the whole of a texture made by <see cref="LoadBgra"/>.</summary>
    public static void UpdateBgra(Raylib_cs.Texture2D texture, byte* pixels)
    {
        Bind(texture.Id);
        ((delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Slot(TexSubImageSlot))(Texture2D, 0, 0, 0, texture.Width, texture.Height, Bgra, UnsignedByte, pixels);
        Bind(0);
    }

    /// <summary>
    /// Lays the whole of <paramref name="texture"/> on the window texel for texel, its top-left at
    /// (<paramref name="x"/>, <paramref name="y"/>) in the window's pixels, rows counted from the top
    /// of a window <paramref name="windowHeight"/> tall. Colour alone, unblended, outside any scissor
    /// and stencil: the caller draws it so only where that is what drawing it would give. The window
    /// must be the framebuffer drawn to. <paramref name="reader"/> is the caller's framebuffer the
    /// copy reads through, made on first use (0 until then; free it with <see cref="Release"/>).
    /// </summary>
    public static void CopyToWindow(ref uint reader, Raylib_cs.Texture2D texture, int x, int y, int windowHeight)
    {
        var bind = (delegate* unmanaged<int, uint, void>)Slot(BindFramebufferSlot);
        var attach = (delegate* unmanaged<int, int, int, uint, int, void>)Slot(FramebufferTextureSlot);
        if (reader == 0)
        {
            uint fb;
            ((delegate* unmanaged<int, uint*, void>)Slot(GenFramebuffersSlot))(1, &fb);
            reader = fb;
        }
        // A scissor left on would keep this from being a copy of rows (and would cut nothing the
        // caller has not already checked lies inside it).
        var scissored = ((delegate* unmanaged<int, byte>)Slot(IsEnabledSlot))(ScissorTest) != 0;
        if (scissored) ((delegate* unmanaged<int, void>)Slot(DisableSlot))(ScissorTest);
        bind(ReadFramebuffer, reader);
        attach(ReadFramebuffer, ColorAttachment0, Texture2D, texture.Id, 0);
        bind(DrawFramebuffer, 0);
        // The texture's first row is the picture's top; the window's rows count up from its bottom.
        // Turned over this way the blit lays each row as it is stored, so Mesa copies rows.
        int top = windowHeight - y, bottom = windowHeight - y - texture.Height;
        ((delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Slot(BlitSlot))(
            0, 0, texture.Width, texture.Height, x, top, x + texture.Width, bottom, ColorBufferBit, Nearest);
        // Let go of the texture, so one freed later is not kept alive by this framebuffer.
        attach(ReadFramebuffer, ColorAttachment0, Texture2D, 0, 0);
        bind(ReadFramebuffer, 0);
        if (scissored) ((delegate* unmanaged<int, void>)Slot(EnableSlot))(ScissorTest);
    }

    /// <summary>Frees a framebuffer the copies read through (while the window's context is still current).</summary>
    public static void Release(ref uint reader)
    {
        if (reader == 0 || !Ready(DeleteFramebuffersSlot)) return;
        var fb = reader;
        ((delegate* unmanaged<int, uint*, void>)Slot(DeleteFramebuffersSlot))(1, &fb);
        reader = 0;
    }

    private static void Bind(uint id) => ((delegate* unmanaged<int, uint, void>)Slot(BindTextureSlot))(Texture2D, id);

    // Raylib keeps each OpenGL entry point in an exported pointer, filled once its context exists.
    private static nint Slot(nint slot) => *(nint*)slot;

    private static bool Ready(nint slot) => slot != 0 && Slot(slot) != 0;

    private static nint Export(string name) =>
        NativeLibrary.TryLoad(Rl.NativeLibName, typeof(Rl).Assembly, null, out var raylib) && NativeLibrary.TryGetExport(raylib, name, out var slot) ? slot : 0;
}
