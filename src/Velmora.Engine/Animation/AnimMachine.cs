using System.Diagnostics.CodeAnalysis;
using Velmora.Engine.Diagnostics;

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

    /// <summary>Seconds the cross-fade (and the driven value) takes to reach the new state.</summary>
    public float Duration { get; init; }
}

/// <summary>A state: its clip, how long one pass takes without one, its speed, and what it drives.</summary>
public sealed class AnimState
{
    private int? _hash;

    public required string Name { get; init; }

    /// <summary>The clip's name among the machine's <see cref="AnimMachine.Clips"/>; null for none.</summary>
    public string? Clip { get; init; }

    /// <summary>
    /// Seconds of one pass when the state has no clip (or its clip is missing, failed or empty), so
    /// exit times and timed events still come.
    /// </summary>
    public float Length { get; init; } = 1f;

    public float Speed { get; init; } = 1f;

    public bool Loops { get; init; }

    /// <summary>The exit time of this state's transitions that have neither conditions nor an exit time of their own (1 when unset).</summary>
    public float? ExitTime { get; init; }

    /// <summary>Level of the driven 0..1 value in this state; null leaves the value where it is.</summary>
    public float? Level { get; init; }

    /// <summary>
    /// A float or int parameter that blends between <see cref="BlendClips"/> (a movement blend: idle,
    /// walk, run by speed); null for a state of one clip.
    /// </summary>
    public string? BlendParameter { get; init; }

    /// <summary>Clips of a blend state by threshold, ascending; the parameter's value mixes the two around it.</summary>
    public List<BlendPoint> BlendClips { get; init; } = new();

    /// <summary>Events of the state itself (seconds into the state), sent whether or not its clip is there.</summary>
    public List<ClipEvent> Events { get; init; } = new();

    /// <summary>Hooks told when this state is entered and left.</summary>
    public List<IStateBehaviour> Behaviours { get; init; } = new();

    public int NameHash => _hash ??= AnimMachine.NameHash(Name);
}

/// <summary>A clip of a blend state and the parameter value at which it plays alone.</summary>
public readonly record struct BlendPoint(float Threshold, string Clip);

/// <summary>Told when states are entered and left.</summary>
public interface IStateListener
{
    void StateEntered(AnimMachine machine, string state);

    void StateExited(AnimMachine machine, string state);
}

/// <summary>A hook on one state of a machine, with the state and its layer.</summary>
public interface IStateBehaviour
{
    void StateEntered(AnimMachine machine, AnimState state, int layer) { }

    void StateExited(AnimMachine machine, AnimState state, int layer) { }
}

/// <summary>What a layer is playing now.</summary>
public readonly record struct AnimStateInfo(string Name, int NameHash, int FullPathHash, float Length, float NormalizedTime, float Speed, bool Loops);

/// <summary>The clip a layer plays: its name ("" when the state has none) and the seconds of one pass.</summary>
public readonly record struct AnimClipInfo(string Name, float Length);

/// <summary>
/// One layer of a machine: its states and transitions, the state it is in and how far, the state it
/// is fading out of, and its weight over the layers beneath.
/// </summary>
public sealed class AnimLayer
{
    internal readonly Dictionary<string, AnimState> States = new(StringComparer.Ordinal);
    internal readonly List<AnimTransition> Transitions = new();
    internal float ValueFrom, ValueTo, Blend = 1, BlendDuration;
    private float _weight;

    internal AnimLayer(string name, float weight, string entry, IEnumerable<AnimState> states, IEnumerable<AnimTransition> transitions)
    {
        Name = name;
        Weight = weight;
        foreach (var s in states)
            if (!States.TryAdd(s.Name, s)) throw new ArgumentException($"Layer \"{name}\" has two states named \"{s.Name}\".");
        Transitions.AddRange(transitions);
        foreach (var t in Transitions)
        {
            if (!States.ContainsKey(t.To)) throw new ArgumentException($"A transition in layer \"{name}\" goes to the unknown state \"{t.To}\".");
            if (t.From is not null && !States.ContainsKey(t.From)) throw new ArgumentException($"A transition in layer \"{name}\" leaves the unknown state \"{t.From}\".");
        }
        if (!States.TryGetValue(entry, out var e)) throw new ArgumentException($"The entry state \"{entry}\" of layer \"{name}\" is not among its states.");
        Current = e;
        Value = ValueFrom = ValueTo = e.Level ?? 0;
    }

    public string Name { get; }

    /// <summary>How much this layer's pose covers the layers beneath (0..1; the first layer always counts whole).</summary>
    public float Weight
    {
        get => _weight;
        set => _weight = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : throw new ArgumentOutOfRangeException(nameof(value), value, "A layer weight must be finite.");
    }

    public AnimState Current { get; internal set; }

    /// <summary>Passes through the current state (1 = one full pass; past 1 for a held end).</summary>
    public float NormalizedTime { get; internal set; }

    /// <summary>The state being faded out of, while <see cref="Fade"/> is below 1.</summary>
    public AnimState? Previous { get; internal set; }

    public float PreviousNormalizedTime { get; internal set; }

    /// <summary>Share of the cross-fade done (1 when none runs).</summary>
    public float Fade { get; internal set; } = 1;

    internal float FadeDuration;

    /// <summary>The driven value (for example a panel's visibility).</summary>
    public float Value { get; internal set; }

    public IEnumerable<AnimState> AllStates => States.Values;
}

/// <summary>
/// A state machine over named parameters (bools, triggers consumed by the transition they fire,
/// floats and ints; by name or by <see cref="NameHash"/>), in layers. Each layer has states with clips
/// and conditional transitions, checked in order, from one state or any, with exit times. Each step
/// advances every layer, sends the timed events it passed, takes at most one transition per layer,
/// and moves the cross-fades and driven values.
/// <para>
/// Every state entered is left again through the same hooks: a state whose clip is missing or failed
/// runs for its own <see cref="AnimState.Length"/>, so its exit time, its events and its exit come;
/// a state with no length at all completes on its first step. Hooks that throw are logged and the
/// machine goes on.
/// </para>
/// </summary>
public sealed class AnimMachine
{
    private readonly List<AnimLayer> _layers = new();
    private readonly Dictionary<int, Param> _params = new();
    private readonly List<IStateListener> _listeners = new();
    private HashSet<int>? _unknown;
    private float _speed = 1f;

    private struct Param
    {
        public AnimParamKind Kind;
        public float Value;
        public string Name;
    }

    /// <summary>A machine of one layer ("Base Layer").</summary>
    public AnimMachine(string entry, IEnumerable<AnimState> states, IEnumerable<AnimTransition> transitions)
    {
        _layers.Add(new AnimLayer("Base Layer", 1, entry, states, transitions));
    }

    /// <summary>A machine of several layers, the first one beneath the others.</summary>
    public AnimMachine(IEnumerable<(string Name, float Weight, string Entry, IEnumerable<AnimState> States, IEnumerable<AnimTransition> Transitions)> layers)
    {
        foreach (var l in layers)
        {
            if (_layers.Any(x => x.Name == l.Name)) throw new ArgumentException($"Two layers are named \"{l.Name}\".");
            _layers.Add(new AnimLayer(l.Name, _layers.Count == 0 ? 1 : l.Weight, l.Entry, l.States, l.Transitions));
        }
        if (_layers.Count == 0) throw new ArgumentException("A machine needs at least one layer.");
    }

    /// <summary>The stable hash a parameter or state is also reached by (FNV-1a of its UTF-8 name).</summary>
    public static int NameHash(string name) => unchecked((int)StableHash.Fnv1a32(name));

    public IReadOnlyList<AnimLayer> Layers => _layers;

    /// <summary>Clips by name, which states name in <see cref="AnimState.Clip"/>.</summary>
    public Dictionary<string, AnimClip> Clips { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Clips played instead of a state's own, by state name, or by the name of the clip a state plays
    /// (a slot such as "EmoteClip" shared by several states); a null entry means no clip.
    /// </summary>
    public Dictionary<string, AnimClip?> ClipOverrides { get; } = new(StringComparer.Ordinal);

    /// <summary>Where timed events go (the animator sends them by name to its object's components).</summary>
    public Action<AnimMachine, ClipEvent>? EventSink { get; set; }

    /// <summary>The first layer's state.</summary>
    public AnimState Current => _layers[0].Current;

    /// <summary>Passes through the first layer's state.</summary>
    public float NormalizedTime => _layers[0].NormalizedTime;

    /// <summary>How fast every layer runs (0 holds them where they are; transitions on conditions still go).</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A machine's speed is finite and 0 or more.");
    }

    /// <summary>The first layer's driven value.</summary>
    public float Value => _layers[0].Value;

    public void AddListener(IStateListener l) => _listeners.Add(l);

    public bool RemoveListener(IStateListener l) => _listeners.Remove(l);

    public int LayerIndex(string name) => _layers.FindIndex(l => l.Name == name);

    public void SetLayerWeight(int layer, float weight) => Layer(layer).Weight = weight;

    // ---- parameters -----------------------------------------------------------------------------

    public void Declare(string name, AnimParamKind kind, float initial = 0) =>
        _params[NameHash(name)] = new Param { Kind = kind, Value = initial, Name = name };

    public bool HasParameter(string name) => _params.ContainsKey(NameHash(name));

    public AnimParamKind? KindOf(string name) => _params.TryGetValue(NameHash(name), out var p) ? p.Kind : null;

    public void SetBool(string name, bool value) => Set(name, AnimParamKind.Bool, value ? 1 : 0);

    public void SetTrigger(string name) => Set(name, AnimParamKind.Trigger, 1);

    public void ResetTrigger(string name) => Set(name, AnimParamKind.Trigger, 0);

    public void SetFloat(string name, float value) => Set(name, AnimParamKind.Float, value);

    public void SetInt(string name, int value) => Set(name, AnimParamKind.Int, value);

    public void SetBool(int hash, bool value) => Set(hash, AnimParamKind.Bool, value ? 1 : 0);

    public void SetTrigger(int hash) => Set(hash, AnimParamKind.Trigger, 1);

    public void ResetTrigger(int hash) => Set(hash, AnimParamKind.Trigger, 0);

    public void SetFloat(int hash, float value) => Set(hash, AnimParamKind.Float, value);

    public void SetInt(int hash, int value) => Set(hash, AnimParamKind.Int, value);

    public bool GetBool(string name) => Get(NameHash(name)) != 0;

    public float GetFloat(string name) => Get(NameHash(name));

    public int GetInt(string name) => (int)Get(NameHash(name));

    public bool IsTriggerSet(string name) => _params.TryGetValue(NameHash(name), out var p) && p.Kind == AnimParamKind.Trigger && p.Value != 0;

    private float Get(int hash) => _params.TryGetValue(hash, out var p) ? p.Value : 0;

    private void Set(string name, AnimParamKind kind, float value)
    {
        var hash = NameHash(name);
        if (_params.TryGetValue(hash, out var p))
        {
            if (p.Kind != kind) throw new InvalidOperationException($"Parameter \"{name}\" is a {p.Kind}, not a {kind}.");
            p.Value = value;
            _params[hash] = p;
            return;
        }
        _params[hash] = new Param { Kind = kind, Value = value, Name = name };
    }

    private void Set(int hash, AnimParamKind kind, float value)
    {
        if (!_params.TryGetValue(hash, out var p))
        {
            // Set each frame by a caller, it would fill the log: said once per hash.
            if ((_unknown ??= new HashSet<int>()).Add(hash)) EngineLog.Warning($"No parameter has the hash {hash}; setting it does nothing.");
            return;
        }
        if (p.Kind != kind) throw new InvalidOperationException($"Parameter \"{p.Name}\" is a {p.Kind}, not a {kind}.");
        p.Value = value;
        _params[hash] = p;
    }

    // ---- clips and state info -------------------------------------------------------------------

    /// <summary>The clip a state plays: its override (by state, then by clip name), else its own clip, else none.</summary>
    public AnimClip? ClipOf(AnimState state)
    {
        // A blend state's clip is the one weighing more now (its events are the ones sent).
        if (BlendOf(state, out var first, out var second, out var share)) return share >= 0.5f ? second ?? first : first ?? second;
        if (ClipOverrides.Count > 0)
        {
            if (ClipOverrides.TryGetValue(state.Name, out var o)) return o;
            if (state.Clip is { } slot && ClipOverrides.TryGetValue(slot, out o)) return o;
        }
        return state.Clip is { } name && Clips.TryGetValue(name, out var c) ? c : null;
    }

    /// <summary>
    /// For a blend state (and no override of it), the two clips the parameter lies between and the share
    /// of the second; false for a state of one clip. Outside the thresholds the nearest clip plays alone.
    /// </summary>
    public bool BlendOf(AnimState state, out AnimClip? first, out AnimClip? second, out float share)
    {
        first = second = null;
        share = 0;
        if (state.BlendParameter is not { } parameter || state.BlendClips.Count == 0 || (ClipOverrides.Count > 0 && ClipOverrides.ContainsKey(state.Name))) return false;
        var v = Get(NameHash(parameter));
        var points = state.BlendClips;
        var i = 0;
        while (i < points.Count - 1 && v > points[i + 1].Threshold) i++;
        var a = points[i];
        var b = points[Math.Min(i + 1, points.Count - 1)];
        Clips.TryGetValue(a.Clip, out first);
        Clips.TryGetValue(b.Clip, out second);
        var span = b.Threshold - a.Threshold;
        share = span <= 0 ? (v >= b.Threshold ? 1 : 0) : Math.Clamp((v - a.Threshold) / span, 0, 1);
        return true;
    }

    /// <summary>Seconds of one pass of a state: its clip's length (a blend's mixed by the share), else the state's own.</summary>
    public float LengthOf(AnimState state)
    {
        if (BlendOf(state, out var a, out var b, out var share) && a is { Length: > 0 } && b is { Length: > 0 })
            return a.Length + (b.Length - a.Length) * share;
        return ClipOf(state) is { Length: > 0 } c ? c.Length : state.Length;
    }

    private bool LoopsOf(AnimState state) => state.Loops || ClipOf(state) is { Loops: true };

    public AnimStateInfo StateInfo(int layer = 0)
    {
        var l = Layer(layer);
        var s = l.Current;
        return new AnimStateInfo(s.Name, s.NameHash, NameHash(l.Name + "." + s.Name), LengthOf(s), l.NormalizedTime, s.Speed * _speed, LoopsOf(s));
    }

    public AnimClipInfo CurrentClip(int layer = 0)
    {
        var s = Layer(layer).Current;
        return new AnimClipInfo(ClipOf(s)?.Name ?? "", LengthOf(s));
    }

    /// <summary>The hash of the state a layer is in (compare with <see cref="NameHash"/> of a state's name).</summary>
    public int CurrentStateHash(int layer = 0) => Layer(layer).Current.NameHash;

    private AnimLayer Layer(int layer) =>
        (uint)layer < (uint)_layers.Count ? _layers[layer] : throw new ArgumentOutOfRangeException(nameof(layer), layer, $"The machine has {_layers.Count} layer(s).");

    // ---- playing --------------------------------------------------------------------------------

    /// <summary>Jumps the first layer to a state at a normalised time (no cross-fade; the value jumps too).</summary>
    public void Play(string state, float normalizedTime = 0) => Play(state, 0, normalizedTime);

    /// <summary>
    /// Jumps a layer to a state by name or full path ("Base Layer.Movement.Default" finds "Default" in
    /// "Base Layer"), at a normalised time, leaving the state it was in.
    /// </summary>
    public void Play(string state, int layer, float normalizedTime = 0)
    {
        var l = Layer(layer);
        var s = Find(l, state) ?? throw new ArgumentException($"No state \"{state}\" in layer \"{l.Name}\".");
        Enter(l, layer, s, 0);
        l.NormalizedTime = normalizedTime;
        if (s.Level is { } level) l.Value = l.ValueFrom = l.ValueTo = level;
    }

    private static AnimState? Find(AnimLayer l, string name)
    {
        if (l.States.TryGetValue(name, out var s)) return s;
        var dot = name.LastIndexOf('.');
        return dot >= 0 && l.States.TryGetValue(name[(dot + 1)..], out s) ? s : null;
    }

    /// <summary>Advances every layer by <paramref name="dt"/> seconds times <see cref="Speed"/>.</summary>
    public void Step(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0) dt = 0;
        for (var i = 0; i < _layers.Count; i++) StepLayer(_layers[i], i, dt);
    }

    private void StepLayer(AnimLayer l, int index, float dt)
    {
        var s = l.Current;
        var length = LengthOf(s);
        var before = l.NormalizedTime;
        var advance = dt * _speed * s.Speed;
        if (length > 0) l.NormalizedTime += advance / length;
        else if (advance > 0 || _speed > 0) l.NormalizedTime = MathF.Max(1, l.NormalizedTime); // nothing to play: done at once
        if (l.NormalizedTime > before) FireEvents(s, length, before * length, l.NormalizedTime * length, LoopsOf(s));

        if (l.Fade < 1)
        {
            var prev = l.Previous!;
            var prevLength = LengthOf(prev);
            if (prevLength > 0) l.PreviousNormalizedTime += dt * _speed * prev.Speed / prevLength;
            l.Fade = l.FadeDuration <= 0 ? 1 : MathF.Min(1, l.Fade + dt / l.FadeDuration);
            if (l.Fade >= 1) l.Previous = null;
        }

        foreach (var t in l.Transitions)
        {
            if (t.From is not null && t.From != s.Name) continue;
            if (t.From is null && t.To == s.Name) continue;
            // A transition with neither conditions nor an exit time leaves at the state's exit time, else at its end.
            var exit = t.ExitTime ?? (t.Conditions.Count == 0 ? s.ExitTime ?? 1 : null);
            if (exit is { } e && l.NormalizedTime < e) continue;
            if (!Holds(t)) continue;
            Consume(t);
            Enter(l, index, l.States[t.To], t.Duration);
            break;
        }
        if (l.Blend < 1)
        {
            l.Blend = l.BlendDuration <= 0 ? 1 : MathF.Min(1, l.Blend + dt / l.BlendDuration);
            l.Value = l.ValueFrom + (l.ValueTo - l.ValueFrom) * l.Blend;
        }
    }

    // Events whose time was passed between two points of the state (seconds), once per pass for loops.
    private void FireEvents(AnimState s, float length, float from, float to, bool loops)
    {
        if (ClipOf(s) is { Events.Count: > 0 } clip) FireEvents(clip.Events, length, from, to, loops);
        if (s.Events.Count > 0) FireEvents(s.Events, length, from, to, loops);
    }

    private void FireEvents(List<ClipEvent> events, float length, float from, float to, bool loops)
    {
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var times = 0;
            if (loops && length > 0)
            {
                var at = e.Time % length;
                // Passes k with from <= at + k * length < to; a long step past many passes sends a few, not all.
                times = Math.Min(3, (int)(MathF.Ceiling((to - at) / length) - MathF.Ceiling((from - at) / length)));
            }
            else if (e.Time < length ? from <= e.Time && e.Time < to : from < length && to >= length)
            {
                times = 1;
            }
            for (var k = 0; k < times; k++) Send(e);
        }
    }

    private void Send(ClipEvent e)
    {
        try
        {
            EventSink?.Invoke(this, e);
        }
        catch (Exception ex)
        {
            EngineLog.Exception($"The animation event \"{e.Method}\" failed", ex);
        }
    }

    private bool Holds(AnimTransition t)
    {
        foreach (var c in t.Conditions)
        {
            var v = Get(NameHash(c.Parameter));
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
        {
            var hash = NameHash(c.Parameter);
            if (_params.TryGetValue(hash, out var p) && p.Kind == AnimParamKind.Trigger)
            {
                p.Value = 0;
                _params[hash] = p;
            }
        }
    }

    private void Enter(AnimLayer l, int index, AnimState next, float duration)
    {
        var old = l.Current;
        Exited(l, index, old);
        l.Previous = duration > 0 ? old : null;
        l.PreviousNormalizedTime = l.NormalizedTime;
        l.Fade = duration > 0 ? 0 : 1;
        l.FadeDuration = duration;
        l.Current = next;
        l.NormalizedTime = 0;
        if (next.Level is { } level)
        {
            l.ValueFrom = l.Value;
            l.ValueTo = level;
            l.Blend = duration <= 0 ? 1 : 0;
            l.BlendDuration = duration;
            if (duration <= 0) l.Value = level;
        }
        Entered(l, index, next);
    }

    /// <summary>Leaves every layer's state through its exit hooks (an animator going away does this), so nothing waits on a state for ever.</summary>
    public void ExitAll()
    {
        for (var i = 0; i < _layers.Count; i++) Exited(_layers[i], i, _layers[i].Current);
    }

    // Listeners may add or remove listeners while they hear a change: each walk is over a copy,
    // and one removed meanwhile is skipped.
    private void Exited(AnimLayer l, int index, AnimState s)
    {
        foreach (var b in s.Behaviours) Guard(() => b.StateExited(this, s, index), "A state's exit hook");
        // Listeners may add or remove listeners while they hear a change: each walk is over a copy,
        // and one removed meanwhile is skipped.
        foreach (var x in _listeners.ToArray())
            if (_listeners.Contains(x)) Guard(() => x.StateExited(this, s.Name), "A state listener");
    }

    private void Entered(AnimLayer l, int index, AnimState s)
    {
        foreach (var b in s.Behaviours) Guard(() => b.StateEntered(this, s, index), "A state's enter hook");
        foreach (var x in _listeners.ToArray())
            if (_listeners.Contains(x)) Guard(() => x.StateEntered(this, s.Name), "A state listener");
    }

    private static void Guard(Action a, string what)
    {
        try
        {
            a();
        }
        catch (Exception ex)
        {
            EngineLog.Exception($"{what} failed", ex);
        }
    }
}

/// <summary>Steps a machine on the scaled clock each frame.</summary>
public sealed class AnimMachineRunner : Component
{
    public AnimMachine? Machine { get; set; }

    protected internal override void Tick() => Machine?.Step(Clock.Delta);
}
