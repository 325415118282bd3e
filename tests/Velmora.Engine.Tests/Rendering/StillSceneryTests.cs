/*
 * Checks how static mesh views that hold still are joined, cell by cell, into merged meshes, and
 * when a piece leaves again. The tests place pieces, step the host for Settled frames so that
 * joining can happen, then read the null renderer's last draw list. A merged draw is told from a
 * piece's own by Mesh.Parts, which holds one box for each joined piece and is null on ordinary
 * meshes. After that a test may change a piece or move the camera and step again, to see whether
 * the cell is rebuilt, given up or released.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Rendering;

public class StillSceneryTests
{
    /// <summary>
    /// Posts takes its colours from here by index, so it can make four at the most. The colours
    /// must differ, because a merged mesh's corners are traced back to their post by colour.
    /// </summary>
    private static readonly Color[] Colours = [Color.FromHex("#CFC9BE"), Color.FromHex("#B5523B"), Color.FromHex("#7A5533"), Color.FromHex("#4C9A47")];

    // Frames enough for still pieces to join their cells.
    private const int Settled = 35;

    /// <summary>
    /// The camera is not turned, so it looks along +Z and posts at z = 2 stand four units ahead of
    /// it.
    /// </summary>
    private static Camera CameraLookingNorth()
    {
        var cam = new SceneObject("cam").Add<Camera>();
        cam.Xform.Position = new Vector3(1, 1, -2);
        return cam;
    }

    /// <summary>
    /// Every piece gets a Material of its own, so changing one piece's colour cannot touch its
    /// neighbours, and pieces that join do so without sharing a material.
    /// </summary>
    private static MeshView Piece(string name, Vector3 at, Color colour, Mesh? mesh = null, bool still = true)
    {
        var o = new SceneObject(name);
        o.Xform.Position = at;
        var mv = o.Add<MeshView>();
        mv.Mesh = mesh ?? Primitives.Cube;
        mv.Material = new Material { Color = colour };
        mv.Static = still;
        return mv;
    }

    // Posts side by side in one cell, in front of the camera, each in its own colour.
    private static List<MeshView> Posts(int n) => Enumerable.Range(0, n).Select(i => Piece("Post " + i, new Vector3(i, 0, 2), Colours[i])).ToList();

    private static List<MeshDraw> Merged(TestHost host) => host.NullRenderer.LastMeshes.Where(d => d.Mesh.Parts is not null).ToList();

    /// <summary>
    /// Matches on the mesh object and the world matrix together, as many pieces share a cube. A
    /// coarser detail level is another Mesh object, so a piece drawn at one is not found here.
    /// </summary>
    private static List<MeshDraw> Own(TestHost host, MeshView mv) =>
        host.NullRenderer.LastMeshes.Where(d => ReferenceEquals(d.Mesh, mv.Mesh) && d.World == mv.Xform.WorldMatrix).ToList();

    [Fact]
    public void Still_pieces_of_one_cell_are_one_draw_in_the_world_with_each_ones_colour_and_stay_visible_themselves()
    {
        using var host = new TestHost();
        CameraLookingNorth();
        var pieces = Posts(4);
        // Until they have held still a while, each draws itself.
        host.StepFrames(2);
        Assert.Equal(4, host.NullRenderer.LastMeshes.Count(d => d.Mesh.Parts is null));
        host.StepFrames(Settled);

        var draw = Assert.Single(host.NullRenderer.LastMeshes);
        var mesh = draw.Mesh;
        Assert.Equal(4, mesh.Parts!.Count);
        Assert.Equal(Matrix4x4.Identity, draw.World);
        // The posts differ in colour, so the colours sit on the corners and the draw's own colour
        // stays white to leave them unchanged.
        Assert.Equal(Color.White, draw.Color);
        Assert.Equal(4 * Primitives.Cube.TriangleCount, mesh.TriangleCount);
        // Every corner where its piece stands, in its piece's colour.
        var corners = Primitives.Cube.Positions.Length;
        for (var i = 0; i < 4; i++)
        {
            var own = Enumerable.Range(0, mesh.Positions.Length).Where(v => mesh.Colors![v] == Colours[i]).ToList();
            // The full corner count for each colour shows that no corner was dropped or shared
            // between two posts.
            Assert.Equal(corners, own.Count);
            var at = new Vector3(i, 0, 2);
            Assert.All(own, v => Assert.True(Vector3.Abs(mesh.Positions[v] - at) is var d && d.X <= 0.5f && d.Y <= 0.5f && d.Z <= 0.5f));
        }
        Assert.True(mesh.FacesOut);
        // The pieces no longer have draws of their own, yet must still report that they are seen.
        Assert.All(pieces, p => Assert.True(p.IsVisible));
    }

    [Fact]
    public void A_cell_behind_the_camera_is_not_drawn_and_one_seen_piece_draws_its_cell_once()
    {
        using var host = new TestHost();
        CameraLookingNorth();
        var ahead = Piece("Ahead", new Vector3(1, 0, 5), Colours[0]);
        // Seen from (1, 1, -2) this piece is 19 across but only 2.5 ahead, so it falls outside the
        // view. It still shares a cell with the piece at (1, 0, 5).
        var beside = Piece("Beside, out of view", new Vector3(20, 0, 0.5f), Colours[1]);
        var behind = Piece("Behind", new Vector3(1, 0, -40), Colours[2]);
        host.StepFrames(Settled);

        var draw = Assert.Single(host.NullRenderer.LastMeshes);
        // One seen piece brings in its whole cell, so both parts are drawn although the second
        // piece reports itself as not visible.
        Assert.Equal(2, draw.Mesh.Parts!.Count);
        Assert.True(ahead.IsVisible);
        Assert.False(beside.IsVisible);
        Assert.False(behind.IsVisible);
    }

    /// <summary>
    /// The flag tells whether the piece is still drawn after the change. The first six alter its
    /// look or place, so it draws itself; the last three take it out of the picture.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "moved", true },
        { "recoloured", true },
        { "tinted", true },
        { "given another mesh", true },
        { "faded", true },
        { "moved by its parent", true },
        { "switched off", false },
        { "hidden with its object", false },
        { "destroyed", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_piece_that_changes_leaves_its_cell_which_is_joined_again_without_it_before_the_frame_is_drawn(string change, bool drawsItself)
    {
        using var host = new TestHost();
        CameraLookingNorth();
        var parent = new SceneObject("Stall");
        var pieces = Posts(3);
        // Keeping the world position leaves the post at (1, 0, 2) in line with the others. Only
        // this post hangs from the parent, so moving the parent later moves it alone.
        pieces[1].Object.Xform.Reparent(parent.Xform, keepWorld: true);
        host.StepFrames(Settled);
        var before = Assert.Single(Merged(host)).Mesh;

        var changed = pieces[1];
        switch (change)
        {
            case "moved": changed.Xform.Position += new Vector3(0, 1, 0); break;
            case "recoloured": changed.Material.Color = Color.Red; break;
            case "tinted": changed.Overrides.Tint = Color.Gray; break;
            case "given another mesh": changed.Mesh = Primitives.Pyramid; break;
            case "faded":
                changed.Material.EnableKeyword(Material.DitherFadeKeyword);
                changed.Material.SetFloat(Material.DitherFadeAlphaProperty, 0.5f);
                break;
            case "moved by its parent": parent.Xform.Position = new Vector3(0, 0, 1); break;
            case "switched off": changed.IsEnabled = false; break;
            case "hidden with its object": changed.Object.SetActive(false); break;
            case "destroyed": changed.Object.DestroyNow(); break;
        }
        // Only one frame passes, so the two pieces left must already be in a rebuilt mesh and not
        // be drawing themselves meanwhile.
        host.Step();

        // The cell holds the other two; the changed piece is drawn by itself or not at all, never twice.
        var merged = Assert.Single(Merged(host));
        Assert.Equal(2, merged.Mesh.Parts!.Count);
        // The middle post's old box held this point. Its neighbours at x = 0 and x = 2 reach only
        // to 0.5 and 1.5, so a box that contains it would be left over from the changed piece.
        Assert.DoesNotContain(merged.Mesh.Parts, b => b.Contains(new Vector3(1, 0, 2)));
        Assert.Equal(drawsItself ? 2 : 1, host.NullRenderer.LastMeshes.Count);
        if (drawsItself) Assert.Single(Own(host, changed));
        // The mesh it was joined into goes back to the GPU's books as released.
        host.Step();
        Assert.False(host.NullRenderer.Meshes.IsHeld(before));
    }

    public static TheoryData<string> NotJoined => new() { "not still", "textured", "see-through", "hue-turned", "larger than half a cell", "smooth" };

    [Theory]
    [MemberData(nameof(NotJoined))]
    public void Pieces_that_cannot_share_a_mesh_draw_themselves(string kind)
    {
        using var host = new TestHost();
        CameraLookingNorth();
        var plain = Piece("Plain", new Vector3(0, 0, 2), Colours[0]);
        // The smooth and the not still kinds are settled when the piece is made; the switch sets
        // up the others before the first frame runs.
        var odd = Piece("Odd", new Vector3(2, 0, 2), Colours[1], kind == "smooth" ? Primitives.CreateSphere(6, 12) : null, still: kind != "not still");
        switch (kind)
        {
            case "textured": odd.Material.Texture = Texture.White; break;
            case "see-through": odd.Material.Color = Colours[1].WithAlpha(0.5f); break;
            case "hue-turned": odd.Overrides.HueShift = 0.25f; break;
            // The unit cube grows to 13 along X only, so being too long on one axis is enough to
            // keep a piece out.
            case "larger than half a cell": odd.Xform.LocalScale = new Vector3(13, 1, 1); break;
        }
        host.StepFrames(Settled);

        // The plain piece is still drawn through a merged mesh, with itself as the only part, so
        // an unfit neighbour does not hold it back.
        Assert.Single(Assert.Single(Merged(host)).Mesh.Parts!);
        Assert.Single(Own(host, odd));
        Assert.Empty(Own(host, plain));
    }

    [Fact]
    public void Round_pieces_of_one_colour_share_a_draw_at_the_level_they_chose_and_draw_themselves_where_that_costs_too_many_triangles()
    {
        using var host = new TestHost();
        var cam = CameraLookingNorth();
        // Three bushes in a row far off, in one cell, and one of another colour among them.
        var bushes = Enumerable.Range(0, 3).Select(i => Piece("Bush " + i, new Vector3(1, 0, 50 + i * 6f), Colours[3], Primitives.Sphere)).ToList();
        var flower = Piece("Flower", new Vector3(1.5f, 0, 53), Colours[1], Primitives.Sphere);
        // Set before the first frame, this puts the bushes 110, 116 and 122 units ahead, far
        // enough apart from the camera to choose the same coarse level.
        cam.Xform.Position = new Vector3(1, 0.5f, -60);
        host.StepFrames(Settled);

        var level = bushes[0].DetailLevel;
        Assert.True(level > 0, "far bushes draw a coarser level");
        Assert.All(bushes, b => Assert.Equal(level, b.DetailLevel));
        // Round pieces are joined by colour within a cell: three bushes in one draw and the flower
        // in another, which makes the two draws counted below.
        var merged = Assert.Single(Merged(host), d => d.Mesh.Parts!.Count == 3);
        Assert.Equal(Colours[3], merged.Color);
        // Level 0 is the mesh itself, so level 1 is found at Coarser[0].
        Assert.Equal(3 * Primitives.Sphere.Coarser[level - 1].Mesh.TriangleCount, merged.Mesh.TriangleCount);
        Assert.Single(Merged(host), d => d.Mesh.Parts!.Count == 1 && d.Color == Colours[1]);
        Assert.Equal(2, host.NullRenderer.LastMeshes.Count);

        // Nearer, the first bush is finer than the others, and all three at its level would cost over
        // half as many triangles again: each draws itself at its own level.
        cam.Xform.Position = new Vector3(1, 0.5f, 39);
        host.Step();
        Assert.NotEqual(bushes[0].DetailLevel, bushes[2].DetailLevel);
        Assert.All(bushes, b => Assert.True(b.IsVisible));
        foreach (var b in bushes)
        {
            var own = b.DetailLevel == 0 ? Primitives.Sphere : Primitives.Sphere.Coarser[b.DetailLevel - 1].Mesh;
            Assert.Single(host.NullRenderer.LastMeshes, d => ReferenceEquals(d.Mesh, own) && d.World == b.Xform.WorldMatrix);
        }
        Assert.DoesNotContain(Merged(host), d => d.Mesh.Parts!.Count == 3);
        Assert.True(flower.IsVisible);
    }

    [Fact]
    public void A_cell_whose_pieces_all_go_gives_its_mesh_back_and_draws_nothing()
    {
        using var host = new TestHost();
        CameraLookingNorth();
        var pieces = Posts(3);
        host.StepFrames(Settled);
        var merged = Assert.Single(host.NullRenderer.LastMeshes).Mesh;
        // Checked while the mesh is in use, so that the false at the end really shows a release.
        Assert.True(host.NullRenderer.Meshes.IsHeld(merged));

        foreach (var p in pieces) p.Object.Destroy();
        host.StepFrames(2);
        Assert.Empty(host.NullRenderer.LastMeshes);
        Assert.False(host.NullRenderer.Meshes.IsHeld(merged));
    }
}
