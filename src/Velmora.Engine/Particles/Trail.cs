using System.Numerics;

namespace Velmora.Engine;

/// <summary>One point of a trail: where its object was and when (scene time).</summary>
public readonly record struct TrailPoint(Vector3 Position, float Born);

/// <summary>
/// A ribbon behind a moving object: it keeps where <see cref="Follow"/> (its own object when unset)
/// has been for the last <see cref="Time"/> seconds, a point each time it moved
/// <see cref="MinDistance"/>, and draws them as a strip facing the camera, <see cref="Width"/> times
/// <see cref="WidthScale"/> wide, coloured along its length by <see cref="Colors"/> (0 at the head, 1 at
/// the tail). Switched off (the component or its object), it forgets its points; <see cref="Emitting"/>
/// false stops adding points while the old ones fade. Points live in a fixed ring, so frames allocate nothing.
/// </summary>
public sealed class Trail : Component
{
    private TrailPoint[] _ring = new TrailPoint[64];
    private int _start, _count;
    private float _now;

    /// <summary>Seconds a point stays.</summary>
    public float Time { get; set; } = 0.5f;

    public float Width { get; set; } = 0.2f;

    /// <summary>Multiplies <see cref="Width"/> (the game grows and shrinks trails with it).</summary>
    public float WidthScale { get; set; } = 1f;

    /// <summary>Width at the tail as a share of the head's.</summary>
    public float EndWidth { get; set; }

    public Gradient Colors { get; set; } = Gradient.Between(Color.White, Color.White.WithAlpha(0));

    public float MinDistance { get; set; } = 0.05f;

    public bool Emitting { get; set; } = true;

    /// <summary>The transform followed (its own object's when null).</summary>
    public Xform? Follow { get; set; }

    /// <summary>Most points kept (older ones go first).</summary>
    public int Capacity
    {
        get => _ring.Length;
        set
        {
            if (value < 2) throw new ArgumentOutOfRangeException(nameof(value), value, "A trail keeps at least 2 points.");
            _ring = new TrailPoint[value];
            _start = _count = 0;
        }
    }

    public int Count => _count;

    /// <summary>The i-th point from the oldest.</summary>
    public TrailPoint this[int i] => (uint)i < (uint)_count ? _ring[(_start + i) % _ring.Length] : throw new ArgumentOutOfRangeException(nameof(i));

    /// <summary>Scene time of the last update (ages are measured against it).</summary>
    public float Now => _now;

    public void Clear() => _start = _count = 0;

    protected internal override void Disabled()
    {
        Clear();
        Object.World.Host.Render.Remove(this);
    }

    protected internal override void Enabled() => Object.World.Host.Render.Add(this);

    protected internal override void LateTick() => Advance(Clock.Delta);

    /// <summary>Moves the trail on by <paramref name="dt"/> seconds: drops old points and adds the followed position.</summary>
    public void Advance(float dt)
    {
        if (float.IsFinite(dt) && dt > 0) _now += dt;
        while (_count > 0 && _now - _ring[_start].Born > Time)
        {
            _start = (_start + 1) % _ring.Length;
            _count--;
        }
        if (!Emitting) return;
        var target = Follow ?? Xform;
        if (!target.Object.IsAlive()) return;
        var p = target.Position;
        if (_count > 0 && Vector3.DistanceSquared(this[_count - 1].Position, p) < MinDistance * MinDistance)
        {
            // The head follows the object between points, so the ribbon never lags behind it.
            if (_count > 1) _ring[(_start + _count - 1) % _ring.Length] = new TrailPoint(p, _now);
            else Add(p);
            return;
        }
        Add(p);
    }

    private void Add(Vector3 p)
    {
        if (_count == _ring.Length)
        {
            _start = (_start + 1) % _ring.Length;
            _count--;
        }
        _ring[(_start + _count) % _ring.Length] = new TrailPoint(p, _now);
        _count++;
    }

    /// <summary>Width at a share along the trail (0 head, 1 tail).</summary>
    public float WidthAt(float t) => Width * WidthScale * (1 + (EndWidth - 1) * Math.Clamp(t, 0, 1));
}
