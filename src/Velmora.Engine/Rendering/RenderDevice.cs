namespace Velmora.Engine;

/// <summary>
/// What draws the frames: the graphics driver's name for its renderer (OpenGL's GL_RENDERER, such as
/// "llvmpipe (LLVM 19.1.7, 256 bits)" or "AMD Radeon RX 6600"), and whether that renderer is the
/// processor's own work rather than a GPU's. A software rasteriser shades every pixel on the processor,
/// so the game may choose to draw its 3D view at a lower resolution there.
/// </summary>
public sealed record RenderDevice(string Renderer, bool IsSoftware)
{
    /// <summary>A backend that cannot say what draws (or draws nothing): named "", counted as a GPU.</summary>
    public static RenderDevice Unknown { get; } = new(string.Empty, false);

    // Names the software rasterisers give themselves: Mesa's llvmpipe, softpipe, swrast and OpenSWR,
    // Google's SwiftShader, Windows' own OpenGL 1.1 and its Direct3D fallback (which Mesa's d3d12
    // driver names in brackets, as under WSL), and Apple's.
    private static readonly string[] SoftwareNames =
    [
        "llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "gdi generic", "basic render driver", "apple software renderer",
    ];

    /// <summary>The device of a renderer named <paramref name="renderer"/>, software or not as its name tells.</summary>
    public static RenderDevice Named(string renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        var name = renderer.Trim();
        var software = name.StartsWith("SWR", StringComparison.Ordinal)
            || SoftwareNames.Any(s => name.Contains(s, StringComparison.OrdinalIgnoreCase));
        return new RenderDevice(name, software);
    }
}
