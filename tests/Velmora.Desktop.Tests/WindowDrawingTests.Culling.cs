using System.Numerics;
using Qel.Adventure;
using Velmora.Engine;

namespace Velmora.Desktop.Tests;

public sealed partial class WindowDrawingTests
{
    // An avatar's body is closed all round, so its far side is culled. Drawn so, it must show what
    // the same body shows drawn from both sides: no hole where a part was wound the wrong way, and
    // from below the hair's rim (the fan closing it) nothing of the sky through the head, and from
    // inside it its inside.
    [Fact]
    public void An_avatar_culled_on_its_far_side_shows_what_it_shows_drawn_from_both_sides()
    {
        using var window = new Window(640, 360, Path.Combine(_dir, "config"));
        // Drawn at its finest throughout, as the copy drawn from both sides (a mesh of no levels) is.
        window.Host.Render.Settings.DetailTolerance = 0.01f;
        var camera = new SceneObject("Main").Add<Camera>();
        camera.Background = new Color(0, 0, 0);
        var avatar = AvatarModelFactory.Build(new AvatarLook(null, null, null, null, null, null, null, null, null, null, null, null, null));
        // Held still, so both pictures show one pose.
        avatar.Animator.Speed = 0;
        var body = avatar.Body;
        var finest = body.Mesh!;
        var head = new Vector3(0, avatar.Height - 0.25f, 0);
        (string View, Vector3 From, Vector3 To)[] views =
        [
            ("front", new Vector3(0.3f, 1.4f, 2.2f), new Vector3(0, 1f, 0)),
            ("back", new Vector3(-0.5f, 1.6f, -2f), new Vector3(0, 1f, 0)),
            ("below the hair's rim", head + new Vector3(0.1f, -0.55f, -0.45f), head),
            // A camera passing through a figure (a child walking between the camera and the player)
            // sees its inside, as a rigid mesh's is seen: culled, it would show what lies behind.
            ("inside the chest", new Vector3(0, 0.95f, 0.02f), new Vector3(0, 0.9f, 2f)),
        ];
        foreach (var (view, from, to) in views)
        {
            camera.Xform.Position = from;
            camera.Xform.LookAt(to);
            body.Mesh = finest;
            window.Frames(3);
            Assert.Equal(0, body.DetailLevel);
            var culled = window.Shoot(Path.Combine(_dir, $"avatar-{view}-culled.png"));
            // The same body with one fleck of a triangle inside the chest: open, so drawn from both sides.
            body.Mesh = Opened(finest);
            window.Frames(3);
            var both = window.Shoot(Path.Combine(_dir, $"avatar-{view}-both-sides.png"));
            var (differ, covered) = Differences(culled, both, 2);
            Assert.True(covered > 5_000, $"{view}: the avatar covers only {covered} pixels.");
            Assert.True(differ <= 3, $"{view}: culled, {differ} of the avatar's {covered} pixels differ from it drawn from both sides.");
        }
    }

    // Pixels of two pictures further apart than the tolerance in any channel, and pixels the second
    // covers (not black).
    private static (int Differ, int Covered) Differences(Pixels first, Pixels second, int tolerance)
    {
        var (differ, covered) = (0, 0);
        for (var y = 0; y < second.Height; y++)
        {
            for (var x = 0; x < second.Width; x++)
            {
                var (a, b) = (first[x, y], second[x, y]);
                if (b.R + b.G + b.B > 0) covered++;
                if (Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) > tolerance) differ++;
            }
        }
        return (differ, covered);
    }

    private static Mesh Opened(Mesh mesh)
    {
        var n = mesh.Positions.Length;
        var inside = mesh.LocalBounds.Center;
        Vector3[] fleck = [inside, inside + new Vector3(0.001f, 0, 0), inside + new Vector3(0, 0.001f, 0)];
        var skin = mesh.Skin!;
        var opened = new Mesh(mesh.Name + " opened", [.. mesh.Positions, .. fleck], [.. mesh.Normals, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            [.. mesh.Uvs, mesh.Uvs[0], mesh.Uvs[0], mesh.Uvs[0]], [.. mesh.Indices, n, n + 1, n + 2]);
        var chest = skin.Weights[0];
        opened.Skin = new MeshSkin(skin.BoneNames.ToArray(), skin.BindPoses.ToArray(), [.. skin.Weights, chest, chest, chest]);
        return opened;
    }
}
