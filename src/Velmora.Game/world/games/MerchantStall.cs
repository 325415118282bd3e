/*
 * Builds two things in the world that open a popup on interaction: a market stall for a merchant's
 * shop and a chest for the house vault. Each has a static Build that assembles the model under one
 * root, adds a trigger box, then adds the component and its floating hint. Their OnInteract
 * methods follow one pattern: open the popup with InteractionComplete as its callback, then end
 * the interaction at once if no popup is open.
 */
using System.Numerics;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.Physics;

namespace Qel.Overworld;

/// <summary>
/// A market stall in the town: a counter under a striped awning with the merchant's sign. Walking up
/// and pressing E opens the merchant's shop; the interaction ends when the shop closes.
/// </summary>
public sealed class MerchantStall : BlockingInteraction
{
    /// <summary>The merchant of the merchant table whose shop the stall opens.</summary>
    public string MerchantId { get; set; } = "";

    /// <summary>
    /// The callback ends the interaction only if a shop really opened. The second check covers a
    /// missing popup manager and a shop that did not open; without it the interaction would stay
    /// unfinished.
    /// </summary>
    protected override void OnInteract()
    {
        base.OnInteract();
        var popups = PopupManager.Of(Object.Host);
        popups?.ShowMerchantShop(MerchantId, InteractionComplete);
        if (popups is not { HasOpenPopup: true }) InteractionComplete();
    }

    public static MerchantStall Build(string name, string merchantId, Vector3 at, Quaternion yaw, Color colour)
    {
        var root = new SceneObject(name);
        root.Xform.Position = at;
        root.Xform.Rotation = yaw;
        WorldSceneBuilder.Solid(WorldSceneBuilder.Local(root, "Counter", Primitives.Cube, new Vector3(0, 0.55f, 0), new Vector3(3.2f, 1.1f, 1.1f), WorldSceneBuilder.Wood));
        WorldSceneBuilder.Local(root, "Counter top", Primitives.Cube, new Vector3(0, 1.13f, 0), new Vector3(3.4f, 0.08f, 1.3f), Color.FromHex("#F3E3C3"));
        foreach (var x in new[] { -1.55f, 1.55f })
            WorldSceneBuilder.Solid(WorldSceneBuilder.Local(root, "Pole", Primitives.Cylinder, new Vector3(x, 1.4f, -0.45f), new Vector3(0.14f, 2.8f, 0.14f), WorldSceneBuilder.Wood));
        // Five stripes 0.68 wide, set 0.68 apart from -1.36 to 1.36, meet edge to edge and span
        // 3.4, the width of the counter top. Even indexes take the stall's colour, so both outer
        // stripes are coloured.
        for (var i = 0; i < 5; i++)
        {
            var stripe = WorldSceneBuilder.Local(root, "Awning", Primitives.Cube, new Vector3(-1.36f + i * 0.68f, 2.85f, 0.05f), new Vector3(0.68f, 0.1f, 1.6f), i % 2 == 0 ? colour : Color.White);
            stripe.Xform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f);
        }

        // Hats on the counter show what is sold here.
        WorldSceneBuilder.Local(root, "Hat", Primitives.Pyramid, new Vector3(-0.8f, 1.45f, 0.1f), new Vector3(0.45f, 0.55f, 0.45f), Color.FromHex("#6B4FBF"));
        WorldSceneBuilder.Local(root, "Cap", Primitives.Sphere, new Vector3(0.8f, 1.3f, 0.1f), new Vector3(0.5f, 0.3f, 0.5f), Color.FromHex("#E8553F"));
        // The box only detects. It is wider than the counter and shifted towards +Z, so it reaches
        // further on that side than behind.
        var trigger = root.Add<BoxShape>();
        trigger.TriggerOnly = true;
        trigger.Center = new Vector3(0, 1, 0.6f);
        trigger.Size = new Vector3(5, 2, 5);
        var stall = root.Add<MerchantStall>();
        stall.MerchantId = merchantId;
        stall.Indicator = SoccerField.Indicator(root, "E: shop");
        // Lifts the hint clear of the awning, which sits at about 2.85.
        stall.Indicator.Xform.LocalPosition = new Vector3(0, 3.6f, 0);
        return stall;
    }
}

/// <summary>The house's storage chest: pressing E beside it opens the vault with the backpack.</summary>
public sealed class VaultChest : BlockingInteraction
{
    /// <summary>
    /// Keeps the stall's rule: without an open popup no callback can be relied on, so the
    /// interaction is ended here.
    /// </summary>
    protected override void OnInteract()
    {
        base.OnInteract();
        PopupManager.Of(Object.Host)?.ShowHouseVault(InteractionComplete);
        if (PopupManager.Of(Object.Host) is not { HasOpenPopup: true }) InteractionComplete();
    }

    /// <summary>
    /// The parts are sized to touch: the body reaches 0.8, where the lid begins, and the lock's
    /// centre at 0.47 lies just beyond the front face at 0.45, so it shows.
    /// </summary>
    public static VaultChest Build(string name, Vector3 at, Quaternion yaw, Color colour)
    {
        var root = new SceneObject(name);
        root.Xform.Position = at;
        root.Xform.Rotation = yaw;
        WorldSceneBuilder.Solid(WorldSceneBuilder.Local(root, "Chest", Primitives.Cube, new Vector3(0, 0.4f, 0), new Vector3(1.6f, 0.8f, 0.9f), colour));
        WorldSceneBuilder.Local(root, "Lid", Primitives.Cube, new Vector3(0, 0.88f, 0), new Vector3(1.7f, 0.16f, 1), Color.Lerp(colour, Color.Black, 0.25f));
        WorldSceneBuilder.Local(root, "Lock", Primitives.Cube, new Vector3(0, 0.62f, 0.47f), new Vector3(0.24f, 0.28f, 0.06f), Color.FromHex("#F5C542"));
        // Shifted towards +Z, the side with the lock.
        var trigger = root.Add<BoxShape>();
        trigger.TriggerOnly = true;
        trigger.Center = new Vector3(0, 1, 0.8f);
        trigger.Size = new Vector3(3, 2, 3);
        var chest = root.Add<VaultChest>();
        chest.Indicator = SoccerField.Indicator(root, "E: vault");
        chest.Indicator.Xform.LocalPosition = new Vector3(0, 1.9f, 0);
        return chest;
    }
}
