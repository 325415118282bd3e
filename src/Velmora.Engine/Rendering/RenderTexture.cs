using Velmora.Engine.Imaging;

namespace Velmora.Engine;

/// <summary>
/// A picture a camera draws into instead of the screen (<see cref="Camera.Target"/>), shown anywhere a
/// texture is: a UI image (<c>new Sprite(rt.Texture)</c>), a mesh. Its rows run top first like any
/// texture's. <see cref="RenderRegistry.Readback"/> brings its pixels back to memory after a frame has
/// drawn it, to encode with <see cref="ImageCodec"/>. <see cref="Release"/> gives the GPU copy back.
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, string name = "render texture")
    {
        Texture = Texture.NewRenderTarget(width, height, name);
    }

    /// <summary>The colour texture the camera's picture lands in.</summary>
    public Texture Texture { get; }

    public int Width => Texture.Width;

    public int Height => Texture.Height;

    public void Release() => Texture.Release();
}

/// <summary>A wish for a render texture's pixels after the next frame is drawn.</summary>
public sealed class ReadbackRequest
{
    internal ReadbackRequest(RenderTexture target, Action<RgbaImage?> done, (int X, int Y, int Width, int Height)? region)
    {
        if (region is { } r && (r.X < 0 || r.Y < 0 || r.Width <= 0 || r.Height <= 0 || r.X + r.Width > target.Width || r.Y + r.Height > target.Height))
            throw new ArgumentOutOfRangeException(nameof(region), $"The region {r} is not inside the {target.Width} x {target.Height} texture.");
        Target = target;
        Done = done;
        Region = region;
    }

    public RenderTexture Target { get; }

    /// <summary>The rectangle wanted (pixels from the top left), or null for the whole texture.</summary>
    public (int X, int Y, int Width, int Height)? Region { get; }

    internal Action<RgbaImage?> Done { get; }

    /// <summary>True once answered.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Called by the render backend with the pixels (top row first), or null when it could not read them.</summary>
    public void Complete(RgbaImage? image)
    {
        if (IsDone) return;
        IsDone = true;
        try
        {
            Done(image is not null && Region is { } r ? Crop(image, r) : image);
        }
        catch (Exception ex)
        {
            Diagnostics.EngineLog.Exception("A render-texture readback's receiver failed", ex);
        }
    }

    private static RgbaImage Crop(RgbaImage image, (int X, int Y, int Width, int Height) r)
    {
        if (r.X + r.Width > image.Width || r.Y + r.Height > image.Height) return image;
        var px = new byte[r.Width * r.Height * 4];
        for (var y = 0; y < r.Height; y++)
            Array.Copy(image.Pixels, ((r.Y + y) * image.Width + r.X) * 4, px, y * r.Width * 4, r.Width * 4);
        return new RgbaImage(r.Width, r.Height, px);
    }
}
