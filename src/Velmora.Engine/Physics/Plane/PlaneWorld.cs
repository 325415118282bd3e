using System.Numerics;

namespace Velmora.Engine.Physics.Plane;

/// <summary>
/// A world of rigid bodies in the X–Y plane: a sandbox seen side-on, whose bodies turn about Z only.
/// It steps at a fixed rate whatever the frame rate (so a run is the same on every machine), runs its
/// <see cref="BeforeStep"/> hook first in each step, then pushes, finds contacts, solves them by
/// repeated impulses, moves the bodies and tells what touched. Bodies are handled in the order they
/// were made, so ties always fall the same way.
/// </summary>
public sealed class PlaneWorld
{
    /// <summary>Steps a second.</summary>
    public const int StepRate = 50;

    public const float StepTime = 1f / StepRate;

    // A frame that took longer than this many steps is let go rather than caught up (a window dragged).
    private const int MaxStepsPerAdvance = 8;
    private const int Iterations = 10;

    // Overlap allowed before positions are pushed apart, and the share of the rest pushed each step.
    private const float Slop = 0.005f;
    private const float PushShare = 0.2f;

    // Below this closing speed a contact does not bounce (a resting box would jitter for ever).
    private const float BounceThreshold = 0.5f;

    private readonly List<PlaneBody> _bodies = [];
    private readonly List<Contact> _contacts = [];
    private HashSet<(PlaneShape, PlaneShape)> _touching = [];
    private HashSet<(PlaneShape, PlaneShape)> _touchingNext = [];
    private HashSet<(PlaneShape, PlaneShape)> _overlapping = [];
    private HashSet<(PlaneShape, PlaneShape)> _overlappingNext = [];
    private float _carried;
    private int _nextId;

    /// <summary>Runs first in every step, before anything is pushed (counters that count steps).</summary>
    public event Action? BeforeStep;

    public IReadOnlyList<PlaneBody> Bodies => _bodies;

    /// <summary>Steps taken so far.</summary>
    public long StepCount { get; private set; }

    public PlaneBody AddBody(Vector2 position, float angle = 0, bool kinematic = false)
    {
        var body = new PlaneBody(_nextId++, position, angle, kinematic);
        _bodies.Add(body);
        return body;
    }

    /// <summary>Takes the body out; its contacts and overlaps end without a word.</summary>
    public void Remove(PlaneBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!_bodies.Remove(body)) return;
        _touching.RemoveWhere(p => p.Item1.Body == body || p.Item2.Body == body);
        _overlapping.RemoveWhere(p => p.Item1.Body == body || p.Item2.Body == body);
    }

    /// <summary>Runs as many fixed steps as <paramref name="elapsed"/> seconds hold, carrying the rest to the next call.</summary>
    public int Advance(float elapsed)
    {
        if (!(elapsed >= 0) || float.IsInfinity(elapsed)) throw new ArgumentOutOfRangeException(nameof(elapsed), elapsed, "Elapsed time must be finite and 0 or more.");
        _carried += elapsed;
        var steps = 0;
        while (_carried >= StepTime && steps < MaxStepsPerAdvance)
        {
            _carried -= StepTime;
            Step();
            steps++;
        }
        if (steps == MaxStepsPerAdvance) _carried = MathF.Min(_carried, StepTime);
        return steps;
    }

    /// <summary>One fixed step.</summary>
    public void Step()
    {
        const float dt = StepTime;
        BeforeStep?.Invoke();
        StepCount++;
        foreach (var b in _bodies)
        {
            b.UpdateInertia();
            b.PlaceShapes();
            b.Integrate(dt);
        }

        FindContacts();
        foreach (var c in _contacts) c.Prepare(dt);
        for (var i = 0; i < Iterations; i++)
            foreach (var c in _contacts) c.Solve();

        foreach (var b in _bodies)
        {
            b.Position += b.Velocity * dt;
            b.Angle += b.AngularVelocity * dt;
            b.PlaceShapes();
        }
        Report();
    }

    private void FindContacts()
    {
        _contacts.Clear();
        _touchingNext.Clear();
        _overlappingNext.Clear();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var a = _bodies[i];
            for (var j = i + 1; j < _bodies.Count; j++)
            {
                var b = _bodies[j];
                foreach (var sa in a.Shapes)
                {
                    if (!sa.Enabled) continue;
                    foreach (var sb in b.Shapes)
                    {
                        if (!sb.Enabled || !PlaneCollide.Test(sa, sb, out var m)) continue;
                        if (sa.IsTrigger || sb.IsTrigger)
                        {
                            _overlappingNext.Add((sa, sb));
                            continue;
                        }
                        if (a.IsKinematic && b.IsKinematic) continue;
                        _contacts.Add(new Contact(sa, sb, m));
                        _touchingNext.Add((sa, sb));
                    }
                }
            }
        }
    }

    private void Report()
    {
        foreach (var c in _contacts)
        {
            if (_touching.Contains((c.A, c.B))) continue;
            var contacts = new Vector2[c.Manifold.Count];
            for (var i = 0; i < contacts.Length; i++) contacts[i] = c.Manifold.Point(i);
            // The push each took: along the normal from A to B, B was pushed by +impulse and A by −impulse.
            c.A.Body!.RaiseCollision(new PlaneCollision(c.A, c.B, -c.Impulse, contacts));
            c.B.Body!.RaiseCollision(new PlaneCollision(c.B, c.A, c.Impulse, contacts));
        }
        foreach (var pair in _overlappingNext)
        {
            var phase = _overlapping.Contains(pair) ? 1 : 0;
            pair.Item1.Body!.RaiseTrigger(phase, pair.Item1, pair.Item2);
            pair.Item2.Body!.RaiseTrigger(phase, pair.Item2, pair.Item1);
        }
        foreach (var pair in _overlapping)
        {
            if (_overlappingNext.Contains(pair)) continue;
            pair.Item1.Body?.RaiseTrigger(2, pair.Item1, pair.Item2);
            pair.Item2.Body?.RaiseTrigger(2, pair.Item2, pair.Item1);
        }
        (_touching, _touchingNext) = (_touchingNext, _touching);
        (_overlapping, _overlappingNext) = (_overlappingNext, _overlapping);
    }

    /// <summary>The enabled outlines under <paramref name="point"/>, in the bodies' order.</summary>
    public List<PlaneShape> ShapesAt(Vector2 point)
    {
        var found = new List<PlaneShape>();
        foreach (var b in _bodies)
        {
            b.PlaceShapes();
            foreach (var s in b.Shapes)
                if (s.Enabled && s.Contains(point)) found.Add(s);
        }
        return found;
    }

    /// <summary>The enabled outlines of other bodies that <paramref name="shape"/> overlaps where its body stands now (triggers too).</summary>
    public List<PlaneShape> Overlaps(PlaneShape shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        var found = new List<PlaneShape>();
        shape.Body?.PlaceShapes();
        foreach (var b in _bodies)
        {
            if (b == shape.Body) continue;
            b.PlaceShapes();
            foreach (var s in b.Shapes)
                if (s.Enabled && PlaneCollide.Test(shape, s, out var m) && (m.Depth0 > Slop || (m.Count > 1 && m.Depth1 > Slop))) found.Add(s);
        }
        return found;
    }

    private sealed class Contact(PlaneShape a, PlaneShape b, PlaneManifold manifold)
    {
        public readonly PlaneShape A = a, B = b;
        public readonly PlaneManifold Manifold = manifold;
        private readonly PlaneBody _a = a.Body!, _b = b.Body!;
        private float _static, _dynamic, _bounce;
        private Vector2 _tangent;
        private readonly float[] _normalImpulse = new float[2], _tangentImpulse = new float[2];
        private readonly float[] _normalMass = new float[2], _tangentMass = new float[2], _bias = new float[2];
        private readonly Vector2[] _ra = new Vector2[2], _rb = new Vector2[2];

        /// <summary>The whole push B took from A this step.</summary>
        public Vector2 Impulse
        {
            get
            {
                var sum = Vector2.Zero;
                for (var i = 0; i < Manifold.Count; i++) sum += Manifold.Normal * _normalImpulse[i] + _tangent * _tangentImpulse[i];
                return sum;
            }
        }

        public void Prepare(float dt)
        {
            (_static, _dynamic, _bounce) = PlaneMaterial.Combine(A.Material, B.Material);
            var n = Manifold.Normal;
            _tangent = new Vector2(-n.Y, n.X);
            for (var i = 0; i < Manifold.Count; i++)
            {
                var p = Manifold.Point(i);
                _ra[i] = p - _a.Position;
                _rb[i] = p - _b.Position;
                _normalMass[i] = 1 / Effective(_ra[i], _rb[i], n);
                _tangentMass[i] = 1 / Effective(_ra[i], _rb[i], _tangent);
                var closing = Vector2.Dot(Relative(i), n);
                var bounce = closing < -BounceThreshold ? -_bounce * closing : 0;
                var push = PushShare / dt * MathF.Max(0, Manifold.Depth(i) - Slop);
                _bias[i] = MathF.Max(bounce, push);
            }
        }

        private float Effective(Vector2 ra, Vector2 rb, Vector2 axis)
        {
            var ca = PlaneShape.Cross(ra, axis);
            var cb = PlaneShape.Cross(rb, axis);
            var k = _a.InverseMass + _b.InverseMass + _a.InverseInertia * ca * ca + _b.InverseInertia * cb * cb;
            return k > 1e-9f ? k : 1e-9f;
        }

        private Vector2 Relative(int i) =>
            _b.Velocity + Perp(_b.AngularVelocity, _rb[i]) - _a.Velocity - Perp(_a.AngularVelocity, _ra[i]);

        private static Vector2 Perp(float w, Vector2 r) => new(-w * r.Y, w * r.X);

        public void Solve()
        {
            var n = Manifold.Normal;
            for (var i = 0; i < Manifold.Count; i++)
            {
                // Along the normal: never pulling, enough to stop the closing (and bounce or push apart).
                var vn = Vector2.Dot(Relative(i), n);
                var dn = _normalMass[i] * (_bias[i] - vn);
                var old = _normalImpulse[i];
                _normalImpulse[i] = MathF.Max(old + dn, 0);
                Apply(n * (_normalImpulse[i] - old), i);

                // Across it: friction up to its share of the normal push; the still-standing friction
                // while the two barely slide.
                var vt = Vector2.Dot(Relative(i), _tangent);
                var friction = MathF.Abs(vt) < 0.01f ? _static : _dynamic;
                var limit = friction * _normalImpulse[i];
                var oldT = _tangentImpulse[i];
                _tangentImpulse[i] = Math.Clamp(oldT - _tangentMass[i] * vt, -limit, limit);
                Apply(_tangent * (_tangentImpulse[i] - oldT), i);
            }
        }

        private void Apply(Vector2 impulse, int i)
        {
            _a.Velocity -= impulse * _a.InverseMass;
            _a.AngularVelocity -= _a.InverseInertia * PlaneShape.Cross(_ra[i], impulse);
            _b.Velocity += impulse * _b.InverseMass;
            _b.AngularVelocity += _b.InverseInertia * PlaneShape.Cross(_rb[i], impulse);
        }
    }
}
