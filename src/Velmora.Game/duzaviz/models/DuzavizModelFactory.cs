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
        var rig = Rig.Build(root, plan.Bones);
        // Not "Body": the clips find bones by name and the body bone must be the one they move.
        var bodyObject = new SceneObject("Skin", root);
        var view = bodyObject.Add<SkinnedMeshView>();
        view.Mesh = BuildMesh(plan, bodyObject.Xform, rig);
        var typeColor = content.GetTypeAsset(species.TypeID)?.SolidColor ?? Color.Gray;
        // Later stages are a little deeper in colour, so a chain's forms differ beyond their size.
        var bodyColor = Color.Lerp(typeColor, Color.White, 0.22f - 0.11f * species.Stage);
        view.Material = new Material { Texture = Palette(bodyColor, species.Model.AccentColor) };
        view.Overrides.HueShift = species.GetHueShift(variationID);
        view.Rebind(root.Xform);
        var owned = root.Add<Qel.Core.Vorn.GpuParts>();
        owned.Own(view.Mesh);
        owned.Own(view.Material.Texture);

        var mount = new SceneObject(MountNodeName, rig["Body"].Object).Xform;
        mount.LocalPosition = new Vector3(0, plan.BodySize.Y * 0.5f, 0);
        var trails = new List<Xform>();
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
            if (trails.Count < 3) Trail("WingR", new Vector3(0.35f, 0, 0));
        }

        var scale = StageScale(species.Stage);
        root.Xform.LocalScale = new Vector3(scale);
        var animator = root.Add<Animator>();
        animator.Use(Controller(), Clips(plan));
        return new DuzavizModel(root, animator, view, mount, trails, plan.Height * scale);
    }

    // Palette swatches: body, accent, eye white, eye dark.
    private static Texture Palette(Color body, Color accent) => PaletteOf([body, accent, EyeWhite, EyeDark], "duzaviz palette");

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
            px[i * 4 + 3] = 255;
        }
        return new Texture(colors.Count, 1, px) { Name = name };
    }

    private static Vector2 Swatch(int i) => new((i + 0.5f) / 4f, 0.5f);

    // The measured body plan: sizes and bone places for a shape, at stage scale 1.
    private sealed class Plan
    {
        public required DuzavizModelShape Shape { get; init; }
        public required int Stage { get; init; }
        public required Vector3 BodySize { get; init; }
        public required float HeadSize { get; init; }
        public required Vector3 HeadAt { get; init; }
        public required float LegLength { get; init; }
        public required float BodyHeight { get; init; }
        public required BoneSpec[] Bones { get; init; }
        public bool HasTail => Shape.Tail != DuzavizTail.None;
        public float Height => BodyHeight + HeadAt.Y + HeadSize * 0.5f;

        public static Plan Of(DuzavizAssetData species)
        {
            var shape = species.Model;
            var body = shape.Body switch
            {
                DuzavizBody.Egg => new Vector3(0.85f, 1.1f, 0.85f),
                DuzavizBody.Stretched => new Vector3(0.8f, 0.7f, 1.4f),
                DuzavizBody.Tall => new Vector3(0.7f, 1.2f, 0.7f),
                _ => new Vector3(1f, 0.9f, 1f),
            };
            var legs = shape.Legs switch { >= 4 => 0.35f, >= 2 => 0.4f, _ => 0f };
            var bodyY = (legs > 0 ? legs : 0.35f) + body.Y * 0.5f;
            var head = Math.Clamp(shape.HeadScale, 0.4f, 1.1f) * 0.9f;
            var headAt = shape.Body switch
            {
                DuzavizBody.Stretched => new Vector3(0, body.Y * 0.35f, body.Z * 0.5f + head * 0.2f),
                DuzavizBody.Tall => new Vector3(0, body.Y * 0.5f + head * 0.3f, 0.05f),
                _ => new Vector3(0, body.Y * 0.5f + head * 0.25f, body.Z * 0.18f),
            };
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
        int I(string bone) => Array.FindIndex(bones, x => x.Name == bone);
        Matrix4x4 At(string bone, Vector3 offset, Vector3 size, Quaternion? turn = null) =>
            Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(turn ?? Quaternion.Identity)
            * Matrix4x4.CreateTranslation(rig[bone].Position - meshSpace.Position + offset);
        var s = plan.Shape;
        var body = plan.BodySize;
        var h = plan.HeadSize;

        b.Add(Primitives.Sphere, At("Body", Vector3.Zero, body), I("Body"), Swatch(0));
        // A belly patch of the accent colour at the front.
        b.Add(Primitives.Sphere, At("Body", new Vector3(0, -body.Y * 0.08f, body.Z * 0.3f), new Vector3(body.X * 0.62f, body.Y * 0.62f, body.Z * 0.45f)), I("Body"), Swatch(1));

        b.Add(Primitives.Sphere, At("Head", Vector3.Zero, new Vector3(h)), I("Head"), Swatch(0));
        // Big friendly eyes with a dark centre and a small smile.
        foreach (var side in new[] { -1f, 1f })
        {
            b.Add(Primitives.Sphere, At("Head", new Vector3(side * h * 0.2f, h * 0.08f, h * 0.38f), new Vector3(h * 0.3f)), I("Head"), Swatch(2));
            b.Add(Primitives.Sphere, At("Head", new Vector3(side * h * 0.2f, h * 0.08f, h * 0.5f), new Vector3(h * 0.15f)), I("Head"), Swatch(3));
        }
        b.Add(Primitives.Sphere, At("Head", new Vector3(0, -h * 0.16f, h * 0.45f), new Vector3(h * 0.2f, h * 0.05f, h * 0.06f)), I("Head"), Swatch(3));

        switch (s.Headgear)
        {
            case DuzavizHeadgear.PointyEars:
                foreach (var e in new[] { "EarL", "EarR" }) b.Add(Primitives.Pyramid, At(e, new Vector3(0, h * 0.12f, 0), new Vector3(h * 0.3f, h * 0.42f, h * 0.16f)), I(e), Swatch(0));
                break;
            case DuzavizHeadgear.RoundEars:
                foreach (var e in new[] { "EarL", "EarR" }) b.Add(Primitives.Sphere, At(e, new Vector3(0, h * 0.05f, 0), new Vector3(h * 0.36f, h * 0.36f, h * 0.12f)), I(e), Swatch(1));
                break;
            case DuzavizHeadgear.LongEars:
                foreach (var e in new[] { "EarL", "EarR" }) b.Add(Primitives.Sphere, At(e, new Vector3(0, h * 0.35f, 0), new Vector3(h * 0.2f, h * 0.85f, h * 0.12f)), I(e), Swatch(1));
                break;
            case DuzavizHeadgear.Horns:
                foreach (var (e, side) in new[] { ("EarL", -1f), ("EarR", 1f) })
                    b.Add(Primitives.Pyramid, At(e, new Vector3(0, h * 0.1f, 0), new Vector3(h * 0.16f, h * 0.4f, h * 0.16f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -side * 0.35f)), I(e), Swatch(1));
                break;
            case DuzavizHeadgear.Crest:
                for (var i = 0; i < 3; i++)
                    b.Add(Primitives.Pyramid, At("Head", new Vector3(0, h * 0.5f, h * (0.18f - i * 0.2f)), new Vector3(h * 0.1f, h * (0.34f - i * 0.06f), h * 0.2f)), I("Head"), Swatch(1));
                break;
            case DuzavizHeadgear.Antennae:
                foreach (var e in new[] { "EarL", "EarR" })
                {
                    b.Add(Primitives.Cylinder, At(e, new Vector3(0, h * 0.2f, 0), new Vector3(h * 0.05f, h * 0.45f, h * 0.05f)), I(e), Swatch(3));
                    b.Add(Primitives.Sphere, At(e, new Vector3(0, h * 0.45f, 0), new Vector3(h * 0.16f)), I(e), Swatch(1));
                }
                break;
        }

        // Third forms wear a little crown of the accent colour, so the last form reads as the grown one.
        if (plan.Stage >= 2 && s.Headgear != DuzavizHeadgear.Crest)
            b.Add(Primitives.Pyramid, At("Head", new Vector3(0, h * 0.52f, 0), new Vector3(h * 0.22f, h * 0.24f, h * 0.22f)), I("Head"), Swatch(1));

        switch (s.Tail)
        {
            case DuzavizTail.Stub:
                b.Add(Primitives.Sphere, At("Tail1", Vector3.Zero, new Vector3(0.22f)), I("Tail1"), Swatch(1));
                break;
            case DuzavizTail.Whip:
                b.Add(Primitives.Cylinder, At("Tail1", new Vector3(0, 0.02f, -0.12f), new Vector3(0.09f, 0.3f, 0.09f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2.4f)), p => p.Y < 0 ? BoneWeights.One(I("Tail1")) : BoneWeights.Two(I("Tail1"), I("Tail2"), 0.5f), Swatch(0));
                b.Add(Primitives.Cylinder, At("Tail2", new Vector3(0, 0.03f, -0.1f), new Vector3(0.07f, 0.24f, 0.07f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2.2f)), I("Tail2"), Swatch(0));
                b.Add(Primitives.Sphere, At("Tail2", new Vector3(0, 0.05f, -0.22f), new Vector3(0.16f)), I("Tail2"), Swatch(1));
                break;
            case DuzavizTail.Fluffy:
                b.Add(Primitives.Sphere, At("Tail1", new Vector3(0, 0.12f, -0.1f), new Vector3(0.32f, 0.42f, 0.32f)), I("Tail1"), Swatch(0));
                b.Add(Primitives.Sphere, At("Tail2", new Vector3(0, 0.22f, 0.05f), new Vector3(0.26f)), I("Tail2"), Swatch(1));
                break;
            case DuzavizTail.Fin:
                b.Add(Primitives.Cube, At("Tail1", new Vector3(0, 0.08f, -0.12f), new Vector3(0.06f, 0.3f, 0.3f)), I("Tail1"), Swatch(1));
                b.Add(Primitives.Cube, At("Tail2", new Vector3(0, 0.05f, -0.06f), new Vector3(0.05f, 0.42f, 0.2f)), I("Tail2"), Swatch(1));
                break;
        }

        if (s.Wings)
        {
            foreach (var (w, side) in new[] { ("WingL", -1f), ("WingR", 1f) })
                b.Add(Primitives.Sphere, At(w, new Vector3(side * 0.22f, 0.04f, -0.05f), new Vector3(0.5f, 0.08f, 0.32f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * 0.35f)), I(w), Swatch(1));
        }

        foreach (var leg in new[] { "LegFL", "LegFR", "LegBL", "LegBR" })
        {
            if (!plan.HasBone(leg)) continue;
            var length = plan.LegLength + plan.BodySize.Y * 0.3f;
            b.Add(Primitives.Cylinder, At(leg, new Vector3(0, -length * 0.5f, 0), new Vector3(0.16f, length, 0.16f)), I(leg), Swatch(0));
            b.Add(Primitives.Sphere, At(leg, new Vector3(0, -length + 0.03f, 0.04f), new Vector3(0.2f, 0.1f, 0.24f)), I(leg), Swatch(1));
        }

        return b.Build("Duzaviz", meshSpace, rig.Bones);
    }

    // The six clips, shaped to the plan: legs swing only where there are legs, wings flap where there are wings.
    private static Dictionary<string, AnimClip> Clips(Plan plan)
    {
        var y = plan.BodyHeight;
        Key<Vector3>[] Bob(float duration, float lift, int steps) =>
            Enumerable.Range(0, steps + 1).Select(i => new Key<Vector3>(duration * i / steps, new Vector3(0, y + (i % 2 == 1 ? lift : 0), 0))).ToArray();
        static Key<Quaternion>[] Swing(float duration, float degrees, float phase, Vector3 axis) =>
            Enumerable.Range(0, 5).Select(i => new Key<Quaternion>(duration * i / 4f, Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f * MathF.Sin((i / 4f + phase) * MathF.Tau)))).ToArray();

        var idle = new AnimClip("Idle", 2f, loops: true);
        idle.Track("Body").Positions = Bob(2f, plan.LegLength > 0 ? 0.03f : 0.1f, 2);
        idle.Track("Head").Rotations = Swing(2f, 6, 0, Vector3.UnitZ);
        idle.Track("Tail1").Rotations = Swing(2f, 15, 0.25f, Vector3.UnitY);

        var walk = new AnimClip("Walk", 0.8f, loops: true);
        walk.Track("Body").Positions = Bob(0.8f, 0.06f, 4);
        foreach (var (leg, phase) in new[] { ("LegFL", 0f), ("LegBR", 0f), ("LegFR", 0.5f), ("LegBL", 0.5f) })
            if (plan.HasBone(leg)) walk.Track(leg).Rotations = Swing(0.8f, 30, phase, Vector3.UnitX);
        walk.Track("Tail1").Rotations = Swing(0.8f, 20, 0, Vector3.UnitY);

        var attack = new AnimClip("Attack", 0.6f);
        attack.Track("Body").Positions = [new(0, new Vector3(0, y, 0)), new(0.15f, new Vector3(0, y, -0.15f)), new(0.25f, new Vector3(0, y + 0.05f, 0.45f)), new(0.6f, new Vector3(0, y, 0))];
        attack.Track("Head").Rotations = [new(0, Quaternion.Identity), new(0.25f, Rotations.FromEuler(20, 0, 0)), new(0.6f, Quaternion.Identity)];

        var hit = new AnimClip("Hit", 0.5f);
        hit.Track("Body").Positions = [new(0, new Vector3(0, y, 0)), new(0.1f, new Vector3(0, y, -0.25f)), new(0.5f, new Vector3(0, y, 0))];
        hit.Track("Body").Rotations = [new(0, Quaternion.Identity), new(0.1f, Rotations.FromEuler(-15, 0, 8)), new(0.5f, Quaternion.Identity)];

        var faint = new AnimClip("Faint", 0.8f);
        faint.Track("Body").Positions = [new(0, new Vector3(0, y, 0)), new(0.8f, new Vector3(0, plan.BodySize.X * 0.5f, 0))];
        faint.Track("Body").Rotations = [new(0, Quaternion.Identity), new(0.8f, Rotations.FromEuler(0, 0, 90))];
        faint.Track("Head").Rotations = [new(0, Quaternion.Identity), new(0.8f, Rotations.FromEuler(25, 0, 0))];

        var celebrate = new AnimClip("Celebrate", 1.2f);
        celebrate.Track("Body").Positions = [new(0, new Vector3(0, y, 0)), new(0.3f, new Vector3(0, y + 0.45f, 0)), new(0.6f, new Vector3(0, y, 0)), new(0.9f, new Vector3(0, y + 0.45f, 0)), new(1.2f, new Vector3(0, y, 0))];
        celebrate.Track("Root").Rotations = [new(0, Quaternion.Identity), new(0.6f, Rotations.FromEuler(0, 180, 0)), new(1.2f, Rotations.FromEuler(0, 359, 0))];

        if (plan.Shape.Wings)
        {
            foreach (var clip in new[] { idle, walk, celebrate })
            {
                clip.Track("WingL").Rotations = Swing(clip.Length, 25, 0, Vector3.UnitZ);
                clip.Track("WingR").Rotations = Swing(clip.Length, -25, 0, Vector3.UnitZ);
            }
        }

        foreach (var clip in new[] { idle, walk, attack, hit, faint, celebrate }) clip.Track("Head");
        return new Dictionary<string, AnimClip> { ["Idle"] = idle, ["Walk"] = walk, ["Attack"] = attack, ["Hit"] = hit, ["Faint"] = faint, ["Celebrate"] = celebrate };
    }
}
