using System.Numerics;
using Qel.Audio;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Tweens;

namespace Qel.Tollard.Site;

/// <summary>One point of a flight path: where to be and how long it takes to get there.</summary>
public sealed record Waypoint(SceneObject? Point, float Duration);

/// <summary>
/// The camp's broken helicopter: smoke that thins as it is repaired, a rotor that sputters and spins
/// down again, a hop with a rattle as the charge grows, and at last the take-off along its waypoints.
/// </summary>
public sealed class HelicopterBehavior : Component
{
    private SoundClip? _takeoffClip;
    private SoundClip? _almostTakeoffClip;
    private SoundClip? _shakeClip;
    private float _smokeEmissionMax;
    private bool _hasSmokeEmission;
    private SoundPlayer? _loop;

    /// <summary>The body that hops and shakes.</summary>
    public SceneObject? AnimationRoot { get; set; }

    public SceneObject? BladeRoot { get; set; }

    /// <summary>Degrees a second, per axis, for each unit of rotor speed.</summary>
    public Vector3 BladeRotationAngles { get; set; }

    /// <summary>Per-second factor that pulls the rotor speed back to its minimum (1 keeps it, 0.5 halves the excess each second).</summary>
    public float BladeDamping { get; set; } = 1f;

    public float BladeSputterAcceleration { get; set; }

    public float BladeSputterAccelerationDuration { get; set; }

    public float BladeTakeoffAcceleration { get; set; }

    public float BladeAlmostTakeoffRotationSpeed { get; set; }

    public IReadOnlyList<Waypoint> TakeoffWaypoints { get; set; } = [];

    public ParticleSystem? Sparks { get; set; }

    public ParticleSystem? Smoke { get; set; }

    /// <summary>The smoke's share of its full rate by repair value (0 broken, 1 mended).</summary>
    public Func<float, float> SmokeEmissionCurve { get; set; } = v => 1 - Math.Clamp(v, 0, 1);

    public SoundPlayer? AudioSource { get; set; }

    public float AlmostTakeoffTestProgress { get; set; }

    public float BladeRotationSpeed { get; set; }

    public float BladeMinRotationSpeed { get; private set; }

    public float BladeAcceleration { get; private set; }

    public float BladeAccelerationDuration { get; private set; }

    /// <summary>True from a take-off until the last waypoint is reached.</summary>
    public bool IsTakingOff { get; private set; }

    /// <summary>How many waypoints the take-off has reached.</summary>
    public int WaypointsReached { get; private set; }

    /// <summary>What was heard, in order, for whoever checks the sounds.</summary>
    public List<string> Heard { get; } = [];

    /// <summary>An almost-take-off for a repair value: the hop's height and time and the rattle's angle (the value clamped to 0 … 1).</summary>
    public static (float Height, float Duration, float ShakeDegrees) Hop(float v)
    {
        var c = Math.Clamp(v, 0f, 1f);
        return (0.5f + 1.5f * c, 0.25f + 0.75f * c, 5f * c);
    }

    /// <summary>The rotor's speed after <paramref name="dt"/> seconds of damping towards <paramref name="min"/>.</summary>
    public static float Damp(float speed, float min, float damping, float dt) => min + (speed - min) * MathF.Pow(damping, dt);

    protected override void Created()
    {
        if (Smoke is null) return;
        _smokeEmissionMax = Smoke.RateMultiplier;
        _hasSmokeEmission = true;
    }

    protected override void Tick() => Spin(Clock.Delta);

    /// <summary>One step of the rotor: a running acceleration adds speed, damping pulls it back, the blades turn.</summary>
    public void Spin(float dt)
    {
        if (BladeAccelerationDuration > 0)
        {
            BladeAccelerationDuration = MathF.Max(0, BladeAccelerationDuration - dt);
            BladeRotationSpeed += BladeAcceleration * dt;
        }

        BladeRotationSpeed = Damp(BladeRotationSpeed, BladeMinRotationSpeed, BladeDamping, dt);
        if (BladeRoot is { } blades) blades.Xform.LocalRotation *= Rotations.FromEuler(BladeRotationAngles * BladeRotationSpeed * dt);
    }

    public void Sputter()
    {
        BladeAcceleration = BladeSputterAcceleration;
        BladeAccelerationDuration = BladeSputterAccelerationDuration;
    }

    public void Repair(float v)
    {
        if (Smoke is not { } smoke) return;
        if (!_hasSmokeEmission)
        {
            _smokeEmissionMax = smoke.RateMultiplier;
            _hasSmokeEmission = true;
        }

        if (!smoke.IsEmitting) smoke.Play();
        smoke.RateMultiplier = _smokeEmissionMax * SmokeEmissionCurve(v);
    }

    public void AlmostTakeoff(float v)
    {
        BladeMinRotationSpeed = BladeAlmostTakeoffRotationSpeed * v;
        PlayOnce("takeoff", _takeoffClip ??= ToneClips.Sweep("rotor winds up", 0.5f, 180, 420, 0.35f));
        if (AnimationRoot is not { } root) return;
        var (height, duration, degrees) = Hop(v);
        Tween.Cancel(root.Xform);
        Tween.MoveLocal(root.Xform, new Vector3(0, height, 0), duration).Ease(SwivraType.easeOutQuad).OnComplete(() =>
        {
            if (!root.IsAlive()) return;
            PlayOnce("almost", _almostTakeoffClip ??= ToneClips.Notes("engine coughs", 0.07f, 0.35f, 220, 165));
            Sparks?.Play();
            Rattle(root, degrees);
            Tween.MoveLocal(root.Xform, Vector3.Zero, 0.25f).Ease(SwivraType.easeOutBounce);
        });
    }

    public void AlmostTakeoffEditor() => AlmostTakeoff(AlmostTakeoffTestProgress);

    public void Shake()
    {
        PlayOnce("shake", _shakeClip ??= ToneClips.Noise("rattle", 0.2f, 0.01f, 0.3f));
        Sparks?.Play();
        if (AnimationRoot is { } root) Rattle(root, 2f);
    }

    public void Takeoff()
    {
        BladeAccelerationDuration = 100f;
        BladeAcceleration = BladeTakeoffAcceleration;
        Heard.Add("takeoff loop");
        _loop ??= Object.Add<SoundPlayer>();
        _loop.Clip = _takeoffClip ??= ToneClips.Sweep("rotor winds up", 0.5f, 180, 420, 0.35f);
        _loop.Loop = true;
        _loop.Play();
        IsTakingOff = true;
        Run(Fly());
    }

    private System.Collections.IEnumerator Fly()
    {
        yield return null;
        var startPosition = Xform.Position;
        var startRotation = Xform.Rotation;
        foreach (var waypoint in TakeoffWaypoints)
        {
            if (waypoint.Point is not { } point || !point.IsAlive()) continue;
            var targetPosition = point.Xform.Position;
            var targetRotation = point.Xform.Rotation;
            var rate = 1f / MathF.Max(waypoint.Duration, 0.00001f);
            var p = 0f;
            while (p < 1f)
            {
                p += Clock.Delta * rate;
                var t = Math.Clamp(p, 0f, 1f);
                Xform.Rotation = Quaternion.Slerp(startRotation, targetRotation, t);
                Xform.Position = Vector3.Lerp(startPosition, targetPosition, t);
                yield return null;
            }

            WaypointsReached++;
            (startPosition, startRotation) = (targetPosition, targetRotation);
        }

        BladeAccelerationDuration = 0;
        _loop?.Stop();
        IsTakingOff = false;
    }

    /// <summary>Puts the helicopter at the end of its flight at once.</summary>
    public void SkipTakeoff()
    {
        if (TakeoffWaypoints.Count == 0 || TakeoffWaypoints[^1].Point is not { } last || !last.IsAlive()) return;
        Xform.Position = last.Xform.Position;
        Xform.Rotation = last.Xform.Rotation;
    }

    private void PlayOnce(string what, SoundClip clip)
    {
        Heard.Add(what);
        AudioSource?.PlayOnce(clip);
    }

    // A rattle about the body's forward axis that settles back, twice.
    private static void Rattle(SceneObject root, float degrees)
    {
        if (degrees == 0) return;
        var rest = root.Xform.LocalRotation;
        Tween.Value(0f, 1f, 0.25f, t =>
        {
            if (root.IsAlive()) root.Xform.LocalRotation = rest * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Ease.Apply(SwivraType.easeShake, t) * MathF.PI / 180f);
        }).Ease(SwivraType.linear).Loops(2).OnComplete(() =>
        {
            if (root.IsAlive()) root.Xform.LocalRotation = rest;
        });
    }
}

/// <summary>Objects that wobble for ever: squashed and stretched and tilted one way and then the other.</summary>
public sealed class TollardWobbler : Component
{
    public IReadOnlyList<SceneObject?> Targets { get; set; } = [];

    public Vector3 Scale { get; set; } = new(0.9f, 1.2f, 0.9f);

    public Quaternion Rotation { get; set; } = Rotations.FromEuler(0, 0, 10);

    public float Duration { get; set; } = 1f;

    /// <summary>The scale and turn at a point t (0 … 1) of the loop: with s = sin 2πt, the scale grows by s² and the tilt follows s, both ways.</summary>
    public static (Vector3 Scale, Quaternion Rotation) At(float t, Vector3 scale, Quaternion rotation)
    {
        var s = MathF.Sin(2 * MathF.PI * t);
        var (axis, angle) = AxisAngle(rotation);
        return (Vector3.One + (scale - Vector3.One) * s * s, Quaternion.CreateFromAxisAngle(axis, angle * s));
    }

    public void Wobble()
    {
        foreach (var target in Targets)
        {
            if (target is null || !target.IsAlive()) continue;
            Tween.Value(0f, 1f, Duration, t =>
            {
                if (!target.IsAlive()) return;
                var (scale, rotation) = At(t, Scale, Rotation);
                target.Xform.LocalScale = scale;
                target.Xform.LocalRotation = rotation;
            }).Ease(SwivraType.linear).Loops(-1);
        }
    }

    // Spherical interpolation from no turn, unclamped, is the same axis turned by a share of the angle.
    private static (Vector3 Axis, float Angle) AxisAngle(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        if (q.W < 0) q = -q;
        var sin = MathF.Sqrt(MathF.Max(0, 1 - q.W * q.W));
        if (sin < 1e-6f) return (Vector3.UnitZ, 0);
        return (new Vector3(q.X, q.Y, q.Z) / sin, 2 * MathF.Acos(Math.Clamp(q.W, -1, 1)));
    }
}

/// <summary>
/// A trail to follow: markers travel one after another along a path of waypoints (a holder's
/// children, in order), a new one every <see cref="SecondsBetweenFollowMarkerSpawns"/> seconds;
/// markers that arrive are hidden and used again, never destroyed.
/// </summary>
public sealed class WaypointAnimator : Component
{
    private List<SceneObject>? _movingMarkers;
    private Queue<SceneObject>? _extraFollowMarkers;
    private readonly Dictionary<SceneObject, int> _tweens = [];

    // The marker the chain holds for its next start: a stop hands it back to the spares, so none is lost.
    private SceneObject? _waiting;

    public SceneObject? MarkerTemplate { get; set; }

    public float SecondsBetweenFollowMarkerSpawns { get; set; } = 2f;

    public float TotalTime { get; set; } = 3f;

    public IReadOnlyList<SceneObject> MovingMarkers => _movingMarkers ?? [];

    public int SpareMarkers => _extraFollowMarkers?.Count ?? 0;

    /// <summary>How many markers were ever made from the template.</summary>
    public int MarkersMade { get; private set; }

    public bool IsAnimating { get; private set; }

    /// <summary>The path's control points: the waypoints' world positions, the first and the last twice.</summary>
    public static List<Vector3> SplineControlPoints(IReadOnlyList<Vector3> waypoints)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        if (waypoints.Count == 0) return [];
        var points = new List<Vector3>(waypoints.Count + 2) { waypoints[0] };
        points.AddRange(waypoints);
        points.Add(waypoints[^1]);
        return points;
    }

    /// <summary>A point of the Catmull-Rom spline through the control points' inner ones, t from 0 to 1.</summary>
    public static Vector3 SplinePoint(IReadOnlyList<Vector3> control, float t)
    {
        var segments = control.Count - 3;
        if (segments < 1) return control.Count > 0 ? control[Math.Min(1, control.Count - 1)] : Vector3.Zero;
        var f = Math.Clamp(t, 0f, 1f) * segments;
        var i = Math.Min((int)f, segments - 1);
        var u = f - i;
        var (p0, p1, p2, p3) = (control[i], control[i + 1], control[i + 2], control[i + 3]);
        var u2 = u * u;
        return 0.5f * (2 * p1 + (p2 - p0) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u2 + (3 * p1 - p0 - 3 * p2 + p3) * u2 * u);
    }

    public void StartAnimating(SceneObject? holder)
    {
        if (IsAnimating) StopAnimating();
        _movingMarkers ??= [];
        _extraFollowMarkers ??= new Queue<SceneObject>();
        IsAnimating = true;
        Send(GetNextMarker(), holder);
        Run(Chain(GetNextMarker(), holder));
    }

    public void StopAnimating()
    {
        StopRoutines();
        IsAnimating = false;
        if (_movingMarkers is null)
        {
            _movingMarkers = [];
            return;
        }

        _extraFollowMarkers ??= new Queue<SceneObject>();
        foreach (var marker in _movingMarkers)
        {
            CancelTween(marker);
            marker.SetActive(false);
            _extraFollowMarkers.Enqueue(marker);
        }

        _movingMarkers.Clear();
        if (_waiting is { } held)
        {
            held.SetActive(false);
            _extraFollowMarkers.Enqueue(held);
            _waiting = null;
        }
    }

    private System.Collections.IEnumerator Chain(SceneObject marker, SceneObject? holder)
    {
        while (true)
        {
            _waiting = marker;
            yield return Wait.Seconds(SecondsBetweenFollowMarkerSpawns);
            _waiting = null;
            Send(marker, holder);
            marker = GetNextMarker();
        }
    }

    private SceneObject GetNextMarker()
    {
        if (_extraFollowMarkers is { Count: > 0 } spares) return spares.Dequeue();
        MarkersMade++;
        var marker = MarkerTemplate is { } template ? Cloning.Clone(template, Object) : new SceneObject("Marker", Object);
        marker.SetActive(false);
        return marker;
    }

    private void Send(SceneObject marker, SceneObject? holder)
    {
        _movingMarkers!.Add(marker);
        Move(marker, holder, TotalTime, () => RecycleFollowMarker(marker));
        Run(SetActiveAfterOneFrame(marker));
    }

    private static System.Collections.IEnumerator SetActiveAfterOneFrame(SceneObject marker)
    {
        yield return Wait.EndOfFrame;
        if (marker.IsAlive()) marker.SetActive(true);
    }

    public void RecycleFollowMarker(SceneObject marker)
    {
        ArgumentNullException.ThrowIfNull(marker);
        marker.SetActive(false);
        _movingMarkers?.Remove(marker);
        (_extraFollowMarkers ??= new Queue<SceneObject>()).Enqueue(marker);
    }

    /// <summary>Sends a marker along the holder's children over <paramref name="time"/> seconds, facing along the way.</summary>
    public void Move(SceneObject marker, SceneObject? holder, float time, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(marker);
        CancelTween(marker);
        if (holder is null)
        {
            Qel.Core.Log.Error("[Move] Waypoints missing!");
            return;
        }

        if (holder.Xform.ChildCount < 2)
        {
            Qel.Core.Log.Info("[QuestMoveNPC] 2 child waypoints neeeded to move: " + marker.Name + ". Warping");
            var at = holder.Xform.ChildCount == 1 ? holder.Xform.Child(0) : holder.Xform;
            marker.Xform.Position = at.Position;
            marker.Xform.Rotation = at.Rotation;
            return;
        }

        var points = new List<Vector3>();
        for (var i = 0; i < holder.Xform.ChildCount; i++) points.Add(holder.Xform.Child(i).Position);
        var control = SplineControlPoints(points);
        marker.Xform.Position = control[1];
        _tweens[marker] = Tween.Value(0f, 1f, MathF.Max(time, 0.0001f), t =>
        {
            if (!marker.IsAlive()) return;
            var p = SplinePoint(control, t);
            var ahead = SplinePoint(control, MathF.Min(1, t + 0.01f)) - p;
            if (ahead.LengthSquared() > 1e-10f) marker.Xform.Rotation = Rotations.LookRotation(ahead, Vector3.UnitY);
            marker.Xform.Position = p;
        }).Ease(SwivraType.linear).OnComplete(() =>
        {
            _tweens.Remove(marker);
            onComplete?.Invoke();
        }).Id;
    }

    private void CancelTween(SceneObject marker)
    {
        if (_tweens.Remove(marker, out var id)) Tween.Cancel(id);
    }
}
