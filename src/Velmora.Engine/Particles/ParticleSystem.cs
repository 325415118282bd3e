using System.Numerics;
using Velmora.Engine.Diagnostics;

namespace Velmora.Engine;

/// <summary>One live particle, in world space (or the system's space when it is not <see cref="ParticleSettings.WorldSpace"/>).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
}

/// <summary>Told on the same object when its particle system has stopped: no longer emitting and no particle left.</summary>
public interface IParticleStoppedListener
{
    void ParticlesStopped(ParticleSystem system);
}

/// <summary>
/// Lets particles out by <see cref="Settings"/> and moves them each frame on the scaled clock. It does
/// not play on creation: <see cref="Play"/>, <see cref="Stop"/> and <see cref="Restart"/> (each also
/// reaching the systems in child objects unless told not to). When a played system has stopped
/// emitting (its cycle ended without looping, or it was stopped) and its last particle has died, it
/// reports once: <see cref="Stopped"/> and <see cref="IParticleStoppedListener"/>. Particles live in
/// one preallocated array, so steady frames allocate nothing; each system draws from its own
/// generator, seeded from its name, so effects never disturb the shared random sequence.
/// </summary>
public sealed class ParticleSystem : Component
{
    private ParticleSettings _settings = new();
    private Particle[] _particles = [];
    private int _count;
    private float _cycleTime;
    private float _rateDebt;
    private int _nextBurst;
    private bool _emitting;
    private bool _reported = true;
    private Xoshiro128? _random;

    public ParticleSettings Settings
    {
        get => _settings;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            value.Validate();
            _settings = value;
            if (_particles.Length != value.MaxParticles)
            {
                var keep = Math.Min(_count, value.MaxParticles);
                var next = new Particle[value.MaxParticles];
                Array.Copy(_particles, next, keep);
                _particles = next;
                _count = keep;
            }
        }
    }

    /// <summary>Multiplies <see cref="ParticleSettings.Rate"/> (0 stops the steady flow, bursts still come).</summary>
    public float RateMultiplier { get; set; } = 1f;

    /// <summary>Multiplies every particle's colour (a campfire's glow, a greyed effect).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The picture each particle shows (a soft dot when null).</summary>
    public Texture? Texture { get; set; }

    /// <summary>Seed of this system's own generator (set before playing for a chosen sequence).</summary>
    public int? Seed { get; set; }

    /// <summary>Heard once each time a played system has stopped and emptied.</summary>
    public SceneEvent Stopped { get; } = new();

    /// <summary>True from <see cref="Play"/> until the system has stopped and emptied.</summary>
    public bool IsPlaying => _emitting || _count > 0;

    public bool IsEmitting => _emitting;

    public int Count => _count;

    /// <summary>The live particles (valid until the next step).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _cycleTime;

    /// <summary>Starts emitting (from the cycle's start unless it already runs).</summary>
    public void Play(bool withChildren = true)
    {
        ForEach(withChildren, static s =>
        {
            if (s._emitting) return;
            s.EnsureBuffer();
            s._emitting = true;
            s._reported = false;
            s._cycleTime = 0;
            s._rateDebt = 0;
            s._nextBurst = 0;
        });
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        ForEach(withChildren, s =>
        {
            s._emitting = false;
            if (clear) s._count = 0;
        });
    }

    /// <summary>Clears every particle and plays again from the cycle's start.</summary>
    public void Restart(bool withChildren = true)
    {
        ForEach(withChildren, static s =>
        {
            s._count = 0;
            s._emitting = false;
        });
        Play(withChildren);
    }

    /// <summary>Lets <paramref name="count"/> particles out now (played or not).</summary>
    public void Emit(int count)
    {
        EnsureBuffer();
        if (count > 0) _reported = false;
        for (var i = 0; i < count && _count < _particles.Length; i++) Spawn();
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> act)
    {
        act(this);
        if (withChildren) Visit(Xform, act);
    }

    private static void Visit(Xform x, Action<ParticleSystem> act)
    {
        for (var i = 0; i < x.ChildCount; i++)
        {
            var child = x.Child(i);
            foreach (var c in child.Object.Components)
                if (c is ParticleSystem p) act(p);
            Visit(child, act);
        }
    }

    private void EnsureBuffer()
    {
        if (_particles.Length != _settings.MaxParticles) _particles = new Particle[_settings.MaxParticles];
        _random ??= new Xoshiro128(Seed ?? unchecked((int)StableHash.Fnv1a32(Object.Name) ^ (int)Object.Id ^ (int)(Object.Id >> 32)));
    }

    protected internal override void Tick() => Simulate(Clock.Delta);

    // A clone draws from a generator of its own.
    internal override void Copied() => _random = null;

    /// <summary>Advances the system by <paramref name="dt"/> seconds: emits, moves, ages and retires particles.</summary>
    public void Simulate(float dt)
    {
        if (!float.IsFinite(dt) || dt <= 0) return;
        var s = _settings;
        if (_emitting)
        {
            var start = _cycleTime;
            _cycleTime += dt;
            while (_nextBurst < s.Bursts.Count && s.Bursts[_nextBurst].Time <= _cycleTime)
            {
                Emit(s.Bursts[_nextBurst].Count);
                _nextBurst++;
            }
            _rateDebt += s.Rate * RateMultiplier * MathF.Min(dt, MathF.Max(0, s.Duration - start));
            var whole = (int)_rateDebt;
            _rateDebt -= whole;
            for (var i = 0; i < whole && _count < _particles.Length; i++) Spawn();
            if (_cycleTime >= s.Duration)
            {
                if (s.Loop)
                {
                    _cycleTime -= s.Duration * MathF.Floor(_cycleTime / s.Duration);
                    _nextBurst = 0;
                    while (_nextBurst < s.Bursts.Count && s.Bursts[_nextBurst].Time <= _cycleTime) Emit(s.Bursts[_nextBurst++].Count);
                }
                else
                {
                    _emitting = false;
                }
            }
        }

        var accel = s.Force + new Vector3(0, -9.81f * s.Gravity, 0);
        var keep = MathF.Max(0, 1 - s.Drag * dt);
        var colors = s.Colors;
        var p = _particles;
        for (var i = 0; i < _count;)
        {
            ref var q = ref p[i];
            q.Age += dt;
            if (q.Age >= q.Lifetime)
            {
                p[i] = p[--_count];
                continue;
            }
            q.Velocity = (q.Velocity + accel * dt) * keep;
            q.Position += q.Velocity * dt;
            var life = q.Age / q.Lifetime;
            q.Size = s.StartSize + (s.EndSize - s.StartSize) * life;
            q.Color = (colors?.At(life) ?? Color.White) * Tint;
            i++;
        }

        if (!_emitting && _count == 0 && !_reported) Report();
    }

    private void Spawn()
    {
        var s = _settings;
        var r = _random!;
        var x = Xform;
        var dir = Cone(Vector3.Normalize(s.Direction), s.Spread * MathF.PI / 180f, r);
        var speed = s.SpeedMin + (s.SpeedMax - s.SpeedMin) * SharedRandom.ValueOf(r);
        var offset = s.ShapeRadius > 0 ? SharedRandom.InsideUnitSphereOf(r) * s.ShapeRadius : Vector3.Zero;
        Vector3 pos, vel;
        if (s.WorldSpace)
        {
            pos = x.TransformPoint(offset);
            vel = x.TransformDirection(dir) * speed;
        }
        else
        {
            pos = offset;
            vel = dir * speed;
        }
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = vel,
            Age = 0,
            Lifetime = s.LifetimeMin + (s.LifetimeMax - s.LifetimeMin) * SharedRandom.ValueOf(r),
            Size = s.StartSize,
            Color = (s.Colors?.At(0) ?? Color.White) * Tint,
        };
    }

    // A direction within a cone of half-angle `spread` around `axis`, evenly over the cap.
    private static Vector3 Cone(Vector3 axis, float spread, Xoshiro128 r)
    {
        var cos = 1 - SharedRandom.ValueOf(r) * (1 - MathF.Cos(spread));
        var sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
        var phi = SharedRandom.ValueOf(r) * MathF.Tau;
        var t = MathF.Abs(axis.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var b = Vector3.Cross(axis, t);
        return axis * cos + (t * MathF.Cos(phi) + b * MathF.Sin(phi)) * sin;
    }

    private void Report()
    {
        _reported = true;
        Stopped.Invoke();
        var owner = Owner;
        if (owner is null || owner.State == LifeState.Destroyed) return;
        foreach (var c in owner.Components)
        {
            if (c is not IParticleStoppedListener l || !c.IsLive) continue;
            try
            {
                l.ParticlesStopped(this);
            }
            catch (Exception ex)
            {
                EngineLog.Exception("A particle-stopped listener failed", ex);
            }
        }
    }

    /// <summary>A box around the live particles in world space (the system's position when there are none).</summary>
    public Bounds WorldBounds
    {
        get
        {
            var m = _settings.WorldSpace ? Matrix4x4.Identity : Xform.WorldMatrix;
            if (_count == 0) return new Bounds(Xform.Position, default);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            var big = 0f;
            for (var i = 0; i < _count; i++)
            {
                min = Vector3.Min(min, _particles[i].Position);
                max = Vector3.Max(max, _particles[i].Position);
                big = MathF.Max(big, _particles[i].Size);
            }
            var b = Bounds.FromMinMax(min - new Vector3(big), max + new Vector3(big));
            return _settings.WorldSpace ? b : b.Transformed(m);
        }
    }

    /// <summary>Local-to-world matrix for the particles' positions (identity for world-space systems).</summary>
    public Matrix4x4 ParticleSpace => _settings.WorldSpace ? Matrix4x4.Identity : Xform.WorldMatrix;

    protected internal override void Enabled() => Object.World.Host.Render.Add(this);

    protected internal override void Disabled() => Object.World.Host.Render.Remove(this);
}
