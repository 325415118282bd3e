using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Animation;

namespace Qel.Adventure;

/// <summary>
/// A built avatar: its top object (the rig's root), rig, animator and skinned body, its living face, and
/// the worn items' objects on its bones (a hat on the head, a pack on the back).
/// </summary>
public sealed record AvatarModel(SceneObject Root, Rig Rig, Animator Animator, SkinnedMeshView Body, float Height)
{
    public Qel.Avatar.AvatarFace? Face { get; init; }

    public IReadOnlyList<Qel.Avatar.AvatarItemInstance> Items { get; init; } = [];

    /// <summary>The kept templates of the avatar's emote moves, one per move, each carrying its clip.</summary>
    public SceneObject? EmoteTemplates { get; init; }

    /// <summary>The template of a move ("Wave", any case), or null for a move the avatar lacks.</summary>
    public SceneObject? EmoteTemplate(string move)
    {
        if (EmoteTemplates is not { } holder || !holder.IsAlive() || AvatarModelFactory.EmoteMoves.FirstOrDefault(m => string.Equals(m, move, StringComparison.OrdinalIgnoreCase)) is not { } name) return null;
        for (var i = 0; i < holder.Xform.ChildCount; i++)
            if (holder.Xform.Child(i).Object is { } o && o.Name == name) return o;
        return null;
    }
}

/// <summary>
/// Builds an avatar from its look: one humanoid rig of named bones (child or grown-up scale) and one
/// skinned body of rounded primitives, coloured from a small palette of the look's skin, clothes and
/// hair tints, with hair shapes that give way under hats and clips for idle, walking and the emotes.
/// It follows the duzaviz models' way: parts placed at their bones, one mesh, one palette texture.
/// </summary>
public static class AvatarModelFactory
{
    public const string Pelvis = "Bip001 Pelvis";
    public const string Spine = "Bip001 Spine";
    public const string Spine1 = "Bip001 Spine1";
    public const string Neck = "Bip001 Neck";
    public const string Head = "Bip001 Head";

    /// <summary>A grown-up is this much larger than a child, with a head this much smaller in proportion.</summary>
    public const float AdultBodyScale = 1.3f;
    public const float AdultHeadScale = 0.75f;

    public static readonly System.Collections.Immutable.ImmutableArray<BoneSpec> Bones =
    [
        new("Bip001", null, Vector3.Zero),
        new(Pelvis, "Bip001", new Vector3(0, 0.62f, 0)),
        new(Spine, Pelvis, new Vector3(0, 0.08f, 0)),
        new(Spine1, Spine, new Vector3(0, 0.18f, 0)),
        new(Neck, Spine1, new Vector3(0, 0.2f, 0)),
        new(Head, Neck, new Vector3(0, 0.06f, 0)),
        new("Bip001 L UpperArm", Spine1, new Vector3(-0.22f, 0.16f, 0)),
        new("Bip001 L Forearm", "Bip001 L UpperArm", new Vector3(0, -0.24f, 0)),
        new("Bip001 R UpperArm", Spine1, new Vector3(0.22f, 0.16f, 0)),
        new("Bip001 R Forearm", "Bip001 R UpperArm", new Vector3(0, -0.24f, 0)),
        new("Bip001 L Thigh", Pelvis, new Vector3(-0.09f, -0.02f, 0)),
        new("Bip001 L Calf", "Bip001 L Thigh", new Vector3(0, -0.3f, 0)),
        new("Bip001 R Thigh", Pelvis, new Vector3(0.09f, -0.02f, 0)),
        new("Bip001 R Calf", "Bip001 R Thigh", new Vector3(0, -0.3f, 0)),
    ];

    /// <summary>
    /// The avatar's controller. Floats "speed" (1 = 4 units a second; the move blends a walk into a
    /// run), "angle" (0.5 straight), "idle" and "SpeedVariation"; bools "moving", "tired" and "Walk"
    /// (the visual wall's stroll); int "movementType" (6 and above ride). Emotes share one state whose
    /// clip is the "EmoteClip" slot: "emote" plays it once, "startEmoting" holds it until
    /// "stopEmoting". The "Sitting" and "Carrying" layers lie over the body at weight 0 until switched on.
    /// </summary>
    public const string ControllerJson = """
        {"parameters":[{"name":"Walk","kind":"Bool"},{"name":"speed","kind":"Float"},{"name":"moving","kind":"Bool"},{"name":"angle","kind":"Float","initial":0.5},{"name":"idle","kind":"Float"},{"name":"tired","kind":"Bool"},{"name":"movementType","kind":"Int"},{"name":"SpeedVariation","kind":"Float","initial":1},{"name":"emote","kind":"Trigger"},{"name":"startEmoting","kind":"Trigger"},{"name":"stopEmoting","kind":"Trigger"}],
         "layers":[{"name":"Base Layer","entry":"Idle","states":[{"name":"Idle","clip":"Idle","loops":true},{"name":"Move","loops":true,"blend":{"parameter":"speed","clips":[{"threshold":0.3,"clip":"Walk"},{"threshold":1.4,"clip":"Run"}]}},{"name":"Tired","clip":"Tired","loops":true},{"name":"Ride","clip":"Ride","loops":true},{"name":"Emote","clip":"EmoteClip"},{"name":"Emoting","clip":"EmoteClip","loops":true},{"name":"RorezedaFall","clip":"RorezedaFall"},{"name":"Default","clip":"Idle","loops":true}],
          "transitions":[{"to":"Ride","duration":0.15,"conditions":[{"parameter":"movementType","op":"Greater","threshold":5.5}]},{"from":"Ride","to":"Idle","duration":0.15,"conditions":[{"parameter":"movementType","op":"Less","threshold":5.5}]},
           {"to":"Emote","duration":0.1,"conditions":[{"parameter":"emote","op":"If"}]},{"from":"Emote","to":"Emote","duration":0.1,"conditions":[{"parameter":"emote","op":"If"}]},{"to":"Emoting","duration":0.1,"conditions":[{"parameter":"startEmoting","op":"If"}]},
           {"from":"Emoting","to":"Idle","duration":0.2,"conditions":[{"parameter":"stopEmoting","op":"If"}]},{"from":"Emote","to":"Idle","exitTime":1,"duration":0.2},
           {"from":"RorezedaFall","to":"Idle","exitTime":1,"duration":0.3},{"from":"Default","to":"Idle","exitTime":0,"duration":0},
           {"from":"Idle","to":"Tired","duration":0.3,"conditions":[{"parameter":"tired","op":"If"}]},{"from":"Tired","to":"Idle","duration":0.3,"conditions":[{"parameter":"tired","op":"IfNot"}]},{"from":"Idle","to":"Move","duration":0.2,"conditions":[{"parameter":"moving","op":"If"}]},{"from":"Idle","to":"Move","duration":0.2,"conditions":[{"parameter":"Walk","op":"If"}]},{"from":"Move","to":"Idle","duration":0.2,"conditions":[{"parameter":"moving","op":"IfNot"},{"parameter":"Walk","op":"IfNot"}]}]},
          {"name":"Sitting","weight":0,"entry":"Sit","states":[{"name":"Sit","clip":"Sit","loops":true}]},
          {"name":"Carrying","weight":0,"entry":"Carry","states":[{"name":"Carry","clip":"Carry","loops":true}]}]}
        """;

    /// <summary>The base layer's states an emote plays in: once, and held.</summary>
    public const string EmoteState = "Emote";
    public const string EmotingState = "Emoting";

    /// <summary>The avatar's emote moves; an emote item names one by its model ("wave").</summary>
    public static readonly System.Collections.Immutable.ImmutableArray<string> EmoteMoves = ["Wave", "Dance", "Jump", "Clap", "Cheer", "Think", "Spin", "Bow"];

    /// <summary>When a foot lands in the walking and running clips (seconds into each), where the footsteps sound.</summary>
    public static readonly System.Collections.Immutable.ImmutableArray<float> WalkSteps = [0.2f, 0.6f];
    public static readonly System.Collections.Immutable.ImmutableArray<float> RunSteps = [0.1375f, 0.4125f];

    private static readonly Color KitSkin = Color.FromHex("#F2C29B");
    private static readonly Color KitHair = Color.FromHex("#6B4226");
    private static readonly Color KitCloth = Color.FromHex("#9AA7B8");
    private static readonly Color EyeWhite = Color.FromHex("#FFFFFF");
    private static readonly Color Dark = Color.FromHex("#2B2233");
    private static readonly Color Lips = Color.FromHex("#E06A7A");

    private const int Swatches = 9;

    internal enum Swatch { Skin, Shirt, Pants, Shoes, Hair, Hat, White, Dark, Accent }

    public static AnimGraph Controller() => AnimGraph.FromJson(ControllerJson);

    /// <summary>Whether the look's hair shows (a covering hat hides the short shapes).</summary>
    public static bool HairShows(AvatarLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        return look.Hat == null || !AvatarItemTemplates.Covers(look.Hat.Model) || (look.Hair?.HairPriority ?? 0) > 0;
    }

    /// <summary>Builds the avatar under <paramref name="parent"/> (or at the top).</summary>
    public static AvatarModel Build(AvatarLook look, SceneObject? parent = null, string name = "Avatar")
    {
        ArgumentNullException.ThrowIfNull(look);
        var root = parent == null ? new SceneObject(name) : new SceneObject(name, parent);
        var rig = Rig.Build(root, Bones);
        var bodyObject = new SceneObject("Body", root);
        var view = bodyObject.Add<SkinnedMeshView>();
        var headScale = look.IsAdult ? AdultHeadScale : 1f;
        var palette = Palette(look);
        view.Mesh = BuildMesh(look, bodyObject.Xform, rig, headScale);
        view.Material = new Material { Texture = palette };
        view.Rebind(root.Xform);

        // The worn items that are objects of their own hang on the bones their templates name.
        var templates = new SceneObject("Item templates", root);
        templates.SetActive(false);
        var items = new List<Qel.Avatar.AvatarItemInstance>();
        var owned = root.Add<Qel.Core.Vorn.GpuParts>();
        owned.Own(view.Mesh);
        owned.Own(palette);
        var r = 0.22f * headScale;
        var c = new Vector3(0, 0.16f * headScale, 0);
        foreach (var asset in new[] { look.Hat, look.Shirt, look.Extras })
        {
            if (asset == null || AvatarItemTemplates.Build(asset, templates, palette, c, r) is not { } template) continue;
            foreach (var part in template.FindAllInChildren<MeshView>(includeInactive: true)) owned.Own(part.Mesh);
            items.Add(new Qel.Avatar.AvatarItemInstance(template, root, instantiateWhole: false));
        }

        var face = Qel.Avatar.AvatarFace.Build(root, rig[Head], c, r, look.Eyes?.Model ?? "round", look.Mouth?.Model ?? "smile", look.Skin?.Tint ?? KitSkin, root.Layer);
        foreach (var disc in face.Discs) owned.Own(disc);
        var bodyScale = look.IsAdult ? AdultBodyScale : 1f;
        root.Xform.LocalScale = new Vector3(bodyScale);
        var animator = root.Add<Animator>();
        var clips = Clips();
        animator.Use(Controller(), clips);
        root.Add<Qel.Avatar.AvatarAnimator>();
        // Every avatar hears its steps land; only one given a sound player (the local player's) sounds them.
        root.Add<Qel.Avatar.AvatarFootstepManager>();
        var emotes = new SceneObject("Emote templates", root);
        emotes.SetActive(false);
        foreach (var move in EmoteMoves) new SceneObject(move, emotes).Add<Qel.Avatar.AvatarAnimationClip>().Clip = clips[move];
        return new AvatarModel(root, rig, animator, view, (1.32f + 0.44f * headScale) * bodyScale) { Face = face, Items = items, EmoteTemplates = emotes };
    }

    /// <summary>The palette's texture coordinate for a swatch (the item templates share the body's palette).</summary>
    internal static Vector2 SwatchUv(int swatch) => new((swatch + 0.5f) / Swatches, 0.5f);

    private static Texture Palette(AvatarLook look)
    {
        Color[] colors =
        [
            look.Skin?.Tint ?? KitSkin, look.Shirt?.Tint ?? KitCloth, look.Pants?.Tint ?? KitCloth, look.Shoes?.Tint ?? Dark,
            look.HairColor?.Tint ?? KitHair, look.Hat?.Tint ?? KitCloth, EyeWhite, Dark, look.Extras?.Tint ?? Lips,
        ];
        var px = new byte[Swatches * 4];
        for (var i = 0; i < Swatches; i++)
        {
            px[i * 4] = colors[i].R8;
            px[i * 4 + 1] = colors[i].G8;
            px[i * 4 + 2] = colors[i].B8;
            px[i * 4 + 3] = 255;
        }

        return new Texture(Swatches, 1, px) { Name = "avatar palette" };
    }

    private static Vector2 Uv(Swatch s) => SwatchUv((int)s);

    private static Mesh BuildMesh(AvatarLook look, Xform meshSpace, Rig rig, float hs)
    {
        var b = new SkinnedMeshBuilder();
        int I(string bone)
        {
            for (var i = 0; i < Bones.Length; i++)
                if (Bones[i].Name == bone) return i;
            return -1;
        }

        Matrix4x4 At(string bone, Vector3 offset, Vector3 size, Quaternion? turn = null) =>
            Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(turn ?? Quaternion.Identity)
            * Matrix4x4.CreateTranslation(rig[bone].Position - meshSpace.Position + offset);
        void Part(Mesh shape, string bone, Vector3 offset, Vector3 size, Swatch s, Quaternion? turn = null) => b.Add(shape, At(bone, offset, size, turn), I(bone), Uv(s));

        var shirt = look.Shirt?.Model ?? "tee";
        var longSleeves = shirt is "hoodie" or "blazer";
        // Body: hips in the trousers' colour, a rounded torso in the shirt's.
        Part(Primitives.Sphere, Pelvis, new Vector3(0, 0.02f, 0), new Vector3(0.32f, 0.22f, 0.22f), Swatch.Pants);
        Part(Primitives.Sphere, Spine1, new Vector3(0, -0.02f, 0), new Vector3(0.38f, 0.5f, 0.25f), Swatch.Shirt);
        switch (shirt)
        {
            case "hoodie":
                Part(Primitives.Sphere, Neck, new Vector3(0, -0.03f, -0.08f), new Vector3(0.28f, 0.14f, 0.14f), Swatch.Shirt);
                Part(Primitives.Sphere, Spine1, new Vector3(0, -0.08f, 0.11f), new Vector3(0.2f, 0.12f, 0.05f), Swatch.Accent);
                break;
            case "vest":
                Part(Primitives.Cube, Spine1, new Vector3(0, 0, 0.115f), new Vector3(0.09f, 0.38f, 0.03f), Swatch.White);
                break;
            case "blazer":
                Part(Primitives.Pyramid, Spine1, new Vector3(0, 0.1f, 0.115f), new Vector3(0.12f, 0.2f, 0.03f), Swatch.White, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));
                break;
            default:
                Part(Primitives.Sphere, Neck, new Vector3(0, -0.04f, 0.02f), new Vector3(0.14f, 0.04f, 0.12f), Swatch.Skin);
                break;
        }

        Part(Primitives.Cylinder, Neck, new Vector3(0, 0.02f, 0), new Vector3(0.1f, 0.1f, 0.1f), Swatch.Skin);

        foreach (var side in new[] { "L", "R" })
        {
            Part(Primitives.Cylinder, $"Bip001 {side} UpperArm", new Vector3(0, -0.11f, 0), new Vector3(0.11f, 0.26f, 0.11f), Swatch.Shirt);
            Part(Primitives.Sphere, $"Bip001 {side} UpperArm", Vector3.Zero, new Vector3(0.13f), Swatch.Shirt);
            Part(Primitives.Cylinder, $"Bip001 {side} Forearm", new Vector3(0, -0.1f, 0), new Vector3(0.09f, 0.22f, 0.09f), longSleeves ? Swatch.Shirt : Swatch.Skin);
            Part(Primitives.Sphere, $"Bip001 {side} Forearm", new Vector3(0, -0.23f, 0), new Vector3(0.11f), Swatch.Skin);

            var shortPants = look.Pants?.Model == "short";
            Part(Primitives.Cylinder, $"Bip001 {side} Thigh", new Vector3(0, -0.14f, 0), new Vector3(0.14f, 0.32f, 0.14f), Swatch.Pants);
            Part(Primitives.Cylinder, $"Bip001 {side} Calf", new Vector3(0, -0.14f, 0), new Vector3(0.115f, 0.28f, 0.115f), shortPants ? Swatch.Skin : Swatch.Pants);
            Shoe(side);
        }

        void Shoe(string side)
        {
            var bone = $"Bip001 {side} Calf";
            var model = look.Shoes?.Model ?? "trainer";
            Part(Primitives.Sphere, bone, new Vector3(0, -0.27f, 0.04f), new Vector3(0.15f, 0.1f, 0.24f), Swatch.Shoes);
            if (model == "boot") Part(Primitives.Cylinder, bone, new Vector3(0, -0.2f, 0), new Vector3(0.14f, 0.16f, 0.14f), Swatch.Shoes);
            if (model == "trainer") Part(Primitives.Cube, bone, new Vector3(0, -0.31f, 0.04f), new Vector3(0.15f, 0.025f, 0.24f), Swatch.White);
        }

        // Head: a sphere with the face on its front (+Z).
        var r = 0.22f * hs;
        var c = new Vector3(0, 0.16f * hs, 0);
        // The head's own sphere, its lower half lit as if it faced forward: the chin and cheeks keep the
        // skin's colour instead of taking the ground's brown shade.
        Part(s_faceSphere.Value, Head, c, new Vector3(r * 2), Swatch.Skin);
        foreach (var side in new[] { -1f, 1f }) Part(Primitives.Sphere, Head, c + new Vector3(side * r, 0, 0), new Vector3(r * 0.3f, r * 0.42f, r * 0.25f), Swatch.Skin);
        Face(look, c, r, Part);
        if (HairShows(look)) Hair(look.Hair?.Model ?? "short", c, r, Part);

        return b.Build("Avatar", meshSpace, rig.Bones);
    }

    internal delegate void PartFn(Mesh shape, string bone, Vector3 offset, Vector3 size, Swatch s, Quaternion? turn = null);

    // The eyes and mouth are sprites of the face (AvatarFace); the nose stands out of the head.
    private static void Face(AvatarLook look, Vector3 c, float r, PartFn part)
    {
        var nose = look.Nose?.Model ?? "dot";
        var n = c + new Vector3(0, -r * 0.1f, r * 0.98f);
        if (nose == "point") part(Primitives.Pyramid, Head, n, new Vector3(r * 0.16f, r * 0.22f, r * 0.16f), Swatch.Skin, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2.5f));
        else part(Primitives.Sphere, Head, n, new Vector3(r * (nose switch { "dot" => 0.12f, "button" => 0.18f, _ => 0.24f })), Swatch.Skin);
    }

    private static void Hair(string model, Vector3 c, float r, PartFn part)
    {
        // Every shape starts from a cap over the crown, a little larger than the head, whose own rim is
        // the hairline: a smooth curve with rounded bangs over the forehead, where two spheres cutting
        // through each other would leave a jagged edge.
        part(s_hairCap.Value, Head, c + new Vector3(0, r * 0.02f, -r * 0.02f), new Vector3(r * 2.14f, r * 2.16f, r * 2.14f), Swatch.Hair);
        switch (model)
        {
            case "spiky":
                for (var i = 0; i < 5; i++)
                {
                    var a = (i - 2) * 0.45f;
                    part(Primitives.Pyramid, Head, c + new Vector3(MathF.Sin(a) * r * 0.6f, r * 0.95f, -r * 0.1f + MathF.Cos(a) * r * 0.1f), new Vector3(r * 0.4f, r * 0.6f, r * 0.4f), Swatch.Hair, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -a * 0.6f));
                }
                break;
            case "long":
                part(Primitives.Sphere, Head, c + new Vector3(0, -r * 0.7f, -r * 0.45f), new Vector3(r * 2f, r * 2f, r * 1.1f), Swatch.Hair);
                break;
            case "ponytail":
                part(Primitives.Sphere, Head, c + new Vector3(0, r * 0.2f, -r * 1.15f), new Vector3(r * 0.5f), Swatch.Hair);
                part(Primitives.Sphere, Head, c + new Vector3(0, -r * 0.45f, -r * 1.3f), new Vector3(r * 0.55f, r * 1.2f, r * 0.55f), Swatch.Hair);
                break;
            case "curly":
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.Tau / 8;
                    part(Primitives.Sphere, Head, c + new Vector3(MathF.Cos(a) * r * 0.95f, r * 0.55f, MathF.Sin(a) * r * 0.85f - r * 0.1f), new Vector3(r * 0.7f), Swatch.Hair);
                }
                break;
            case "buns":
                foreach (var side in new[] { -1f, 1f }) part(Primitives.Sphere, Head, c + new Vector3(side * r * 0.8f, r * 0.85f, -r * 0.1f), new Vector3(r * 0.7f), Swatch.Hair);
                break;
        }
    }

    // The head's and hair's own round shapes, shared by every avatar; coarser levels draw them in fewer
    // segments (the head is given in 20, the cap in 24 as the finest sphere).
    private static readonly Lazy<Mesh> s_faceSphere = new(() => Primitives.RoundOfOwn(FaceSphere, 1));
    private static readonly Lazy<Mesh> s_hairCap = new(() => Primitives.RoundOfOwn(HairCap, 0));

    /// <summary>
    /// A unit sphere (radius 0.5) in <paramref name="segments"/> around and half as many rings, whose
    /// downward normals are turned level, and those at the front lifted a little.
    /// </summary>
    internal static Mesh FaceSphere(int segments = 20)
    {
        var sphere = Primitives.CreateSphere(segments / 2, segments);
        var normals = new Vector3[sphere.Normals.Length];
        for (var i = 0; i < normals.Length; i++) normals[i] = FaceNormal(sphere.Normals[i]);
        return new Mesh("Face sphere", sphere.Positions, normals, sphere.Uvs, sphere.Indices);
    }

    /// <summary>How the head shades at a point whose true normal is <paramref name="n"/> (head space, +z the face): downward normals are turned level and the front's lifted a little.</summary>
    internal static Vector3 FaceNormal(Vector3 n) => Vector3.Normalize(new Vector3(n.X, (n.Y < 0 ? n.Y * 0.25f : n.Y) + 0.2f * MathF.Max(n.Z, 0), n.Z));

    /// <summary>
    /// A cap of a unit sphere (radius 0.5) from the crown down to the hairline: high over the forehead
    /// with three rounded bangs, lower over the ears and down to the nape behind.
    /// </summary>
    internal static Mesh HairCap(int detail = 24)
    {
        // The bangs need every one of the 24 segments around the front at any level; the rings down
        // from the crown (a third of a circle's steps span the cap) follow the level's detail.
        const int segments = 24;
        var rings = Math.Max(3, (detail + 2) / 3);
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        for (var ring = 0; ring <= rings; ring++)
        {
            for (var seg = 0; seg <= segments; seg++)
            {
                var theta = MathF.Tau * seg / segments;
                // The angle from straight ahead (+z): 0 at the forehead, pi at the nape.
                var fromFront = MathF.Abs(MathF.IEEERemainder(theta - MathF.PI / 2, MathF.Tau));
                var front = MathF.Max(0, MathF.Cos(fromFront));
                var bangs = front * front * 0.16f * (0.5f + 0.5f * MathF.Cos(fromFront * 9f));
                var edge = float.Lerp(0.36f, 0.66f, (1 - MathF.Cos(fromFront)) / 2) * MathF.PI + bangs;
                var phi = edge * ring / rings;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                positions.Add(n * 0.5f);
                normals.Add(n);
                uvs.Add(new Vector2((float)seg / segments, (float)ring / rings));
            }
        }
        for (var ring = 0; ring < rings; ring++)
        {
            for (var seg = 0; seg < segments; seg++)
            {
                var a = ring * (segments + 1) + seg;
                var b = a + segments + 1;
                indices.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }
        // The rim closed by a fan to the middle, inside the head, where the head hides it: a closed
        // cap keeps the whole figure closed, so its far side is culled. From below the rim the fan
        // shows in the gap between cap and head as the cap's inside did, lit by the rim's normals.
        var middle = positions.Count;
        positions.Add(Vector3.Zero);
        normals.Add(Vector3.UnitY);
        uvs.Add(new Vector2(0.5f, 1f));
        var rim = rings * (segments + 1);
        for (var seg = 0; seg < segments; seg++) indices.AddRange([rim + seg + 1, rim + seg, middle]);
        return new Mesh("Hair cap", positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray());
    }

    internal static void Hat(string model, Vector3 c, float r, PartFn part)
    {
        var top = c + new Vector3(0, r * 0.55f, 0);
        switch (model)
        {
            case "cap":
                part(Primitives.Sphere, Head, top, new Vector3(r * 2.2f, r * 1.3f, r * 2.2f), Swatch.Hat);
                part(Primitives.Cube, Head, top + new Vector3(0, -r * 0.05f, r * 1.1f), new Vector3(r * 1.4f, r * 0.08f, r * 0.8f), Swatch.Hat);
                break;
            case "cone":
                part(Primitives.Pyramid, Head, top + new Vector3(0, r * 0.9f, 0), new Vector3(r * 1.8f, r * 2.2f, r * 1.8f), Swatch.Hat);
                part(Primitives.Sphere, Head, top + new Vector3(0, r * 2f, 0), new Vector3(r * 0.35f), Swatch.White);
                break;
            case "tophat":
                part(Primitives.Cylinder, Head, top + new Vector3(0, r * 0.2f, 0), new Vector3(r * 2.8f, r * 0.1f, r * 2.8f), Swatch.Hat);
                part(Primitives.Cylinder, Head, top + new Vector3(0, r * 0.9f, 0), new Vector3(r * 1.6f, r * 1.4f, r * 1.6f), Swatch.Hat);
                part(Primitives.Cylinder, Head, top + new Vector3(0, r * 0.4f, 0), new Vector3(r * 1.64f, r * 0.2f, r * 1.64f), Swatch.Accent);
                break;
            case "beanie":
                part(Primitives.Sphere, Head, top + new Vector3(0, -r * 0.05f, -r * 0.05f), new Vector3(r * 2.25f, r * 1.6f, r * 2.25f), Swatch.Hat);
                part(Primitives.Sphere, Head, top + new Vector3(0, r * 0.85f, 0), new Vector3(r * 0.45f), Swatch.White);
                break;
            case "crown":
                for (var i = 0; i < 6; i++)
                {
                    var a = i * MathF.Tau / 6;
                    part(Primitives.Pyramid, Head, top + new Vector3(MathF.Cos(a) * r * 0.7f, r * 0.4f, MathF.Sin(a) * r * 0.7f), new Vector3(r * 0.4f, r * 0.6f, r * 0.4f), Swatch.Hat);
                }
                part(Primitives.Cylinder, Head, top + new Vector3(0, r * 0.15f, 0), new Vector3(r * 1.8f, r * 0.25f, r * 1.8f), Swatch.Hat);
                break;
            case "brim":
                part(Primitives.Cylinder, Head, top + new Vector3(0, r * 0.05f, 0), new Vector3(r * 3.2f, r * 0.08f, r * 3.2f), Swatch.Hat);
                part(Primitives.Sphere, Head, top + new Vector3(0, r * 0.25f, 0), new Vector3(r * 1.9f, r * 1.1f, r * 1.9f), Swatch.Hat);
                break;
        }
    }

    // Clips on the rig's bones: a breathing idle, a walk with swinging arms and legs, and three emotes.
    private static Dictionary<string, AnimClip> Clips()
    {
        static Key<Quaternion>[] Swing(float duration, float degrees, float phase, Vector3 axis, float baseDegrees = 0) =>
            Enumerable.Range(0, 9).Select(i => new Key<Quaternion>(duration * i / 8f, Quaternion.CreateFromAxisAngle(axis, (baseDegrees + degrees * MathF.Sin((i / 8f + phase) * MathF.Tau)) * MathF.PI / 180f))).ToArray();
        var pelvis = Bones[1].LocalPosition;
        Key<Vector3>[] Bob(float duration, float lift, int steps) =>
            Enumerable.Range(0, steps + 1).Select(i => new Key<Vector3>(duration * i / steps, pelvis + new Vector3(0, i % 2 == 1 ? lift : 0, 0))).ToArray();

        var idle = new AnimClip("Idle", 2.4f, loops: true);
        idle.Track(Pelvis).Positions = Bob(2.4f, 0.008f, 2);
        idle.Track(Head).Rotations = Swing(2.4f, 4, 0, Vector3.UnitZ);
        idle.Track("Bip001 L UpperArm").Rotations = Swing(2.4f, 2, 0, Vector3.UnitZ, -6);
        idle.Track("Bip001 R UpperArm").Rotations = Swing(2.4f, -2, 0, Vector3.UnitZ, 6);

        var walk = new AnimClip("Walk", 0.8f, loops: true);
        walk.Track(Pelvis).Positions = Bob(0.8f, 0.03f, 4);
        walk.Track("Bip001 L Thigh").Rotations = Swing(0.8f, 28, 0, Vector3.UnitX);
        walk.Track("Bip001 R Thigh").Rotations = Swing(0.8f, 28, 0.5f, Vector3.UnitX);
        walk.Track("Bip001 L Calf").Rotations = Swing(0.8f, 15, 0.25f, Vector3.UnitX, -15);
        walk.Track("Bip001 R Calf").Rotations = Swing(0.8f, 15, 0.75f, Vector3.UnitX, -15);
        walk.Track("Bip001 L UpperArm").Rotations = Swing(0.8f, 25, 0.5f, Vector3.UnitX);
        walk.Track("Bip001 R UpperArm").Rotations = Swing(0.8f, 25, 0, Vector3.UnitX);
        foreach (var t in WalkSteps) walk.AddEvent(t, nameof(Qel.Avatar.AvatarFootstepManager.PlayFootstepSound));

        var wave = new AnimClip("Wave", 1.6f);
        wave.Track("Bip001 R UpperArm").Rotations = [new(0, Quaternion.Identity), new(0.3f, Rotations.FromEuler(0, 0, 150)), new(1.3f, Rotations.FromEuler(0, 0, 150)), new(1.6f, Quaternion.Identity)];
        wave.Track("Bip001 R Forearm").Rotations = [new(0, Quaternion.Identity), new(0.3f, Rotations.FromEuler(0, 0, 20)), new(0.55f, Rotations.FromEuler(0, 0, -25)), new(0.8f, Rotations.FromEuler(0, 0, 20)), new(1.05f, Rotations.FromEuler(0, 0, -25)), new(1.3f, Rotations.FromEuler(0, 0, 20)), new(1.6f, Quaternion.Identity)];

        var jump = new AnimClip("Jump", 0.9f);
        jump.Track(Pelvis).Positions = [new(0, pelvis), new(0.15f, pelvis - new Vector3(0, 0.06f, 0)), new(0.45f, pelvis + new Vector3(0, 0.35f, 0)), new(0.75f, pelvis), new(0.9f, pelvis)];

        var cheer = new AnimClip("Cheer", 1.4f);
        foreach (var (arm, sign) in new[] { ("Bip001 L UpperArm", -1f), ("Bip001 R UpperArm", 1f) })
            cheer.Track(arm).Rotations = [new(0, Quaternion.Identity), new(0.25f, Rotations.FromEuler(0, 0, sign * 160)), new(0.7f, Rotations.FromEuler(0, 0, sign * 140)), new(1.1f, Rotations.FromEuler(0, 0, sign * 160)), new(1.4f, Quaternion.Identity)];
        cheer.Track(Pelvis).Positions = [new(0, pelvis), new(0.35f, pelvis + new Vector3(0, 0.12f, 0)), new(0.7f, pelvis), new(1.05f, pelvis + new Vector3(0, 0.12f, 0)), new(1.4f, pelvis)];

        var run = new AnimClip("Run", 0.55f, loops: true);
        run.Track(Pelvis).Positions = Bob(0.55f, 0.06f, 4);
        run.Track(Spine).Rotations = Swing(0.55f, 0, 0, Vector3.UnitX, 10);
        run.Track("Bip001 L Thigh").Rotations = Swing(0.55f, 45, 0, Vector3.UnitX);
        run.Track("Bip001 R Thigh").Rotations = Swing(0.55f, 45, 0.5f, Vector3.UnitX);
        run.Track("Bip001 L Calf").Rotations = Swing(0.55f, 25, 0.25f, Vector3.UnitX, -35);
        run.Track("Bip001 R Calf").Rotations = Swing(0.55f, 25, 0.75f, Vector3.UnitX, -35);
        run.Track("Bip001 L UpperArm").Rotations = Swing(0.55f, 45, 0.5f, Vector3.UnitX);
        run.Track("Bip001 R UpperArm").Rotations = Swing(0.55f, 45, 0, Vector3.UnitX);
        run.Track("Bip001 L Forearm").Rotations = Swing(0.55f, 0, 0, Vector3.UnitX, -50);
        run.Track("Bip001 R Forearm").Rotations = Swing(0.55f, 0, 0, Vector3.UnitX, -50);
        foreach (var t in RunSteps) run.AddEvent(t, nameof(Qel.Avatar.AvatarFootstepManager.PlayFootstepSound));

        // Riding: seated astride, knees forward, hands resting ahead.
        var ride = new AnimClip("Ride", 2f, loops: true);
        ride.Track(Pelvis).Positions = Bob(2f, 0.01f, 2);
        foreach (var (leg, side) in new[] { ("L", -1f), ("R", 1f) })
        {
            ride.Track($"Bip001 {leg} Thigh").Rotations = [new(0, Rotations.FromEuler(-80, 0, side * -25)), new(2f, Rotations.FromEuler(-80, 0, side * -25))];
            ride.Track($"Bip001 {leg} Calf").Rotations = [new(0, Rotations.FromEuler(75, 0, 0)), new(2f, Rotations.FromEuler(75, 0, 0))];
            ride.Track($"Bip001 {leg} UpperArm").Rotations = [new(0, Rotations.FromEuler(-40, 0, side * 10)), new(2f, Rotations.FromEuler(-40, 0, side * 10))];
        }

        // Out of energy: head down, shoulders slumped, a slow heavy breath.
        var tired = new AnimClip("Tired", 3f, loops: true);
        tired.Track(Spine1).Rotations = Swing(3f, 3, 0, Vector3.UnitX, 18);
        tired.Track(Head).Rotations = Swing(3f, 4, 0.25f, Vector3.UnitX, 22);
        tired.Track("Bip001 L UpperArm").Rotations = Swing(3f, 2, 0, Vector3.UnitZ, -2);
        tired.Track("Bip001 R UpperArm").Rotations = Swing(3f, -2, 0, Vector3.UnitZ, 2);

        var dance = new AnimClip("Dance", 2f);
        dance.Track(Pelvis).Positions = Bob(2f, 0.08f, 8);
        dance.Track(Spine).Rotations = Swing(2f, 15, 0, Vector3.UnitY);
        dance.Track("Bip001 L UpperArm").Rotations = Swing(2f, 40, 0, Vector3.UnitZ, -110);
        dance.Track("Bip001 R UpperArm").Rotations = Swing(2f, 40, 0.5f, Vector3.UnitZ, 110);

        var clap = new AnimClip("Clap", 1.4f);
        foreach (var (arm, sign) in new[] { ("Bip001 L UpperArm", -1f), ("Bip001 R UpperArm", 1f) })
            clap.Track(arm).Rotations = [new(0, Quaternion.Identity), new(0.2f, Rotations.FromEuler(-70, sign * 30, 0)), new(0.4f, Rotations.FromEuler(-70, sign * 10, 0)), new(0.6f, Rotations.FromEuler(-70, sign * 30, 0)), new(0.8f, Rotations.FromEuler(-70, sign * 10, 0)), new(1.0f, Rotations.FromEuler(-70, sign * 30, 0)), new(1.4f, Quaternion.Identity)];

        var think = new AnimClip("Think", 2f);
        think.Track("Bip001 R UpperArm").Rotations = [new(0, Quaternion.Identity), new(0.4f, Rotations.FromEuler(-60, 0, 20)), new(1.6f, Rotations.FromEuler(-60, 0, 20)), new(2f, Quaternion.Identity)];
        think.Track("Bip001 R Forearm").Rotations = [new(0, Quaternion.Identity), new(0.4f, Rotations.FromEuler(-110, 0, 0)), new(1.6f, Rotations.FromEuler(-110, 0, 0)), new(2f, Quaternion.Identity)];
        think.Track(Head).Rotations = [new(0, Quaternion.Identity), new(0.4f, Rotations.FromEuler(-8, 0, 12)), new(1.6f, Rotations.FromEuler(-8, 0, 12)), new(2f, Quaternion.Identity)];

        var spin = new AnimClip("Spin", 1.2f);
        spin.Track(Pelvis).Rotations = Enumerable.Range(0, 9).Select(i => new Key<Quaternion>(1.2f * i / 8f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Tau * i / 8f))).ToArray();
        spin.Track("Bip001 L UpperArm").Rotations = [new(0, Quaternion.Identity), new(0.2f, Rotations.FromEuler(0, 0, -80)), new(1f, Rotations.FromEuler(0, 0, -80)), new(1.2f, Quaternion.Identity)];
        spin.Track("Bip001 R UpperArm").Rotations = [new(0, Quaternion.Identity), new(0.2f, Rotations.FromEuler(0, 0, 80)), new(1f, Rotations.FromEuler(0, 0, 80)), new(1.2f, Quaternion.Identity)];

        var bow = new AnimClip("Bow", 1.6f);
        bow.Track(Spine).Rotations = [new(0, Quaternion.Identity), new(0.5f, Rotations.FromEuler(40, 0, 0)), new(1.1f, Rotations.FromEuler(40, 0, 0)), new(1.6f, Quaternion.Identity)];

        // Seated: hips down onto the seat, thighs forward, shins hanging, hands on the knees.
        var sit = new AnimClip("Sit", 2f, loops: true);
        sit.Track(Pelvis).Positions = [new(0, pelvis - new Vector3(0, 0.2f, 0)), new(2f, pelvis - new Vector3(0, 0.2f, 0))];
        foreach (var (leg, side) in new[] { ("L", -1f), ("R", 1f) })
        {
            sit.Track($"Bip001 {leg} Thigh").Rotations = [new(0, Rotations.FromEuler(-85, 0, side * -4)), new(2f, Rotations.FromEuler(-85, 0, side * -4))];
            sit.Track($"Bip001 {leg} Calf").Rotations = [new(0, Rotations.FromEuler(85, 0, 0)), new(2f, Rotations.FromEuler(85, 0, 0))];
            sit.Track($"Bip001 {leg} UpperArm").Rotations = [new(0, Rotations.FromEuler(-35, 0, side * 6)), new(2f, Rotations.FromEuler(-35, 0, side * 6))];
        }

        // Carrying: both arms held out in front, elbows bent, as round something in the hands.
        var carry = new AnimClip("Carry", 2f, loops: true);
        foreach (var (arm, side) in new[] { ("L", -1f), ("R", 1f) })
        {
            carry.Track($"Bip001 {arm} UpperArm").Rotations = [new(0, Rotations.FromEuler(-70, side * -15, 0)), new(2f, Rotations.FromEuler(-70, side * -15, 0))];
            carry.Track($"Bip001 {arm} Forearm").Rotations = [new(0, Rotations.FromEuler(-30, 0, 0)), new(2f, Rotations.FromEuler(-30, 0, 0))];
        }

        // A tumble: a stumble back, a bump down onto the bottom, and up again.
        var fall = new AnimClip("RorezedaFall", 1.6f);
        fall.Track(Pelvis).Positions = [new(0, pelvis), new(0.3f, pelvis - new Vector3(0, 0.1f, 0.05f)), new(0.6f, pelvis - new Vector3(0, 0.45f, 0.1f)), new(1.2f, pelvis - new Vector3(0, 0.45f, 0.1f)), new(1.6f, pelvis)];
        fall.Track(Spine).Rotations = [new(0, Quaternion.Identity), new(0.6f, Rotations.FromEuler(-25, 0, 0)), new(1.2f, Rotations.FromEuler(-20, 0, 0)), new(1.6f, Quaternion.Identity)];
        foreach (var leg in new[] { "L", "R" })
            fall.Track($"Bip001 {leg} Thigh").Rotations = [new(0, Quaternion.Identity), new(0.6f, Rotations.FromEuler(-80, 0, 0)), new(1.2f, Rotations.FromEuler(-80, 0, 0)), new(1.6f, Quaternion.Identity)];

        // The emote slot's stand-in until an emote fills it: holds whatever the body does.
        var emoteSlot = new AnimClip(Qel.Avatar.AvatarAnimator.EmoteClipSlot, 1f);

        return new Dictionary<string, AnimClip>
        {
            ["Sit"] = sit, ["Carry"] = carry, ["RorezedaFall"] = fall, [Qel.Avatar.AvatarAnimator.EmoteClipSlot] = emoteSlot,
            ["Idle"] = idle, ["Walk"] = walk, ["Run"] = run, ["Ride"] = ride, ["Tired"] = tired, ["Wave"] = wave, ["Dance"] = dance, ["Jump"] = jump,
            ["Clap"] = clap, ["Cheer"] = cheer, ["Think"] = think, ["Spin"] = spin, ["Bow"] = bow,
        };
    }
}
