/*
 * Builds an animated test figure wholly in code, with no asset files. Build makes the rig from
 * Bones, skins a body mesh to it, and gives the animator a controller and the shared Clips. Bone
 * names tie the parts together: the mesh builder and the clip tracks look bones up by the names in
 * Bones, so a rename must be made in all three. The palette texture is made on first use and then
 * shared, while the clips are made when the class is initialised.
 */
using System.Numerics;
using Velmora.Engine.Animation;

namespace Velmora.Engine;

/// <summary>
/// A small skinned figure of 20 named bones made of boxes and a sphere, coloured from a four-colour
/// palette, with an idle and a walk clip and a controller whose "Walk" bool moves between them. Shared
/// by the visual scenes, the tests and the benchmarks.
/// </summary>
public static class FigureKit
{
    /// <summary>
    /// Kept by hand; it must equal the number of entries in Bones.
    /// </summary>
    public const int BoneCount = 20;

    /// <summary>
    /// Each position is relative to the parent, and parents stand before their children. A foot
    /// thus rests at 0.75 - 0.04 - 0.35 - 0.33 = 0.03 above Root. Mesh weights store indexes into
    /// this array, so reordering it makes meshes built earlier follow the wrong bones.
    /// </summary>
    public static readonly BoneSpec[] Bones =
    [
        new("Root", null, Vector3.Zero),
        new("Hips", "Root", new(0, 0.75f, 0)),
        new("Spine", "Hips", new(0, 0.12f, 0)),
        new("Chest", "Spine", new(0, 0.18f, 0)),
        new("Neck", "Chest", new(0, 0.22f, 0)),
        new("Head", "Neck", new(0, 0.06f, 0)),
        new("ShoulderL", "Chest", new(-0.13f, 0.17f, 0)),
        new("ArmL", "ShoulderL", new(-0.06f, 0, 0)),
        new("ForearmL", "ArmL", new(0, -0.25f, 0)),
        new("HandL", "ForearmL", new(0, -0.22f, 0)),
        new("ShoulderR", "Chest", new(0.13f, 0.17f, 0)),
        new("ArmR", "ShoulderR", new(0.06f, 0, 0)),
        new("ForearmR", "ArmR", new(0, -0.25f, 0)),
        new("HandR", "ForearmR", new(0, -0.22f, 0)),
        new("ThighL", "Hips", new(-0.09f, -0.04f, 0)),
        new("ShinL", "ThighL", new(0, -0.35f, 0)),
        new("FootL", "ShinL", new(0, -0.33f, 0)),
        new("ThighR", "Hips", new(0.09f, -0.04f, 0)),
        new("ShinR", "ThighR", new(0, -0.35f, 0)),
        new("FootR", "ShinR", new(0, -0.33f, 0)),
    ];

    private static readonly Lazy<Texture> _palette = new(() =>
    {
        // Skin, shirt, trousers, shoes.
        Color[] colors = [Color.FromHex("#F2C29B"), Color.FromHex("#3FA7D6"), Color.FromHex("#5B5F97"), Color.FromHex("#7A4B2A")];
        // Four bytes a pixel: red, green, blue, alpha.
        var px = new byte[colors.Length * 4];
        for (var i = 0; i < colors.Length; i++)
        {
            px[i * 4] = colors[i].R8;
            px[i * 4 + 1] = colors[i].G8;
            px[i * 4 + 2] = colors[i].B8;
            px[i * 4 + 3] = 255;
        }
        return new Texture(colors.Length, 1, px) { Name = "figure palette" };
    });

    public static Texture Palette => _palette.Value;

    /// <summary>
    /// Points at the middle of a palette pixel, so filtering does not mix in its neighbour: swatch
    /// 2 gives (2 + 0.5) / 4 = 0.625. The 4 must match the number of palette colours.
    /// </summary>
    private static Vector2 Swatch(int i) => new((i + 0.5f) / 4f, 0.5f);

    /// <summary>A figure under <paramref name="parent"/> (or at the top): its object holds the rig, the skinned mesh and an animator.</summary>
    public static (SceneObject Figure, Animator Animator, SkinnedMeshView Skin) Build(string name = "Figure", SceneObject? parent = null, Mesh? shared = null)
    {
        var figure = parent is null ? new SceneObject(name) : new SceneObject(name, parent);
        var rig = Rig.Build(figure, Bones);
        var body = new SceneObject("Body", figure);
        var view = body.Add<SkinnedMeshView>();
        // A shared mesh saves building one per figure, but it must have been built for the same
        // bone order.
        view.Mesh = shared ?? BuildMesh(body.Xform, rig);
        view.Material = new Material { Texture = Palette };
        view.Rebind(figure.Xform);
        figure.Add<Footsteps>();
        var animator = figure.Add<Animator>();
        // The controller is parsed anew for each figure, whereas the same Clips dictionary is
        // passed to all, so an edit to a clip is not private to one figure.
        animator.Use(Controller(), Clips);
        return (figure, animator, view);
    }

    /// <summary>Hears the walk's "Footstep" events.</summary>
    public sealed class Footsteps : Component
    {
        public int Count { get; private set; }

        /// <summary>
        /// Nothing here calls this directly; its name equals the event text in MakeClips, and the
        /// two must stay the same.
        /// </summary>
        public void Footstep() => Count++;
    }

    /// <summary>The figure's mesh, bound to a rig standing in its rest pose.</summary>
    public static Mesh BuildMesh(Xform meshSpace, Rig rig)
    {
        var b = new SkinnedMeshBuilder();
        // An unknown bone name gives -1 rather than an error here, so check spelling when adding
        // parts.
        int I(string bone) => Array.FindIndex(Bones, x => x.Name == bone);
        // Scale comes first in the product, so offset is not scaled. Only positions are
        // subtracted: a rotation or scale on meshSpace is not taken into account.
        Matrix4x4 At(string bone, Vector3 offset, Vector3 size) =>
            Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(rig[bone].Position - meshSpace.Position + offset);
        // A part whose top (or bottom) half is shared with another bone, so the joint bends smoothly.
        Func<Vector3, BoneWeights> Joint(string bone, string? above, string? below) => p =>
            p.Y > 0.25f && above is not null ? BoneWeights.Two(I(above), I(bone), 0.5f)
            : p.Y < -0.25f && below is not null ? BoneWeights.Two(I(bone), I(below), 0.5f)
            : BoneWeights.One(I(bone));

        b.Add(Primitives.Cube, At("Hips", new(0, 0.04f, 0), new(0.26f, 0.16f, 0.16f)), I("Hips"), Swatch(2));
        // With neither neighbour given, Joint puts the full weight on the one bone.
        b.Add(Primitives.Cube, At("Spine", new(0, 0.09f, 0), new(0.24f, 0.18f, 0.15f)), Joint("Spine", null, null), Swatch(1));
        b.Add(Primitives.Cube, At("Chest", new(0, 0.11f, 0), new(0.3f, 0.24f, 0.17f)), Joint("Chest", null, null), Swatch(1));
        b.Add(Primitives.Cube, At("Neck", new(0, 0.03f, 0), new(0.07f, 0.08f, 0.07f)), I("Neck"), Swatch(0));
        b.Add(Primitives.Sphere, At("Head", new(0, 0.14f, 0), new(0.26f, 0.28f, 0.26f)), I("Head"), Swatch(0));
        // One set of sizes and offsets serves both sides, because the x offsets are zero and the
        // bones themselves stand left or right.
        foreach (var side in new[] { "L", "R" })
        {
            // The arm's lower end is weighted half to the arm and half to the forearm. The
            // forearm's upper end below uses the same pair, so both boxes move alike at the elbow;
            // knees work the same way.
            b.Add(Primitives.Cube, At("Arm" + side, new(0, -0.12f, 0), new(0.08f, 0.27f, 0.08f)), Joint("Arm" + side, null, "Forearm" + side), Swatch(1));
            b.Add(Primitives.Cube, At("Forearm" + side, new(0, -0.11f, 0), new(0.07f, 0.23f, 0.07f)), Joint("Forearm" + side, "Arm" + side, null), Swatch(0));
            b.Add(Primitives.Cube, At("Hand" + side, new(0, -0.05f, 0), new(0.07f, 0.09f, 0.05f)), I("Hand" + side), Swatch(0));
            b.Add(Primitives.Cube, At("Thigh" + side, new(0, -0.17f, 0), new(0.11f, 0.36f, 0.11f)), Joint("Thigh" + side, null, "Shin" + side), Swatch(2));
            b.Add(Primitives.Cube, At("Shin" + side, new(0, -0.16f, 0), new(0.09f, 0.33f, 0.09f)), Joint("Shin" + side, "Thigh" + side, null), Swatch(2));
            b.Add(Primitives.Cube, At("Foot" + side, new(0, -0.03f, 0.04f), new(0.1f, 0.06f, 0.18f)), I("Foot" + side), Swatch(3));
        }
        // The weights hold indexes into Bones, so rig.Bones has to be in that same order.
        return b.Build("Figure", meshSpace, rig.Bones);
    }

    /// <summary>The figure's clips by name: "Idle" (breathing) and "Walk" (a one-second stride), both looping, the walk with a "Footstep" event at each step.</summary>
    public static Dictionary<string, AnimClip> Clips { get; } = MakeClips();

    private static Dictionary<string, AnimClip> MakeClips()
    {
        // Makes five keys a quarter second apart, turning about X by bias + amount * sin((t +
        // phase) * tau). Swing(30, 0) gives 0, 30, 0, -30, 0. The last key equals the first, so
        // the one-second loop closes without a jump.
        static Key<Quaternion>[] Swing(float amount, float phase, float bias = 0) =>
            Enumerable.Range(0, 5).Select(i => new Key<Quaternion>(i * 0.25f, Rotations.FromEuler(bias + amount * MathF.Sin((i * 0.25f + phase) * MathF.Tau), 0, 0))).ToArray();

        var walk = new AnimClip("Walk", 1f, loops: true);
        walk.Track("ThighL").Rotations = Swing(30, 0);
        // Half a cycle behind the left thigh, so the legs swing in opposite directions; each arm
        // takes the phase of the opposite leg.
        walk.Track("ThighR").Rotations = Swing(30, 0.5f);
        // A bias equal to the amount keeps the knee from bending the wrong way: the keys are 40,
        // 20, 0, 20, 40, never below zero.
        walk.Track("ShinL").Rotations = Swing(20, 0.25f, 20);
        walk.Track("ShinR").Rotations = Swing(20, 0.75f, 20);
        walk.Track("ArmL").Rotations = Swing(25, 0.5f);
        walk.Track("ArmR").Rotations = Swing(25, 0);
        // The bias keeps the elbow bent throughout, between -30 and -10.
        walk.Track("ForearmL").Rotations = Swing(10, 0.5f, -20);
        walk.Track("ForearmR").Rotations = Swing(10, 0, -20);
        // The hips go 0.75, 0.78, 0.75, 0.78, 0.75, rising twice a stride. The low value repeats
        // the Hips height in Bones, so change them together.
        walk.Track("Hips").Positions = Enumerable.Range(0, 5).Select(i => new Key<Vector3>(i * 0.25f, new Vector3(0, i % 2 == 0 ? 0.75f : 0.78f, 0))).ToArray();
        // Both events fall where the thighs reach their widest swing, 30 one way and 30 the other.
        walk.AddEvent(0.25f, "Footstep").AddEvent(0.75f, "Footstep");

        var idle = new AnimClip("Idle", 2f, loops: true);
        idle.Track("Chest").Rotations = [new(0, Quaternion.Identity), new(1, Rotations.FromEuler(-3, 0, 0)), new(2, Quaternion.Identity)];
        // Two equal keys hold the arm slightly turned about Z for the whole clip; the right arm
        // mirrors it with the opposite sign.
        idle.Track("ArmL").Rotations = [new(0, Rotations.FromEuler(0, 0, -6)), new(2, Rotations.FromEuler(0, 0, -6))];
        idle.Track("ArmR").Rotations = [new(0, Rotations.FromEuler(0, 0, 6)), new(2, Rotations.FromEuler(0, 0, 6))];
        // These keys must match the "clip" names in ControllerJson.
        return new Dictionary<string, AnimClip> { ["Walk"] = walk, ["Idle"] = idle };
    }

    /// <summary>
    /// Setting the "Walk" bool moves Idle to Walk, and clearing it moves back, each over 0.25. The
    /// parameter, a state and a clip all bear the name "Walk", so take care which one an edit
    /// means.
    /// </summary>
    public const string ControllerJson = """
        {"parameters":[{"name":"Walk","kind":"Bool"}],
         "layers":[{"name":"Base Layer","entry":"Idle",
           "states":[{"name":"Idle","clip":"Idle","loops":true},{"name":"Walk","clip":"Walk","loops":true}],
           "transitions":[{"from":"Idle","to":"Walk","duration":0.25,"conditions":[{"parameter":"Walk","op":"If"}]},
                          {"from":"Walk","to":"Idle","duration":0.25,"conditions":[{"parameter":"Walk","op":"IfNot"}]}]}]}
        """;

    public static AnimGraph Controller() => AnimGraph.FromJson(ControllerJson);
}
