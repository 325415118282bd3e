/*
 * Follows a sprite's rectangle through a whole frame: the host is stepped and the one mesh
 * recorded by the null renderer is read back. One quad goes from no sprite to a sprite and back,
 * so values left over from the frame before would show.
 */
using System.Numerics;
using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Tests.Core.Engine;

public sealed class MeshRendererSpriteDrawTests : VornTestBase
{
    [Fact]
    public void The_sprite_rectangle_reaches_the_draw_list_as_texture_scale_and_offset()
    {
        new SceneObject("Cam").Add<Camera>().Xform.Position = new Vector3(0, 0, -10);
        var o = new SceneObject("Quad");
        o.Add<MeshView>().Mesh = Primitives.Cube;
        var show = o.Add<MeshRendererSprite>();
        Host.Step();
        Assert.Equal(new Vector4(1, 1, 0, 0), Assert.Single(Host.NullRenderer.LastMeshes).TextureScaleOffset);

        var atlas = new Texture(64, 32, new byte[64 * 32 * 4]);
        show.Sprite = new Sprite(atlas, new UiBox(16, 8, 32, 16), new Vector2(0.5f, 0.5f));
        Host.Step();
        var draw = Assert.Single(Host.NullRenderer.LastMeshes);
        Assert.Same(atlas, draw.Texture);
        // Scale is 32/64 and 16/32, offset 16/64 and 8/32. The rectangle is centred in the atlas,
        // so the offsets come out the same from either edge.
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0.25f), draw.TextureScaleOffset);

        show.Sprite = null;
        Host.Step();
        draw = Assert.Single(Host.NullRenderer.LastMeshes);
        Assert.Same(Texture.White, draw.Texture);
        Assert.Equal(new Vector4(1, 1, 0, 0), draw.TextureScaleOffset);
    }
}
