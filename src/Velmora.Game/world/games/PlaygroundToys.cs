using System.Collections.Immutable;
using System.Numerics;
using Qel.Core.Vorn;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Qel.Velmora.Platform;

namespace Qel.Overworld;

/// <summary>
/// The playground's toys: a sandpit, a slide, a see-saw and a ball machine. Using the machine asks
/// how many balls to drop (the amount chooser, 1 to 6); the balls bounce about and roll away when
/// the player bumps into them, and the machine clears the oldest when there are too many.
/// </summary>
public sealed class BallMachine : BlockingInteraction
{
    public const uint MaxBalls = 6;
    public const int MaxLoose = 18;

    private readonly Queue<SceneObject> _balls = new();
    private static readonly ImmutableArray<Color> s_colours = [Color.FromHex("#FF6B6B"), Color.FromHex("#4DABF7"), Color.FromHex("#FFD43B"), Color.FromHex("#69DB7C"), Color.FromHex("#DA77F2")];

    public int Dropped { get; private set; }

    public int LooseCount => _balls.Count(b => b.IsAlive());

    protected override void OnInteract()
    {
        base.OnInteract();
        PopupManager.Of(Object.Host)?.ShowSelectAmount("How many balls?", 1, MaxBalls, Drop, launchFromMouse: false);
        InteractionComplete();
    }

    /// <summary>Drops <paramref name="count"/> balls from the machine's spout.</summary>
    public void Drop(uint count)
    {
        for (var i = 0; i < count; i++)
        {
            while (_balls.Count >= MaxLoose) _balls.Dequeue().Destroy();
            var o = Object.Parent is { } parent ? new SceneObject("Toy ball", parent) : new SceneObject("Toy ball");
            o.Xform.Position = Xform.Position + new Vector3((i % 3 - 1) * 0.5f, 3.2f + i * 0.4f, 1.2f);
            o.Xform.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
            var view = o.Add<MeshView>();
            view.Mesh = Primitives.Sphere;
            view.Material = new Material { Color = s_colours[(Dropped + i) % s_colours.Length] };
            o.Add<SphereShape>().Radius = 0.5f;
            var body = o.Add<DynamicBody>();
            body.Mass = 0.3f;
            body.Damping = 0.6f;
            body.Velocity = new Vector3((i % 3 - 1) * 1.5f, 0, 2.5f);
            o.Add<BumpToy>();
            _balls.Enqueue(o);
        }
        Dropped += (int)count;
    }
}

/// <summary>A toy that rolls away when the local player walks into it.</summary>
public sealed class BumpToy : Component
{
    public const float Reach = 0.75f;
    public const float MaxSpeed = 8f;

    protected override void FixedTick()
    {
        if (Object.Get<DynamicBody>() is not { } body) return;
        if (StartUpWorld.LocalPlayerOf(Object.Host) is not { } player) return;
        var d = Xform.Position - player.Xform.Position;
        d.Y = 0;
        var distance = d.Length();
        if (distance >= Reach || distance < 1e-4f) return;
        body.Velocity = ClampSpeed(body.Velocity + d / distance * 4f + new Vector3(0, 1.5f, 0));
    }

    /// <summary>Keeps a push within the toy's top speed, whoever pushed it.</summary>
    public static Vector3 ClampSpeed(Vector3 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) return Vector3.Zero;
        var s = v.Length();
        return s > MaxSpeed ? v / s * MaxSpeed : v;
    }
}

public static class PlaygroundToys
{
    public static BallMachine Build(Vector3 at)
    {
        var root = new SceneObject("Playground");
        root.Xform.Position = at;
        WorldSceneBuilder.Local(root, "Sandpit", Primitives.Cylinder, new Vector3(-4, 0.05f, 3), new Vector3(5, 0.1f, 5), Color.FromHex("#F2D49B"));
        // The slide: a ladder tower and a sloping chute.
        WorldSceneBuilder.Solid(WorldSceneBuilder.Local(root, "Slide tower", Primitives.Cube, new Vector3(4, 1.2f, 3), new Vector3(1.4f, 2.4f, 1.4f), Color.FromHex("#4DABF7")));
        var chute = WorldSceneBuilder.Local(root, "Slide", Primitives.Cube, new Vector3(4, 1.2f, 0.6f), new Vector3(1, 0.15f, 3.6f), Color.FromHex("#FF6B6B"));
        // High by the tower, low at the far end.
        chute.Xform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.6f);
        // Under the chute: a child who steps on is carried down it, faster the longer they stay on.
        var ride = new SceneObject("Slide ride", root);
        ride.Xform.LocalPosition = new Vector3(4, 0.5f, 0.6f);
        ride.Xform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var zone = ride.Add<BoxShape>();
        zone.Size = new Vector3(1.2f, 1, 3.6f);
        zone.TriggerOnly = true;
        ride.Add<PlaygroundSlide>();
        WorldSceneBuilder.Local(root, "See-saw base", Primitives.Pyramid, new Vector3(0, 0.3f, 6), new Vector3(0.8f, 0.6f, 0.8f), Color.FromHex("#8A6A4A"));
        var plank = WorldSceneBuilder.Local(root, "See-saw", Primitives.Cube, new Vector3(0, 0.65f, 6), new Vector3(4.5f, 0.15f, 0.6f), Color.FromHex("#FFD43B"));
        plank.Xform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.18f);

        var machine = SoccerField.Post(root, "Ball machine", new Vector3(0, 0, 0), Color.FromHex("#DA77F2"));
        WorldSceneBuilder.Local(machine, "Hopper", Primitives.Cylinder, new Vector3(0, 2.4f, 0), new Vector3(1.2f, 0.9f, 1.2f), Color.FromHex("#F8F0FC"));
        var interaction = machine.Add<BallMachine>();
        interaction.Indicator = SoccerField.Indicator(machine, "E: balls");
        interaction.Indicator.Xform.LocalPosition = new Vector3(0, 3.4f, 0);
        return interaction;
    }
}

/// <summary>
/// A slide's chute: a child on it speeds up down the slope (along the slide's forward) for as long as
/// they stay on; stepping off stops the ride, so the next go starts from still.
/// </summary>
public sealed class PlaygroundSlide : Component, ITriggerListener
{
    /// <summary>How fast the speed grows, in metres per second each second.</summary>
    public float SlideForce { get; set; } = 9f;

    public float SlideSpeed { get; private set; }

    void ITriggerListener.TriggerStayed(Shape other)
    {
        if (!other.IsAlive() || other.Object.Tag != InteractionBase.PlayerTag) return;
        SlideSpeed += SlideForce * Clock.FixedDelta;
        if (other.Object.Get<CharacterMover>() is { } mover) mover.Move(Object.Xform.Forward * SlideSpeed * Clock.FixedDelta);
    }

    void ITriggerListener.TriggerExited(Shape other)
    {
        if (other.IsAlive() && other.Object.Tag == InteractionBase.PlayerTag) SlideSpeed = 0;
    }
}
