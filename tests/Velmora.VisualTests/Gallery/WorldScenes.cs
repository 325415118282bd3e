/*
 * Builds a small room of scaled cubes with a capsule character, a camera and a wall checker, so
 * that wall fading and culling reports can be watched on screen. Build is the entry point, and its
 * order matters: one culling sphere is registered before the player is spawned and three after it,
 * and the label rows are made only once the report list is full. Each Report is shared state: the
 * culling manager writes it through Told, and ReportBoard reads it to refresh the labels. The
 * scene name chooses between three variants of one room, through the checker's enabled flag and
 * the held fades.
 */
using System.Numerics;
using Qel.Avatar;
using Qel.Core.Vorn;
using Qel.Rendering;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.UI;
using static Velmora.Engine.UI.UiBuild;

namespace Velmora.VisualTests.Gallery;

/// <summary>
/// The world's rendering helpers drawn: a classroom seen from behind the character, whose front wall
/// (between camera and character) dithers away together with the shelf linked to it, while the side
/// and back walls stay; and culling spheres round the room whose reports are listed at the bottom.
/// "walls-fading" holds the front wall and its shelf part-way (45 %) so the dither pattern shows;
/// "walls-unhidden" is the same room with the wall checker off, for comparison.
/// </summary>
public static class WorldScenes
{
    public static IReadOnlyList<string> Names { get; } = ["walls", "walls-fading", "walls-unhidden"];

    /// <summary>
    /// Used twice and must agree in both places: as the character's layer and as the bit taken out
    /// of the checker's wall mask.
    /// </summary>
    private const int PlayerLayer = 10;
    private static readonly Color Plaster = new(0.93f, 0.86f, 0.72f);

    /// <summary>
    /// Returns the overlay's root. The name is compared with two variants only, so any other string
    /// builds the plain "walls" room.
    /// </summary>
    public static UiRoot Build(string name)
    {
        VornCoreSetup.Initialize();
        LocalPlayerSpawner.Reset(EngineContext.Require());
        var hide = name != "walls-unhidden";

        var camObj = new SceneObject("Camera");
        var cam = camObj.Add<Camera>();
        cam.Background = new Color(0.62f, 0.78f, 0.92f);
        camObj.Xform.Position = new Vector3(0, 4.2f, -8.5f);
        camObj.Xform.LookAt(new Vector3(0, 1.2f, 0.5f));
        var follow = camObj.Add<CameraFollow>();
        follow.MinZoom = 4;
        // Published under the name constant that CameraFollow declares, so a lookup by that name
        // finds this camera.
        SharedObjectManager.SetSharedObject(CameraFollow.MainCameraName, camObj);

        // A sphere registered before the player exists, round the spawn point: told visible at the spawn.
        var reports = new List<Report>();
        Watch(reports, "Doormat at the spawn point", new Vector3(0, 0, 0), 1.5f);

        // Centred at y -0.1 with a height of 0.2, so its top lies at y 0, where the character
        // stands.
        Block("Floor", new Vector3(0, -0.1f, 1), new Vector3(10, 0.2f, 10), new Color(0.55f, 0.42f, 0.3f), wall: false);
        var front = Block("Front wall", new Vector3(0, 1.5f, -2.2f), new Vector3(10, 3, 0.25f), Plaster, wall: true);
        Block("Back wall", new Vector3(0, 1.5f, 5.9f), new Vector3(10, 3, 0.25f), Plaster, wall: true);
        // The side walls span z -2.15 to 5.85 (centre 1.85, depth 8), which overlaps the front and
        // back walls slightly and leaves no gap at the corners.
        Block("Left wall", new Vector3(-4.9f, 1.5f, 1.85f), new Vector3(0.25f, 3, 8), new Color(0.86f, 0.9f, 0.78f), wall: true);
        Block("Right wall", new Vector3(4.9f, 1.5f, 1.85f), new Vector3(0.25f, 3, 8), new Color(0.86f, 0.9f, 0.78f), wall: true);
        // Its back face is at z 5.75 and the back wall's inner face at 5.775, so the two surfaces
        // do not coincide and flicker.
        Block("Blackboard", new Vector3(0, 1.7f, 5.7f), new Vector3(4, 1.6f, 0.1f), new Color(0.12f, 0.28f, 0.2f), wall: false);
        for (var i = 0; i < 3; i++) Block("Desk", new Vector3(-2.6f + i * 2.6f, 0.4f, 3), new Vector3(1.4f, 0.8f, 0.8f), new Color(0.72f, 0.52f, 0.3f), wall: false);

        // A shelf standing in front of the front wall: it follows that wall.
        var shelf = Block("Shelf", new Vector3(2.8f, 1f, -2.75f), new Vector3(1.6f, 2f, 0.6f), new Color(0.45f, 0.3f, 0.6f), wall: false);
        // Link takes no argument, so the pairing with the wall is not spelled out here. The shelf
        // and the front wall both already stand in their final places, 0.125 apart.
        shelf.Add<HideableWallObject>().Link();

        // The character: an upright capsule on the player layer.
        var body = new SceneObject("Character") { Layer = PlayerLayer };
        body.Xform.Position = new Vector3(0, 0, 0.4f);
        var mover = body.Add<CharacterMover>();
        mover.Radius = 0.4f;
        mover.Height = 1.8f;
        // The same radius and height as the mover's, so the drawn body matches the size it moves
        // with. The layer is already set on the body, and the parts copy it.
        Capsule(body, 0.4f, 1.8f, new Color(1f, 0.55f, 0.15f));
        body.Add<CharacterDrawThroughVariables>();

        var checker = new SceneObject("Wall checker").Add<HideableWallChecker>();
        checker._character = mover;
        checker._camera = follow;
        // Bit 10 is cleared and the rest stay set, so the character's own layer is left out when
        // the checker looks for walls.
        checker._wallsLayerMask = ~(1 << PlayerLayer);
        checker.IsEnabled = hide;

        // The three spheres below are registered with the player already spawned, unlike the
        // doormat above.
        LocalPlayerSpawner.Spawned(body.Add<LocalPlayer>());
        Watch(reports, "Blackboard ahead", new Vector3(0, 1.7f, 5.7f), 1.2f);
        // Far to the side of the room, while the next one lies behind the camera, which stands at
        // z -8.5 and looks towards positive z. They cover the out-of-view rows.
        Watch(reports, "Playground far left", new Vector3(-40, 1, 2), 2f);
        Watch(reports, "Bus stop behind camera", new Vector3(0, 1, -20), 2f);

        var overlay = Root("Overlay", new Vector2(1280, 720), order: 5);
        overlay.WidthHeightBlend = 0;
        var strip = Panel(overlay.Object, "Strip", 0, 560, 1280, 160, new Color(0.1f, 0.12f, 0.18f, 0.9f));
        // Along the bottom edge whatever the window's shape.
        var stripRect = strip.Object.Get<UiRect>()!;
        (stripRect.AnchorLo, stripRect.AnchorHi, stripRect.Pivot) = (Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0));
        (stripRect.Offset, stripRect.ExtraSize) = (Vector3.Zero, new Vector2(0, 160));
        if (name == "walls-fading")
        {
            // Get returns a component here because the front wall was built with the wall flag and
            // the shelf was given its own wall object above.
            HoldPartWay(front.Get<HideableWall>()!.Fade);
            HoldPartWay(shelf.Get<HideableWallObject>()!.Fade);
        }
        var title = Label(strip.Object, !hide ? "Wall checker off: the front wall hides the character"
            : name == "walls-fading" ? "Wall checker on, fade held part-way: the front wall and its shelf dither"
            : "Wall checker on: the front wall and its shelf dither away", 20, 8, 1240, 34, 26);
        title.Color = Color.White;
        title.Wrap = false;
        var lines = new List<UiLabel>();
        // Two columns, filled row by row: report 3 lands at x 650, y 86. Four reports end there,
        // and the wall line follows at y 122; a fifth report would overlap it.
        for (var i = 0; i < reports.Count; i++)
        {
            var l = Label(strip.Object, "", 20 + i % 2 * 630, 50 + i / 2 * 36, 610, 32, 22);
            l.Color = new Color(0.85f, 0.92f, 1f);
            l.Wrap = false;
            lines.Add(l);
        }
        var wallLine = Label(strip.Object, "", 20, 122, 1240, 32, 22);
        wallLine.Color = new Color(1f, 0.9f, 0.6f);
        wallLine.Wrap = false;
        var board = overlay.Object.Add<ReportBoard>();
        (board.Reports, board.Lines, board.WallLine, board.FrontFade) = (reports, lines, wallLine, front.Get<HideableWall>()!.Fade);
        return overlay;
    }

    // Re-enabled at 45 % with no speed, the fade stays there whatever the checker asks.
    private static void HoldPartWay(DitherFade fade)
    {
        fade.IsEnabled = false;
        fade.TargetAlpha = 0.45f;
        fade._transitionSpeed = 0;
        fade.IsEnabled = true;
    }

    /// <summary>
    /// The manager keeps the report's Told method, so it and the list refer to one object. The
    /// report is complete and listed before Register runs, so even a call made during registration
    /// is counted.
    /// </summary>
    private static void Watch(List<Report> reports, string name, Vector3 center, float radius)
    {
        var report = new Report(name);
        reports.Add(report);
        CullingGroupManager.Register(center, radius, report.Told);
    }

    /// <summary>
    /// The size goes into the scale and the box shape stays one unit, so the collider follows the
    /// drawn cube. Every block gets a collider; the wall flag only adds the component that lets it
    /// fade.
    /// </summary>
    private static SceneObject Block(string name, Vector3 at, Vector3 size, Color color, bool wall)
    {
        var o = new SceneObject(name);
        o.Xform.Position = at;
        o.Xform.LocalScale = size;
        var mv = o.Add<MeshView>();
        mv.Mesh = Primitives.Cube;
        mv.Material = new Material { Color = color };
        o.Add<BoxShape>().Size = Vector3.One;
        if (wall) o.Add<HideableWall>();
        return o;
    }

    /// <summary>
    /// Stacks a cylinder between two spheres, with the body's origin at the feet. For radius 0.4
    /// and height 1.8, half is 0.5: the cylinder is 1 high round y 0.9, the spheres sit at 1.4 and
    /// 0.4, and the whole reaches from 0 to 1.8. The height must be at least twice the radius, or
    /// half turns negative.
    /// </summary>
    private static void Capsule(SceneObject body, float radius, float height, Color color)
    {
        var half = height / 2 - radius;
        Part(body, Primitives.Cylinder, new Vector3(0, height / 2, 0), new Vector3(radius * 2, half * 2, radius * 2), color);
        Part(body, Primitives.Sphere, new Vector3(0, height / 2 + half, 0), new Vector3(radius * 2), color);
        Part(body, Primitives.Sphere, new Vector3(0, height / 2 - half, 0), new Vector3(radius * 2), color);
    }

    /// <summary>
    /// The layer is copied once, at creation, so the parent's layer has to be set before this and a
    /// later change does not reach the part.
    /// </summary>
    private static void Part(SceneObject parent, Mesh mesh, Vector3 at, Vector3 scale, Color color)
    {
        var p = new SceneObject(parent.Name + " part", parent) { Layer = parent.Layer };
        p.Xform.LocalPosition = at;
        p.Xform.LocalScale = scale;
        var mv = p.Add<MeshView>();
        mv.Mesh = mesh;
        mv.Material = new Material { Color = color };
    }

    /// <summary>
    /// The last state told and the number of calls. A count of zero tells "never told" apart from
    /// "told it is out of view", since Visible is false in both cases.
    /// </summary>
    private sealed class Report(string name)
    {
        public string Name { get; } = name;

        public bool Visible { get; private set; }

        public int Count { get; private set; }

        public void Told(bool visible)
        {
            Visible = visible;
            Count++;
        }
    }

    /// <summary>Writes each sphere's last report and the front wall's fade every frame.</summary>
    private sealed class ReportBoard : Component
    {
        public List<Report> Reports = new();
        public List<UiLabel> Lines = new();
        public UiLabel? WallLine;
        public DitherFade? FrontFade;

        protected override void LateTick()
        {
            // Row i belongs to report i; the double bound keeps the loop in range if the lists
            // differ in length.
            for (var i = 0; i < Reports.Count && i < Lines.Count; i++)
            {
                var r = Reports[i];
                Lines[i].Text = $"{r.Name}: {(r.Count == 0 ? "out of view, never told" : r.Visible ? "in view" : "out of view")} ({r.Count} report{(r.Count == 1 ? "" : "s")})";
            }
            // The fade may be unset, so it is checked before the dereference below.
            if (WallLine != null && FrontFade.IsAlive())
                WallLine.Text = $"Front wall drawn at {FrontFade!.CurrentAlpha:0.00} (dither {(FrontFade.KeywordEnabled ? "on" : "off")}); clip height {Graphics.GetGlobalFloat(CharacterDrawThroughVariables.ClipHeightName):0.0}";
        }
    }
}
