using System.Numerics;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tweens;

public enum LoopKind
{
    /// <summary>Each pass runs from the start again.</summary>
    Restart,

    /// <summary>Passes alternate direction; the count is of one-way passes.</summary>
    PingPong,

    /// <summary>Like restart; the value rests at the end when the passes run out.</summary>
    Clamp,
}

/// <summary>
/// A value moving over time. The value is a function of the clock: eased((now − start − delay) /
/// duration), so stepping the clock by any amount lands on the same value. Made through the static
/// constructors, configured with the chained options, stepped by the host's tween runner.
/// </summary>
public sealed partial class Tween
{
    private Func<Action<float>> _bind;
    private Vector4 _from;
    private Vector4 _to;
    private Vector4? _fromOverride;
    private Action<float>? _apply;
    private Func<float, float>? _curve;
    private double _start;
    private double _pausedAt = double.NaN;
    private int _passesDone;

    internal Tween(TweenRunner runner, object? target, float duration, Func<Action<float>> bind)
    {
        Runner = runner;
        Target = target;
        Duration = MathF.Max(0, duration);
        _bind = bind;
        Id = runner.NextId();
        _start = runner.Now(false);
    }

    internal TweenRunner Runner { get; }

    /// <summary>What the tween moves (a transform, rectangle, group, graphic), or null for plain values.</summary>
    public object? Target { get; }

    public int Id { get; private set; }

    public float Duration { get; private set; }

    public float DelaySeconds { get; private set; }

    public SwivraType EaseType { get; private set; } = SwivraType.linear;

    /// <summary>One-way passes in all; −1 for endless.</summary>
    public int LoopCount { get; private set; } = 1;

    public LoopKind LoopKind { get; private set; }

    public bool IsUnscaled { get; private set; }

    public bool IsPaused => !double.IsNaN(_pausedAt);

    public bool IsDone { get; private set; }

    public bool HasStarted => _apply is not null;

    internal Action? Completed;
    internal Action? LoopCompleted;
    internal Action<float>? Updated;

    /// <summary>Changes where the tween ends, also while it runs (the blend so far applies to the new end).</summary>
    public Tween SetTo(Vector4 to)
    {
        _to = to;
        return this;
    }

    public Tween SetTo(Vector3 to) => SetTo(new Vector4(to, 0));

    public Tween SetTo(float to) => SetTo(new Vector4(to, 0, 0, 0));

    /// <summary>Changes where the tween starts (instead of the target's value when it starts).</summary>
    public Tween SetFrom(Vector4 from)
    {
        _fromOverride = from;
        if (HasStarted) _from = from;
        return this;
    }

    public Tween SetFrom(Vector3 from) => SetFrom(new Vector4(from, 0));

    public Tween SetFrom(float from) => SetFrom(new Vector4(from, 0, 0, 0));

    /// <summary>A tween whose ends are up to four numbers, read at its start and changeable later.</summary>
    internal static Tween Ends(TweenRunner runner, object? target, float duration, Func<Vector4> from, Vector4 to, Action<Vector4> set)
    {
        var t = new Tween(runner, target, duration, null!);
        t._to = to;
        t._bind = () =>
        {
            t._from = t._fromOverride ?? from();
            return k => set(Vector4.Lerp(t._from, t._to, k));
        };
        return t;
    }

    public Tween Ease(SwivraType type)
    {
        EaseType = type;
        _curve = null;
        return this;
    }

    /// <summary>A custom curve from 0..1 to the blend.</summary>
    public Tween Ease(Func<float, float> curve)
    {
        EaseType = SwivraType.animationCurve;
        _curve = curve;
        return this;
    }

    public Tween Delay(float seconds)
    {
        DelaySeconds = MathF.Max(0, seconds);
        return this;
    }

    public Tween Loops(int count, LoopKind kind = LoopKind.Restart)
    {
        LoopCount = count < 0 ? -1 : Math.Max(1, count);
        LoopKind = kind;
        return this;
    }

    /// <summary>Runs on real time, unaffected by the time scale.</summary>
    public Tween Unscaled()
    {
        if (!IsUnscaled)
        {
            var elapsed = Runner.Now(false) - _start;
            IsUnscaled = true;
            _start = Runner.Now(true) - elapsed;
        }
        return this;
    }

    public Tween WithId(int id)
    {
        Id = id;
        return this;
    }

    public Tween OnUpdate(Action<float> blend)
    {
        Updated += blend;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        Completed += action;
        return this;
    }

    /// <summary>Replaces the completion callbacks.</summary>
    public Tween SetOnComplete(Action? action)
    {
        Completed = action;
        return this;
    }

    /// <summary>Runs at the end of every pass (the last one too, before <see cref="OnComplete"/>).</summary>
    public Tween OnLoopComplete(Action action)
    {
        LoopCompleted += action;
        return this;
    }

    public void Pause()
    {
        if (!IsPaused) _pausedAt = Runner.Now(IsUnscaled);
    }

    public void Resume()
    {
        if (!IsPaused) return;
        _start += Runner.Now(IsUnscaled) - _pausedAt;
        _pausedAt = double.NaN;
    }

    /// <summary>Sets the total one-way passes counted from the current one (which counts as the first).</summary>
    public void SetLoopCount(int passes)
    {
        LoopCount = passes < 0 ? -1 : _passesDone + Math.Max(1, passes);
    }

    public void Cancel(bool complete = false) => TweenRunner.Finish(this, complete);

    internal float Eased(float t) => _curve is not null ? _curve(t) : Tweens.Ease.Apply(EaseType, t);

    /// <summary>Moves to the value for the clock's now; true when finished.</summary>
    internal bool Step()
    {
        if (IsDone) return true;
        if (TargetGone())
        {
            // A destroyed target ends its tweens quietly; their completions do not run.
            IsDone = true;
            return true;
        }
        if (IsPaused) return false;
        var elapsed = Runner.Now(IsUnscaled) - _start - DelaySeconds;
        if (elapsed < 0) return false;
        if (_apply is null && !Bind()) return true;
        if (Duration <= 0)
        {
            FinishPasses(LoopCount < 0 ? _passesDone + 1 : LoopCount);
            return true;
        }
        var pass = (long)Math.Floor(elapsed / Duration);
        var total = LoopCount < 0 ? long.MaxValue : LoopCount;
        if (pass >= total)
        {
            FinishPasses((int)total);
            return true;
        }
        while (_passesDone < pass)
        {
            _passesDone++;
            Invoke(LoopCompleted, "loop completion");
        }
        var local = (float)((elapsed - pass * (double)Duration) / Duration);
        var forward = LoopKind != LoopKind.PingPong || pass % 2 == 0;
        Set(forward ? local : 1 - local);
        return false;
    }

    private void FinishPasses(int total)
    {
        while (_passesDone < total - 1)
        {
            _passesDone++;
            Invoke(LoopCompleted, "loop completion");
        }
        var endsForward = LoopKind != LoopKind.PingPong || total % 2 == 1;
        Set(endsForward ? 1 : 0);
        _passesDone = total;
        Invoke(LoopCompleted, "loop completion");
        IsDone = true;
        Invoke(Completed, "completion");
    }

    /// <summary>Jumps to the end value (as the last pass ends) without callbacks.</summary>
    internal void Jump()
    {
        if (_apply is null && !Bind()) return;
        var total = LoopCount < 0 ? _passesDone + 1 : LoopCount;
        var endsForward = LoopKind != LoopKind.PingPong || total % 2 == 1;
        Set(endsForward ? 1 : 0);
    }

    private bool TargetGone() => Target switch
    {
        Component c => !c.IsAlive(),
        Xform x => !x.IsAlive(),
        SceneObject o => !o.IsAlive(),
        _ => false,
    };

    internal void RunCompletion() => Invoke(Completed, "completion");

    internal void MarkDone() => IsDone = true;

    private bool Bind()
    {
        try
        {
            _apply = _bind();
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Exception($"Tween {Id} could not start", ex);
            IsDone = true;
            return false;
        }
    }

    private void Set(float t)
    {
        var v = Eased(Math.Clamp(t, 0, 1));
        try
        {
            _apply!(v);
        }
        catch (Exception ex)
        {
            EngineLog.Exception($"Tween {Id} could not set its target", ex);
        }
        if (Updated is not null)
        {
            try
            {
                Updated(v);
            }
            catch (Exception ex)
            {
                EngineLog.Exception($"Tween {Id} update callback failed", ex);
            }
        }
    }

    private void Invoke(Action? a, string what)
    {
        if (a is null) return;
        try
        {
            a();
        }
        catch (Exception ex)
        {
            EngineLog.Exception($"Tween {Id} {what} callback failed", ex);
        }
    }
}
