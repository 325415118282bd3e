using Velmora.Engine;

namespace Qel.Rendering;

/// <summary>
/// Fades the renderer on its object in and out by dithering: the alpha moves towards
/// <see cref="TargetAlpha"/> at <see cref="_transitionSpeed"/> a second (a quarter second from whole to
/// gone by default). The renderer gets its own material copy only when it first dithers, and the dither
/// keyword is switched off again once it is whole, so a shown wall draws the plain way.
/// </summary>
public sealed class DitherFade : Component
{
    public const float FullyShown = 0.99999f;

    public float _targetAlpha = 1f;
    public float _transitionSpeed = 4f;

    private MeshView? _localRenderer;
    private Material? _sharedMaterial;
    private Material[]? _clonedMaterials;
    private float _currentAlpha;
    private bool _keywordEnabled;

    public float TargetAlpha
    {
        get => _targetAlpha;
        set => _targetAlpha = value;
    }

    /// <summary>The alpha shown now.</summary>
    public float CurrentAlpha => _currentAlpha;

    public bool KeywordEnabled => _keywordEnabled;

    /// <summary>Whether the renderer draws from this fade's own material copy.</summary>
    public bool HasClonedMaterials => _clonedMaterials != null;

    protected override void Enabled()
    {
        _localRenderer = Object.Get<MeshView>();
        // No fade on enabling: the wall appears as it is meant to be.
        _currentAlpha = _targetAlpha;
    }

    protected override void Tick()
    {
        _currentAlpha = MoveTowards(_currentAlpha, _targetAlpha, _transitionSpeed * Clock.Delta);
        if (_currentAlpha >= FullyShown)
        {
            SetKeyword(false);
            return;
        }
        SetKeyword(true);
        if (_clonedMaterials == null) return;
        foreach (var m in _clonedMaterials) m.SetFloat(Material.DitherFadeAlphaProperty, _currentAlpha);
    }

    protected override void Disabled() => SetKeyword(false);

    protected override void Destroyed()
    {
        // The copies go with the fade; the renderer draws its shared material again.
        if (_clonedMaterials != null && _localRenderer.IsAlive() && _sharedMaterial != null) _localRenderer!.Material = _sharedMaterial;
        _clonedMaterials = null;
        _sharedMaterial = null;
    }

    private void SetKeyword(bool on)
    {
        if (on == _keywordEnabled) return;
        _keywordEnabled = on;
        if (on)
        {
            if (_clonedMaterials == null && _localRenderer.IsAlive())
            {
                _sharedMaterial = _localRenderer!.Material;
                var copy = _sharedMaterial.Copy();
                _localRenderer.Material = copy;
                _clonedMaterials = [copy];
            }
            if (_clonedMaterials != null)
                foreach (var m in _clonedMaterials) m.EnableKeyword(Material.DitherFadeKeyword);
            return;
        }
        if (_clonedMaterials != null)
            foreach (var m in _clonedMaterials) m.DisableKeyword(Material.DitherFadeKeyword);
    }

    internal static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
