/*
 * Checks that GPU copies of textures and meshes live no longer than they should, by reading the
 * null renderer's counts and bytes. Showing an asset and stepping the host makes its copy.
 * Releasing it only asks for the unload, which happens in a later step, so the tests step again
 * before they expect it gone.
 */
using System.Numerics;
using Velmora.Engine.Imaging;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.Rendering;

public class GpuReleaseTests
{
    /// <summary>
    /// Encoded once and decoded anew in each round, so that each texture is a new object with no
    /// copy yet.
    /// </summary>
    private static readonly byte[] Png = ImageCodec.Encode(Enumerable.Repeat((byte)200, 64 * 64 * 4).ToArray(), 64, 64, ImageFormat.Png);

    [Fact]
    public void Loading_and_releasing_the_same_texture_many_times_holds_no_more_gpu_memory_than_once()
    {
        using var host = new TestHost();
        var root = UiBuild.Root("UI");
        var image = UiBuild.Panel(root.Object, "Picture", 10, 10, 64, 64, Color.White);
        var quad = new SceneObject("Quad").Add<MeshView>();
        quad.Mesh = Primitives.Cube;
        var cam = new SceneObject("Camera").Add<Camera>();
        cam.Xform.Position = new Vector3(0, 0, -3);
        host.Step();
        var backend = host.NullRenderer;
        // Taken after a first frame, so that whatever the empty scene itself needs is not counted
        // as growth.
        var baseline = (backend.Textures.Count, backend.Textures.Bytes);

        long most = 0;
        for (var i = 0; i < 200; i++)
        {
            // Shown by the UI and by a mesh: one GPU copy serves both.
            var texture = ImageCodec.DecodeTexture(Png, "loaded");
            image.Sprite = new Sprite(texture);
            quad.Material.Texture = texture;
            host.Step();
            Assert.True(backend.Textures.IsHeld(texture));
            // Measured while the texture is held; after the release the peak would be missed.
            most = Math.Max(most, backend.Textures.Bytes);
            // Both users let go before the release, since a released texture that is still shown
            // would be uploaded again in the next frame.
            image.Sprite = null;
            quad.Material.Texture = null;
            texture.Release();
            host.Step();
            Assert.False(backend.Textures.IsHeld(texture));
        }
        // The peak is one copy above the baseline, 64 * 64 * 4 = 16384 bytes: a second copy for
        // the mesh, or one left from an earlier round, would raise it.
        Assert.Equal(baseline.Bytes + 64 * 64 * 4, most);
        Assert.Equal(baseline, (backend.Textures.Count, backend.Textures.Bytes));
    }

    [Fact]
    public async Task A_release_from_another_thread_waits_for_the_next_frame_and_a_released_texture_shown_again_comes_back()
    {
        using var host = new TestHost();
        var texture = ImageCodec.DecodeTexture(Png);
        var screen = new SceneObject("Badge").Add<ScreenImage>();
        screen.Texture = texture;
        host.Step();
        var backend = host.NullRenderer;
        Assert.True(backend.Textures.IsHeld(texture));

        // Hidden first, so that the next frame has no reason to bring the texture back.
        screen.IsEnabled = false;
        await Task.Run(texture.Release);
        // Unloads happen on the main thread, in the backend's frame.
        Assert.True(backend.Textures.IsHeld(texture));
        host.Step();
        Assert.False(backend.Textures.IsHeld(texture));

        screen.IsEnabled = true;
        host.Step();
        Assert.True(backend.Textures.IsHeld(texture));
        // Coming back registers the backend as a holder once, not once per upload.
        Assert.Equal(1, texture.HolderCount);
    }

    [Fact]
    public void A_changed_texture_or_mesh_replaces_its_copy_and_a_disposed_host_lets_go_of_everything()
    {
        // Not a using declaration, because the test disposes the host itself and then looks at
        // what is left.
        var host = new TestHost();
        var texture = new Texture(2, 2, new byte[16]);
        var mesh = new Mesh("tri", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ], [Vector2.Zero, Vector2.UnitX, Vector2.UnitY], [0, 1, 2]);
        var view = new SceneObject("Tri").Add<MeshView>();
        view.Mesh = mesh;
        view.Material.Texture = texture;
        new SceneObject("Camera").Add<Camera>().Xform.Position = new Vector3(0, 0, -3);
        host.Step();
        var backend = host.NullRenderer;
        var held = (backend.Textures.Count, backend.Textures.Bytes, backend.Meshes.Count, backend.Meshes.Bytes);
        texture.Upload();
        mesh.Changed();
        host.Step();
        // Equal counts and bytes mean that the changed copies took the place of the old ones
        // instead of joining them.
        Assert.Equal(held, (backend.Textures.Count, backend.Textures.Bytes, backend.Meshes.Count, backend.Meshes.Bytes));

        host.Dispose();
        Assert.Equal(0, texture.HolderCount);
        Assert.Equal(0, mesh.HolderCount);
        Assert.Equal((0, 0L), (backend.Textures.Count, backend.Textures.Bytes));
    }
}
