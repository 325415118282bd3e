/*
 * Builds four demo scenes in code, one for each public method that returns a UiRoot, and hands
 * back the caption overlay's root. They share the helpers for the camera, the ground and the
 * caption strip, and each adds its own objects on top. After that the engine's components carry
 * the motion, apart from Orbit, which moves the trailing ball itself. Some steps depend on order:
 * particle settings and seeds come before Play, a subtree is complete before its layer is set, and
 * colliders exist before the navigation grid is baked.
 */
using System.Numerics;
using Velmora.Engine.Animation;
using static Velmora.Engine.UI.UiBuild;

namespace Velmora.Engine.UI.Gallery;

/// <summary>
/// The animation and effect layers drawn: skinned figures walking a keyframe clip (their shirts turned
/// by the per-renderer hue shift), particles with a trail, and a second camera drawing one layer into
/// a render texture shown in a UI panel.
/// </summary>
public static class EffectScenes
{
    /// <summary>
    /// A null background gives the sky blue; the default is resolved inside because a Color built
    /// with new cannot be a parameter's default value. The position is set before LookAt, which
    /// aims from where the camera stands.
    /// </summary>
    private static Camera MainCamera(Vector3 at, Vector3 look, Color? background = null)
    {
        var cam = new SceneObject("Camera").Add<Camera>();
        cam.Background = background ?? new Color(0.62f, 0.78f, 0.92f);
        cam.Xform.Position = at;
        cam.Xform.LookAt(look);
        return cam;
    }

    /// <summary>
    /// Only x and z are scaled, as the plane is flat. It adds a mesh and no collider, so a scene
    /// that needs a solid floor has to supply one.
    /// </summary>
    private static void Ground(float size, Color color)
    {
        var g = new SceneObject("Ground");
        g.Xform.LocalScale = new Vector3(size, 1, size);
        var view = g.Add<MeshView>();
        view.Mesh = Primitives.Plane;
        view.Material = new Material { Color = color };
    }

    /// <summary>
    /// The strip covers y 660 to 720 of the layout. Wrapping is off, so the text has to fit one
    /// line of 1240 units.
    /// </summary>
    private static UiRoot Caption(string text)
    {
        var overlay = Root("Overlay", order: 5);
        var strip = Panel(overlay.Object, "Strip", 0, 660, 1280, 60, new Color(0.1f, 0.12f, 0.18f, 0.9f));
        var caption = Label(strip.Object, text, 20, 12, 1240, 36, 24);
        caption.Color = Color.White;
        caption.Wrap = false;
        return overlay;
    }

    /// <summary>Three figures walking in place (a quarter of a stride apart), the middle one turned to the side; one idle figure behind.</summary>
    public static UiRoot SkinnedWalk()
    {
        MainCamera(new Vector3(0, 1.4f, -4.2f), new Vector3(0, 0.8f, 0));
        Ground(20, new Color(0.5f, 0.72f, 0.42f));
        // One entry per walker, as a fraction of a full turn: 0.5 moves the third one's hues to
        // the opposite side of the colour wheel.
        float[] hues = [0, 0, 0.5f];
        for (var i = 0; i < 3; i++)
        {
            var (figure, animator, skin) = FigureKit.Build("Walker " + i);
            figure.Xform.Position = new Vector3((i - 1) * 1.1f, 0, 0);
            figure.Xform.LocalEuler = new Vector3(0, i == 1 ? 90 : 180, 0);
            animator.SetBool("Walk", true);
            // All walkers first take the same step with Walk set, then each is moved on by its own
            // share, so they start at 0.3, 0.55 and 0.8 and are never in the same pose.
            animator.Step(0.3f);
            animator.Step(i * 0.25f);
            skin.Overrides.HueShift = hues[i];
        }
        // Walk is not set on this one, so it stays in the state its animator starts in.
        var (idle, _, _) = FigureKit.Build("Idler");
        idle.Xform.Position = new Vector3(2.4f, 0, 2f);
        idle.Xform.LocalEuler = new Vector3(0, 200, 0);
        return Caption("Skinned figures of 20 bones walking a keyframe clip (the right one's colours turned half round); one idling behind");
    }

    /// <summary>A looping fountain of sparks with a colour gradient, a burst that restarts when it has stopped, and a ball trailing a ribbon round them.</summary>
    public static UiRoot ParticlesAndTrail()
    {
        MainCamera(new Vector3(0, 3, -7), new Vector3(0, 1, 0), new Color(0.16f, 0.18f, 0.28f));
        Ground(20, new Color(0.3f, 0.34f, 0.3f));

        var fountain = new SceneObject("Fountain").Add<ParticleSystem>();
        // At 120 sparks a second living at most 1.8 seconds, about 216 are alive at once, well
        // under the limit of 600. The last alpha key is 0, so sparks fade out instead of vanishing
        // abruptly.
        fountain.Settings = new ParticleSettings
        {
            Rate = 120, LifetimeMin = 1.2f, LifetimeMax = 1.8f, SpeedMin = 3.5f, SpeedMax = 5, Spread = 14,
            StartSize = 0.22f, EndSize = 0.05f, Gravity = 0.45f, MaxParticles = 600, Additive = true,
            Colors = new Gradient(
                [new ColorKey(0, Color.FromHex("#FFF3A0")), new ColorKey(0.4f, Color.FromHex("#FFB23F")), new ColorKey(1, Color.FromHex("#E8413C"))],
                [new AlphaKey(0, 1), new AlphaKey(0.7f, 0.9f), new AlphaKey(1, 0)]),
        };
        // A fixed seed, set before Play, keeps the random spread the same from run to run, which
        // makes screenshots comparable.
        fountain.Seed = 7;
        fountain.Play();

        var burstObj = new SceneObject("Burst");
        burstObj.Xform.Position = new Vector3(2.2f, 1.2f, 0);
        var burst = burstObj.Add<ParticleSystem>();
        // With a rate of 0, the single burst of 80 at time 0 is the only source of particles. Loop
        // is off so that the system comes to a stop, which the handler below depends on.
        burst.Settings = new ParticleSettings
        {
            Loop = false, Duration = 0.2f, Rate = 0, Bursts = [new ParticleBurst(0, 80)], LifetimeMin = 0.6f, LifetimeMax = 1.1f,
            SpeedMin = 1.5f, SpeedMax = 3, Spread = 180, StartSize = 0.18f, EndSize = 0, Drag = 1.5f,
            Colors = Gradient.Between(Color.FromHex("#7FE0FF"), Color.FromHex("#3C6CFF00")),
        };
        burst.Seed = 3;
        // Added before Play so that the first stop is caught; each restart leads to another stop,
        // and so the burst repeats.
        burst.Stopped.Add(() => burst.Restart());
        burst.Play();

        var ball = new SceneObject("Ball");
        var view = ball.Add<MeshView>();
        view.Mesh = Primitives.Sphere;
        view.Material = new Material { Color = Color.FromHex("#FFD34E") };
        ball.Xform.LocalScale = new Vector3(0.3f);
        var trail = ball.Add<Trail>();
        // Orbit turns 2.2 radians a second, so a ribbon lasting 0.9 seconds covers about 2
        // radians, a little under a third of the round.
        trail.Time = 0.9f;
        trail.Width = 0.28f;
        trail.Colors = new Gradient([new ColorKey(0, Color.FromHex("#FFD34E")), new ColorKey(1, Color.FromHex("#FF5FA2"))], [new AlphaKey(0, 1), new AlphaKey(1, 0)]);
        ball.Add<Orbit>();

        var rope = new SceneObject("Rope").Add<LineStrip>();
        rope.Width = 0.08f;
        rope.Colors = Gradient.Between(Color.FromHex("#9BE15D"), Color.FromHex("#00C2A8"));
        // Twelve points from x -3.5 to -0.2. The sine runs from 0 to 6.6 radians, so the line
        // shows slightly more than one full wave between y 0.2 and 1.4.
        rope.SetPoints([.. Enumerable.Range(0, 12).Select(i => new Vector3(-3.5f + i * 0.3f, 0.8f + 0.6f * MathF.Sin(i * 0.6f), -1))]);
        return Caption("Particles: a looping fountain with a colour gradient, a burst that restarts when stopped, a ball with a trail, a line");
    }

    /// <summary>A figure on the "Snapshot" layer drawn by a second camera into a render texture, shown in a UI panel; the main camera leaves that layer out.</summary>
    public static UiRoot RenderTexturePanel()
    {
        var main = MainCamera(new Vector3(0, 2.5f, -6), new Vector3(0, 0.5f, 0));
        // Each bit but the Snapshot one. The portrait camera's mask below is the exact complement,
        // so no object is drawn by both.
        main.Mask = ~(1 << Layers.IndexOf("Snapshot"));
        Ground(20, new Color(0.5f, 0.72f, 0.42f));
        for (var i = 0; i < 5; i++)
        {
            var box = new SceneObject("Crate " + i);
            box.Xform.Position = new Vector3(i * 1.2f - 2.4f, 0.35f, 1.5f);
            box.Xform.LocalScale = new Vector3(0.7f);
            var v = box.Add<MeshView>();
            v.Mesh = Primitives.Cube;
            v.Material = new Material { Color = Color.FromHex("#C98B4B") };
        }

        var snapshot = Layers.IndexOf("Snapshot");
        var stage = new SceneObject("Stage");
        // Fifty units aside, clear of the crates. The portrait camera uses the same x, so moving
        // the stage means moving that camera and its look point too.
        stage.Xform.Position = new Vector3(50, 0, 0);
        var (figure, animator, _) = FigureKit.Build("Model", stage);
        animator.SetBool("Walk", true);
        figure.Xform.LocalEuler = new Vector3(0, 200, 0);
        // Called after the figure is built, because it reaches only the children that exist at
        // that moment; a part left on another layer would be missing from the portrait.
        SetLayer(stage.Xform, snapshot);

        // The same 320 by 400 as the picture panel, so one texel maps to one layout unit. The
        // small panel's 140 by 175 keeps the 4:5 shape and does not stretch the figure.
        var rt = new RenderTexture(320, 400, "portrait");
        var camObj = new SceneObject("Portrait camera");
        var cam = camObj.Add<Camera>();
        cam.Target = rt;
        cam.Mask = 1 << snapshot;
        cam.Background = Color.FromHex("#FFE9B8");
        cam.Fov = 40;
        camObj.Xform.Position = new Vector3(50, 1.0f, -3.2f);
        camObj.Xform.LookAt(new Vector3(50, 0.75f, 0));

        var overlay = Caption("A second camera draws only the Snapshot layer into a render texture, shown in the panel");
        var card = Card(overlay.Object, "Portrait card", 880, 120, 360, 500);
        var title = Label(card.Object, "Your friend", 20, 14, 320, 40, 28);
        title.Wrap = false;
        var picture = Panel(card.Object, "Portrait", 20, 70, 320, 400, Color.White);
        picture.Sprite = new Sprite(rt.Texture);
        // The same picture again, small, its hue turned a third round through the UI's material property.
        var turned = Card(overlay.Object, "Turned card", 700, 420, 160, 200);
        var small = Panel(turned.Object, "Turned portrait", 10, 10, 140, 175, Color.White);
        // Both panels show the same texture, so the second picture needs no further camera; the
        // hue shift belongs to this panel and leaves the large one alone.
        small.Sprite = new Sprite(rt.Texture);
        small.HueShift = 1 / 3f;
        return overlay;
    }

    /// <summary>
    /// Villagers walking between posts round a wall and crates on a grid baked from the colliders; the
    /// guide (gold) is most important, so the others give way to it. Orange dots are the guide's path.
    /// </summary>
    public static UiRoot Navigation()
    {
        MainCamera(new Vector3(0, 13, -11), new Vector3(0, 0, 0.5f));
        Ground(30, new Color(0.5f, 0.72f, 0.42f));
        // The ground is only a mesh, so this box gives the bake a floor. It is one unit thick and
        // centred at y -0.5, which puts its top level with the ground.
        var floor = new SceneObject("Floor collider").Add<Physics.BoxShape>();
        floor.Size = new Vector3(30, 1, 30);
        floor.Xform.Position = new Vector3(0, -0.5f, 0);
        // Drawn cube and collider share one object and its scale, so the obstacle that is baked is
        // the one that is seen.
        void Block(string name, Vector3 at, Vector3 size)
        {
            var o = new SceneObject(name);
            o.Xform.Position = at;
            o.Xform.LocalScale = size;
            var v = o.Add<MeshView>();
            v.Mesh = Primitives.Cube;
            v.Material = new Material { Color = Color.FromHex("#B8A58A") };
            o.Add<Physics.BoxShape>();
        }
        Block("Wall", new Vector3(0, 1, 1), new Vector3(8, 2, 0.6f));
        Block("Crate A", new Vector3(-4, 0.5f, -3), new Vector3(1.2f, 1, 1.2f));
        Block("Crate B", new Vector3(3.5f, 0.5f, -2.5f), new Vector3(1.5f, 1, 1.5f));
        var surface = new SceneObject("Navigation").Add<Navigation.NavSurface>();
        surface.Area = new Bounds(Vector3.Zero, new Vector3(12, 0, 9));
        surface.CellSize = 0.4f;
        // Has to follow the floor and the blocks: the grid is made from the colliders present now,
        // and one added later would not be in it.
        surface.Bake();

        var guide = Villager("Guide", new Vector3(-6, 0, 5), Color.FromHex("#FFC83D"), 0, surface);
        guide.SetDestination(new Vector3(5, 0, -5));
        // Reads the path straight after the destination is set, so it relies on the route being
        // ready at once. The dots mark that route and do not move if it changes later.
        foreach (var p in guide.Path) Dot(p);
        // A lower priority number ranks higher: the guide has 0, the baker 60 and the miller 80.
        Villager("Baker", new Vector3(5, 0, -4.5f), Color.FromHex("#6FB7FF"), 60, surface).SetDestination(new Vector3(-5, 0, 5));
        Villager("Miller", new Vector3(-6, 0, -5), Color.FromHex("#FF7F9E"), 80, surface).SetDestination(new Vector3(6, 0, 5));
        return Caption("Villagers on a grid baked from the colliders, walking A* paths; the others give way to the gold guide");
    }

    /// <summary>
    /// The agent sits on the root at ground level, with the meshes as raised children: the body is
    /// 1.2 high and centred at 0.6, so it stands on the ground. The nose on the positive z side
    /// shows which way the agent faces. The surface is assigned here, before the callers set a
    /// destination.
    /// </summary>
    private static Navigation.NavAgent Villager(string name, Vector3 at, Color color, int priority, Navigation.NavSurface surface)
    {
        var o = new SceneObject(name);
        o.Xform.Position = at;
        var body = new SceneObject("Body", o);
        body.Xform.LocalPosition = new Vector3(0, 0.6f, 0);
        body.Xform.LocalScale = new Vector3(0.7f, 1.2f, 0.7f);
        var v = body.Add<MeshView>();
        v.Mesh = Primitives.Cylinder;
        v.Material = new Material { Color = color };
        var nose = new SceneObject("Nose", o);
        nose.Xform.LocalPosition = new Vector3(0, 0.9f, 0.4f);
        nose.Xform.LocalScale = new Vector3(0.2f);
        var n = nose.Add<MeshView>();
        n.Mesh = Primitives.Sphere;
        n.Material = new Material { Color = Color.FromHex("#333344") };
        var agent = o.Add<Navigation.NavAgent>();
        agent.Surface = surface;
        agent.Priority = priority;
        agent.Speed = 2.5f;
        agent.Radius = 0.45f;
        return agent;
    }

    /// <summary>
    /// Unlit, so the marker keeps its orange whatever the scene's light.
    /// </summary>
    private static void Dot(Vector3 at)
    {
        var o = new SceneObject("Path dot");
        o.Xform.Position = at + new Vector3(0, 0.05f, 0);
        o.Xform.LocalScale = new Vector3(0.25f);
        var v = o.Add<MeshView>();
        v.Mesh = Primitives.Sphere;
        v.Material = new Material { Color = Color.FromHex("#FF8A1F"), Lit = false };
    }

    /// <summary>
    /// Sets the object itself first, then each child in turn, down to the leaves.
    /// </summary>
    private static void SetLayer(Xform x, int layer)
    {
        x.Object.Layer = layer;
        for (var i = 0; i < x.ChildCount; i++) SetLayer(x.Child(i), layer);
    }

    /// <summary>Circles its object round the middle of the scene.</summary>
    public sealed class Orbit : Component
    {
        /// <summary>
        /// In radians. It grows without being wrapped, which sine and cosine accept.
        /// </summary>
        private float _angle;

        protected override void Tick()
        {
            // Scaled by the frame time, so the speed does not depend on the frame rate: a full
            // round takes about 2.9 seconds.
            _angle += Clock.Delta * 2.2f;
            // An ellipse of 2.6 by 1.6 round the world origin. The doubled angle makes the height
            // swing twice a round, between 0.7 and 1.7. The position is overwritten on each tick,
            // so one set elsewhere does not last.
            Xform.Position = new Vector3(MathF.Cos(_angle) * 2.6f, 1.2f + MathF.Sin(_angle * 2) * 0.5f, MathF.Sin(_angle) * 1.6f);
        }
    }
}
