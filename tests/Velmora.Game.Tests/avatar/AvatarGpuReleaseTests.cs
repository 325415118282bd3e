using System.Numerics;
using Qel.Adventure;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Velmora.Game.Tests.Avatar;

/// <summary>
/// An avatar that is dressed again or goes away gives its GPU copies back: its body and the body's
/// coarser levels, its palette, its face and its worn items, each once, while the avatar drawn now keeps its own.
/// </summary>
public sealed class AvatarGpuReleaseTests
{
    private static InventoryAssetDataCollection All => ItemCatalogueTests.Shipped.Value;

    public static TheoryData<string> Endings => new() { "dressed again", "gone away", "gone with its holder" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void An_avatar_no_longer_drawn_releases_every_copy_it_made_once_and_nothing_it_shares(string ending)
    {
        using var host = new TestHost();
        host.MakeCurrent();
        InventoryAssetManager.Install(host, All);
        var holder = new SceneObject("Classmate");
        var display = new SceneObject("Avatar", holder).Add<AvatarDisplay>();
        var inventory = new InventoryContainer();
        inventory.SetPaperdollItem(InventoryPaperdoll.HEAD, (ItemType)0x1002); // a hat: a mesh of its own
        display.Show(inventory);
        var camera = new SceneObject("Camera").Add<Camera>();
        var backend = host.NullRenderer;

        // Seen from far and near, so both its coarser levels and its finest hold copies.
        void Look(float distance)
        {
            camera.Xform.Position = new Vector3(0, 0.9f, -distance);
            camera.Xform.LookAt(new Vector3(0, 0.9f, 0));
            host.Step();
        }

        Look(30);
        var farLevel = display.Model!.Body.DetailLevel;
        Look(2.5f);
        var old = display.Model!;
        var parts = old.Root.Get<Qel.Core.Vorn.GpuParts>()!.Owned.ToList();
        var meshes = parts.OfType<Mesh>().SelectMany(m => m.Coarser.Select(l => l.Mesh).Prepend(m)).ToList();
        Assert.Contains(old.Body.Mesh!, meshes);
        // Three face discs (the eyes and the mouth), each bent to shade as the skin beneath it.
        Assert.True(meshes.Count(m => m.Name == "Face disc") == 3 && parts.OfType<Texture>().Count() == 1 && old.Body.Mesh!.Coarser.Count > 0, string.Join(", ", parts.Select(p => p.GetType().Name)));
        Assert.True(meshes.Count > 3, "the hat's mesh is the avatar's own");
        var drawnMeshes = meshes.Where(backend.Meshes.IsHeld).ToList();
        Assert.Contains(old.Body.Mesh!, drawnMeshes);
        Assert.True(farLevel > 0, "seen from afar, it draws a coarser level");
        Assert.Contains(old.Body.Mesh!.Coarser[farLevel - 1].Mesh, drawnMeshes);
        Assert.All(parts.OfType<Texture>(), t => Assert.True(backend.Textures.IsHeld(t)));
        var (meshCount, textureCount) = (backend.Meshes.Count, backend.Textures.Count);
        var (meshUnloads, textureUnloads) = (backend.Meshes.Unloaded, backend.Textures.Unloaded);

        switch (ending)
        {
            case "dressed again":
                inventory.SetPaperdollItem(InventoryPaperdoll.HEAD, (ItemType)0x1004);
                display.Refresh();
                break;
            case "gone away":
                display.Object.Destroy();
                break;
            default:
                holder.DestroyNow();
                break;
        }

        host.Step();
        host.Step();
        Assert.All(meshes, m => Assert.False(backend.Meshes.IsHeld(m), m.Name));
        Assert.All(parts.OfType<Texture>(), t => Assert.False(backend.Textures.IsHeld(t)));
        // Exactly the old avatar's copies went, each once, and no shared one went with them.
        Assert.Equal(drawnMeshes.Count, backend.Meshes.Unloaded - meshUnloads);
        Assert.Equal(1, backend.Textures.Unloaded - textureUnloads);
        if (ending == "dressed again")
        {
            // The new avatar is drawn with copies of its own, as many as the old one held near.
            var now = display.Model!;
            Assert.NotSame(old, now);
            Assert.True(backend.Meshes.IsHeld(now.Body.Mesh!));
            Assert.Equal(textureCount, backend.Textures.Count);
        }
        else
        {
            Assert.Equal(meshCount - drawnMeshes.Count, backend.Meshes.Count);
            Assert.Equal(textureCount - 1, backend.Textures.Count);
        }

        host.StepFrames(3);
        Assert.Equal(drawnMeshes.Count, backend.Meshes.Unloaded - meshUnloads);
    }

    [Fact]
    public void Dressing_an_avatar_again_and_again_holds_no_more_gpu_memory_than_the_first_time()
    {
        using var host = new TestHost();
        host.MakeCurrent();
        InventoryAssetManager.Install(host, All);
        var display = new SceneObject("Avatar").Add<AvatarDisplay>();
        var inventory = new InventoryContainer();
        display.Show(inventory);
        var camera = new SceneObject("Camera").Add<Camera>();
        camera.Xform.Position = new Vector3(0, 0.9f, -2.5f);
        camera.Xform.LookAt(new Vector3(0, 0.9f, 0));
        host.StepFrames(2);
        var backend = host.NullRenderer;
        var first = (backend.Meshes.Count, backend.Textures.Count);
        long most = 0;
        for (var i = 0; i < 12; i++)
        {
            // The same hat and shirt each other time, so each look's copies compare with the first.
            inventory.SetPaperdollItem(InventoryPaperdoll.BODY, i % 2 == 0 ? (ItemType)0x2003 : ItemType.EMPTY);
            display.Refresh();
            host.StepFrames(2);
            most = Math.Max(most, backend.Meshes.Bytes);
            if (i % 2 == 1) Assert.Equal(first, (backend.Meshes.Count, backend.Textures.Count));
        }
        Assert.Equal(13, display.Builds);
        Assert.True(most < 2 * backend.Meshes.Bytes + 1, $"{most} bytes at most against {backend.Meshes.Bytes} now");
    }
}
