using System.Runtime.InteropServices;
using Velmora.Engine.Imaging;

namespace Velmora.Engine.WebView;

/// <summary>
/// Decodes a view's screencast frames. JPEG frames (opaque pages) go through the system's
/// libjpeg-turbo (Debian's libturbojpeg0, which ./play and ./test install) straight into a reused
/// buffer: a 960×540 frame takes a few milliseconds there, against about fifteen in the managed
/// decoder, and that time is part of every change of the page on its way to the screen. PNG frames
/// (transparent pages), and every frame where the library is missing, go through <see cref="ImageCodec"/>.
/// One decoder per view, decoding one frame at a time. Frames come out in BGRA, the order the
/// window's picture keeps: the window takes a frame with a plain copy instead of reordering each of
/// its pixels (at 1280×720 and fifty frames a second, a tenth of a core). libjpeg-turbo writes that
/// order directly; the other decoders' RGBA is turned round after.
/// </summary>
internal sealed unsafe class PageFrameDecoder
{
    private const string Library = "libturbojpeg.so.0";
    private const int PixelFormatBgra = 8;

    private readonly delegate* unmanaged<nint> _init;
    private readonly delegate* unmanaged<nint, byte*, nuint, int*, int*, int*, int*, int> _header;
    private readonly delegate* unmanaged<nint, byte*, nuint, byte*, int, int, int, int, int, int> _decompress;
    private readonly delegate* unmanaged<nint, int> _destroy;
    private readonly delegate* unmanaged<nint, byte*> _error;

    public PageFrameDecoder()
    {
        if (!NativeLibrary.TryLoad(Library, typeof(PageFrameDecoder).Assembly, null, out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "tjInitDecompress", out var init)
            || !NativeLibrary.TryGetExport(lib, "tjDecompressHeader3", out var header)
            || !NativeLibrary.TryGetExport(lib, "tjDecompress2", out var decompress)
            || !NativeLibrary.TryGetExport(lib, "tjDestroy", out var destroy)
            || !NativeLibrary.TryGetExport(lib, "tjGetErrorStr2", out var error))
            return;
        _init = (delegate* unmanaged<nint>)init;
        _header = (delegate* unmanaged<nint, byte*, nuint, int*, int*, int*, int*, int>)header;
        _decompress = (delegate* unmanaged<nint, byte*, nuint, byte*, int, int, int, int, int, int>)decompress;
        _destroy = (delegate* unmanaged<nint, int>)destroy;
        _error = (delegate* unmanaged<nint, byte*>)error;
    }

    /// <summary>Whether JPEG frames go through libjpeg-turbo.</summary>
    public bool Native => _init != null;

    /// <summary>
    /// The frame's pixels, in <paramref name="spare"/> when it is the right size (a frame already
    /// shown, handed back), else in a new buffer. Throws <see cref="ImageFormatException"/> for
    /// damaged data and for frames beyond <see cref="ImageCodec.MaxSide"/> / <see cref="ImageCodec.MaxPixels"/>.
    /// </summary>
    public RgbaImage Decode(byte[] data, byte[]? spare)
    {
        if (!Native || ImageCodec.Sniff(data) != ImageFormat.Jpeg) return Managed(data);
        // A decoder of the library's own per frame: it costs microseconds, and a frame that is still
        // decoding when the view closes then frees what it used itself.
        var handle = _init();
        if (handle == 0) return Managed(data);
        try
        {
            fixed (byte* src = data)
            {
                int w, h, subsampling, colours;
                if (_header(handle, src, (nuint)data.Length, &w, &h, &subsampling, &colours) != 0)
                    throw new ImageFormatException($"The JPEG header is damaged ({Error(handle)}).");
                if (w <= 0 || h <= 0 || w > ImageCodec.MaxSide || h > ImageCodec.MaxSide || (long)w * h > ImageCodec.MaxPixels)
                    throw new ImageFormatException($"The JPEG image is {w} x {h} pixels; at most {ImageCodec.MaxSide} on a side and {ImageCodec.MaxPixels} pixels are accepted.");
                var pixels = spare is not null && spare.Length == w * h * 4 ? spare : new byte[w * h * 4];
                fixed (byte* dst = pixels)
                {
                    // Warnings too (a frame cut short is filled out with grey): a frame is shown whole or not at all.
                    if (_decompress(handle, src, (nuint)data.Length, dst, w, w * 4, h, PixelFormatBgra, 0) != 0)
                        throw new ImageFormatException($"The JPEG data is damaged ({Error(handle)}).");
                }
                return new RgbaImage(w, h, pixels, TexelOrder.Bgra);
            }
        }
        finally
        {
            _destroy(handle);
        }
    }

    private static RgbaImage Managed(byte[] data)
    {
        var image = ImageCodec.Decode(data);
        ImageCodec.SwapRedAndBlue(image.Pixels);
        return new RgbaImage(image.Width, image.Height, image.Pixels, TexelOrder.Bgra);
    }

    private string Error(nint handle) => Marshal.PtrToStringUTF8((nint)_error(handle)) ?? "no reason given";
}
