using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Core.Vorn;

/// <summary>
/// Shows a sprite on the mesh renderer of the same object through its property block: the texture as
/// "_Albedo" and the sprite's rectangle as the texture scale and offset ("_MainTex_ST"); without a
/// sprite it shows the plain white texture.
/// </summary>
public sealed class MeshRendererSprite : Component
{
    public static readonly int cMainTexHandle = ShaderProperty.Albedo;
    public static readonly int cMainTexScaleBiasHandle = ShaderProperty.MainTexST;

    private Sprite? _sprite;
    private MeshView? _localRenderer;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            Refresh();
        }
    }

    /// <summary>
    /// The texture scale and offset last written: (width / texture width, height / texture height,
    /// x / texture width, y / texture height).
    /// </summary>
    public Vector4 ScaleBias { get; private set; } = new(1, 1, 0, 0);

    protected override void Enabled()
    {
        _localRenderer = Object.Get<MeshView>();
        Refresh();
    }

    protected override void Disabled() => _localRenderer = null;

    public void Refresh()
    {
        if (!IsEnabledInTree || !_localRenderer.IsAlive()) return;
        var texture = _sprite?.Texture ?? Texture.White;
        var rect = _sprite?.Region ?? new UiBox(0, 0, 1, 1);
        float w = Math.Max(1, texture.Width), h = Math.Max(1, texture.Height);
        ScaleBias = new Vector4(rect.W / w, rect.H / h, rect.X / w, rect.Y / h);
        var block = RenderUtils.ScratchPropertyBlockOf(Object.Host);
        RenderUtils.GetPropertyBlock(_localRenderer!, block);
        block.SetTexture(cMainTexHandle, texture);
        block.SetVector(cMainTexScaleBiasHandle, ScaleBias);
        RenderUtils.SetPropertyBlock(_localRenderer!, block);
    }
}
