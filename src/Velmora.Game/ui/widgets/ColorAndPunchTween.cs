/*
 * Takes the graphic's colour and scale as its resting look once, on creation or when IsActive is
 * first set, whichever comes first. Each set of IsActive cancels the running pulse and restores
 * that scale, then starts an endless pulse in the warning colour or puts the base colour back.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Tweens;
using Velmora.Engine.UI;

namespace Qel.UI;

/// <summary>A warning that colours a graphic and pulses its scale until switched off.</summary>
public sealed class ColorAndPunchTween : Component
{
    private bool _isInitialized;
    private Vector3 _originalScale = Vector3.One;
    private Color _baseColor = Color.White;
    private int _tweenID = -1;

    public UiGraphic? _graphic { get; set; }

    public float _targetScaleMultiplier { get; set; } = 1.15f;

    public float _duration { get; set; } = 0.8f;

    /// <summary>The 8-bit colour (255, 235, 4, 255).</summary>
    public Color _color { get; set; } = new(1, 0.92156863f, 0.015686275f, 1);

    public Color BaseColor
    {
        get => _baseColor;
        set
        {
            _baseColor = value;
            // During a warning the new colour is only stored; switching off applies it.
            if (!IsActive && _graphic is not null) _graphic.Color = value;
        }
    }

    public bool IsActive
    {
        get => Object.IsActiveInTree && Tween.IsRunning(_tweenID);
        set
        {
            if (_isInitialized) Tween.Cancel(_tweenID);
            else Initialize();
            if (_graphic is null) return;
            var x = _graphic.Xform;
            // A cancelled pulse can stop partway, and the next would otherwise grow from there.
            x.LocalScale = _originalScale;
            if (value)
            {
                _tweenID = Tween.Scale(x, _originalScale * _targetScaleMultiplier, _duration).Ease(SwivraType.punch).Loops(-1).Id;
                _graphic.Color = _color;
            }
            else
            {
                _tweenID = -1;
                _graphic.Color = _baseColor;
            }
        }
    }

    protected override void Created()
    {
        // If IsActive was already set to true, capturing again would take the warning colour as
        // the base.
        if (!_isInitialized) Initialize();
    }

    public void Initialize()
    {
        if (_graphic is not null)
        {
            _baseColor = _graphic.Color;
            _originalScale = _graphic.Xform.LocalScale;
        }
        _isInitialized = true;
    }
}
