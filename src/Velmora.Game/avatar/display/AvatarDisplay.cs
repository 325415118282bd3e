using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Adventure;

/// <summary>
/// Shows an avatar for a paperdoll. A change asks for one rebuild, done in the next late tick after
/// the catalogue is there; changes in between fold into that one rebuild, and a change made while a
/// rebuild runs (a listener of <see cref="Rebuilt"/> dressing it again) waits for the next frame's.
/// The look is never rebuilt per frame.
/// </summary>
public sealed class AvatarDisplay : Component
{
    private Func<int, ItemType>? _paperdoll;
    private bool _dirty;
    private bool _building;

    /// <summary>The catalogue the display resolves items in; the run's installed one when none is given.</summary>
    public InventoryAssetDataCollection? Catalogue { get; set; }

    public ItemType Rig { get; set; } = ItemType.EMPTY;

    public AvatarModel? Model { get; private set; }

    public AvatarLook? Look { get; private set; }

    /// <summary>How many times the avatar was built (once per change, at most once a frame).</summary>
    public int Builds { get; private set; }

    /// <summary>Heard after each rebuild with the new model.</summary>
    public event Action<AvatarModel>? Rebuilt;

    /// <summary>Shows this paperdoll's items; a slot changed in place shows after <see cref="Refresh"/>.</summary>
    public void Show(InventoryPaperdoll paperdoll)
    {
        ArgumentNullException.ThrowIfNull(paperdoll);
        _paperdoll = paperdoll.GetItem;
        _dirty = true;
    }

    /// <summary>Shows what the inventory wears.</summary>
    public void Show(InventoryContainer inventory)
    {
        ArgumentNullException.ThrowIfNull(inventory);
        _paperdoll = inventory.GetPaperdollItem;
        _dirty = true;
    }

    /// <summary>Asks for a rebuild of the current paperdoll (a slot changed in place).</summary>
    public void Refresh() => _dirty = true;

    protected override void LateTick()
    {
        if (!_dirty || _building || _paperdoll == null) return;
        var all = Catalogue ?? (InventoryAssetManager.IsInitialized ? InventoryAssetManager.AllItems : null);
        if (all == null) return;
        _dirty = false;
        _building = true;
        try
        {
            Look = AvatarLook.From(all, _paperdoll, Rig);
            Model?.Root.DestroyNow();
            Model = AvatarModelFactory.Build(Look, Object);
            Builds++;
            Rebuilt?.Invoke(Model);
        }
        finally
        {
            _building = false;
        }
    }
}
