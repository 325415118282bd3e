using System.Numerics;

namespace Velmora.Engine;

/// <summary>Per-renderer changes that leave the shared material alone.</summary>
public struct RenderOverrides
{
    /// <summary>No change to texture coordinates: scale (1, 1), offset (0, 0).</summary>
    public static readonly Vector4 IdentityScaleOffset = new(1, 1, 0, 0);

    /// <summary>Multiplies the material colour ("_Tint").</summary>
    public Color? Tint;

    /// <summary>Replaces the material texture ("_Albedo").</summary>
    public Texture? Albedo;

    /// <summary>
    /// Texture coordinate scale (X, Y) and offset (Z, W) ("_MainTex_ST"): a mesh coordinate uv samples
    /// the texture at uv * (X, Y) + (Z, W), so a quad can show one rectangle of an atlas.
    /// </summary>
    public Vector4? TextureScaleOffset;

    /// <summary>Turns the hue of everything drawn ("_HueShift", 1 = a full turn); null for the material's own.</summary>
    public float? HueShift;

    public const string HueShiftProperty = "_HueShift";
}

/// <summary>
/// Surface settings the project shader reads: a colour, an optional texture, and named keywords and
/// floats. The project shader understands the keyword <see cref="DitherFadeKeyword"/> with the float
/// <see cref="DitherFadeAlphaProperty"/>: 1 draws the surface whole, 0 dithers it away entirely.
/// </summary>
public sealed class Material
{
    public const string DitherFadeKeyword = "QEL_DITHER_FADE";

    public const string DitherFadeAlphaProperty = "_DitherFadeAlpha";

    private HashSet<string>? _keywords;
    private Dictionary<string, float>? _floats;

    public string Shader { get; set; } = "Velmora/Lit";

    public Color Color { get; set; } = Color.White;

    public Texture? Texture { get; set; }

    /// <summary>False for flat colour (no lighting).</summary>
    public bool Lit { get; set; } = true;

    public void EnableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(keyword);
        (_keywords ??= new(StringComparer.Ordinal)).Add(keyword);
    }

    public void DisableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(keyword);
        _keywords?.Remove(keyword);
    }

    public bool IsKeywordEnabled(string keyword) => _keywords is { } k && k.Contains(keyword);

    public void SetFloat(string name, float value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A material value must be finite.");
        (_floats ??= new(StringComparer.Ordinal))[name] = value;
    }

    public float GetFloat(string name, float fallback = 0f) => _floats is { } f && f.TryGetValue(name, out var v) ? v : fallback;

    /// <summary>
    /// How much of the surface is drawn: 1 unless <see cref="DitherFadeKeyword"/> is on, then
    /// <see cref="DitherFadeAlphaProperty"/> clamped to 0..1 (1 when unset).
    /// </summary>
    public float DitherAlpha => IsKeywordEnabled(DitherFadeKeyword) ? Math.Clamp(GetFloat(DitherFadeAlphaProperty, 1f), 0f, 1f) : 1f;

    /// <summary>A copy with its own keywords and values, so changing one leaves the other alone.</summary>
    public Material Copy()
    {
        var copy = (Material)MemberwiseClone();
        copy._keywords = _keywords is null ? null : new HashSet<string>(_keywords, StringComparer.Ordinal);
        copy._floats = _floats is null ? null : new Dictionary<string, float>(_floats, StringComparer.Ordinal);
        return copy;
    }
}

/// <summary>Draws a mesh at its object's pose.</summary>
public class MeshView : Component
{
    public Mesh? Mesh { get; set; }

    public Material Material { get; set; } = new();

    public RenderOverrides Overrides;

    /// <summary>The level of detail the last frame drew: 0 the mesh itself, i its i-th coarser level (<see cref="Mesh.Coarser"/>).</summary>
    public int DetailLevel { get; internal set; }

    /// <summary>
    /// Scenery that stands still: a plain, whole-coloured renderer so marked is joined with its
    /// neighbours into one mesh per cell of the ground once it has held still for half a second (30 frames), and drawn
    /// in that mesh's one draw; it leaves again on its first change (a move, another mesh, material,
    /// colour or layer) and then draws itself.
    /// </summary>
    public bool Static
    {
        get => _static;
        set
        {
            if (_static == value) return;
            _static = value;
            if (Drawn) Object.World.Host.Render.StaticChanged(this);
        }
    }

    private bool _static;

    // Whether the renderer is among its host's renderers (switched on).
    internal bool Drawn;

    // The joined mesh this renderer is drawn in, and what it looked like when it joined; null when it draws itself.
    internal StillScenery.Member? Merge;

    /// <summary>True when the last frame found it inside some camera's view.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>The mesh's box in world space.</summary>
    public virtual Bounds WorldBounds => Mesh is null ? new Bounds(Xform.Position, default) : Mesh.LocalBounds.Transformed(Xform.WorldMatrixRef);

    /// <summary>The hue turn drawn: the override, else the material's "_HueShift" float.</summary>
    public float DrawHueShift => Overrides.HueShift ?? Material.GetFloat(RenderOverrides.HueShiftProperty);

    /// <summary>The colour drawn: the material colour times any tint override.</summary>
    public Color DrawColor => Overrides.Tint is { } t ? Material.Color * t : Material.Color;

    public Texture? DrawTexture => Overrides.Albedo ?? Material.Texture;

    /// <summary>The texture coordinate scale and offset drawn; identity without an override.</summary>
    public Vector4 DrawTextureScaleOffset => Overrides.TextureScaleOffset ?? RenderOverrides.IdentityScaleOffset;

    protected internal sealed override void Enabled() => Object.World.Host.Render.Add(this);

    protected internal sealed override void Disabled() => Object.World.Host.Render.Remove(this);
}

/// <summary>Told when a renderer on the same object enters or leaves every camera's view.</summary>
public interface IVisibilityListener
{
    void BecameVisible();

    void BecameInvisible();
}
