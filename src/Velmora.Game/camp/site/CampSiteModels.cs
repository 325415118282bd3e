/*
 * Builds the camp's scenery in code as trees of scene objects, with sizes and offsets written out
 * in local units. Most figures start from an unscaled parent object, and Piece hangs scaled,
 * coloured primitives beneath it, so a caller can move or turn the whole figure through that
 * parent. CampSiteScene.Build calls these methods and then adds what the models leave out, such as
 * the pilot's collision sphere, the helicopter's hull and the seats. Helicopter goes furthest: it
 * also wires its parts, effects and waypoints into a HelicopterBehavior. The only state kept here
 * is read-only: the palette, the shape names and the two seat positions.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;

namespace Qel.Tollard.Site;

/// <summary>
/// The camp's models, made from rounded primitives in the game's warm colours: the meadow, trees and
/// bushes, the helicopter, the pilot, debris parts, pile bases, the trail's markers and the sparkles.
/// </summary>
public static class CampSiteModels
{
    public static readonly Color MeadowGreen = Color.FromHex("#8CCB6A");
    public static readonly Color Clearing = Color.FromHex("#E2C48E");
    public static readonly Color Bark = Color.FromHex("#7A5533");
    public static readonly Color Leaves = Color.FromHex("#4C9A47");
    public static readonly Color HeliBody = Color.FromHex("#F28C38");
    public static readonly Color HeliTrim = Color.FromHex("#FFF4DE");
    public static readonly Color Glass = Color.FromHex("#9FD3F2");
    public static readonly Color Metal = Color.FromHex("#5B6577");
    public static readonly Color MarkerYellow = Color.FromHex("#FFD23F");
    public static readonly Color Sky = Color.FromHex("#9ED8F2");

    /// <summary>
    /// Matching is ordinal, so "Log" is not a part shape while "log" is. A shape added here without
    /// its own arm in MeshFor is drawn as a cube.
    /// </summary>
    private static readonly System.Collections.Frozen.FrozenSet<string> PartShapes = System.Collections.Frozen.FrozenSet.ToFrozenSet(["plank", "post", "block", "sheet", "log", "stone"], StringComparer.Ordinal);

    public static bool IsPartShape(string shape) => PartShapes.Contains(shape);

    /// <summary>A coloured primitive under <paramref name="parent"/>.</summary>
    public static SceneObject Piece(SceneObject parent, string name, Mesh mesh, Vector3 at, Vector3 size, Color colour)
    {
        // The size goes into the piece's own scale, so anything hung beneath a piece would be
        // stretched with it; group pieces under a plain object instead, as the tree and rotor do.
        // Each call makes a new Material, which lets one piece be altered without touching others
        // of the same colour.
        var o = new SceneObject(name, parent);
        o.Xform.LocalPosition = at;
        o.Xform.LocalScale = size;
        var view = o.Add<MeshView>();
        view.Mesh = mesh;
        view.Material = new Material { Color = colour };
        return o;
    }

    /// <summary>
    /// Plank, post, block and sheet share the cube and differ by their scale alone. An unknown
    /// shape also becomes a cube rather than an error, so names have to be checked beforehand with
    /// IsPartShape.
    /// </summary>
    private static Mesh MeshFor(string shape) => shape switch
    {
        "log" => Primitives.Cylinder,
        "stone" => Primitives.Sphere,
        _ => Primitives.Cube,
    };

    /// <summary>One shelter part as its template child: its model, a collision box to rest it on the ground, its resource.</summary>
    public static SceneObject Part(SceneObject template, CampShelterPart part, Color colour, int index)
    {
        var o = new SceneObject("Part " + index + " " + part.Shape, template);
        o.Xform.LocalPosition = part.At;
        o.Xform.LocalRotation = Rotations.FromEuler(part.Turn);
        o.Xform.LocalScale = part.Size;
        var view = o.Add<MeshView>();
        view.Mesh = MeshFor(part.Shape);
        view.Material = new Material { Color = colour };
        // The unit box takes its real dimensions from the part's scale, so it follows part.Size
        // without a second set of numbers. Logs and stones get a box too, whatever their mesh.
        o.Add<BoxShape>().Size = Vector3.One;
        o.Add<TollardResource>().ResourceTypeId = part.Resource;
        return o;
    }

    /// <summary>
    /// The bushes come back through wobbling in the order of the given positions, and an empty list
    /// gives an empty result. The scene hands them to its TollardWobbler.
    /// </summary>
    public static void Meadow(SceneObject root, IReadOnlyList<Vector3> bushes, out IReadOnlyList<SceneObject> wobbling)
    {
        // Centred at -0.1 and 0.2 thick, the meadow has its top at height 0, level with the top of
        // the scene's ground box. The clearing's top is at 0.005 + 0.01 = 0.015, just high enough
        // not to flicker against the grass, and a pile's mat reaches 0.02 above its pile's origin.
        // Keep these small steps in order when changing a height.
        Piece(root, "Meadow", Primitives.Cylinder, new Vector3(0, -0.1f, 0), new Vector3(70, 0.2f, 70), MeadowGreen);
        Piece(root, "Clearing", Primitives.Cylinder, new Vector3(0, 0.005f, 0), new Vector3(26, 0.02f, 20), Clearing);
        // The trees stand outside the 26 by 20 clearing and get no collision shape here.
        var trees = new[] { new Vector3(-16, 0, -9), new Vector3(-13, 0, -15), new Vector3(15, 0, -13), new Vector3(19, 0, -4), new Vector3(-20, 0, 2), new Vector3(6, 0, -18), new Vector3(-5, 0, -19), new Vector3(21, 0, 7) };
        foreach (var (t, i) in trees.Select((t, i) => (t, i)))
        {
            var tree = new SceneObject("Tree " + i, root);
            tree.Xform.LocalPosition = t;
            // Heights count from the tree's foot: the trunk spans 0 to 2.4 and the crown starts at
            // 1.9, so the trunk's flat top is hidden inside the leaves.
            Piece(tree, "Trunk", Primitives.Cylinder, new Vector3(0, 1.2f, 0), new Vector3(0.6f, 2.4f, 0.6f), Bark);
            Piece(tree, "Crown", Primitives.Sphere, new Vector3(0, 3.4f, 0), new Vector3(3.2f, 3f, 3.2f), Leaves);
            Piece(tree, "Crown top", Primitives.Sphere, new Vector3(0.3f, 4.6f, 0.2f), new Vector3(2f, 1.8f, 2f), Color.FromHex("#5DB254"));
        }

        var wobbles = new List<SceneObject>();
        foreach (var (b, i) in bushes.Select((b, i) => (b, i)))
        {
            var bush = new SceneObject("Bush " + i, root);
            bush.Xform.LocalPosition = b;
            Piece(bush, "Leaves", Primitives.Sphere, new Vector3(0, 0.5f, 0), new Vector3(1.4f, 1f, 1.4f), Color.FromHex("#6CBF4F"));
            Piece(bush, "Flower", Primitives.Sphere, new Vector3(0.3f, 1f, 0.2f), new Vector3(0.3f, 0.3f, 0.3f), Color.FromHex("#F47FA8"));
            Piece(bush, "Flower 2", Primitives.Sphere, new Vector3(-0.35f, 0.9f, -0.1f), new Vector3(0.25f, 0.25f, 0.25f), Color.FromHex("#FFE066"));
            // The parent is listed rather than its pieces, so leaves and flowers move as one.
            wobbles.Add(bush);
        }

        wobbling = wobbles;
    }

    /// <summary>The helicopter: a round orange body with a bubble window, tail boom and tail rotor, skids, and the main rotor on its mast.</summary>
    public static HelicopterBehavior Helicopter(SceneObject root, CampHelicopterData data)
    {
        // Two levels on purpose: the outer object holds the place and heading from the data, while
        // the body beneath it is the animation root. The visible pieces, the effects and the
        // scene's seats and hull hang on the body, so they move with it.
        var heli = new SceneObject("Helicopter", root);
        heli.Xform.LocalPosition = data.At;
        heli.Xform.LocalRotation = Rotations.FromEuler(0, data.Heading, 0);
        var body = new SceneObject("Body", heli);
        Piece(body, "Cabin", Primitives.Sphere, new Vector3(0, 1.5f, 0), new Vector3(2.6f, 2.2f, 3.4f), HeliBody);
        // The bubble is glass: whoever sits inside shows through it.
        var window = Piece(body, "Window", Primitives.Sphere, new Vector3(0, 1.75f, 1.1f), new Vector3(2f, 1.5f, 1.6f), Glass).Get<MeshView>()!.Material;
        // This changes the window alone because Piece gave it its own material; the Glass colour
        // used for the pilot's goggles stays solid.
        window.EnableKeyword(Material.DitherFadeKeyword);
        window.SetFloat(Material.DitherFadeAlphaProperty, 0.45f);
        Piece(body, "Stripe", Primitives.Cylinder, new Vector3(0, 1.2f, 0), new Vector3(2.65f, 0.25f, 3.3f), HeliTrim);
        Piece(body, "Tail", Primitives.Cube, new Vector3(0, 1.8f, -2.8f), new Vector3(0.5f, 0.5f, 3f), HeliBody);
        Piece(body, "Fin", Primitives.Cube, new Vector3(0, 2.4f, -4.2f), new Vector3(0.15f, 1.1f, 0.7f), HeliBody);
        Piece(body, "Tail rotor", Primitives.Cube, new Vector3(0.2f, 2.4f, -4.2f), new Vector3(0.05f, 1.4f, 0.18f), Metal);
        foreach (var side in new[] { -1f, 1f })
        {
            // The cylinder stands upright, so its length of 1.8 is set on Y and the quarter turn
            // about X lays it along the helicopter. It then reaches from -0.9 to 0.9, under both
            // struts at 0.5 and -0.6.
            Piece(body, "Skid", Primitives.Cylinder, new Vector3(side * 1.1f, 0.12f, 0), new Vector3(0.16f, 1.8f, 0.16f), Metal).Xform.LocalRotation = Rotations.FromEuler(90, 0, 0);
            Piece(body, "Strut", Primitives.Cube, new Vector3(side * 1f, 0.45f, 0.5f), new Vector3(0.1f, 0.7f, 0.1f), Metal);
            Piece(body, "Strut 2", Primitives.Cube, new Vector3(side * 1f, 0.45f, -0.6f), new Vector3(0.1f, 0.7f, 0.1f), Metal);
        }

        Piece(body, "Mast", Primitives.Cylinder, new Vector3(0, 2.8f, 0), new Vector3(0.25f, 0.5f, 0.25f), Metal);
        // The rotor's origin sits on the mast's top, 2.8 + 0.25 = 3.05, and both blades are
        // centred on it, so turning this object spins them about the mast. Two crossed bars of
        // length 7 look like four blades.
        var blades = new SceneObject("Rotor", body);
        blades.Xform.LocalPosition = new Vector3(0, 3.05f, 0);
        Piece(blades, "Blade", Primitives.Cube, Vector3.Zero, new Vector3(7f, 0.06f, 0.35f), Metal);
        Piece(blades, "Blade 2", Primitives.Cube, Vector3.Zero, new Vector3(0.35f, 0.06f, 7f), Metal);
        Piece(blades, "Cap", Primitives.Sphere, new Vector3(0, 0.05f, 0), new Vector3(0.4f, 0.25f, 0.4f), HeliTrim);

        var behaviour = heli.Add<HelicopterBehavior>();
        behaviour.AnimationRoot = body;
        behaviour.BladeRoot = blades;
        behaviour.BladeRotationAngles = data.BladeRotationAngles;
        behaviour.BladeDamping = data.BladeDamping;
        behaviour.BladeSputterAcceleration = data.BladeSputterAcceleration;
        behaviour.BladeSputterAccelerationDuration = data.BladeSputterAccelerationDuration;
        behaviour.BladeTakeoffAcceleration = data.BladeTakeoffAcceleration;
        behaviour.BladeAlmostTakeoffRotationSpeed = data.BladeAlmostTakeoffRotationSpeed;
        // Smoke and sparks come from the same point behind the mast. The smoke runs from the
        // start, while the sparks stay stopped until something plays them; Sparkles takes no
        // position, so theirs is set afterwards.
        behaviour.Smoke = Smoke(body, new Vector3(0, 2.6f, -1.2f));
        behaviour.Sparks = Sparkles(body, "Sparks", Color.FromHex("#FFB347"), 18);
        behaviour.Sparks.Xform.LocalPosition = new Vector3(0, 2.6f, -1.2f);
        behaviour.AudioSource = heli.Add<global::Velmora.Engine.Audio.SoundPlayer>();
        // The path hangs on the root, not on the helicopter; otherwise the waypoints would move
        // away with the machine flying towards them.
        var path = new SceneObject("Takeoff path", root);
        // ToList matters here: the projection creates scene objects, and a lazy sequence would
        // create them again on each pass.
        behaviour.TakeoffWaypoints = data.Waypoints.Select((w, i) =>
        {
            var point = new SceneObject("Waypoint " + i, path);
            point.Xform.LocalPosition = w.At;
            point.Xform.LocalRotation = Rotations.FromEuler(0, w.Heading, 0);
            return new Waypoint(point, w.Duration);
        }).ToList();
        return behaviour;
    }

    /// <summary>The pilot's and the child's seats in the helicopter's body, high in the bubble so both heads show over its rim.</summary>
    public static readonly Vector3 PilotSeat = new(0.5f, 0.55f, 0.75f);

    /// <summary>
    /// Measured in the body's space, on the other side from the pilot and 0.9 higher. The pilot's
    /// model is placed by its feet, so its head ends at 0.55 + 2.1 = 2.65, above the window's top
    /// at 2.5.
    /// </summary>
    public static readonly Vector3 CopilotSeat = new(-0.5f, 1.45f, 0.85f);

    /// <summary>A seat: a point in the helicopter facing its front.</summary>
    public static SceneObject Seat(SceneObject body, string name, Vector3 at)
    {
        // No rotation is set, so the seat takes the body's heading; the front is +Z, as the tail
        // lies at negative Z.
        var seat = new SceneObject(name, body);
        seat.Xform.LocalPosition = at;
        return seat;
    }

    /// <summary>The pilot (villager 0): a round figure in a flying jacket, cap and goggles.</summary>
    public static SceneObject Pilot(SceneObject root, Vector3 at)
    {
        // The origin is at the feet and the face looks along +Z, which the scene relies on when it
        // turns the pilot towards the child or seats it without rotation.
        var pilot = new SceneObject("Pilot", root);
        pilot.Xform.LocalPosition = at;
        Piece(pilot, "Legs", Primitives.Cylinder, new Vector3(0, 0.45f, 0), new Vector3(0.55f, 0.9f, 0.45f), Color.FromHex("#3F5A8A"));
        Piece(pilot, "Jacket", Primitives.Sphere, new Vector3(0, 1.25f, 0), new Vector3(0.9f, 1.1f, 0.7f), Color.FromHex("#A0522D"));
        Piece(pilot, "Scarf", Primitives.Cylinder, new Vector3(0, 1.75f, 0), new Vector3(0.55f, 0.15f, 0.5f), Color.FromHex("#E84A5F"));
        Piece(pilot, "Head", Primitives.Sphere, new Vector3(0, 2.1f, 0), new Vector3(0.65f, 0.65f, 0.65f), Color.FromHex("#F2C8A0"));
        Piece(pilot, "Cap", Primitives.Sphere, new Vector3(0, 2.3f, -0.03f), new Vector3(0.7f, 0.4f, 0.7f), Color.FromHex("#6B4A2F"));
        Piece(pilot, "Goggles", Primitives.Cube, new Vector3(0, 2.32f, 0.28f), new Vector3(0.5f, 0.12f, 0.12f), Glass);
        foreach (var side in new[] { -1f, 1f })
        {
            // At this offset the eyes lie almost exactly on the head's surface, radius 0.325, so
            // about half of each shows. Moving or resizing the head means moving them too.
            Piece(pilot, "Eye", Primitives.Sphere, new Vector3(side * 0.12f, 2.12f, 0.3f), new Vector3(0.08f, 0.1f, 0.06f), Color.FromHex("#1E2A44"));
            Piece(pilot, "Arm", Primitives.Sphere, new Vector3(side * 0.5f, 1.25f, 0), new Vector3(0.25f, 0.75f, 0.25f), Color.FromHex("#A0522D"));
        }

        return pilot;
    }

    /// <summary>A trail marker: a glowing yellow ball with a little arrow on top pointing the way.</summary>
    public static SceneObject Marker(SceneObject parent)
    {
        var marker = new SceneObject("Trail marker", parent);
        Piece(marker, "Ball", Primitives.Sphere, new Vector3(0, 0.35f, 0), new Vector3(0.55f, 0.55f, 0.55f), MarkerYellow);
        // The quarter turn tips the pyramid from upright to lying along +Z, at the ball's own
        // height and ahead of it, so the marker's forward direction is the way it points.
        Piece(marker, "Arrow", Primitives.Pyramid, new Vector3(0, 0.35f, 0.35f), new Vector3(0.35f, 0.35f, 0.35f), Color.FromHex("#FF9F1C")).Xform.LocalRotation = Rotations.FromEuler(90, 0, 0);
        // The scene uses this object as the trail's MarkerTemplate, so it stays hidden instead of
        // showing as a stray marker.
        marker.SetActive(false);
        return marker;
    }

    /// <summary>A little mat where a pile grows, in its resource's colour.</summary>
    public static void PileBase(SceneObject pile, Color colour) =>
        Piece(pile, "Mat", Primitives.Cylinder, new Vector3(0.6f, 0.01f, 0.3f), new Vector3(2.6f, 0.02f, 2f), Color.Lerp(colour, Color.White, 0.55f));

    /// <summary>
    /// Returns the effect stopped, and as it loops once played, the caller decides both when it
    /// starts and when it ends. With Rate read as particles per second and a mean life of 0.5,
    /// count is roughly how many are alive at once: 18 gives a rate of 36, and 36 × 0.5 = 18. The
    /// cap of 200 would cut into much larger counts.
    /// </summary>
    public static ParticleSystem Sparkles(SceneObject parent, string name, Color colour, int count)
    {
        var o = new SceneObject(name, parent);
        var particles = o.Add<ParticleSystem>();
        particles.Settings = new ParticleSettings
        {
            Duration = 0.6f, Loop = true, Rate = count * 2, LifetimeMin = 0.3f, LifetimeMax = 0.7f, SpeedMin = 1.5f, SpeedMax = 3.5f,
            Spread = 80, StartSize = 0.22f, EndSize = 0.02f, Gravity = -2f, MaxParticles = 200,
        };
        particles.Tint = colour;
        particles.Stop();
        return particles;
    }

    private static ParticleSystem Smoke(SceneObject parent, Vector3 at)
    {
        var o = new SceneObject("Smoke", parent);
        o.Xform.LocalPosition = at;
        var smoke = o.Add<ParticleSystem>();
        smoke.Settings = new ParticleSettings
        {
            Duration = 2, Loop = true, Rate = 14, LifetimeMin = 1.5f, LifetimeMax = 2.5f, SpeedMin = 0.6f, SpeedMax = 1.2f,
            Spread = 20, StartSize = 0.4f, EndSize = 1.4f, Gravity = 0.3f, MaxParticles = 120,
        };
        smoke.Tint = Color.FromHex("#6E6E6E");
        // Unlike Sparkles, this starts at once and loops, so the helicopter smokes as soon as it
        // is built, until its behaviour or another holder of the returned system stops it.
        smoke.Play();
        return smoke;
    }
}
