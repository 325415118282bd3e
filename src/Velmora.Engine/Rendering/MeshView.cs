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
}

/// <summary>Surface settings the project shader reads: a colour and an optional texture.</summary>
public sealed class Material
{
    public string Shader { get; set; } = "Velmora/Lit";

    public Color Color { get; set; } = Color.White;

    public Texture? Texture { get; set; }

    /// <summary>False for flat colour (no lighting).</summary>
    public bool Lit { get; set; } = true;

    public Material Copy() => (Material)MemberwiseClone();
}

/// <summary>Draws a mesh at its object's pose.</summary>
public sealed class MeshView : Component
{
    public Mesh? Mesh { get; set; }

    public Material Material { get; set; } = new();

    public RenderOverrides Overrides;

    /// <summary>True when the last frame found it inside some camera's view.</summary>
    public bool IsVisible { get; internal set; }

    internal bool VisibleNow;

    /// <summary>The mesh's box in world space.</summary>
    public Bounds WorldBounds => Mesh is null ? new Bounds(Xform.Position, default) : Mesh.LocalBounds.Transformed(Xform.WorldMatrix);

    /// <summary>The colour drawn: the material colour times any tint override.</summary>
    public Color DrawColor => Overrides.Tint is { } t ? Material.Color * t : Material.Color;

    public Texture? DrawTexture => Overrides.Albedo ?? Material.Texture;

    /// <summary>The texture coordinate scale and offset drawn; identity without an override.</summary>
    public Vector4 DrawTextureScaleOffset => Overrides.TextureScaleOffset ?? RenderOverrides.IdentityScaleOffset;

    protected internal override void Enabled() => Object.World.Host.Render.Add(this);

    protected internal override void Disabled() => Object.World.Host.Render.Remove(this);
}

/// <summary>Told when a renderer on the same object enters or leaves every camera's view.</summary>
public interface IVisibilityListener
{
    void BecameVisible();

    void BecameInvisible();
}
