using System.Numerics;
using Qel.Adventure;
using Qel.Duzaviz.Battle;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Velmora.Game.Tests.Avatar;

/// <summary>The avatars' levels of detail as the game's cameras see them: close views draw them whole.</summary>
public sealed class AvatarDetailTests
{
    private static InventoryAssetDataCollection All => ItemCatalogueTests.Shipped.Value;

    // A look with every kind of part: curly hair of many small spheres, a nose, shoes, long sleeves.
    private static AvatarLook Look() => AvatarLook.Random(All, new Random(11));

    public static TheoryData<string, float, float, int, bool> Views => new()
    {
        // view, field of view, distance from the avatar's middle, picture height (0: the screen), drawn whole
        { "talking to a villager, face to face", 50, 2.2f, 0, true },
        // The following camera's zoom runs from CameraFollow.MinZoom to MaxZoom.
        { "the town camera at its nearest", 50, 4, 0, true },
        { "the arena's close-up on a side", 45, Vector3.Distance(new Vector3(0.6f, 1.5f, -2.6f), new Vector3(BattleArena.MarkX, 0.9f, 0)), 0, true },
        { "a portrait across the studio", 30, 40, 256, true },
        { "the town camera at its farthest", 50, 14, 0, false },
        { "a villager across the square", 50, 30, 0, false },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Close_views_and_pictures_draw_the_avatar_whole_and_far_ones_draw_a_coarser_level(string view, float fov, float distance, int picture, bool whole)
    {
        using var host = new TestHost();
        host.MakeCurrent();
        var avatar = AvatarModelFactory.Build(Look());
        var camera = new SceneObject("camera").Add<Camera>();
        camera.Fov = fov;
        if (picture > 0) camera.Target = new RenderTexture(picture, picture, "portrait");
        var middle = new Vector3(0, avatar.Height / 2, 0);
        camera.Xform.Position = middle + new Vector3(0, 0.3f, -distance);
        camera.Xform.LookAt(middle);
        host.Step();
        host.Step();

        var body = avatar.Body;
        var drawn = Assert.Single(host.NullRenderer.LastMeshes, d => d.Bones is not null).Mesh;
        Assert.NotEmpty(body.Mesh!.Coarser);
        Assert.True(whole == (body.DetailLevel == 0), $"{view}: level {body.DetailLevel}");
        Assert.True(whole == ReferenceEquals(drawn, body.Mesh), view);
        if (!whole) Assert.True(drawn.TriangleCount * 2 < body.Mesh.TriangleCount, $"{view}: {drawn.TriangleCount} of {body.Mesh.TriangleCount} triangles");
    }

    // A closed mesh shows only its outside, so the window culls its far side: half its triangles are
    // then neither set up nor filled. One open part (a hair cap with a bare rim) would keep every
    // triangle of the whole figure drawn from both sides.
    [Fact]
    public void Every_look_builds_a_body_closed_all_round_at_every_level()
    {
        using var host = new TestHost();
        host.MakeCurrent();
        var random = new Random(5);
        for (var i = 0; i < 40; i++)
        {
            var look = AvatarLook.Random(All, random);
            var body = AvatarModelFactory.Build(look).Body.Mesh!;
            foreach (var mesh in body.Coarser.Select(l => l.Mesh).Prepend(body))
                // Closed part by part: where a triangle buried in another part was left out, the part
                // lies open only inside that other part, so the whole is still seen from outside alone.
                Assert.True(mesh.FacesOut, $"{mesh.Name} of a look with {look.Hair?.Model} hair and a {look.Hat?.Model} hat is open");
        }
    }
}
