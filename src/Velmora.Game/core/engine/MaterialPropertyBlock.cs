using System.Numerics;
using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>
/// Material values for one renderer alone, by shader property id (<see cref="ShaderProperty"/>):
/// colours, vectors and textures. Read a renderer's values into a block, change them and write the
/// block back (<see cref="RenderUtils.GetPropertyBlock"/>, <see cref="RenderUtils.SetPropertyBlock"/>);
/// the shared material is never touched.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<int, Color> _colors = new();
    private readonly Dictionary<int, Vector4> _vectors = new();
    private readonly Dictionary<int, Texture> _textures = new();

    public bool IsEmpty => _colors.Count == 0 && _vectors.Count == 0 && _textures.Count == 0;

    public void Clear()
    {
        _colors.Clear();
        _vectors.Clear();
        _textures.Clear();
    }

    /// <summary>Drops whatever value the block holds for <paramref name="nameID"/>.</summary>
    public void Remove(int nameID)
    {
        _colors.Remove(nameID);
        _vectors.Remove(nameID);
        _textures.Remove(nameID);
    }

    public void SetColor(int nameID, Color value) => _colors[nameID] = value;

    public bool TryGetColor(int nameID, out Color value) => _colors.TryGetValue(nameID, out value);

    public void SetVector(int nameID, Vector4 value) => _vectors[nameID] = value;

    public bool TryGetVector(int nameID, out Vector4 value) => _vectors.TryGetValue(nameID, out value);

    public void SetTexture(int nameID, Texture value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _textures[nameID] = value;
    }

    public bool TryGetTexture(int nameID, out Texture? value) => _textures.TryGetValue(nameID, out value);

    /// <summary>Makes <paramref name="target"/> hold exactly this block's values.</summary>
    public void CopyTo(MaterialPropertyBlock target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (ReferenceEquals(target, this)) return;
        target.Clear();
        foreach (var (k, v) in _colors) target._colors[k] = v;
        foreach (var (k, v) in _vectors) target._vectors[k] = v;
        foreach (var (k, v) in _textures) target._textures[k] = v;
    }
}
