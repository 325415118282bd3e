using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Tweens;

namespace Qel.Overworld;

/// <summary>
/// A turning model of an atom: a nucleus of protons (red) and neutrons (grey), and the electrons of
/// each shell on an orbit of its own. Every orbit spins about its upright axis, then tumbles about
/// its own level axis, for ever; the axes of the orbits are spread round the circle. Particles and
/// electrons are made once and reused from element to element.
/// </summary>
public sealed class Atom : Component
{
    public const int OrbitCount = 7;
    public const float FirstOrbitRadius = 0.9f;
    public const float OrbitSpacing = 0.42f;

    private readonly List<SceneObject> _orbits = [];
    private readonly List<SceneObject> _electrons = [];
    private readonly List<SceneObject> _nucleusParticles = [];
    private readonly List<Tween> _tweens = [];
    private SceneObject? _nucleus;
    private readonly Random _random = new(7);

    public float YRotationTweenDuration { get; set; } = 6;

    public float HorizontalRotationTweenDuration { get; set; } = 6;

    public static readonly Color Proton = Color.FromHex("#E8505B");
    public static readonly Color Neutron = Color.FromHex("#B8C2D6");
    public static readonly Color Electron = Color.FromHex("#2F7DE1");

    public IReadOnlyList<SceneObject> Orbits => _orbits;

    /// <summary>The shown electrons of each shown orbit, innermost first.</summary>
    public IReadOnlyList<int> ElectronsPerOrbit => _orbits.Where(o => o.IsActive).Select(o => Enumerable.Range(0, o.Xform.ChildCount).Count(i => o.Xform.Child(i).Object.IsActive && o.Xform.Child(i).Object.Name == "Electron")).ToList();

    public int ProtonCount => _nucleusParticles.Count(p => p.IsActive && p.Name == "Proton");

    public int NeutronCount => _nucleusParticles.Count(p => p.IsActive && p.Name == "Neutron");

    public int RunningTweens => _tweens.Count(t => !t.IsDone);

    protected override void Created()
    {
        _nucleus = new SceneObject("Nucleus", Object);
        for (var i = 0; i < OrbitCount; i++)
        {
            var orbit = new SceneObject("Orbit " + (i + 1), Object);
            orbit.SetActive(false);
            _orbits.Add(orbit);
        }
    }

    protected override void Destroyed() => CancelTweens();

    private void CancelTweens()
    {
        foreach (var t in _tweens) t.Cancel();
        _tweens.Clear();
    }

    /// <summary>Builds the model of <paramref name="e"/>: its shells' electrons, then the nucleus.</summary>
    public void SetParticleConfig(ChemicalElement e)
    {
        PlaceElectrons(e.Shells);
        PlaceNucleusParticles(e.Number, e.NucleonCount);
        Object.SetLayerRecursive(Object.Layer);
    }

    private void PlaceElectrons(IReadOnlyList<int> shells)
    {
        CancelTweens();
        var used = 0;
        var n = Math.Min(shells.Count, OrbitCount);
        for (var i = 0; i < n; i++)
        {
            var orbit = _orbits[i];
            orbit.SetActive(true);
            StartRotation(orbit, 360f / n * i);
            var count = shells[i];
            var radius = FirstOrbitRadius + i * OrbitSpacing;
            var offset = (float)_random.NextDouble();
            for (var j = 0; j < count; j++)
            {
                if (used == _electrons.Count)
                {
                    var made = WorldSceneBuilder.Local(orbit, "Electron", Primitives.Sphere, Vector3.Zero, new Vector3(0.14f), Electron);
                    _electrons.Add(made);
                }
                var electron = _electrons[used++];
                if (electron.Parent != orbit) electron.Xform.Reparent(orbit.Xform, false);
                var theta = MathF.Tau / count * (offset + j);
                electron.Xform.LocalPosition = new Vector3(MathF.Cos(theta) * radius, 0, MathF.Sin(theta) * radius);
                electron.SetActive(true);
            }
        }
        for (var i = n; i < _orbits.Count; i++) _orbits[i].SetActive(false);
        for (var i = used; i < _electrons.Count; i++) _electrons[i].SetActive(false);
    }

    // Spin about the upright axis, then tumble about the orbit's own level axis; then again.
    private void StartRotation(SceneObject orbit, float angle)
    {
        if (!orbit.IsAlive()) return;
        orbit.Xform.LocalRotation = Quaternion.Identity;
        var a = angle * MathF.PI / 180;
        var spin = Tween.RotateAround(orbit.Xform, Vector3.UnitY, 360, YRotationTweenDuration);
        var tumble = Tween.RotateAround(orbit.Xform, new Vector3(MathF.Cos(a), 0, MathF.Sin(a)), 360, HorizontalRotationTweenDuration).Delay(YRotationTweenDuration);
        tumble.OnComplete(() =>
        {
            _tweens.Remove(spin);
            _tweens.Remove(tumble);
            if (Object.IsAlive() && orbit.IsActive) StartRotation(orbit, angle);
        });
        _tweens.Add(spin);
        _tweens.Add(tumble);
    }

    private void PlaceNucleusParticles(int protons, int count)
    {
        var radius = MathF.Min(0.18f, 0.5f / MathF.Cbrt(Math.Max(1, count) / 0.64f));
        for (var i = 0; i < count; i++)
        {
            if (i == _nucleusParticles.Count) _nucleusParticles.Add(WorldSceneBuilder.Local(_nucleus!, "Nucleon", Primitives.Sphere, Vector3.Zero, Vector3.One, Proton));
            var p = _nucleusParticles[i];
            p.SetActive(true);
            p.Xform.LocalPosition = GetNucleusParticlePosition(i, count, radius);
            p.Xform.LocalScale = new Vector3(radius * 2);
            var proton = i < protons;
            p.Name = proton ? "Proton" : "Neutron";
            p.Get<MeshView>()!.Material = new Material { Color = proton ? Proton : Neutron };
        }
        for (var i = count; i < _nucleusParticles.Count; i++) _nucleusParticles[i].SetActive(false);
    }

    /// <summary>Particle <paramref name="i"/> of <paramref name="count"/>: packed in a ball, spread evenly by a golden-angle spiral.</summary>
    public static Vector3 GetNucleusParticlePosition(int i, int count, float radius)
    {
        if (count <= 1) return Vector3.Zero;
        var ball = radius * MathF.Cbrt(count / 0.64f);
        var r = ball * MathF.Cbrt((i + 0.5f) / count);
        var y = 1 - 2 * (i + 0.5f) / count;
        var ring = MathF.Sqrt(MathF.Max(0, 1 - y * y));
        var phi = i * 2.39996323f;
        return new Vector3(MathF.Cos(phi) * ring, y, MathF.Sin(phi) * ring) * r;
    }
}
