using System.Numerics;
using Velmora.Engine.Diagnostics;

namespace Velmora.Engine;

/// <summary>How a looping tween starts its next loop.</summary>
public enum LoopMode
{
    /// <summary>Jumps back to the start.</summary>
    Restart,

    /// <summary>Runs back and forth.</summary>
    PingPong,

    /// <summary>Carries on from the end, adding the change again (for endless turning).</summary>
    Incremental,
}

/// <summary>
/// A value changing over time. Progress is a function of absolute time read from the clock,
/// <c>ease((now - start) / duration)</c>, so a long frame never makes it overshoot. Options chain:
/// <c>Tween.Value(0, 1, 0.5f, a => ...).Ease(Easing.OutQuad).Delay(0.1f).OnComplete(...)</c>.
/// A callback that throws is logged and ends only its own tween.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private readonly float _duration;
    private Func<float, float> _ease = Easing.Linear;
    private float _delay;
    private int _loops = 1;
    private LoopMode _loopMode;
    private bool _unscaled;
    private Action? _onUpdate;
    private Action? _onComplete;
    private Action? _onLoopComplete;
    private double _start = double.NaN;
    private double _pausedAt = double.NaN;
    private int _loopsDone;
    private readonly double _createdScaled;
    private readonly double _createdReal;

    private Tween(float duration, Action<float> apply, object? target)
    {
        if (!(duration >= 0)) throw new ArgumentOutOfRangeException(nameof(duration), "A duration cannot be negative.");
        _duration = duration;
        _apply = apply;
        Target = target;
        var host = EngineContext.Require();
        // Timing counts from when the tween was made, not from its first step.
        _createdScaled = host.Time.Now;
        _createdReal = host.Time.RealNow;
        host.Tweens.Add(this);
    }

    private static TweenRunner Runner => EngineContext.Require().Tweens;

    /// <summary>What the tween moves (a transform, a component, ...), for <see cref="Cancel(object, bool)"/>.</summary>
    public object? Target { get; }

    public object? Id { get; private set; }

    public bool IsRunning { get; private set; } = true;

    public bool IsPaused => !double.IsNaN(_pausedAt);

    // ---- factories ----------------------------------------------------------------------------

    /// <summary>Calls <paramref name="onUpdate"/> with a value going from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onUpdate, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return new Tween(duration, t => onUpdate(from + (to - from) * t), target);
    }

    public static Tween Move(Xform xform, Vector3 to, float duration, bool local = false)
    {
        var from = local ? xform.LocalPosition : xform.Position;
        return new Tween(duration, t =>
        {
            var p = Vector3.Lerp(from, to, t);
            if (local) xform.LocalPosition = p;
            else xform.Position = p;
        }, xform);
    }

    /// <summary>Turns to local Euler angles (degrees), the long way round if the numbers say so.</summary>
    public static Tween RotateEuler(Xform xform, Vector3 toEuler, float duration)
    {
        var from = xform.LocalEuler;
        return new Tween(duration, t => xform.LocalEuler = Vector3.Lerp(from, toEuler, t), xform);
    }

    /// <summary>Turns by <paramref name="degrees"/> about a local axis.</summary>
    public static Tween RotateAbout(Xform xform, Vector3 axis, float degrees, float duration)
    {
        var start = xform.LocalRotation;
        var n = Vector3.Normalize(axis);
        return new Tween(duration, t => xform.LocalRotation = start * Quaternion.CreateFromAxisAngle(n, degrees * t * MathF.PI / 180f), xform);
    }

    public static Tween Scale(Xform xform, Vector3 to, float duration)
    {
        var from = xform.LocalScale;
        return new Tween(duration, t => xform.LocalScale = Vector3.Lerp(from, to, t), xform);
    }

    /// <summary>Does nothing for a while; useful with <see cref="OnComplete"/>.</summary>
    public static Tween Wait(float duration) => new(duration, static _ => { }, null);

    // ---- control ------------------------------------------------------------------------------

    /// <summary>Stops every tween with this id or target; with <paramref name="complete"/> they jump to the end first.</summary>
    public static int Cancel(object idOrTarget, bool complete = false) => Runner.Cancel(idOrTarget, complete);

    public static bool IsTweening(object idOrTarget) => Runner.Any(idOrTarget);

    public Tween Ease(Func<float, float> ease)
    {
        _ease = ease ?? throw new ArgumentNullException(nameof(ease));
        return this;
    }

    public Tween Delay(float seconds)
    {
        _delay = Math.Max(0, seconds);
        return this;
    }

    /// <summary>Loop count; -1 loops for ever.</summary>
    public Tween Loops(int count, LoopMode mode = LoopMode.Restart)
    {
        if (count == 0 || count < -1) throw new ArgumentOutOfRangeException(nameof(count), "Loop at least once, or -1 for ever.");
        _loops = count;
        _loopMode = mode;
        return this;
    }

    public Tween SetLoopCount(int count) => Loops(count, _loopMode);

    /// <summary>Runs on real time, ignoring the time scale.</summary>
    public Tween Unscaled()
    {
        _unscaled = true;
        return this;
    }

    public Tween WithId(object id)
    {
        Id = id;
        return this;
    }

    public Tween OnUpdate(Action action)
    {
        _onUpdate += action;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    public Tween OnLoopComplete(Action action)
    {
        _onLoopComplete += action;
        return this;
    }

    public void Pause(FrameTime? time = null)
    {
        if (!IsRunning || IsPaused) return;
        _pausedAt = Now(time ?? EngineContext.Require().Time);
    }

    public void Resume(FrameTime? time = null)
    {
        if (!IsPaused) return;
        var now = Now(time ?? EngineContext.Require().Time);
        if (!double.IsNaN(_start)) _start += now - _pausedAt;
        _pausedAt = double.NaN;
    }

    /// <summary>Stops; with <paramref name="complete"/> it first jumps to its end and reports completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsRunning) return;
        if (complete)
        {
            Apply(EndValue());
            Finish();
        }
        IsRunning = false;
    }

    private float EndValue() => _loopMode == LoopMode.PingPong && _loops > 0 && _loops % 2 == 0 ? _ease(0) : _ease(1);

    private double Now(FrameTime time) => _unscaled ? time.RealNow : time.Now;

    /// <summary>Advances to the clock's present; false once finished.</summary>
    internal bool Step(FrameTime time)
    {
        if (!IsRunning) return false;
        if (IsPaused) return true;
        var now = Now(time);
        if (double.IsNaN(_start)) _start = (_unscaled ? _createdReal : _createdScaled) + _delay;
        if (now < _start) return true;
        try
        {
            if (_duration <= 0)
            {
                Apply(_ease(1));
                Finish();
                return false;
            }
            var elapsed = (now - _start) / _duration;
            var loop = (int)Math.Floor(elapsed);
            while (_loopsDone < loop && (_loops < 0 || _loopsDone < _loops - 1))
            {
                _loopsDone++;
                _onLoopComplete?.Invoke();
            }
            if (_loops > 0 && elapsed >= _loops)
            {
                Apply(EndValue());
                _onUpdate?.Invoke();
                Finish();
                return false;
            }
            var t = (float)(elapsed - loop);
            var value = _loopMode switch
            {
                LoopMode.PingPong when loop % 2 == 1 => _ease(1 - t),
                LoopMode.Incremental => loop + _ease(t),
                _ => _ease(t),
            };
            Apply(value);
            _onUpdate?.Invoke();
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Exception("A tween callback failed", ex);
            IsRunning = false;
            return false;
        }
    }

    private void Apply(float t) => _apply(t);

    private void Finish()
    {
        IsRunning = false;
        _onComplete?.Invoke();
    }

    internal bool Matches(object key) => Equals(Id, key) || ReferenceEquals(Target, key);
}
