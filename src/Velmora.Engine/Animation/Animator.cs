using System.Numerics;
using System.Runtime.InteropServices;
using Velmora.Engine.Diagnostics;

namespace Velmora.Engine.Animation;

/// <summary>
/// Plays a machine on its object: steps it each frame on the scaled clock (unless <see cref="ManualUpdate"/>),
/// poses the bones its clips name (found by path below this object), with cross-fades on transitions
/// and layers over one another by weight, hands named float curves to <see cref="IAnimatedFloats"/>
/// components, and sends timed events by name to this object's components
/// (<see cref="SceneObject.SendByName"/>). Going away leaves every layer's state, so exit hooks come.
/// </summary>
public sealed class Animator : Component
{
    private Dictionary<AnimClip, Binding> _bindings = new(ReferenceEqualityComparer.Instance);
    private HashSet<string> _deaf = new(StringComparer.Ordinal);
    private Action<AnimMachine, ClipEvent> _sink;
    private AnimMachine? _machine;
    private AnimGraph? _graph;
    private IReadOnlyDictionary<string, AnimClip>? _clips;

    // Each bone a clip has posed, with the pose it had before any clip moved it. Every pose starts
    // from these, so a bone no playing clip names goes back to rest instead of keeping whatever the
    // last clip to move it left (a child standing up from a seat would otherwise keep bent legs).
    private Dictionary<Xform, RestPose> _rest = new(ReferenceEqualityComparer.Instance);
    private readonly record struct RestPose(Vector3 Position, Quaternion Rotation, Vector3 Scale);

    private sealed class Binding
    {
        public Xform?[] Bones = [];
        public IAnimatedFloats[][] Floats = [];
    }

    public Animator() => _sink = Deliver;

    /// <summary>The machine played; setting one wires its events to this object.</summary>
    public AnimMachine? Machine
    {
        get => _machine;
        set
        {
            if (_machine is not null && _machine.EventSink == _sink) _machine.EventSink = null;
            _machine = value;
            if (value is not null) value.EventSink = _sink;
            _bindings.Clear();
            _graph = null;
            _clips = null;
        }
    }

    /// <summary>Builds <see cref="Machine"/> from a controller with a clip library (both checked first).</summary>
    public AnimMachine Use(AnimGraph controller, IReadOnlyDictionary<string, AnimClip>? clips = null)
    {
        var m = controller.Build(clips);
        Machine = m;
        _graph = controller;
        _clips = clips;
        return m;
    }

    // A clone plays its own machine, built again from the same controller, and poses its own bones.
    internal override void Copied()
    {
        var source = _machine;
        _bindings = new Dictionary<AnimClip, Binding>(ReferenceEqualityComparer.Instance);
        _rest = new Dictionary<Xform, RestPose>(ReferenceEqualityComparer.Instance);
        _deaf = new HashSet<string>(StringComparer.Ordinal);
        _sink = Deliver;
        _machine = null;
        if (_graph is null || source is null) return;
        var (graph, clips) = (_graph, _clips);
        var m = graph.Build(clips);
        m.Speed = source.Speed;
        foreach (var (state, clip) in source.ClipOverrides) m.ClipOverrides[state] = clip;
        Machine = m;
        (_graph, _clips) = (graph, clips);
    }

    /// <summary>How fast the machine runs (0 holds it).</summary>
    public float Speed
    {
        get => _machine?.Speed ?? 1f;
        set
        {
            if (_machine is not null) _machine.Speed = value;
        }
    }

    /// <summary>When true the animator waits for <see cref="Step"/> instead of stepping each frame.</summary>
    public bool ManualUpdate { get; set; }

    public void SetBool(string name, bool value) => _machine?.SetBool(name, value);

    public void SetFloat(string name, float value) => _machine?.SetFloat(name, value);

    public void SetInt(string name, int value) => _machine?.SetInt(name, value);

    public void SetTrigger(string name) => _machine?.SetTrigger(name);

    public AnimClipInfo CurrentClip(int layer = 0) => _machine?.CurrentClip(layer) ?? default;

    public AnimStateInfo StateInfo(int layer = 0) => _machine?.StateInfo(layer) ?? default;

    /// <summary>Finds the bones again (after the rig below this object changed).</summary>
    public void RefreshBindings()
    {
        _bindings.Clear();
        foreach (var x in _rest.Keys.Where(x => x.Object.State == LifeState.Destroyed).ToList()) _rest.Remove(x);
    }

    /// <summary>Advances the machine and poses the bones.</summary>
    public void Step(float dt)
    {
        if (_machine is null) return;
        _machine.Step(dt);
        ApplyPose();
    }

    protected internal override void Tick()
    {
        if (!ManualUpdate) Step(Clock.Delta);
    }

    protected internal override void Destroyed()
    {
        if (_machine is null) return;
        _machine.EventSink = null;
        _machine.ExitAll();
    }

    private void Deliver(AnimMachine machine, ClipEvent e)
    {
        var owner = Owner;
        if (owner is null || owner.State == LifeState.Destroyed) return;
        var heard = e.Argument is null ? owner.SendByName(e.Method) : owner.SendByName(e.Method, e.Argument);
        if (heard == 0 && _deaf.Add(e.Method)) EngineLog.Warning($"No component of \"{owner.Name}\" takes the animation event \"{e.Method}\".");
    }

    // ---- posing ---------------------------------------------------------------------------------

    /// <summary>Poses the bones from the machine's current clips and fades without stepping it.</summary>
    public void ApplyPose()
    {
        if (_machine is null) return;
        foreach (var (x, rest) in _rest)
        {
            x.LocalPosition = rest.Position;
            x.LocalRotation = rest.Rotation;
            x.LocalScale = rest.Scale;
        }
        var layers = _machine.Layers;
        for (var i = 0; i < layers.Count; i++)
        {
            var l = layers[i];
            var weight = i == 0 ? 1f : l.Weight;
            if (weight <= 0) continue;
            if (l.Fade >= 1 && _machine.BlendOf(l.Current, out var first, out var second, out var share) && first is not null && second is not null)
            {
                // A blend mixes its two clips at the same point of their cycles.
                Pose(second, ClipTime(second, l.NormalizedTime), first, ClipTime(first, l.NormalizedTime), share, weight);
                continue;
            }
            var clip = _machine.ClipOf(l.Current);
            var prev = l.Previous is { } p && l.Fade < 1 ? _machine.ClipOf(p) : null;
            var fade = prev is null ? 1f : l.Fade;
            if (clip is not null) Pose(clip, ClipTime(clip, l.NormalizedTime), prev, prev is null ? 0 : ClipTime(prev, l.PreviousNormalizedTime), fade, weight);
            else if (prev is not null) Pose(prev, ClipTime(prev, l.PreviousNormalizedTime), null, 0, 1, weight * (1 - fade));
        }
    }

    private static float ClipTime(AnimClip clip, float normalized) => clip.LocalTime(normalized * clip.Length);

    private void Pose(AnimClip clip, float t, AnimClip? prev, float tp, float fade, float weight)
    {
        var b = Bind(clip);
        var pb = prev is null ? null : Bind(prev);
        var tracks = CollectionsMarshal.AsSpan(clip.Bones);
        for (var i = 0; i < tracks.Length; i++)
        {
            var x = b.Bones[i];
            if (x is null) continue;
            var track = tracks[i];
            var j = pb is null ? -1 : Array.IndexOf(pb.Bones, x);
            var pt = j >= 0 ? prev!.Bones[j] : null;
            if (track.Positions.Length > 0)
            {
                var v = AnimClip.Sample(track.Positions, t);
                if (pt is { Positions.Length: > 0 }) v = Vector3.Lerp(AnimClip.Sample(pt.Positions, tp), v, fade);
                x.LocalPosition = weight >= 1 ? v : Vector3.Lerp(x.LocalPosition, v, weight);
            }
            if (track.Rotations.Length > 0)
            {
                var q = AnimClip.Sample(track.Rotations, t);
                if (pt is { Rotations.Length: > 0 }) q = Quaternion.Slerp(AnimClip.Sample(pt.Rotations, tp), q, fade);
                x.LocalRotation = weight >= 1 ? q : Quaternion.Slerp(x.LocalRotation, q, weight);
            }
            if (track.Scales.Length > 0)
            {
                var v = AnimClip.Sample(track.Scales, t);
                if (pt is { Scales.Length: > 0 }) v = Vector3.Lerp(AnimClip.Sample(pt.Scales, tp), v, fade);
                x.LocalScale = weight >= 1 ? v : Vector3.Lerp(x.LocalScale, v, weight);
            }
        }
        // Bones only the clip being left moves keep easing out of it.
        if (pb is not null && fade < 1)
        {
            var old = CollectionsMarshal.AsSpan(prev!.Bones);
            for (var j = 0; j < old.Length; j++)
            {
                var x = pb.Bones[j];
                if (x is null || Array.IndexOf(b.Bones, x) >= 0) continue;
                var w = weight * (1 - fade);
                var track = old[j];
                if (track.Positions.Length > 0) x.LocalPosition = Vector3.Lerp(x.LocalPosition, AnimClip.Sample(track.Positions, tp), w);
                if (track.Rotations.Length > 0) x.LocalRotation = Quaternion.Slerp(x.LocalRotation, AnimClip.Sample(track.Rotations, tp), w);
                if (track.Scales.Length > 0) x.LocalScale = Vector3.Lerp(x.LocalScale, AnimClip.Sample(track.Scales, tp), w);
            }
        }
        var floats = CollectionsMarshal.AsSpan(clip.Floats);
        for (var i = 0; i < floats.Length; i++)
        {
            var receivers = b.Floats[i];
            if (receivers.Length == 0 || floats[i].Keys.Length == 0) continue;
            var value = AnimClip.Sample(floats[i].Keys, t);
            foreach (var r in receivers)
            {
                try
                {
                    r.SetAnimatedFloat(floats[i].Property, value);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception($"Setting the animated value \"{floats[i].Property}\" failed", ex);
                }
            }
        }
    }

    private Binding Bind(AnimClip clip)
    {
        if (_bindings.TryGetValue(clip, out var b) && b.Bones.Length == clip.Bones.Count && b.Floats.Length == clip.Floats.Count) return b;
        b = new Binding
        {
            Bones = clip.Bones.Select(t => Resolve(t.Path)).ToArray(),
            Floats = clip.Floats.Select(f => Resolve(f.Path)?.Object.Components.OfType<IAnimatedFloats>().ToArray() ?? []).ToArray(),
        };
        // The object's own transform is where the game places it, not a bone: it keeps what it has.
        foreach (var x in b.Bones)
            if (x is not null && x != Xform) _rest.TryAdd(x, new RestPose(x.LocalPosition, x.LocalRotation, x.LocalScale));
        _bindings[clip] = b;
        return b;
    }

    // A path below this object; a bare bone name is also found anywhere below it (rigs are deep).
    private Xform? Resolve(string path)
    {
        if (path.Length == 0) return Xform;
        return Xform.FindPath(path) ?? (path.Contains('/') ? null : Rig.FindBone(Xform, path));
    }
}
