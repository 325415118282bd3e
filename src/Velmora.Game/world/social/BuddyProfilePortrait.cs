using Qel.Adventure;
using Qel.App;
using Qel.Core;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Overworld;

/// <summary>
/// The picture of another player on their profile: their avatar as it walks in the town, or, for a
/// friend elsewhere, an avatar dressed from the look in the friend's details, made for the
/// profile and gone with it.
/// </summary>
public static class BuddyProfilePortrait
{
    // The studio's own proportions, so the whole avatar fits.
    public const float Width = 210, Height = 292;

    /// <summary>The portrait: of the player in the scene, else of an avatar dressed in the look (the defaults without one).</summary>
    public static AvatarPortraitView? Build(SceneObject parent, SceneObject? player, InventoryModel? look, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var model = player ?? Dressed(parent, look);
        if (model is null) return null;
        var view = ShellArt.Centered(parent, "Portrait", x, y, Width, Height).Add<AvatarPortraitView>();
        view.Player = model;
        return view;
    }

    // An avatar far below the world, where no camera but the portrait's copy looks; it goes with the profile.
    private static SceneObject? Dressed(SceneObject parent, InventoryModel? look)
    {
        var o = new SceneObject("Portrait model");
        o.Xform.Position = new System.Numerics.Vector3(0, -4000, 0);
        parent.Add<PortraitModelOwner>().Model = o;
        o.SetActive(false);
        var inventory = o.Add<Inventory>();
        o.Add<AvatarDisplay>();
        o.Add<AvatarInventoryBinding>();
        o.SetActive(true);
        try
        {
            // A friend who never dressed wears the catalogue's defaults, as in the town.
            inventory.SetInventory(look);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or ArgumentException or EndOfStreamException)
        {
            Log.Warning("[Buddies] A friend's look could not be read: " + e.Message);
            o.Destroy();
            return null;
        }

        return o;
    }
}

/// <summary>Takes the profile's own portrait avatar away with the profile.</summary>
public sealed class PortraitModelOwner : Component
{
    public SceneObject? Model { get; set; }

    protected override void Destroyed()
    {
        if (Model.IsAlive()) Model!.Destroy();
    }
}
