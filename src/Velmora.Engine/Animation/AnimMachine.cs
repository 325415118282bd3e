using System.Diagnostics.CodeAnalysis;

namespace Velmora.Engine.Animation;

public enum AnimParamKind
{
    Bool,
    Trigger,
    [SuppressMessage("Naming", "CA1720:Identifiers should not contain type names", Justification = "The engine's design gives this name; scene code across the game reaches it by this name.")]
    Float,
    [SuppressMessage("Naming", "CA1720:Identifiers should not contain type names", Justification = "The engine's design gives this name; scene code across the game reaches it by this name.")]
    Int,
}

public enum ConditionOp
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public readonly record struct AnimCondition(string Parameter, ConditionOp Op, float Threshold = 0);

/// <summary>A move from one state (or any state, when From is null) to another.</summary>
public sealed class AnimTransition
{
    public string? From { get; init; }

    public required string To { get; init; }

    public List<AnimCondition> Conditions { get; init; } = new();

    /// <summary>When set, the transition waits until the state's normalised time reaches this.</summary>
    public float? ExitTime { get; init; }

    /// <summary>Seconds the driven value takes to reach the new state's level.</summary>
    public float Duration { get; init; }
}

/// <summary>A state: how long one pass takes and the level it drives the machine's value towards.</summary>
public sealed class AnimState
{
    public required string Name { get; init; }

    /// <summary>Seconds of one pass (a clipless state still has one, so exit times come).</summary>
    public float Length { get; init; } = 1f;

    public float Speed { get; init; } = 1f;

    public bool Loops { get; init; }

    /// <summary>Level of the driven 0..1 value in this state; null leaves the value where it is.</summary>
    public float? Level { get; init; }
}

/// <summary>Told when states are entered and left.</summary>
public interface IStateListener
{
    void StateEntered(AnimMachine machine, string state);

    void StateExited(AnimMachine machine, string state);
}

/// <summary>
/// A state machine over named parameters: bools, triggers (consumed by the transition they fire),
/// floats and ints; conditional transitions, checked in order, from one state or any; exit times;
/// and a driven value that moves linearly to each state's level over the transition's duration.
/// </summary>
public sealed class AnimMachine
{
    private readonly Dictionary<string, AnimState> _states = new(StringComparer.Ordinal);
    private readonly List<AnimTransition> _transitions = new();
    private readonly Dictionary<string, (AnimParamKind Kind, float Value)> _params = new(StringComparer.Ordinal);
    private readonly List<IStateListener> _listeners = new();
    private float _valueFrom;
    private float _valueTo;
    private float _blend = 1;
    private float _blendDuration;

    public AnimMachine(string entry, IEnumerable<AnimState> states, IEnumerable<AnimTransition> transitions)
    {
        foreach (var s in states) _states[s.Name] = s;
        _transitions.AddRange(transitions);
        foreach (var t in _transitions)
        {
            if (!_states.ContainsKey(t.To)) throw new ArgumentException($"A transition goes to the unknown state \"{t.To}\".");
            if (t.From is not null && !_states.ContainsKey(t.From)) throw new ArgumentException($"A transition leaves the unknown state \"{t.From}\".");
        }
        if (!_states.TryGetValue(entry, out var e)) throw new ArgumentException($"The entry state \"{entry}\" is not among the states.");
        Current = e;
        Value = _valueFrom = _valueTo = e.Level ?? 0;
    }

    public AnimState Current { get; private set; }

    /// <summary>Passes through the current state (1 = one full pass).</summary>
    public float NormalizedTime { get; private set; }

    public float Speed { get; set; } = 1f;

    /// <summary>The driven value (for example a panel's visibility).</summary>
    public float Value { get; private set; }

    public void AddListener(IStateListener l) => _listeners.Add(l);

    public bool RemoveListener(IStateListener l) => _listeners.Remove(l);

    public void Declare(string name, AnimParamKind kind, float initial = 0) => _params[name] = (kind, initial);

    public void SetBool(string name, bool value) => Set(name, AnimParamKind.Bool, value ? 1 : 0);

    public void SetTrigger(string name) => Set(name, AnimParamKind.Trigger, 1);

    public void ResetTrigger(string name) => Set(name, AnimParamKind.Trigger, 0);

    public void SetFloat(string name, float value) => Set(name, AnimParamKind.Float, value);

    public void SetInt(string name, int value) => Set(name, AnimParamKind.Int, value);

    public bool GetBool(string name) => Get(name) != 0;

    public float GetFloat(string name) => Get(name);

    public bool IsTriggerSet(string name) => _params.TryGetValue(name, out var p) && p.Kind == AnimParamKind.Trigger && p.Value != 0;

    private float Get(string name) => _params.TryGetValue(name, out var p) ? p.Value : 0;

    private void Set(string name, AnimParamKind kind, float value)
    {
        if (_params.TryGetValue(name, out var p) && p.Kind != kind)
            throw new InvalidOperationException($"Parameter \"{name}\" is a {p.Kind}, not a {kind}.");
        _params[name] = (kind, value);
    }

    /// <summary>Jumps to a state at a normalised time (no transition, the value jumps too).</summary>
    public void Play(string state, float normalizedTime = 0)
    {
        if (!_states.TryGetValue(state, out var s)) throw new ArgumentException($"No state \"{state}\".");
        Enter(s, 0);
        NormalizedTime = normalizedTime;
        if (s.Level is { } level) Value = _valueFrom = _valueTo = level;
    }

    /// <summary>Advances time, takes at most one transition, and moves the driven value.</summary>
    public void Step(float dt)
    {
        var s = Current;
        if (s.Length > 0) NormalizedTime += dt * Speed * s.Speed / s.Length;
        if (!s.Loops) NormalizedTime = MathF.Min(NormalizedTime, MathF.Max(1, NormalizedTime));
        foreach (var t in _transitions)
        {
            if (t.From is not null && t.From != s.Name) continue;
            if (t.From is null && t.To == s.Name) continue;
            if (t.ExitTime is { } exit && NormalizedTime < exit) continue;
            if (!Holds(t)) continue;
            Consume(t);
            Enter(_states[t.To], t.Duration);
            break;
        }
        if (_blend < 1)
        {
            _blend = _blendDuration <= 0 ? 1 : MathF.Min(1, _blend + dt / _blendDuration);
            Value = _valueFrom + (_valueTo - _valueFrom) * _blend;
        }
    }

    private bool Holds(AnimTransition t)
    {
        foreach (var c in t.Conditions)
        {
            var v = Get(c.Parameter);
            var ok = c.Op switch
            {
                ConditionOp.If => v != 0,
                ConditionOp.IfNot => v == 0,
                ConditionOp.Greater => v > c.Threshold,
                ConditionOp.Less => v < c.Threshold,
                ConditionOp.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Consume(AnimTransition t)
    {
        foreach (var c in t.Conditions)
            if (_params.TryGetValue(c.Parameter, out var p) && p.Kind == AnimParamKind.Trigger) _params[c.Parameter] = (p.Kind, 0);
    }

    private void Enter(AnimState next, float duration)
    {
        var old = Current;
        // Listeners may add or remove listeners while they hear a change: each walk is over a copy,
        // and one removed meanwhile is skipped.
        var listeners = _listeners.ToArray();
        foreach (var l in listeners)
            if (_listeners.Contains(l)) l.StateExited(this, old.Name);
        Current = next;
        NormalizedTime = 0;
        if (next.Level is { } level)
        {
            _valueFrom = Value;
            _valueTo = level;
            _blend = duration <= 0 ? 1 : 0;
            _blendDuration = duration;
            if (duration <= 0) Value = level;
        }
        listeners = _listeners.ToArray();
        foreach (var l in listeners)
            if (_listeners.Contains(l)) l.StateEntered(this, next.Name);
    }
}

/// <summary>Steps a machine on the scaled clock each frame.</summary>
public sealed class AnimMachineRunner : Component
{
    public AnimMachine? Machine { get; set; }

    protected internal override void Tick() => Machine?.Step(Clock.Delta);
}
