/*
 * Turns a species' data into a ready, animated scene model. Build first has Plan.Of work out sizes
 * and bone places at scale 1, then makes the rig from that plan, merges the coloured parts into
 * one skinned mesh, and adds the palette, mount node, trail nodes and animator. The plan is the
 * shared ground: mesh parts, trail nodes and clips take their sizes and bone names from it, so a
 * change there reaches them all. The stage's scale goes on the root last, after the mesh has been
 * measured from the bones. Colours are swatches in a one-row texture that parts pick by UV.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Animation;

namespace Qel.Duzaviz;

/// <summary>A built duzaviz model: its top object (the rig's root), animator, skinned body, mount and trail nodes.</summary>
public sealed record DuzavizModel(SceneObject Root, Animator Animator, SkinnedMeshView Body, Xform Mount, IReadOnlyList<Xform> TrailNodes, float Height);

/// <summary>
/// Builds a species' model from its body plan: a skinned body of rounded primitives on a small rig
/// (body, head, ears or horns, legs, wings, two tail bones), coloured by its type with the species'
/// accent, turned by its variation's hue shift and sized by its stage, with the animator's clips
/// (idle, walk, attack, hit, faint, celebrate) and a controller that plays them.
/// </summary>
public static class DuzavizModelFactory
{
    public const string MountNodeName = "Mount";
    /// <summary>
    /// Trail nodes all carry this one name, so a search by name can't tell them apart;
    /// DuzavizModel.TrailNodes keeps them in the order they were added.
    /// </summary>
    public const string TrailNodeName = "Trail";

    /// <summary>The animator's parameters: bools "Walk" and "Faint", triggers "Attack", "Hit" and "Celebrate".</summary>
    public const string ControllerJson = """
        {"parameters":[{"name":"Walk","kind":"Bool"},{"name":"Faint","kind":"Bool"},{"name":"Attack","kind":"Trigger"},{"name":"Hit","kind":"Trigger"},{"name":"Celebrate","kind":"Trigger"}],
         "layers":[{"name":"Base Layer","entry":"Idle",
           "states":[{"name":"Idle","clip":"Idle","loops":true},{"name":"Walk","clip":"Walk","loops":true},
                     {"name":"Attack","clip":"Attack","events":[{"time":0.25,"method":"OnAttackHit"}]},{"name":"Hit","clip":"Hit"},
                     {"name":"Faint","clip":"Faint"},{"name":"Celebrate","clip":"Celebrate"}],
           "transitions":[{"from":"Idle","to":"Walk","duration":0.2,"conditions":[{"parameter":"Walk","op":"If"}]},
                          {"from":"Walk","to":"Idle","duration":0.2,"conditions":[{"parameter":"Walk","op":"IfNot"}]},
                          {"to":"Faint","duration":0.1,"conditions":[{"parameter":"Faint","op":"If"}]},
                          {"from":"Faint","to":"Idle","duration":0.3,"conditions":[{"parameter":"Faint","op":"IfNot"}]},
                          {"to":"Attack","duration":0.05,"conditions":[{"parameter":"Attack","op":"If"}]},
                          {"to":"Hit","duration":0.05,"conditions":[{"parameter":"Hit","op":"If"}]},
                          {"to":"Celebrate","duration":0.1,"conditions":[{"parameter":"Celebrate","op":"If"}]},
                          {"from":"Attack","to":"Idle","exitTime":1,"duration":0.15},
                          {"from":"Hit","to":"Idle","exitTime":1,"duration":0.15},
                          {"from":"Celebrate","to":"Idle","exitTime":1,"duration":0.2}]}]}
        """;

    private static readonly Color EyeWhite = Color.FromHex("#FFFFFF");
    private static readonly Color EyeDark = Color.FromHex("#2B2233");
    private static readonly Color HornColour = Color.FromHex("#FFF3D6");

    /// <summary>
    /// The states in the JSON refer to clips by name, and the dictionary from Clips has to hold
    /// those same names, so a clip is renamed in both places or not at all.
    /// </summary>
    public static AnimGraph Controller() => AnimGraph.FromJson(ControllerJson);

    /// <summary>Height of a species' model over the ground (for placing names and cameras).</summary>
    public static float StageScale(int stage) => 0.75f + 0.25f * Math.Clamp(stage, 0, 2);

    /// <summary>Builds the species' model under <paramref name="parent"/> (or at the top).</summary>
    public static DuzavizModel Build(DuzavizAssetData species, byte variationID, DuzavizAssetDataCollection content, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(species);
        ArgumentNullException.ThrowIfNull(content);
        var plan = Plan.Of(species);
        var root = parent == null ? new SceneObject(species.Name) : new SceneObject(species.Name, parent);
        // The rig and the mesh must come from the same plan: BuildMesh weights its vertices by a
        // bone's place in plan.Bones and hands the builder rig.Bones to go with them.
        var rig = Rig.Build(root, plan.Bones);
        // Not "Body": the clips find bones by name and the body bone must be the one they move.
        var bodyObject = new SceneObject("Skin", root);
        var view = bodyObject.Add<SkinnedMeshView>();
        // The mesh is built while the root still has scale 1, because part sizes are in plan units
        // while their places are read from the bones' positions. With the root already scaled, the
        // places would shrink or grow and the sizes would not.
        view.Mesh = BuildMesh(plan, bodyObject.Xform, rig);
        // A type the content doesn't know gives grey. The blend towards white below is 0.22 at
        // stage 0, 0.11 at stage 1 and none at stage 2.
        var typeColor = content.GetTypeAsset(species.TypeID)?.SolidColor ?? Color.Gray;
        // Later stages are a little deeper in colour, so a chain's forms differ beyond their size.
        var bodyColor = Color.Lerp(typeColor, Color.White, 0.22f - 0.11f * species.Stage);
        view.Material = new Material { Texture = Palette(bodyColor, species.Model.AccentColor) };
        // The variation's hue is set on the view and not painted into the palette, which depends
        // only on type, stage and accent.
        view.Overrides.HueShift = species.GetHueShift(variationID);
        view.Rebind(root.Xform);
        // The mesh and the palette are made anew for this model, so its root owns them and they
        // are released with it. The shared primitives the mesh was put together from are not
        // handed over.
        var owned = root.Add<Qel.Core.Vorn.GpuParts>();
        owned.Own(view.Mesh);
        owned.Own(view.Material.Texture);

        // The mount is a child of the Body bone, so whatever sits on it bobs, lunges and falls
        // with the body. It lies half the body's height above the bone, at the top of the body:
        // 0.55 up for an Egg body 1.1 high.
        var mount = new SceneObject(MountNodeName, rig["Body"].Object).Xform;
        mount.LocalPosition = new Vector3(0, plan.BodySize.Y * 0.5f, 0);
        var trails = new List<Xform>();
        // Adds a node under a bone, so that trail follows the bone's animation. The order of the
        // calls below is the order of the finished list.
        Xform Trail(string bone, Vector3 at)
        {
            var node = new SceneObject(TrailNodeName, rig[bone].Object).Xform;
            node.LocalPosition = at;
            trails.Add(node);
            return node;
        }

        Trail("Body", new Vector3(0, 0, -plan.BodySize.Z * 0.5f));
        if (plan.HasTail) Trail("Tail2", new Vector3(0, 0, -0.2f));
        if (plan.Shape.Wings)
        {
            Trail("WingL", new Vector3(-0.35f, 0, 0));
            // The list stops at three nodes. Without a tail it is Body, WingL and WingR; with one,
            // Body, Tail2 and WingL already fill it and the right wing gets none.
            if (trails.Count < 3) Trail("WingR", new Vector3(0.35f, 0, 0));
        }

        // Stages 0, 1 and 2 give 0.75, 1 and 1.25, and stages outside that range are held to its
        // ends. The mount and trail nodes scale along as children of the root, but plan.Height is
        // a plain number and is multiplied by hand for the result.
        var scale = StageScale(species.Stage);
        root.Xform.LocalScale = new Vector3(scale);
        var animator = root.Add<Animator>();
        animator.Use(Controller(), Clips(plan));
        return new DuzavizModel(root, animator, view, mount, trails, plan.Height * scale);
    }

    // Palette swatches: body, accent, eye white, eye dark, deep (the body darker, for stripes, shells and leaves), horn.
    private const int Body = 0, Accent = 1, EyeWhiteSwatch = 2, EyeDarkSwatch = 3, Deep = 4, Horn = 5, SwatchCount = 6;

    /// <summary>
    /// The order here must match the swatch constants above, and the number of colours must equal
    /// SwatchCount, or parts pick their neighbour's colour. Deep is the body colour moved 30%
    /// towards the dark of the eyes.
    /// </summary>
    private static Texture Palette(Color body, Color accent) => PaletteOf([body, accent, EyeWhite, EyeDark, Color.Lerp(body, EyeDark, 0.3f), HornColour], "duzaviz palette");

    /// <summary>A row of opaque swatches, one texel each, that meshes of many colours pick by their UVs (the centre of swatch i is at (i + 0.5) / count).</summary>
    public static Texture PaletteOf(IReadOnlyList<Color> colors, string name)
    {
        ArgumentNullException.ThrowIfNull(colors);
        var px = new byte[colors.Count * 4];
        for (var i = 0; i < colors.Count; i++)
        {
            px[i * 4] = colors[i].R8;
            px[i * 4 + 1] = colors[i].G8;
            px[i * 4 + 2] = colors[i].B8;
            // The alpha of the given colours is dropped; each swatch is fully opaque.
            px[i * 4 + 3] = 255;
        }
        return new Texture(colors.Count, 1, px) { Name = name };
    }

    /// <summary>
    /// Aims at the middle of a texel, as far as possible from the neighbouring colours, so
    /// filtering doesn't mix them in. Deep, swatch 4 of 6, gives u = 4.5 / 6 = 0.75; v is 0.5
    /// because the palette is a single row.
    /// </summary>
    private static Vector2 Swatch(int i) => new((i + 0.5f) / SwatchCount, 0.5f);

    // The measured body plan: sizes and bone places for a shape, at stage scale 1.
    private sealed class Plan
    {
        public required DuzavizModelShape Shape { get; init; }
        public required int Stage { get; init; }
        /// <summary>
        /// Full width, height and depth, not half sizes: the code halves them wherever it needs the
        /// distance from the centre to the skin.
        /// </summary>
        public required Vector3 BodySize { get; init; }
        public required float HeadSize { get; init; }
        /// <summary>
        /// Measured from the Body bone at the body's centre, not from the ground.
        /// </summary>
        public required Vector3 HeadAt { get; init; }
        public required float LegLength { get; init; }
        public required float BodyHeight { get; init; }
        public required BoneSpec[] Bones { get; init; }
        public bool HasTail => Shape.Tail != DuzavizTail.None;
        /// <summary>
        /// The top of the head's sphere over the ground; ears, horns and other headgear are not
        /// counted. For a default body (0.9 high) on four legs with head scale 1: 0.8 + 0.675 +
        /// 0.45 = 1.925.
        /// </summary>
        public float Height => BodyHeight + HeadAt.Y + HeadSize * 0.5f;

        public static Plan Of(DuzavizAssetData species)
        {
            var shape = species.Model;
            var body = shape.Body switch
            {
                DuzavizBody.Egg => new Vector3(0.85f, 1.1f, 0.85f),
                DuzavizBody.Stretched => new Vector3(0.8f, 0.7f, 1.4f),
                DuzavizBody.Tall => new Vector3(0.7f, 1.2f, 0.7f),
                DuzavizBody.Chunky => new Vector3(1.2f, 0.8f, 1.1f),
                _ => new Vector3(1f, 0.9f, 1f),
            };
            // Two or three legs count as two and four or more as four. A single leg counts as
            // none, here and where the leg bones are added.
            var legs = shape.Legs switch { >= 4 => 0.35f, >= 2 => 0.4f, _ => 0f };
            // The height of the body's centre. Without legs the gap of 0.35 stays, so the body
            // hovers: a Tall one has its centre at 0.35 + 0.6 = 0.95 and on two legs at 0.4 + 0.6
            // = 1.
            var bodyY = (legs > 0 ? legs : 0.35f) + body.Y * 0.5f;
            // Extreme scales in the data are held to 0.4 to 1.1 first, so the head's width stays
            // between 0.36 and 0.99.
            var head = Math.Clamp(shape.HeadScale, 0.4f, 1.1f) * 0.9f;
            // The head overlaps the body, so no neck is needed. By default its centre lies a
            // quarter of a head above the body's top, which leaves its lowest quarter below that
            // top. A Stretched body carries it at the front end instead; +Z is forward throughout.
            var headAt = shape.Body switch
            {
                DuzavizBody.Stretched => new Vector3(0, body.Y * 0.35f, body.Z * 0.5f + head * 0.2f),
                DuzavizBody.Tall => new Vector3(0, body.Y * 0.5f + head * 0.3f, 0.05f),
                _ => new Vector3(0, body.Y * 0.5f + head * 0.25f, body.Z * 0.18f),
            };
            // Each place is relative to the parent bone, and parents are listed before their
            // children. Ear, tail and wing bones exist even for a species without those features,
            // so mesh and clip code may use them unchecked; only the leg bones vary.
            var bones = new List<BoneSpec>
            {
                new("Root", null, Vector3.Zero),
                new("Body", "Root", new Vector3(0, bodyY, 0)),
                new("Head", "Body", headAt),
                new("EarL", "Head", new Vector3(-head * 0.28f, head * 0.38f, 0)),
                new("EarR", "Head", new Vector3(head * 0.28f, head * 0.38f, 0)),
                new("Tail1", "Body", new Vector3(0, -body.Y * 0.1f, -body.Z * 0.48f)),
                new("Tail2", "Tail1", new Vector3(0, 0.05f, -0.25f)),
                new("WingL", "Body", new Vector3(-body.X * 0.48f, body.Y * 0.18f, 0)),
                new("WingR", "Body", new Vector3(body.X * 0.48f, body.Y * 0.18f, 0)),
            };
            if (shape.Legs >= 4)
            {
                var (x, z) = (body.X * 0.3f, body.Z * 0.28f);
                bones.Add(new("LegFL", "Body", new Vector3(-x, -body.Y * 0.3f, z)));
                bones.Add(new("LegFR", "Body", new Vector3(x, -body.Y * 0.3f, z)));
                bones.Add(new("LegBL", "Body", new Vector3(-x, -body.Y * 0.3f, -z)));
                bones.Add(new("LegBR", "Body", new Vector3(x, -body.Y * 0.3f, -z)));
            }
            else if (shape.Legs >= 2)
            {
                // A two-legged plan reuses the names of the back legs, so the leg meshes and the
                // walk clip need no case of their own for it.
                bones.Add(new("LegBL", "Body", new Vector3(-body.X * 0.25f, -body.Y * 0.35f, 0)));
                bones.Add(new("LegBR", "Body", new Vector3(body.X * 0.25f, -body.Y * 0.35f, 0)));
            }

            return new Plan { Shape = shape, Stage = species.Stage, BodySize = body, HeadSize = head, HeadAt = headAt, LegLength = legs, BodyHeight = bodyY, Bones = bones.ToArray() };
        }

        public bool HasBone(string name) => Bones.Any(b => b.Name == name);
    }

    private static Mesh BuildMesh(Plan plan, Xform meshSpace, Rig rig)
    {
        var b = new SkinnedMeshBuilder();
        var bones = plan.Bones;
        // Gives -1 for a bone the plan lacks, so leg names are checked with HasBone before a part
        // is hung on them.
        int I(string bone) => Array.FindIndex(bones, x => x.Name == bone);
        // Scales, then turns, then moves, in that order. So a size is along the part's own axes
        // before the turn, and the offset runs along the model's axes from the bone, whatever the
        // turn. Swapping scale and turn would skew turned parts.
        Matrix4x4 At(string bone, Vector3 offset, Vector3 size, Quaternion? turn = null) =>
            Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(turn ?? Quaternion.Identity)
            * Matrix4x4.CreateTranslation(rig[bone].Position - meshSpace.Position + offset);
        // Ties the whole part to one bone and one swatch, so it moves stiffly with that bone.
        // Parts that should bend across two bones call b.Add with their own weights instead.
        void Part(Mesh shape, string bone, Vector3 offset, Vector3 size, int swatch, Quaternion? turn = null) => b.Add(shape, At(bone, offset, size, turn), I(bone), Swatch(swatch));
        static Quaternion Tilt(Vector3 axis, float radians) => Quaternion.CreateFromAxisAngle(axis, radians);
        var s = plan.Shape;
        var body = plan.BodySize;
        var h = plan.HeadSize;
        // Features that come with a later form grow with it, so a grown form's show from afar.
        var grow = 0.85f + 0.15f * plan.Stage;
        // Patches that lie mostly inside the body (belly, stripes, shell) show only a rim, which a
        // coarser sphere draws as well in a fraction of the triangles.
        var patch = Primitives.CreateSphere(8, 16);
        // Small dots (spots, glints, cheeks, a mane's tufts) read as round in very few triangles.
        var dot = Primitives.CreateSphere(4, 10);

        Part(Primitives.Sphere, "Body", Vector3.Zero, body, Body);
        // A belly patch of the accent colour at the front.
        Part(patch, "Body", new Vector3(0, -body.Y * 0.08f, body.Z * 0.3f), new Vector3(body.X * 0.62f, body.Y * 0.62f, body.Z * 0.45f), Accent);
        Pattern(b, plan, patch, dot, At, I("Body"));

        Part(Primitives.Sphere, "Head", Vector3.Zero, new Vector3(h), Body);
        // Big friendly eyes: a dark centre filling most of a small white, a bright glint, and a wide smile.
        foreach (var side in new[] { -1f, 1f })
        {
            // Each layer of the eye reaches a little further forward than the one behind it, or it
            // would be hidden: the white to 0.46 of the head's size, the dark centre to 0.49 and
            // the glint to 0.52. The glint's extra 0.04 sideways is not mirrored, so both glints
            // lie towards +X, as if lit from one place.
            Part(Primitives.Sphere, "Head", new Vector3(side * h * 0.21f, h * 0.06f, h * 0.36f), new Vector3(h * 0.27f, h * 0.31f, h * 0.2f), EyeWhiteSwatch);
            Part(Primitives.Sphere, "Head", new Vector3(side * h * 0.21f, h * 0.05f, h * 0.43f), new Vector3(h * 0.21f, h * 0.25f, h * 0.12f), EyeDarkSwatch);
            Part(Primitives.Sphere, "Head", new Vector3(side * h * 0.19f + h * 0.04f, h * 0.11f, h * 0.485f), new Vector3(h * 0.07f), EyeWhiteSwatch);
            // Rosy cheeks.
            Part(dot, "Head", new Vector3(side * h * 0.3f, -h * 0.12f, h * 0.37f), new Vector3(h * 0.13f, h * 0.08f, h * 0.05f), Accent);
        }
        Part(Primitives.Sphere, "Head", new Vector3(0, -h * 0.17f, h * 0.45f), new Vector3(h * 0.26f, h * 0.07f, h * 0.07f), EyeDarkSwatch);

        switch (s.Headgear)
        {
            case DuzavizHeadgear.PointyEars:
                foreach (var e in new[] { "EarL", "EarR" }) Part(Primitives.Pyramid, e, new Vector3(0, h * 0.12f, 0), new Vector3(h * 0.3f, h * 0.42f, h * 0.16f), Body);
                break;
            case DuzavizHeadgear.RoundEars:
                foreach (var e in new[] { "EarL", "EarR" }) Part(Primitives.Sphere, e, new Vector3(0, h * 0.05f, 0), new Vector3(h * 0.36f, h * 0.36f, h * 0.12f), Accent);
                break;
            case DuzavizHeadgear.LongEars:
                foreach (var e in new[] { "EarL", "EarR" }) Part(Primitives.Sphere, e, new Vector3(0, h * 0.35f, 0), new Vector3(h * 0.2f, h * 0.85f, h * 0.12f), Accent);
                break;
            case DuzavizHeadgear.Horns:
                break;
            case DuzavizHeadgear.Crest:
                // From front to back the three points stand at 0.18, -0.02 and -0.22 of the head's
                // size and get lower, 0.34, 0.28 and 0.22 before growth.
                for (var i = 0; i < 3; i++)
                    Part(Primitives.Pyramid, "Head", new Vector3(0, h * 0.5f, h * (0.18f - i * 0.2f)), new Vector3(h * 0.1f, h * (0.34f - i * 0.06f) * grow, h * 0.2f), Accent);
                break;
            case DuzavizHeadgear.Antennae:
                foreach (var e in new[] { "EarL", "EarR" })
                {
                    Part(Primitives.Cylinder, e, new Vector3(0, h * 0.2f, 0), new Vector3(h * 0.05f, h * 0.45f, h * 0.05f), EyeDarkSwatch);
                    Part(Primitives.Sphere, e, new Vector3(0, h * 0.45f, 0), new Vector3(h * 0.16f), Accent);
                }
                break;
            case DuzavizHeadgear.Leaf:
                Part(Primitives.Cylinder, "Head", new Vector3(0, h * 0.56f, 0), new Vector3(h * 0.05f, h * 0.2f, h * 0.05f), Deep);
                foreach (var side in new[] { -1f, 1f })
                    Part(Primitives.Sphere, "Head", new Vector3(side * h * 0.14f, h * 0.68f, 0), new Vector3(h * 0.3f * grow, h * 0.08f, h * 0.16f * grow), Deep, Tilt(Vector3.UnitZ, side * 0.45f));
                break;
            case DuzavizHeadgear.Petals:
                for (var i = 0; i < 5; i++)
                {
                    // Five petals, 72 degrees apart. Turning about the cross product of the
                    // petal's direction and up lifts its outer edge, so the ring opens like a cup;
                    // the opposite sign would make it droop.
                    var a = i * MathF.Tau / 5;
                    var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                    Part(Primitives.Sphere, "Head", new Vector3(0, h * 0.42f, 0) + d * h * 0.32f, new Vector3(h * 0.38f, h * 0.12f, h * 0.38f) * grow, Accent, Tilt(Vector3.Cross(d, Vector3.UnitY), 0.7f));
                }
                Part(Primitives.Sphere, "Head", new Vector3(0, h * 0.5f, 0), new Vector3(h * 0.18f), Horn);
                break;
            case DuzavizHeadgear.Flame:
                Part(Primitives.Sphere, "Head", new Vector3(0, h * 0.5f, -h * 0.05f), new Vector3(h * 0.3f, h * 0.26f, h * 0.3f), Accent);
                Part(Primitives.Pyramid, "Head", new Vector3(0, h * 0.7f, -h * 0.08f), new Vector3(h * 0.22f, h * 0.3f, h * 0.22f), Accent, Tilt(Vector3.UnitX, -0.3f));
                break;
            case DuzavizHeadgear.Fins:
                foreach (var (e, side) in new[] { ("EarL", -1f), ("EarR", 1f) })
                    Part(patch, e, new Vector3(side * h * 0.08f, 0, -h * 0.05f), new Vector3(h * 0.06f, h * 0.34f, h * 0.3f), Accent, Tilt(Vector3.UnitZ, -side * 0.6f));
                break;
        }

        // Horns may be the headgear itself or come on top of another one, such as ears. They are
        // drawn here for both, once even if both are set, which is why their case in the switch
        // above is empty.
        if (s.Horns || s.Headgear == DuzavizHeadgear.Horns)
        {
            foreach (var (e, side) in new[] { ("EarL", -1f), ("EarR", 1f) })
            {
                // A positive turn about Z leans a part's top towards -X, so -side tips each horn
                // outwards, by about 20 degrees.
                var turn = Tilt(Vector3.UnitZ, -side * 0.35f);
                Part(Primitives.Pyramid, e, new Vector3(side * h * 0.04f, h * 0.12f, h * 0.08f), new Vector3(h * 0.16f, h * 0.42f, h * 0.16f) * grow, Horn, turn);
            }
        }

        Back(s.Back, plan, patch, dot, Part);

        switch (s.Tail)
        {
            case DuzavizTail.Stub:
                Part(Primitives.Sphere, "Tail1", Vector3.Zero, new Vector3(0.22f), Accent);
                break;
            case DuzavizTail.Whip:
                b.Add(Primitives.Cylinder, At("Tail1", new Vector3(0, 0.02f, -0.12f), new Vector3(0.09f, 0.3f, 0.09f), Tilt(Vector3.UnitX, MathF.PI / 2.4f)), p => p.Y < 0 ? BoneWeights.One(I("Tail1")) : BoneWeights.Two(I("Tail1"), I("Tail2"), 0.5f), Swatch(Body));
                Part(Primitives.Cylinder, "Tail2", new Vector3(0, 0.03f, -0.1f), new Vector3(0.07f, 0.24f, 0.07f), Body, Tilt(Vector3.UnitX, MathF.PI / 2.2f));
                Part(Primitives.Sphere, "Tail2", new Vector3(0, 0.05f, -0.22f), new Vector3(0.16f), Accent);
                break;
            case DuzavizTail.Fluffy:
                Part(Primitives.Sphere, "Tail1", new Vector3(0, 0.12f, -0.1f), new Vector3(0.32f, 0.42f, 0.32f), Body);
                Part(Primitives.Sphere, "Tail2", new Vector3(0, 0.22f, 0.05f), new Vector3(0.26f), Accent);
                break;
            case DuzavizTail.Fin:
                Part(patch, "Tail1", new Vector3(0, 0.06f, -0.12f), new Vector3(0.07f, 0.32f, 0.3f) * grow, Accent, Tilt(Vector3.UnitX, 0.5f));
                Part(patch, "Tail2", new Vector3(0, 0.02f, -0.08f), new Vector3(0.06f, 0.46f, 0.24f) * grow, Accent, Tilt(Vector3.UnitX, -0.4f));
                break;
            case DuzavizTail.Bolt:
                // Three blocks that zigzag up and back, like a lightning bolt.
                Part(Primitives.Cube, "Tail1", new Vector3(0, 0.1f, -0.1f), new Vector3(0.08f, 0.26f, 0.1f), Body, Tilt(Vector3.UnitX, -0.7f));
                Part(Primitives.Cube, "Tail2", new Vector3(0, 0.12f, 0f), new Vector3(0.08f, 0.26f, 0.1f) * grow, Accent, Tilt(Vector3.UnitX, 0.8f));
                Part(Primitives.Cube, "Tail2", new Vector3(0, 0.28f, -0.12f), new Vector3(0.08f, 0.3f, 0.12f) * grow, Body, Tilt(Vector3.UnitX, -0.7f));
                break;
            case DuzavizTail.Feathers:
                for (var i = -1; i <= 1; i++)
                    Part(patch, "Tail1", new Vector3(i * 0.08f, 0.1f, -0.16f), new Vector3(0.12f, 0.07f, 0.4f) * grow, i == 0 ? Accent : Body, Tilt(Vector3.UnitY, i * 0.45f) * Tilt(Vector3.UnitX, -0.5f));
                break;
            case DuzavizTail.Flame:
                b.Add(Primitives.Cylinder, At("Tail1", new Vector3(0, 0.06f, -0.1f), new Vector3(0.08f, 0.24f, 0.08f), Tilt(Vector3.UnitX, MathF.PI / 3f)), p => p.Y < 0 ? BoneWeights.One(I("Tail1")) : BoneWeights.Two(I("Tail1"), I("Tail2"), 0.5f), Swatch(Body));
                Part(Primitives.Sphere, "Tail2", new Vector3(0, 0.1f, -0.06f), new Vector3(0.24f, 0.26f, 0.24f) * grow, Accent);
                Part(Primitives.Pyramid, "Tail2", new Vector3(0, 0.3f, -0.08f), new Vector3(0.18f, 0.26f, 0.18f) * grow, Accent);
                break;
        }

        if (s.Wings)
        {
            // Wings have a growth of their own: 0.8, 1 and 1.2 for stages 0, 1 and 2, before the
            // root's scale.
            var span = 0.8f + 0.2f * plan.Stage;
            foreach (var (w, side) in new[] { ("WingL", -1f), ("WingR", 1f) })
            {
                // Raised well up, so a child facing the duzaviz sees the wings and not their edges.
                var turn = Tilt(Vector3.UnitZ, side * 0.9f);
                switch (s.WingStyle)
                {
                    case DuzavizWingStyle.Pointed:
                        // The pyramid's tip points out to the side and its flat lies level, raised a little.
                        Part(Primitives.Pyramid, w, new Vector3(side * 0.28f * span, 0.1f, -0.05f), new Vector3(0.06f, 0.6f * span, 0.44f), Accent, Tilt(Vector3.UnitZ, side * 1f) * Tilt(Vector3.UnitZ, -side * MathF.PI / 2));
                        break;
                    case DuzavizWingStyle.Fin:
                        // Unlike the default wings, these slope down at their outer ends, so they
                        // take their own turn with the opposite sign.
                        Part(patch, w, new Vector3(side * 0.12f * span, -0.04f, 0.02f), new Vector3(0.32f * span, 0.05f, 0.24f), Accent, Tilt(Vector3.UnitZ, -side * 0.4f));
                        break;
                    default:
                        Part(patch, w, new Vector3(side * 0.22f * span, 0.04f, -0.05f), new Vector3(0.5f * span, 0.08f, 0.32f), Accent, turn);
                        break;
                }
            }
        }

        foreach (var leg in new[] { "LegFL", "LegFR", "LegBL", "LegBR" })
        {
            if (!plan.HasBone(leg)) continue;
            // The cylinder's centre lies half this length below the leg bone, so its top is at the
            // bone and the walk clip swings it from the hip. On four legs with a body 0.9 high it
            // is 0.35 + 0.27 = 0.62.
            var length = plan.LegLength + plan.BodySize.Y * 0.3f;
            var thick = s.Body == DuzavizBody.Chunky ? 0.22f : 0.16f;
            Part(Primitives.Cylinder, leg, new Vector3(0, -length * 0.5f, 0), new Vector3(thick, length, thick), Body);
            Part(Primitives.Sphere, leg, new Vector3(0, -length + 0.03f, 0.04f), new Vector3(thick + 0.04f, 0.1f, thick + 0.08f), Accent);
        }

        return b.Build("Duzaviz", meshSpace, rig.Bones);
    }

    // Spots are small domes just under the body's skin; stripes are thin slices of a slightly larger body, so only their rims show, as bands.
    private static void Pattern(SkinnedMeshBuilder b, Plan plan, Mesh patch, Mesh dot, Func<string, Vector3, Vector3, Quaternion?, Matrix4x4> at, int bodyBone)
    {
        var body = plan.BodySize;
        switch (plan.Shape.Pattern)
        {
            case DuzavizPattern.Spots:
                // On the shoulders, the flanks and the back, where a child facing the duzaviz or beside it sees them.
                Vector3[] spots = [new(-0.75f, 0.4f, 0.35f), new(0.7f, 0.5f, 0.3f), new(0.1f, 0.85f, -0.3f), new(-0.85f, -0.05f, -0.3f), new(0.85f, 0f, -0.35f)];
                foreach (var d in spots)
                {
                    // Multiplying the unit direction by the body's size, axis by axis, puts the
                    // point on the body's own rounded shape. At 0.47 of the size, where the skin
                    // is at 0.5, it lies 94% of the way out for a body of any proportions.
                    var n = Vector3.Normalize(d);
                    b.Add(dot, at("Body", n * body * 0.47f, new Vector3(MathF.Min(body.X, body.Z) * 0.24f), null), bodyBone, Swatch(Accent));
                }
                break;
            case DuzavizPattern.Stripes:
                // A Tall body has its stripes stacked up its height; the others have them one
                // behind another along their length.
                var upright = plan.Shape.Body == DuzavizBody.Tall;
                for (var i = 0; i < 3; i++)
                {
                    var t = (i - 1) * 0.24f;
                    var (offset, size) = upright
                        ? (new Vector3(0, body.Y * (t + 0.05f), -body.Z * 0.04f), new Vector3(body.X * 1.03f, body.Y * 0.08f, body.Z * 0.98f))
                        : (new Vector3(0, body.Y * 0.04f, body.Z * (t - 0.1f)), new Vector3(body.X * 1.03f, body.Y * 0.98f, body.Z * 0.08f));
                    b.Add(patch, at("Body", offset, size, null), bodyBone, Swatch(Deep));
                }
                break;
        }
    }

    /// <summary>
    /// The caller's Part comes in as a delegate, which has no optional arguments, so parts without
    /// a turn pass null.
    /// </summary>
    private static void Back(DuzavizBack back, Plan plan, Mesh patch, Mesh dot, Action<Mesh, string, Vector3, Vector3, int, Quaternion?> part)
    {
        var body = plan.BodySize;
        // The same growth as in BuildMesh: 0.85, 1 and 1.15. It multiplies with the root's scale,
        // so a spike ends up about 0.64 of its plan size at stage 0 and 1.44 at stage 2.
        var grow = 0.85f + 0.15f * plan.Stage;
        switch (back)
        {
            case DuzavizBack.Spikes:
                for (var i = 0; i < 3; i++)
                {
                    var z = body.Z * (0.12f - i * 0.2f);
                    // The height of the body's rounded top at this z, so each spike stands on the
                    // skin. For the last one z is -0.28 of the depth: the root of 1 - 0.3136 is
                    // 0.83, so y is 0.41 of the body's height. The 0.1 keeps the root real if a
                    // spike is moved past the body's end.
                    var y = body.Y * 0.5f * MathF.Sqrt(MathF.Max(0.1f, 1 - 4 * z * z / (body.Z * body.Z)));
                    part(Primitives.Pyramid, "Body", new Vector3(0, y + 0.06f, z), new Vector3(0.16f, 0.26f - i * 0.04f, 0.2f) * grow, Horn, null);
                }
                break;
            case DuzavizBack.Shell:
                part(patch, "Body", new Vector3(0, body.Y * 0.2f, -body.Z * 0.05f), new Vector3(body.X * 1.05f, body.Y * 0.75f, body.Z * 0.95f), Deep, null);
                // This cap reaches 0.62 of the body's height above its centre and the shell 0.575,
                // so the cap shows on top.
                part(Primitives.Sphere, "Body", new Vector3(0, body.Y * 0.56f, -body.Z * 0.05f), new Vector3(body.X * 0.45f, body.Y * 0.12f, body.Z * 0.4f), Accent, null);
                break;
            case DuzavizBack.Mane:
                for (var i = 0; i < 5; i++)
                {
                    // The tufts fan out from -1.1 to 1.1 radians, with 0 straight behind the head.
                    // They hang on the Head bone, so the mane follows the head and not the body.
                    var a = (i - 2) * 0.55f;
                    part(dot, "Head", new Vector3(MathF.Sin(a) * plan.HeadSize * 0.45f, -plan.HeadSize * 0.25f, -MathF.Cos(a) * plan.HeadSize * 0.3f), new Vector3(plan.HeadSize * 0.34f * grow), Accent, null);
                }
                break;
            case DuzavizBack.Rocks:
                // Angular stones set in the back, each turned its own way: lumpy and hard by outline,
                // where a leafy or furry back is soft.
                for (var i = 0; i < 4; i++)
                {
                    var z = body.Z * (0.22f - i * 0.16f);
                    // The stones alternate left and right of the spine as they go back, and each
                    // is 0.03 smaller than the one before.
                    var x = (i % 2 == 0 ? -1 : 1) * body.X * 0.16f;
                    var y = body.Y * 0.46f * MathF.Sqrt(MathF.Max(0.1f, 1 - 4 * z * z / (body.Z * body.Z)));
                    var turn = Quaternion.CreateFromYawPitchRoll(0.7f * i, 0.6f, 0.45f * (i % 3));
                    part(Primitives.Cube, "Body", new Vector3(x, y + 0.12f, z), new Vector3(0.34f - i * 0.03f) * grow, Accent, turn);
                }
                break;
            case DuzavizBack.Leaves:
                for (var i = 0; i < 3; i++)
                {
                    var z = body.Z * (0.15f - i * 0.22f);
                    part(dot, "Body", new Vector3(0, body.Y * 0.5f, z), new Vector3(0.08f, 0.3f, 0.22f) * grow, Deep, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f));
                }
                break;
        }
    }

    // The six clips, shaped to the plan: legs swing only where there are legs, wings flap where there are wings.
    private static Dictionary<string, AnimClip> Clips(Plan plan)
    {
        // Body keys hold the bone's whole local position and not an offset from rest, so each adds
        // this height; without it the body would drop to the ground.
        var y = plan.BodyHeight;
        // Makes steps + 1 evenly spaced keys with the odd ones lifted. An even number of steps
        // ends at rest height, where it began, so the loop doesn't jump: 4 steps over 0.8 seconds
        // rise at 0.2 and 0.6.
        Key<Vector3>[] Bob(float duration, float lift, int steps) =>
            Enumerable.Range(0, steps + 1).Select(i => new Key<Vector3>(duration * i / steps, new Vector3(0, y + (i % 2 == 1 ? lift : 0), 0))).ToArray();
        // One full sine wave in five keys, so the last matches the first and loops cleanly. Phase
        // 0 goes 0, +, 0, -, 0 times the angle; phase 0.5 is its mirror image, and 0.25 starts at
        // the far end of the swing.
        static Key<Quaternion>[] Swing(float duration, float degrees, float phase, Vector3 axis) =>
            Enumerable.Range(0, 5).Select(i => new Key<Quaternion>(duration * i / 4f, Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f * MathF.Sin((i / 4f + phase) * MathF.Tau)))).ToArray();

        var idle = new AnimClip("Idle", 2f, loops: true);
        // Without legs the body floats up and down by 0.1; with legs only by 0.03, as the legs are
        // its children and rise with it.
        idle.Track("Body").Positions = Bob(2f, plan.LegLength > 0 ? 0.03f : 0.1f, 2);
        idle.Track("Head").Rotations = Swing(2f, 6, 0, Vector3.UnitZ);
        // Tail2 is a child of Tail1 and has no track of its own, so it is carried along. The
        // quarter phase puts the tail at its widest while the head passes the middle.
        idle.Track("Tail1").Rotations = Swing(2f, 15, 0.25f, Vector3.UnitY);

        var walk = new AnimClip("Walk", 0.8f, loops: true);
        walk.Track("Body").Positions = Bob(0.8f, 0.06f, 4);
        // Diagonal legs swing together and the two pairs are half a cycle apart. With two legs
        // only LegBR and LegBL are left, one from each pair, so they alternate.
        foreach (var (leg, phase) in new[] { ("LegFL", 0f), ("LegBR", 0f), ("LegFR", 0.5f), ("LegBL", 0.5f) })
            if (plan.HasBone(leg)) walk.Track(leg).Rotations = Swing(0.8f, 30, phase, Vector3.UnitX);
        walk.Track("Tail1").Rotations = Swing(0.8f, 20, 0, Vector3.UnitY);

        var attack = new AnimClip("Attack", 0.6f);
        // Draws back until 0.15, then is furthest forward at 0.25, the same number as the time of
        // OnAttackHit in ControllerJson. Move both together, or the blow lands off the lunge.
        attack.Track("Body").Positions = [new(0, new Vector3(0, y, 0)), new(0.15f, new Vector3(0, y, -0.15f)), new(0.25f, new Vector3(0, y + 0.05f, 0.45f)), new(0.6f, new Vector3(0, y, 0))];
        attack.Track("Head").Rotations = [new(0, Quaternion.Identity), new(0.25f, Rotations.FromEuler(20, 0, 0)), new(0.6f, Quaternion.Identity)];

        var hit = new AnimClip("Hit", 0.5f);
        hit.Track("Body").Positions = [new(0, new Vector3(0, y, 0)), new(0.1f, new Vector3(0, y, -0.25f)), new(0.5f, new Vector3(0, y, 0))];
        hit.Track("Body").Rotations = [new(0, Quaternion.Identity), new(0.1f, Rotations.FromEuler(-15, 0, 8)), new(0.5f, Quaternion.Identity)];

        var faint = new AnimClip("Faint", 0.8f);
        // The body rolls onto its side, so its centre comes down to half its width, where the side
        // touches the ground: from 0.8 to 0.5 for a default body on four legs. The clip holds no
        // way back up; the controller blends to Idle once "Faint" is cleared.
        faint.Track("Body").Positions = [new(0, new Vector3(0, y, 0)), new(0.8f, new Vector3(0, plan.BodySize.X * 0.5f, 0))];
        faint.Track("Body").Rotations = [new(0, Quaternion.Identity), new(0.8f, Rotations.FromEuler(0, 0, 90))];
        faint.Track("Head").Rotations = [new(0, Quaternion.Identity), new(0.8f, Rotations.FromEuler(25, 0, 0))];

        var celebrate = new AnimClip("Celebrate", 1.2f);
        celebrate.Track("Body").Positions = [new(0, new Vector3(0, y, 0)), new(0.3f, new Vector3(0, y + 0.45f, 0)), new(0.6f, new Vector3(0, y, 0)), new(0.9f, new Vector3(0, y + 0.45f, 0)), new(1.2f, new Vector3(0, y, 0))];
        // Turns the whole rig once during the two hops. The last key is 359 because 360 is the
        // same rotation as 0 and equally far from 180 either way round; 359 is 179 degrees further
        // on, so the shorter way keeps turning in the same direction.
        celebrate.Track("Root").Rotations = [new(0, Quaternion.Identity), new(0.6f, Rotations.FromEuler(0, 180, 0)), new(1.2f, Rotations.FromEuler(0, 359, 0))];

        if (plan.Shape.Wings)
        {
            // Each clip gets one flap over its own length, so wings beat every 2 seconds in Idle
            // and every 0.8 in Walk. The opposite angles mirror the two wings; the other three
            // clips have no wing tracks.
            foreach (var clip in new[] { idle, walk, celebrate })
            {
                clip.Track("WingL").Rotations = Swing(clip.Length, 25, 0, Vector3.UnitZ);
                clip.Track("WingR").Rotations = Swing(clip.Length, -25, 0, Vector3.UnitZ);
            }
        }

        // Track returns the track a clip already has or adds one, so the head keys set above stay,
        // while walk, hit and celebrate get a Head track without keys.
        foreach (var clip in new[] { idle, walk, attack, hit, faint, celebrate }) clip.Track("Head");
        return new Dictionary<string, AnimClip> { ["Idle"] = idle, ["Walk"] = walk, ["Attack"] = attack, ["Hit"] = hit, ["Faint"] = faint, ["Celebrate"] = celebrate };
    }
}
