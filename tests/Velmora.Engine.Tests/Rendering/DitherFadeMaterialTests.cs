/*
 * Steps a test host and reads the draws its null renderer recorded, to check that the dither value
 * counts only while the keyword is on and that a copied material changes apart from its source.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Rendering;

public sealed class DitherFadeMaterialTests
{
    [Fact]
    public void A_dithered_material_draws_its_share_and_one_dithered_away_is_in_view_but_not_drawn()
    {
        using var host = new TestHost();
        // The camera stands back along -Z so that the cube at the origin is in view; otherwise an
        // empty draw list would prove nothing about dithering.
        new SceneObject("cam").Add<Camera>().Xform.Position = new Vector3(0, 0, -10);
        var wall = new SceneObject("wall").Add<MeshView>();
        wall.Mesh = Primitives.Cube;
        var material = new Material();
        wall.Material = material;
        // Without the keyword the value is ignored.
        material.SetFloat(Material.DitherFadeAlphaProperty, 0.3f);
        host.Step();
        Assert.Equal(1f, Assert.Single(host.NullRenderer.LastMeshes).Dither);

        material.EnableKeyword(Material.DitherFadeKeyword);
        host.Step();
        Assert.Equal(0.3f, Assert.Single(host.NullRenderer.LastMeshes).Dither);

        // At zero no pixel would be left, so the draw is dropped, yet IsVisible stays true: it
        // follows the view and not the material.
        material.SetFloat(Material.DitherFadeAlphaProperty, 0f);
        host.Step();
        Assert.Empty(host.NullRenderer.LastMeshes);
        Assert.True(wall.IsVisible);
    }

    [Fact]
    public void A_material_copy_has_keywords_and_values_of_its_own()
    {
        var shared = new Material();
        shared.SetFloat("_Glow", 2);
        var copy = shared.Copy();
        copy.EnableKeyword(Material.DitherFadeKeyword);
        copy.SetFloat("_Glow", 5);
        Assert.False(shared.IsKeywordEnabled(Material.DitherFadeKeyword));
        Assert.Equal(2, shared.GetFloat("_Glow"));
        Assert.Equal(5, copy.GetFloat("_Glow"));
        Assert.Throws<ArgumentOutOfRangeException>(() => copy.SetFloat("_Glow", float.NaN));
    }
}
