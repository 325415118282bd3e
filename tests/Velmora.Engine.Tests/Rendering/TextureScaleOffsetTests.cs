/*
 * Checks that a renderer's TextureScaleOffset override reaches its own draw only, and that a
 * renderer without one draws with the identity value.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Rendering;

public sealed class TextureScaleOffsetTests
{
    [Fact]
    public void The_draw_list_carries_each_renderers_texture_scale_and_offset()
    {
        using var host = new TestHost();
        new SceneObject("cam").Add<Camera>().Xform.Position = new Vector3(0, 0, -10);
        var plain = new SceneObject("plain").Add<MeshView>();
        plain.Mesh = Primitives.Cube;
        var shared = new Material();
        plain.Material = shared;
        var tile = new SceneObject("tile").Add<MeshView>();
        tile.Mesh = Primitives.Cube;
        // Both renderers use the same material, so the override is the only thing that can set
        // their draws apart.
        tile.Material = shared;
        tile.Xform.Position = new Vector3(2, 0, 0);
        tile.Overrides.TextureScaleOffset = new Vector4(0.5f, 0.25f, 0.5f, 0.75f);

        host.Step();
        var draws = host.NullRenderer.LastMeshes;
        Assert.Equal(2, draws.Count);
        // Draws are looked up by world matrix, not by their order in the list, which works because
        // the tile stands 2 along X from the plain cube.
        Assert.Equal(RenderOverrides.IdentityScaleOffset, draws.Single(d => d.World == plain.Xform.WorldMatrix).TextureScaleOffset);
        Assert.Equal(new Vector4(0.5f, 0.25f, 0.5f, 0.75f), draws.Single(d => d.World == tile.Xform.WorldMatrix).TextureScaleOffset);

        // Clearing the override goes back to the whole texture; the shared material never changed.
        tile.Overrides.TextureScaleOffset = null;
        host.Step();
        Assert.All(host.NullRenderer.LastMeshes, d => Assert.Equal(RenderOverrides.IdentityScaleOffset, d.TextureScaleOffset));
    }
}
