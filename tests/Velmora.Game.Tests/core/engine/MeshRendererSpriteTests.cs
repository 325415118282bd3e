/*
 * Checks what a MeshRendererSprite does to the MeshView on its own object, read straight after
 * each change with no frame stepped.
 */
using System.Numerics;
using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Tests.Core.Engine;

public sealed class MeshRendererSpriteTests : VornTestBase
{
    [Fact]
    public void Without_a_sprite_the_mesh_shows_white_and_a_sprite_sets_texture_and_scale_bias()
    {
        var o = new SceneObject("Quad");
        var view = o.Add<MeshView>();
        view.Mesh = Primitives.Cube;
        var shared = view.Material;
        var show = o.Add<MeshRendererSprite>();
        Assert.Same(Texture.White, view.DrawTexture);
        Assert.Equal(new Vector4(1, 1, 0, 0), show.ScaleBias);

        var atlas = new Texture(64, 32, new byte[64 * 32 * 4]);
        show.Sprite = new Sprite(atlas, new UiBox(16, 8, 32, 16), new Vector2(0.5f, 0.5f));
        Assert.Same(atlas, view.DrawTexture);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0.25f), show.ScaleBias);
        // The material was taken before the sprite came; the texture must reach this view alone
        // and leave that material without one.
        Assert.Null(shared.Texture);
    }
}
