using System.Numerics;
using Velmora.Engine.Physics;
using static Velmora.Engine.UI.UiBuild;

namespace Velmora.Engine.UI.Gallery;

/// <summary>
/// The physics layer drawn: a course of a wall, a step, a ramp at the mover's slope limit, a steeper
/// ramp and a drop, with a sphere, a turned box and a capsule; a character mover walked along it
/// (orange dots mark its path, the capsule stands where it ended); and a ray (red) stopped at the first
/// shape it hits, with the hit point (yellow) and the normal there (blue).
/// </summary>
public static class PhysicsScenes
{
    private static readonly Color Stone = new(0.62f, 0.6f, 0.56f);

    public static UiRoot Course()
    {
        var camObj = new SceneObject("Camera");
        var cam = camObj.Add<Camera>();
        cam.Background = new Color(0.62f, 0.78f, 0.92f);
        camObj.Xform.Position = new Vector3(6, 9, -11);
        camObj.Xform.LookAt(new Vector3(6, 0, 1));

        Solid("Ground", new Vector3(5, -0.5f, 1), new Vector3(24, 1, 10), new Color(0.45f, 0.65f, 0.4f));
        Solid("Wall", new Vector3(1, 1, 3.2f), new Vector3(4, 2, 0.4f), Stone);
        Solid("Step", new Vector3(3, 0.15f, 0), new Vector3(2, 0.3f, 3), new Color(0.75f, 0.55f, 0.35f));
        Ramp("Ramp 45", 6, 1, 45, new Color(0.55f, 0.7f, 0.85f));
        Solid("Platform", new Vector3(8, 0.5f, 0), new Vector3(2, 1, 3), new Color(0.55f, 0.7f, 0.85f));
        Ramp("Ramp 60", 12, 2, 60, new Color(0.8f, 0.45f, 0.45f));

        var ball = Solid("Ball", new Vector3(-1.5f, 0.8f, -3), new Vector3(1.6f), new Color(0.9f, 0.8f, 0.3f), Primitives.Sphere);
        ball.Add<SphereShape>().Radius = 0.8f;
        var crate = Solid("Turned crate", new Vector3(4.5f, 0.6f, -3.5f), new Vector3(1.2f), new Color(0.6f, 0.45f, 0.3f));
        crate.Xform.LocalEuler = new Vector3(0, 35, 0);
        Capsule("Post", new Vector3(9.5f, 1, -3), 0.45f, 2, new Color(0.5f, 0.5f, 0.75f));

        // The mover walks the course: along the wall, up the step and the ramp, off the platform,
        // and into the steep ramp, which stops it.
        var mover = new SceneObject("Walker").Add<CharacterMover>();
        mover.StepUp = 0.35f;
        mover.MaxSlope = 45;
        mover.Xform.Position = new Vector3(-1, 0, 2.4f);
        var path = new List<Vector3>();
        for (var i = 0; i < 60; i++) Walk(mover, new Vector3(0.03f, -0.2f, 0.05f), path);
        for (var i = 0; i < 500 && mover.Xform.Position.Z > 0.05f; i++) Walk(mover, new Vector3(0.02f, -0.2f, -0.05f), path);
        for (var i = 0; i < 400; i++) Walk(mover, new Vector3(0.05f, -0.2f, 0), path);
        for (var i = 0; i < path.Count; i += 6) Marker("Path", path[i] + new Vector3(0, 0.05f, 0), 0.12f, new Color(1, 0.55f, 0.1f));
        Capsule("Walker body", mover.WorldCenter, mover.Radius, mover.Height, new Color(1, 0.55f, 0.1f), shape: false);

        // A ray from high on the left down onto the turned crate's top.
        var from = new Vector3(-1, 6, -6);
        var dir = Vector3.Normalize(new Vector3(5.4f, -4.8f, 2.5f));
        if (Physics.Physics.CastRay(new Ray(from, dir), 30, out var hit))
        {
            Segment("Ray", from, hit.Point, 0.05f, new Color(0.9f, 0.1f, 0.1f));
            Marker("Hit", hit.Point, 0.22f, new Color(1, 0.95f, 0.2f));
            Segment("Normal", hit.Point, hit.Point + hit.Normal * 1.2f, 0.05f, new Color(0.15f, 0.3f, 0.95f));
        }

        var overlay = Root("Overlay", order: 5);
        var strip = Panel(overlay.Object, "Strip", 0, 660, 1280, 60, new Color(0.1f, 0.12f, 0.18f, 0.9f));
        var caption = Label(strip.Object, $"Mover path ({path.Count} moves), ray hit on {(hit.Shape is null ? "nothing" : hit.Shape.Object.Name)}", 20, 12, 1200, 36, 24);
        caption.Color = Color.White;
        caption.Wrap = false;
        return overlay;
    }

    /// <summary>The same course at a quarter of the window's resolution, its camera drawing edges only; the caption stays sharp.</summary>
    public static UiRoot CourseWireframe()
    {
        var root = Course();
        var host = EngineContext.Require();
        host.Render.Settings.RenderScale = 0.25f;
        host.Render.Cameras[0].Wireframe = true;
        return root;
    }

    private static void Walk(CharacterMover m, Vector3 delta, List<Vector3> path)
    {
        m.Move(delta);
        path.Add(m.Xform.Position);
    }

    private static SceneObject Solid(string name, Vector3 at, Vector3 size, Color color, Mesh? mesh = null)
    {
        var o = new SceneObject(name);
        o.Xform.Position = at;
        var view = new SceneObject(name + " view", o);
        view.Xform.LocalScale = size;
        var mv = view.Add<MeshView>();
        mv.Mesh = mesh ?? Primitives.Cube;
        mv.Material.Color = color;
        if (mesh is null) o.Add<BoxShape>().Size = size;
        return o;
    }

    private static void Capsule(string name, Vector3 center, float radius, float height, Color color, bool shape = true)
    {
        var o = new SceneObject(name);
        o.Xform.Position = center;
        var half = height / 2 - radius;
        Part(o, Primitives.Cylinder, Vector3.Zero, new Vector3(radius * 2, half * 2, radius * 2), color);
        Part(o, Primitives.Sphere, new Vector3(0, half, 0), new Vector3(radius * 2), color);
        Part(o, Primitives.Sphere, new Vector3(0, -half, 0), new Vector3(radius * 2), color);
        if (!shape) return;
        var c = o.Add<CapsuleShape>();
        c.Radius = radius;
        c.Height = height;
    }

    private static void Part(SceneObject parent, Mesh mesh, Vector3 at, Vector3 scale, Color color)
    {
        var p = new SceneObject(parent.Name + " part", parent);
        p.Xform.LocalPosition = at;
        p.Xform.LocalScale = scale;
        var mv = p.Add<MeshView>();
        mv.Mesh = mesh;
        mv.Material.Color = color;
    }

    private static void Ramp(string name, float fromX, float length, float degrees, Color color)
    {
        var rise = length * MathF.Tan(degrees * MathF.PI / 180f);
        var b = new MeshBuilder();
        b.Quad(new(fromX, 0, -1.5f), new(fromX, 0, 1.5f), new(fromX + length, rise, 1.5f), new(fromX + length, rise, -1.5f),
            Vector3.Normalize(new Vector3(-rise, length, 0)));
        var mesh = b.Build(name);
        var o = new SceneObject(name);
        var mv = o.Add<MeshView>();
        mv.Mesh = mesh;
        mv.Material.Color = color;
        o.Add<MeshShape>().Mesh = TriangleMesh.FromMesh(mesh);
    }

    private static void Marker(string name, Vector3 at, float size, Color color)
    {
        var o = new SceneObject(name);
        o.Xform.Position = at;
        o.Xform.LocalScale = new Vector3(size);
        var mv = o.Add<MeshView>();
        mv.Mesh = Primitives.Sphere;
        mv.Material.Color = color;
        mv.Material.Lit = false;
    }

    // A thin box from a to b, for lines.
    private static void Segment(string name, Vector3 a, Vector3 b, float thickness, Color color)
    {
        var o = new SceneObject(name);
        o.Xform.Position = (a + b) * 0.5f;
        o.Xform.LookAt(b);
        o.Xform.LocalScale = new Vector3(thickness, thickness, Vector3.Distance(a, b));
        var mv = o.Add<MeshView>();
        mv.Mesh = Primitives.Cube;
        mv.Material.Color = color;
        mv.Material.Lit = false;
    }
}
