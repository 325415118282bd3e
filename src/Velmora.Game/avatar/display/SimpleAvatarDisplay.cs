using Qel.Core;
using Velmora.Engine;
using SlotType = Qel.Adventure.AvatarDisplay.SlotType;

namespace Qel.Avatar;

/// <summary>
/// The paperdoll for an avatar whose look never changes (a picture's stand-in, a fixed figure in a
/// scene): its thirteen slots hold item templates themselves, so it is dressed at once when enabled,
/// with no catalogue, no loading and no events. The rig is copied whole onto this object, every other
/// item part by part onto the rig's bones, and the appearance pass runs over what came of it. Its
/// slots are the paperdoll's thirteen (<see cref="Qel.Adventure.AvatarDisplay.SlotType"/>).
/// </summary>
public sealed class SimpleAvatarDisplay : Component
{
    private readonly SceneObject?[] _templates = new SceneObject?[(int)SlotType.NUM_TYPES];
    private AvatarItemInstance?[]? _itemInstances;

    /// <summary>A slot's template; a new one re-dresses the slot (the rig, the whole avatar).</summary>
    public SceneObject? this[SlotType slot]
    {
        get
        {
            if ((uint)slot < (uint)SlotType.NUM_TYPES) return _templates[(int)slot];
            Log.Warning($"[SimpleAvatarDisplay] No slot {(int)slot}.");
            return null;
        }
        set
        {
            if ((uint)slot >= (uint)SlotType.NUM_TYPES)
            {
                Log.Warning($"[SimpleAvatarDisplay] No slot {(int)slot}.");
                return;
            }
            if (ReferenceEquals(_templates[(int)slot], value)) return;
            _templates[(int)slot] = value;
            if (slot == SlotType.Rig) RebuildAvatar();
            else OnSlotChange(slot, true);
        }
    }

    /// <summary>The instance dressing a slot now, or null.</summary>
    public AvatarItemInstance? InstanceOf(SlotType slot) => _itemInstances?[(int)slot];

    /// <summary>The rig's animator wrapper, or null (logged) without a rig.</summary>
    public AvatarAnimator? Animator
    {
        get
        {
            if (_itemInstances?[(int)SlotType.Rig]?.RootInstance?.Get<AvatarAnimator>() is { } a) return a;
            Log.Warning("Failed to find AvatarAnimator.");
            return null;
        }
    }

    protected override void Enabled()
    {
        _itemInstances = new AvatarItemInstance?[(int)SlotType.NUM_TYPES];
        RebuildAvatar();
    }

    protected override void Disabled()
    {
        if (_itemInstances is null) return;
        foreach (var i in _itemInstances) i?.Destroy();
        _itemInstances = null;
    }

    public void RebuildAvatar()
    {
        if (_itemInstances is null) return;
        for (var slot = SlotType.Rig; slot < SlotType.NUM_TYPES; slot++) OnSlotChange(slot, false);
        UpdateAvatarComponents();
    }

    public void OnSlotChange(SlotType slot, bool updateAvatarComponents)
    {
        if (_itemInstances is null) return;
        var changed = false;
        if (_itemInstances[(int)slot] is { Prefab: not null } old)
        {
            old.Destroy();
            _itemInstances[(int)slot] = null;
            changed = true;
        }
        if (_templates[(int)slot] is { } template)
        {
            var parent = slot == SlotType.Rig ? Object : _itemInstances[(int)SlotType.Rig]?.RootInstance;
            if (parent.IsAlive())
            {
                _itemInstances[(int)slot] = new AvatarItemInstance(template, parent!, slot == SlotType.Rig);
                changed = true;
            }
        }
        if (updateAvatarComponents && changed) UpdateAvatarComponents();
    }

    /// <summary>The appearance pass over the parts under this object and the markers of the worn templates.</summary>
    public void UpdateAvatarComponents()
    {
        if (_itemInstances is null) return;
        var parts = new List<AvatarComponentBase>();
        Collect(Xform, parts);
        var markers = new List<AvatarReadOnlyComponentBase>();
        foreach (var i in _itemInstances) i?.AppendReadOnlyComponents(markers);
        parts.AddRange(markers);
        AvatarAppearance.Apply(parts);
    }

    private static void Collect(Xform node, List<AvatarComponentBase> list)
    {
        if (!node.Object.IsActive) return;
        foreach (var c in node.Object.Components)
            if (c is AvatarComponentBase part) list.Add(part);
        for (var i = 0; i < node.ChildCount; i++) Collect(node.Child(i), list);
    }
}
