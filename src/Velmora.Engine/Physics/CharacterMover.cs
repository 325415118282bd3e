using System.Numerics;
using Velmora.Engine.Diagnostics;

namespace Velmora.Engine.Physics;

/// <summary>Which sides a move touched something on.</summary>
[Flags]
public enum MoveSides
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>Something a <see cref="CharacterMover"/> ran into during a move.</summary>
public readonly record struct MoverHit(Shape Shape, Vector3 Point, Vector3 Normal, Vector3 MoveDirection, float MoveLength);

/// <summary>
/// An upright capsule that walks: <see cref="Move"/> slides it along what it runs into, climbs ledges up to
/// <see cref="StepUp"/>, keeps it on slopes up to <see cref="MaxSlope"/> and lets it slide off steeper ones.
/// It keeps <see cref="Skin"/> clear of surfaces, so sweeps always start outside them. It is itself a
/// solid shape in the world (bodies bump into it, triggers hear it) but never moves on its own:
/// <see cref="MoveFalling"/> adds gravity for callers that want it.
/// </summary>
public sealed class CharacterMover : Shape
{
    private const int SlideIterations = 4;
    private const int MaxHits = 16;

    private readonly MoverHit[] _hits = new MoverHit[MaxHits];
    private readonly Hit[] _touching = new Hit[8];
    private int _hitCount;
    private float _radius = 0.5f;
    private float _height = 2f;
    private float _maxSlope = 50f;
    private float _cosMaxSlope = MathF.Cos(50f * MathF.PI / 180f);
    private float _stepUp = 0.1f;
    private float _skin = 0.05f;
    private float _minStep = 0.001f;
    private float _fallSpeed;

    public CharacterMover() => Center = new Vector3(0, 1, 0);

    public override ShapeKind Kind => ShapeKind.Capsule;

    public float Radius
    {
        get => _radius;
        set
        {
            Check.Positive(value, nameof(value));
            _radius = value;
            Edited();
        }
    }

    /// <summary>Full height, end to end.</summary>
    public float Height
    {
        get => _height;
        set
        {
            Check.Positive(value, nameof(value));
            _height = value;
            Edited();
        }
    }

    /// <summary>Steepest walkable slope in degrees (0..90); a slope exactly this steep is walkable.</summary>
    public float MaxSlope
    {
        get => _maxSlope;
        set
        {
            if (!(value >= 0 && value <= 90)) throw new ArgumentOutOfRangeException(nameof(value), value, "A slope limit is 0 to 90 degrees.");
            _maxSlope = value;
            _cosMaxSlope = MathF.Cos(value * MathF.PI / 180f);
        }
    }

    /// <summary>Tallest ledge it walks up without jumping.</summary>
    public float StepUp
    {
        get => _stepUp;
        set
        {
            Check.Radius(value, nameof(value));
            _stepUp = value;
        }
    }

    /// <summary>Gap kept between the capsule and surfaces.</summary>
    public float Skin
    {
        get => _skin;
        set
        {
            Check.Positive(value, nameof(value));
            _skin = value;
        }
    }

    /// <summary>Moves shorter than this are ignored.</summary>
    public float MinStep
    {
        get => _minStep;
        set
        {
            Check.Radius(value, nameof(value));
            _minStep = value;
        }
    }

    /// <summary>Whether the last move ended standing on walkable ground.</summary>
    public bool Grounded { get; private set; }

    /// <summary>What the last move touched.</summary>
    public MoveSides LastFlags { get; private set; }

    /// <summary>Raised after a move for each thing it ran into (up to 16 a move).</summary>
    public event Action<MoverHit>? Hit;

    internal override bool MovesOften => true;

    /// <summary>Capsule centre in the world: the object's position plus <see cref="Shape.Center"/> (the mover never turns or scales).</summary>
    public Vector3 WorldCenter => Object.Xform.Position + Center;

    internal override void Place(Vector3 position, Quaternion rotation, Vector3 scale) =>
        (Piece, WorldBox) = CapsuleShape.Build(position + Center, Quaternion.Identity, Vector3.One, _radius, _height, 1);

    /// <summary>
    /// Moves by <paramref name="delta"/> with collisions: up by the ledge height, across (sliding), then down
    /// onto the ground. A move that would end on ground too steep is made again without the climb.
    /// </summary>
    public MoveSides Move(Vector3 delta)
    {
        Check.Finite(delta, nameof(delta));
        var world = Object.World.Host.Physics;
        if (delta.Length() < _minStep) return LastFlags = MoveSides.None;
        world.SyncShapes();
        _hitCount = 0;
        var flags = MoveSides.None;
        var start = WorldCenter;
        var pos = start;
        Depenetrate(world, ref pos);

        var across = new Vector3(delta.X, 0, delta.Z);
        var up = MathF.Max(0, delta.Y);
        var down = MathF.Max(0, -delta.Y);
        var climb = Grounded && across != Vector3.Zero ? _stepUp : 0;
        // When it stood on the ground, it follows the ground down a ledge or a slope by up to the ledge height.
        var snap = Grounded && delta.Y <= 0 ? _stepUp : 0;

        var saved = _hitCount;
        var end = pos;
        var grounded = Attempt(world, ref end, across, up, down, climb, snap, ref flags);
        // A climb that lands nowhere, or higher than a ledge can be, is undone: the round bottom can ride
        // up an edge while lifted, which must not turn a wall into a step.
        if (climb > 0 && (!grounded || end.Y - pos.Y > _stepUp + _skin + 1e-3f + up))
        {
            _hitCount = saved;
            flags = MoveSides.None;
            end = pos;
            grounded = Attempt(world, ref end, across, up, down, 0, snap, ref flags);
        }
        Grounded = grounded;
        if (grounded) flags |= MoveSides.Below;

        Object.Xform.Position += end - start;
        world.SyncShapes();
        LastFlags = flags;
        RaiseHits();
        return flags;
    }

    /// <summary>
    /// Walks at <paramref name="velocity"/> across (its vertical part is ignored) for this frame's time,
    /// falling under the world's gravity when off the ground. Returns <see cref="Grounded"/>.
    /// </summary>
    public bool MoveFalling(Vector3 velocity)
    {
        Check.Finite(velocity, nameof(velocity));
        var dt = Clock.Delta;
        var g = Object.World.Host.Physics.Gravity.Y;
        _fallSpeed = Grounded ? g * dt : _fallSpeed + g * dt;
        Move(new Vector3(velocity.X * dt, _fallSpeed * dt, velocity.Z * dt));
        if (Grounded) _fallSpeed = 0;
        return Grounded;
    }

    // One try of the move: climb, slide across, come down. Returns whether it ends on walkable ground.
    private bool Attempt(PhysicsWorld world, ref Vector3 pos, Vector3 across, float up, float down, float climb, float snap, ref MoveSides flags)
    {
        var feet = pos.Y - _height * 0.5f;
        var lift = up + climb;
        var lifted = lift > 0 ? Slide(world, ref pos, new Vector3(0, lift, 0), false, ref flags) : 0;
        if (across != Vector3.Zero) Slide(world, ref pos, across, true, ref flags);
        // Coming down: what was climbed, what the move asked for, and the snap when it had ground under it.
        var climbed = MathF.Max(0, lifted - up);
        var fall = climbed + down;
        var reach = fall + snap;
        if (reach <= 0) return false;
        var (a, b) = Ends(pos);
        var mask = world.ContactMask(Object.Layer);
        if (!world.Nearest(a, b, _radius, -Vector3.UnitY, reach + _skin, mask, false, this, out var hit))
        {
            pos.Y -= fall;
            return false;
        }
        // Ground is a walkable face, or, when climbing, the edge of a ledge no higher than a step: the
        // round bottom rests on the edge until the next moves carry it over.
        var walkable = hit.Normal.Y >= _cosMaxSlope - 1e-4f
            || (climb > 0 && hit.Normal.Y > 0 && hit.Point.Y - feet <= _stepUp + _skin && hit.Shape.IsEdge(hit));
        if (walkable)
        {
            pos.Y -= MathF.Max(0, hit.Distance - _skin / MathF.Max(hit.Normal.Y, 0.1f));
            Record(hit, -Vector3.UnitY, reach);
            return true;
        }
        // Too steep to stand on: only the asked-for fall happens, as a slide down the slope.
        if (fall > 0) Slide(world, ref pos, new Vector3(0, -fall, 0), false, ref flags);
        return false;
    }

    // Collide and slide: move, stop short of what is hit, carry on along its surface. Surfaces too steep to
    // walk count as upright walls when sliding across, so walking never climbs them.
    private float Slide(PhysicsWorld world, ref Vector3 pos, Vector3 motion, bool across, ref MoveSides flags)
    {
        var mask = world.ContactMask(Object.Layer);
        var first = motion;
        var moved = 0f;
        for (var it = 0; it < SlideIterations; it++)
        {
            var len = motion.Length();
            if (len < 1e-6f) break;
            var dir = motion / len;
            var (a, b) = Ends(pos);
            if (!world.Nearest(a, b, _radius, dir, len + _skin, mask, false, this, out var hit))
            {
                pos += motion;
                moved += Vector3.Dot(motion, Vector3.Normalize(first));
                break;
            }
            var n = hit.Normal;
            var facing = MathF.Max(-Vector3.Dot(dir, n), 0.1f);
            var travel = Math.Clamp(hit.Distance - _skin / facing, 0, len);
            pos += dir * travel;
            moved += travel * Vector3.Dot(dir, Vector3.Normalize(first));
            Record(hit, dir, len);
            flags |= n.Y >= _cosMaxSlope - 1e-4f ? MoveSides.Below : n.Y < -0.5f ? MoveSides.Above : MoveSides.Sides;
            if (across && n.Y < _cosMaxSlope - 1e-4f && n.Y > -0.5f)
            {
                var flat = new Vector3(n.X, 0, n.Z);
                if (flat.LengthSquared() > 1e-8f) n = Vector3.Normalize(flat);
            }
            motion = (motion - dir * travel);
            var into = Vector3.Dot(motion, n);
            if (into < 0) motion -= n * into;
            // Never turn back against the asked direction (two walls meeting would bounce it).
            if (Vector3.Dot(motion, first) <= 0) break;
        }
        return moved;
    }

    private void Depenetrate(PhysicsWorld world, ref Vector3 pos)
    {
        var touching = _touching.AsSpan();
        for (var round = 0; round < 4; round++)
        {
            var (a, b) = Ends(pos);
            var n = world.All(a, b, _radius, Vector3.Zero, 0, world.ContactMask(Object.Layer), false, this, touching);
            if (n == 0) return;
            var moved = false;
            for (var i = 0; i < n; i++)
            {
                var other = touching[i].Shape;
                var piece = Piece.Capsule(a, b, _radius);
                bool found;
                Vector3 dir;
                float depth;
                if (other.Kind == ShapeKind.Mesh) found = PhysicsWorld.DeepestTriangle(piece, other.Instance!, out dir, out depth);
                else found = Separation.Compute(piece, other.Piece, out dir, out depth);
                if (!found || depth <= 0) continue;
                pos += dir * (depth + _skin * 0.5f);
                (a, b) = Ends(pos);
                moved = true;
            }
            if (!moved) return;
        }
    }

    private (Vector3, Vector3) Ends(Vector3 center)
    {
        var half = MathF.Max(0, _height * 0.5f - _radius);
        return (center - new Vector3(0, half, 0), center + new Vector3(0, half, 0));
    }

    private void Record(in Hit hit, Vector3 dir, float length)
    {
        if (_hitCount < MaxHits) _hits[_hitCount++] = new MoverHit(hit.Shape, hit.Point, hit.Normal, dir, length);
    }

    private void RaiseHits()
    {
        var handler = Hit;
        if (handler is null) return;
        for (var i = 0; i < _hitCount; i++)
        {
            try
            {
                handler(_hits[i]);
            }
            catch (Exception ex)
            {
                EngineLog.Exception("A character mover's hit listener failed", ex);
            }
        }
    }
}
