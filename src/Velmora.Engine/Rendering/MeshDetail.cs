namespace Velmora.Engine;

/// <summary>
/// A coarser stand-in for a mesh (fewer triangles, the same shape and skin bones), drawn while the
/// mesh looks at most <see cref="MaxPixels"/> large on screen: the largest side of its box, in pixels.
/// </summary>
public readonly record struct MeshDetail(Mesh Mesh, float MaxPixels);

/// <summary>
/// How a renderer picks among its mesh's levels of detail each frame. A level is drawn once its
/// outline strays less than <see cref="PixelTolerance"/> pixels from the finest one's; a renderer
/// goes finer as soon as it grows past its level's size, but coarser only once it is clearly below
/// the next level's (<see cref="Hysteresis"/>), so one standing near a boundary does not flicker.
/// </summary>
public static class DetailLevels
{
    /// <summary>How far, in pixels, a coarser level's outline may lie from the finest one's.</summary>
    public const float PixelTolerance = 0.5f;

    /// <summary>
    /// The same under a software rasteriser, where every triangle's setup is the processor's work and
    /// costs about as much as shading a small part's pixels: an outline within a pixel and a quarter
    /// of the finest one's still reads as round (the idle town's picture differs from one at a pixel
    /// by a few levels along the figures' outlines), and the town's figures draw well under half as
    /// many triangles.
    /// </summary>
    public const float SoftwarePixelTolerance = 1.25f;

    /// <summary>The tolerance a device draws at unless the settings say otherwise.</summary>
    public static float ToleranceFor(RenderDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        return device.IsSoftware ? SoftwarePixelTolerance : PixelTolerance;
    }

    /// <summary>A renderer steps down to a coarser level only below this share of that level's size.</summary>
    public const float Hysteresis = 0.85f;

    /// <summary>
    /// The level to draw (0 the mesh itself, i the i-th coarser one) at <paramref name="pixels"/> on
    /// screen, for a renderer that drew <paramref name="current"/> last frame.
    /// </summary>
    public static int Choose(ReadOnlySpan<MeshDetail> levels, float pixels, int current)
    {
        current = Math.Clamp(current, 0, levels.Length);
        // A level is allowed while the size is within its limit; the limits shrink level by level.
        var allowed = 0;
        while (allowed < levels.Length && pixels <= levels[allowed].MaxPixels) allowed++;
        if (allowed <= current) return allowed;
        var coarser = current;
        while (coarser < levels.Length && pixels <= levels[coarser].MaxPixels * Hysteresis) coarser++;
        return coarser;
    }

    /// <summary>
    /// How far a circle of <paramref name="radius"/> drawn with <paramref name="segments"/> straight
    /// sides strays from the true circle at most (the sagitta of one side).
    /// </summary>
    public static float OutlineError(float radius, int segments) => radius * (1 - MathF.Cos(MathF.PI / segments));
}
