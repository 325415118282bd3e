using System.Numerics;
using Qel.Adventure.HumanInteraction;
using Velmora.Engine;
using Velmora.Engine.Tweens;
using Velmora.Engine.UI;

namespace Qel.Velmora.UI;

/// <summary>
/// A slanted light streak that sweeps across a button at random intervals while it is hovered. The
/// overlay lies on top of the button and hands every pointer event but the click on to it; the button
/// fires its click from the forwarded release.
/// </summary>
public sealed class ButtonFlash : DragAndClickBase
{
    private ProcedurallyAnimatingWidget? _animator;
    private bool _shouldFlash;
    private float _cachedHeight = float.NaN;
    private float _timer;
    private double _lastFlash = double.NegativeInfinity;
    private DragAndClickBase? _maskedClick;

    public bool EnableFlash { get; set; }

    /// <summary>The button area the streak sweeps.</summary>
    public UiRect? WidgetRoot { get; set; }

    /// <summary>The graphics forming the streak.</summary>
    public List<UiGraphic> Flashes { get; } = new();

    /// <summary>What carries the streak across.</summary>
    public UiRect? FlashRoot { get; set; }

    /// <summary>Layout units per second.</summary>
    public float FlashSpeed { get; set; }

    public float FlashIntervalMin { get; set; }

    public float FlashIntervalMax { get; set; }

    /// <summary>The streak's slant, in radians.</summary>
    public float Angle { get; set; }

    public DragAndClickBase? PassEventsTo { get; set; }

    /// <summary>Seconds to the next flash; 0 when none is due.</summary>
    public float Timer => _timer;

    protected override void Created()
    {
        _animator = Object.Get<ProcedurallyAnimatingWidget>();
        Slant();
        if (FlashRoot is not null) FlashRoot.Offset = new Vector3(-1.5f * FlashRoot.Rect.W, 0, 0);
        _maskedClick = PassEventsTo ?? (Object.Parent ?? Object).FindAllInChildren<DragAndClickBase>().FirstOrDefault(d => d != this);
    }

    private void Slant()
    {
        if (WidgetRoot is null) return;
        _cachedHeight = WidgetRoot.Rect.H;
        var skew = _cachedHeight * MathF.Tan(Angle);
        foreach (var flash in Flashes) flash.Object.GetOrAdd<UiSkew>().Amount = skew;
    }

    protected override void Tick()
    {
        if (WidgetRoot is not null && WidgetRoot.Rect.H != _cachedHeight) Slant();
        if (_timer <= 0) return;
        _timer -= Clock.Delta;
        if (_timer > 0) return;
        _timer = 0;
        FlashOnce();
    }

    public void StartFlashing()
    {
        EnableFlash = true;
        _shouldFlash = true;
        _timer = Clock.Delta;
    }

    public void StopFlashing()
    {
        _timer = 0;
        _shouldFlash = false;
    }

    public void FlashOnce()
    {
        _lastFlash = Clock.SceneTime;
        Slant();
        if (FlashRoot is null || WidgetRoot is null || _animator is null || Flashes.Count == 0) return;
        Tween.Cancel(FlashRoot);
        FlashRoot.Offset = new Vector3(-FlashRoot.Rect.W, 0, 0);
        var duration = FlashSpeed > 0 ? WidgetRoot.Rect.W / FlashSpeed : 0;
        _animator.SmoothSlideWithFlash(FlashRoot, duration, FlashRoot.Rect.W + WidgetRoot.Rect.W, Flashes[0], () =>
        {
            if (_shouldFlash) _timer = SharedRandom.Range(FlashIntervalMin, FlashIntervalMax);
        });
    }

    protected override void OnPointerEnter(PointerInfo eventData)
    {
        _maskedClick?.CallOnPointerEnter(eventData);
        if (!EnableFlash) return;
        _shouldFlash = true;
        _timer = Clock.Delta;
        // Never flash again sooner than the shortest interval after the last flash.
        var since = (float)(Clock.SceneTime - _lastFlash);
        if (since < FlashIntervalMin) _timer = since;
    }

    protected override void OnPointerExit(PointerInfo eventData)
    {
        _timer = 0;
        _shouldFlash = false;
        _maskedClick?.CallOnPointerExit(eventData);
    }

    protected override void OnPointerDown(PointerInfo eventData) => _maskedClick?.CallOnPointerDown(eventData);

    protected override void OnPointerUp(PointerInfo eventData) => _maskedClick?.CallOnPointerUp(eventData);

    protected override void OnBeginDrag(PointerInfo eventData) => _maskedClick?.CallOnBeginDrag(eventData);

    protected override void OnDrag(PointerInfo eventData) => _maskedClick?.CallOnDrag(eventData);

    protected override void OnEndDrag(PointerInfo eventData) => _maskedClick?.CallOnEndDrag(eventData);
}
