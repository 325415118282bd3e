using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Velmora.UI;

/// <summary>A scale pulse that runs while its object is enabled.</summary>
public sealed class LoopingThrob : Component
{
    private ProcedurallyAnimatingWidget? _animator;
    private bool _midThrob;
    private bool _shouldThrob;

    public UiRect? FrameToThrob { get; set; }

    public float ThrobMagnitude { get; set; }

    public float ThrobSpeed { get; set; }

    public bool IsThrobbing => _shouldThrob;

    protected override void Created() => _animator = Object.Get<ProcedurallyAnimatingWidget>();

    protected override void Enabled() => Throb();

    protected override void Disabled() => StopThrobbing();

    public void Throb()
    {
        // A magnitude of 1 would pulse to where it is, and a speed of 0 would never end a pass.
        if (_midThrob || ThrobSpeed == 0 || ThrobMagnitude == 0 || ThrobMagnitude == 1) return;
        if (_animator is null || FrameToThrob is null) return;
        _midThrob = true;
        _shouldThrob = true;
        _animator.Throb(FrameToThrob, ThrobMagnitude, ThrobSpeed, ThrobSpeed, () =>
        {
            _midThrob = false;
            if (_shouldThrob) Throb();
        });
    }

    public void StopThrobbing()
    {
        _midThrob = true;
        _shouldThrob = false;
        if (_animator is null || FrameToThrob is null)
        {
            _midThrob = false;
            return;
        }
        _animator.QuicklyStopThrobbing(FrameToThrob, 0.05f, () => _midThrob = false);
    }
}
