/*
 * Builds the toybox scene and draws its objects. Build makes the camera, board, tray and
 * interface, hands them with a new ToyboxPlay to an inactive PhysicsToyboxActivity, and switches
 * that on once it is wired. From then on the activity calls ToyboxViews.Draw each frame, which
 * reads positions, sizes and states from the play and moves the meshes to match. The activity
 * holds the dictionary of object views, while ToyboxViews keeps the bursts and the surface
 * pictures. Physics runs in the plane z = 0 and a smaller z is nearer the camera, so z offsets
 * decide what covers what.
 */
using System.Collections;
using System.Numerics;
using Qel.Core;
using Velmora.Engine;
using Velmora.Engine.UI;
using static Qel.App.ShellArt;

namespace Qel.Activities.PhysicsToybox;

/// <summary>
/// The toybox: a side-on board with a floor and two walls, the tray of toys down its left side
/// (ball, box, triangle, plank and the push arrow), Play or Stop, the bin, the gravity slider and
/// Exit along the top, and the selected object's sliders along the bottom.
/// </summary>
public sealed class PhysicsToyboxScene : SceneBuilder
{
    /// <summary>
    /// Half extents, so the open board is 9.2 by 5 units. ToyboxPlay gets the same value for its
    /// colliders, which keeps the drawn walls and the solid ones together.
    /// </summary>
    public static readonly Vector2 BoardHalfSize = new(4.6f, 2.5f);
    public static readonly Vector3 CameraAt = new(0, 0.1f, -13);

    /// <summary>
    /// The yield break at the end makes this an iterator: nothing here runs until the returned
    /// enumerator is first advanced.
    /// </summary>
    public override IEnumerator? Build(Scene scene)
    {
        var host = scene.Host;
        var camera = ActivityContent.MainCamera(Color.FromHex("#CFEAF7"), CameraAt, new Vector3(CameraAt.X, CameraAt.Y, 0), 0.5f, 40);

        var config = ActivityContent.Load(host, PhysicsToyConfig.Address, PhysicsToyConfig.Parse, "Toybox");
        var play = new ToyboxPlay(config, BoardHalfSize);
        var b = BoardHalfSize;
        ToyboxViews.Block("Board", new Vector3(0, 0, 1.6f), new Vector3(2 * b.X + 1, 2 * b.Y + 1, 0.1f), Color.FromHex("#FFF6DF"));
        // Centred 0.25 below the board's edge and 0.5 thick, so its top lies at y = -2.5, where
        // the floor collider in ToyboxPlay has its top. The walls follow the same sum; change both
        // places together.
        ToyboxViews.Block("Floor", new Vector3(0, -b.Y - 0.25f, 0), new Vector3(2 * b.X + 1, 0.5f, 1), Color.FromHex("#7CB56B"));
        ToyboxViews.Block("Left wall", new Vector3(-b.X - 0.25f, 0, 0), new Vector3(0.5f, 2 * b.Y + 1, 1), Color.FromHex("#B7793E"));
        ToyboxViews.Block("Right wall", new Vector3(b.X + 0.25f, 0, 0), new Vector3(0.5f, 2 * b.Y + 1, 1), Color.FromHex("#B7793E"));

        // The tray: a shelf left of the board with one of each thing to drag out, opened and closed by its button.
        var trayX = -b.X - 1.15f;
        // Shelf and icons all hang under this one object, so the activity hides the whole tray
        // with a single SetActive.
        var trayPanel = new SceneObject("Tray panel");
        ToyboxViews.Block("Tray", new Vector3(trayX, 0, 0.5f), new Vector3(1.2f, 2 * b.Y + 1, 0.1f), Color.FromHex("#FFD27F"), trayPanel);
        // These strings are keys, not captions: Shape picks the mesh by them, and ToyboxPlay makes
        // an Effector for "arrow" and parses the others as a ToyShape. A new kind has to be known
        // in both places.
        var kinds = new[] { "ball", "box", "triangle", "plank", "arrow" };
        var tray = new List<(string, Vector2, float)>();
        var views = new ToyboxViews(config);
        for (var i = 0; i < kinds.Length; i++)
        {
            // Centres run down from y = 2.05 in steps of 1.1 to -2.35. With a pick radius of 0.5
            // the circles stay 0.1 apart, so a press matches one entry at most.
            var at = new Vector2(trayX, b.Y - 0.45f - i * 1.1f);
            tray.Add((kinds[i], at, 0.5f));
            views.TrayIcon(kinds[i], new Vector3(at, 0), trayPanel);
        }

        var ui = Root(new SceneObject("Toybox interface"), "Interface", 10);
        UiButton Button(string name, string text, float x, float y, float w, Color colour, Action press, out SceneObject box)
        {
            box = Centered(ui.Object, name, x, y, w, 64);
            // The full name is needed because the local function Button hides the imported one.
            var (button, _) = Qel.App.ShellArt.Button(box, text, colour);
            button.Clicked += press;
            return button;
        }

        var activityObject = new SceneObject("Physics toybox");
        // Kept inactive while its properties are filled in: OnActivityStart throws without Play
        // and hooks only the sliders it finds set.
        activityObject.SetActive(false);
        var activity = activityObject.Add<PhysicsToyboxActivity>();
        activity.Play = play;
        activity.BoardCamera = camera;
        activity.Views = views;
        var owned = activityObject.Add<Qel.Core.Vorn.GpuParts>();
        // Asking for each step makes all five pictures now rather than during play, and gives
        // GpuParts the same cached textures that the toys will show.
        for (var step = 0; step < ToySurface.Steps; step++) owned.Own(views.Surface.Texture(step));
        activity.Tray = tray;
        Button("Play", "Play", -470, 318, 190, Leaf, activity.OnPlayButton, out var playBox);
        // Same place as Play: ShowControls activates one of the two, depending on whether a run is
        // going.
        Button("Stop", "Stop", -470, 318, 190, Berry, activity.OnStopButton, out var stopBox);
        Button("Bin", "Bin", -260, 318, 150, Sun, activity.OnRemoveButton, out _);
        Button("Exit", "Exit", 500, 318, 150, Berry, activity.OnExitButton, out _);
        var trayBox = Centered(ui.Object, "TrayButton", -95, 318, 170, 64);
        // Built without the local helper because the caption is needed too; ShowControls changes
        // its text as the tray opens and closes.
        var (trayButton, trayCaption) = Qel.App.ShellArt.Button(trayBox, PhysicsToyboxActivity.OpenTrayCaption, Sky);
        trayButton.Clicked += activity.OnOpenCloseButton;
        activity.TrayPanel = trayPanel;
        activity.TrayButton = trayBox;
        activity.TrayButtonCaption = trayCaption;
        activity.PlayButton = playBox;
        activity.StopButton = stopBox;
        activity.GravitySlider = LabelledSlider(ui.Object, "Gravity", "Gravity", 130, 318);

        var toyPanel = new SceneObject("Toy panel", ui.Object);
        toyPanel.Add<UiRect>().Stretch();
        activity.SizeSlider = LabelledSlider(toyPanel, "Size", "Size", -450, -330);
        activity.DensitySlider = LabelledSlider(toyPanel, "Density", "Heavy", -150, -330);
        activity.FrictionSlider = LabelledSlider(toyPanel, "Friction", "Grip", 150, -330);
        activity.ElasticitySlider = LabelledSlider(toyPanel, "Elasticity", "Bounce", 450, -330);
        var effectorPanel = new SceneObject("Effector panel", ui.Object);
        effectorPanel.Add<UiRect>().Stretch();
        // Shares the bottom row with the toy sliders, which works because ShowControls shows a
        // panel only for the selected object's type.
        activity.EffectorSizeSlider = LabelledSlider(effectorPanel, "Size", "Size", -150, -330);
        activity.ForceSlider = LabelledSlider(effectorPanel, "Force", "Push", 150, -330);
        activity.ToyPanel = toyPanel;
        activity.EffectorPanel = effectorPanel;

        var speaker = activityObject.Add<global::Velmora.Engine.Audio.SoundPlayer>();
        // Clips keep the order of config.HitSounds, since PlayTone picks one by index. ToArray
        // makes them once instead of at each hit.
        var tones = config.HitSounds.Select((t, i) => Qel.Audio.ToneClips.Notes("toy hit " + i, t.Seconds, 0.6f, t.Frequency)).ToArray();
        var pick = Qel.Audio.ToneClips.Sweep("toy picked", 0.12f, 520, 780, 0.4f);
        activity.PlayTone = (i, v) => speaker.PlayOnce(tones[i], v);
        activity.PlayDraggedFromTray = () => speaker.PlayOnce(pick);
        activityObject.SetActive(true);

        // OnPlayButton looks this manager up to show its message when Play is pressed on an empty
        // board.
        Qel.Velmora.UI.PopupManager.Build(new SceneObject("Popups"));
        yield break;
    }

    // A slider with its word above it; the slider's box carries the property's name.
    private static UiSlider LabelledSlider(SceneObject parent, string property, string caption, float x, float y)
    {
        // The plate's name is what the activity reports as the changed property, so renaming it
        // changes the reported events.
        var plate = Centered(parent, property, x, y, 270, 86);
        Card(plate, Cream, Sun, 3);
        var label = Centered(plate, "Caption", 0, 22, 250, 30);
        Text(label, caption, 22, Ink);
        return UiBuild.Slider(plate, 15, 36, 240);
    }
}

/// <summary>
/// How the toybox's things look: each object's meshes follow its body, tinted by density, bumpy by
/// friction and red where it may not go.
/// </summary>
public sealed class ToyboxViews(PhysicsToyConfig config)
{
    public static readonly Color Invalid = Color.FromHex("#E8505B");
    public static readonly Color Halo = Color.FromHex("#FFC93C");
    public static readonly Color EffectorColour = Color.FromHex("#5FA8F0");

    /// <summary>
    /// Left is the time in seconds until Draw destroys the flash.
    /// </summary>
    private readonly List<(SceneObject Flash, float Left)> _bursts = [];

    /// <summary>The shared surface pictures of the toys' friction.</summary>
    public ToySurface Surface { get; } = new();

    public sealed class ObjectView
    {
        /// <summary>
        /// Carries position, turn and overall size; the children keep their own proportions beneath
        /// it.
        /// </summary>
        public required SceneObject Root { get; init; }

        public required MeshView Body { get; init; }

        public required SceneObject Ring { get; init; }

        public SceneObject? Hole { get; init; }

        /// <summary>The body mesh's own scale, which the idle squeeze stretches.</summary>
        public Vector3 BodyScale { get; init; }
    }

    public static MeshView Block(string name, Vector3 at, Vector3 size, Color colour, SceneObject? parent = null, Mesh? mesh = null)
    {
        var o = parent is null ? new SceneObject(name) : new SceneObject(name, parent);
        o.Xform.LocalPosition = at;
        o.Xform.LocalScale = size;
        var view = o.Add<MeshView>();
        view.Mesh = mesh ?? Primitives.Cube;
        view.Material.Color = colour;
        return view;
    }

    public void TrayIcon(string kind, Vector3 at, SceneObject panel)
    {
        var root = new SceneObject("Tray " + kind, panel);
        root.Xform.Position = at;
        // A plank is twice as long as its size, so 0.4 gives 0.8 units, close to the 0.7 of a
        // ball. The arrow's area comes to 1.05 and still fits the 1.2 wide shelf.
        var icon = Shape(root, kind, kind == "plank" ? 0.4f : 0.7f, kind == "arrow" ? EffectorColour : config.GetBaseColour(config.DefaultNormalizedDensity));
        if (Enum.TryParse<ToyShape>(kind, ignoreCase: true, out var shape))
            ShowSurface(icon, ToySurface.StepOf(config.GetBumpScale(config.DefaultNormalizedFriction), config), PhysicsToy.TextureScaleOf(shape));
    }

    /// <summary>
    /// The picture is shared between toys, so the tiling goes into this view's overrides and not
    /// into the texture.
    /// </summary>
    private void ShowSurface(MeshView view, int step, Vector2 tiling)
    {
        view.Material.Texture = Surface.Texture(step);
        view.Overrides.TextureScaleOffset = new Vector4(tiling, 0, 0);
    }

    // The object's look at size 1, scaled by the root: a ball, a box, a wedge, a plank or a push arrow.
    private static MeshView Shape(SceneObject root, string kind, float size, Color colour)
    {
        switch (kind)
        {
            case "ball":
                return Block("Ball", Vector3.Zero, new Vector3(size, size, size), colour, root, Primitives.Sphere);
            case "triangle":
                var wedge = Block("Wedge", new Vector3(0, -0.1f * size, 0), new Vector3(size, 0.87f * size, 0.6f * size), colour, root, Primitives.Pyramid);
                wedge.Xform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
                // Replaces the scale given to Block above. Make reads the scale after this, so
                // BodyScale holds these values.
                wedge.Xform.LocalScale = new Vector3(size * 0.72f, 0.87f * size, size * 0.72f);
                return wedge;
            case "plank":
                return Block("Plank", Vector3.Zero, new Vector3(2 * size, 0.3f * size, 0.5f * size), colour, root);
            case "arrow":
                var area = Block("Area", new Vector3(0, 0, 0.2f), new Vector3(1.5f * size, 0.8f * size, 0.05f), colour, root);
                Block("Shaft", new Vector3(-0.15f * size, 0, 0.1f), new Vector3(0.8f * size, 0.16f * size, 0.05f), Color.White, root);
                var head = Block("Head", new Vector3(0.38f * size, 0, 0.1f), new Vector3(0.3f * size, 0.3f * size, 0.05f), Color.White, root);
                head.Xform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
                // The area is returned as the body, so Draw's tint and the invalid red colour it
                // alone; shaft and head stay white.
                return area;
            default:
                return Block("Box", Vector3.Zero, new Vector3(size, size, size), colour, root);
        }
    }

    public void Burst(Vector2 at)
    {
        var flash = Block("Burst", new Vector3(at, -0.6f), new Vector3(0.2f), Color.FromHex("#FFF3A0"), null, Primitives.Sphere);
        _bursts.Add((flash.Object, 0.35f));
    }

    /// <summary>Each frame: every object where its body is, at its size, coloured by its state; the ring behind the selected one.</summary>
    public void Draw(ToyboxPlay play, Dictionary<PhysicsObject, ObjectView> views, float dt)
    {
        // The object being dragged from the tray is not in Placed until it is dropped, so it is
        // added separately.
        var shown = new HashSet<PhysicsObject>(play.Placed);
        if (play.TrayObject is { } t) shown.Add(t);
        foreach (var o in shown)
        {
            // Made when an object is first seen and then kept. Removed objects go to a pool, and
            // one that comes back finds its old view here.
            if (!views.TryGetValue(o, out var v)) views[o] = v = Make(o);
            v.Root.SetActive(true);
            // Towards the viewer is −z: a dragged object's mesh comes forward over what it passes.
            v.Root.Xform.Position = new Vector3(o.Position, -o.MeshLift);
            v.Root.Xform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, o.Body.Angle);
            v.Root.Xform.LocalScale = new Vector3(o.Size);
            // Starts from the stored BodyScale each frame; multiplying the current scale would
            // make the stretch pile up.
            if (o is PhysicsToy squeezed) v.Body.Xform.LocalScale = v.BodyScale * new Vector3(1, squeezed.SqueezeStretch, 1);
            var colour = o is PhysicsToy toy ? config.GetBaseColour(toy.NormalizedDensity) : EffectorColour;
            if (o is PhysicsToy grippy) ShowSurface(v.Body, ToySurface.StepOf(grippy), grippy.TextureScale);
            v.Body.Material.Color = o.IsValid ? colour : Invalid;
            var ring = o.IsSelected && !o.IsBeingDragged && !play.IsSimulationRunning;
            v.Ring.SetActive(ring);
            v.Hole?.SetActive(ring);
            if (ring)
            {
                // Divided by the size because the root's scale multiplies it back. With RingRadius
                // 1 and Size 2, r is 0.5 and the disc's scale 1.22, which the root turns into
                // 2.44, or 2 × (1 + 0.22).
                var r = o.RingRadius / o.Size;
                v.Ring.Xform.LocalScale = new Vector3(2 * (r + 0.22f / o.Size), 0.01f, 2 * (r + 0.22f / o.Size));
                v.Hole!.Xform.LocalScale = new Vector3(2 * (r - 0.22f / o.Size), 0.01f, 2 * (r - 0.22f / o.Size));
            }
        }
        // Views of removed objects are hidden, not destroyed, ready for reuse from the pool.
        foreach (var (o, v) in views)
            if (!shown.Contains(o)) v.Root.SetActive(false);

        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = _bursts.Count - 1; i >= 0; i--)
        {
            var (flash, left) = _bursts[i];
            left -= dt;
            if (left <= 0)
            {
                flash.Destroy();
                _bursts.RemoveAt(i);
                continue;
            }
            // Grows from 0.2 towards 1.25 as the 0.35 seconds run out.
            flash.Xform.LocalScale = new Vector3(0.2f + (0.35f - left) * 3);
            // The tuple is a copy, so the reduced time must be written back or the burst would
            // never end.
            _bursts[i] = (flash, left);
        }
    }

    private static ObjectView Make(PhysicsObject o)
    {
        var root = new SceneObject(o.Kind);
        var body = Shape(root, o.Kind, 1, Color.White);
        // The ring: a gold band behind the object (a disc with a board-coloured disc inside it).
        var ring = Block("Ring", new Vector3(0, 0, 0.45f), Vector3.One, Halo, root, Primitives.Cylinder);
        // Turns the cylinder's thin Y axis towards the camera, so it shows as a flat disc.
        ring.Xform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        // Sits just in front of the ring's disc and has the colour of the Board block in Build,
        // which makes the disc look like a band. Change both colours together.
        var hole = Block("Ring hole", new Vector3(0, 0, 0.4f), Vector3.One, Color.FromHex("#FFF6DF"), root, Primitives.Cylinder);
        hole.Xform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        return new ObjectView { Root = root, Body = body, Ring = ring.Object, Hole = hole.Object, BodyScale = body.Xform.LocalScale };
    }
}
