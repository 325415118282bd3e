/*
 * Fills a parent rect with clones of a template slot and keeps at most one of them selected.
 * Initialize empties the panel, then each Add clones a slot and listens to its state event. The
 * handler switches the other slots off and updates the remembered one. Listening ends on
 * Initialize and on destruction.
 */
using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Duzaviz;

/// <summary>A panel of icon slots made from a template, one per asset, with at most one selected.</summary>
public class SlotSelectionPanel<TSlot, TAsset> : Component where TSlot : IconSlot<TAsset> where TAsset : class
{
    private readonly List<TSlot> _slots = new();
    private TSlot? _selected;

    public TSlot? _slotPrefab { get; set; }

    public UiRect? _slotParent { get; set; }

    public TSlot? Selected => _selected;

    public bool IsInitialized { get; private set; }

    public IReadOnlyList<TSlot> Slots => _slots;

    public virtual void Initialize()
    {
        RenderUtils.DestroyChildren(_slotParent?.Xform);
        // Walks _slots, so it has to run before the list is cleared.
        Unsubscribe();
        _slots.Clear();
        IsInitialized = true;
    }

    /// <summary>
    /// Returns null and adds nothing unless both the template and the parent are set. The asset is
    /// assigned before subscribing, so a state change raised by that assignment does not reach the
    /// panel.
    /// </summary>
    public TSlot? Add(TAsset asset)
    {
        if (_slotPrefab is null || _slotParent is null) return null;
        var copy = SceneObject.Clone(_slotPrefab.Object, _slotParent.Object);
        copy.SetActive(true);
        var slot = copy.Get<TSlot>()!;
        slot.Asset = asset;
        slot.OnSelectedStateChanged += OnSlotSelectedStateChanged;
        _slots.Add(slot);
        return slot;
    }

    public void ClearSelection()
    {
        // The slot stays remembered: Selected still names it afterwards.
        if (_selected.IsAlive()) _selected!.SetIsSelected(false, false);
    }

    /// <summary>
    /// With A selected, selecting B switches A off and stores B; A then switching itself off stores
    /// null.
    /// </summary>
    private void OnSlotSelectedStateChanged(IconSlot<TAsset> slot, bool isSelected)
    {
        foreach (var other in _slots)
            if (other != slot && other.IsAlive()) other.SetIsSelected(false, false);
        if (slot == _selected && !isSelected) _selected = null;
        else if (slot != _selected && isSelected) _selected = (TSlot)slot;
    }

    protected override void Destroyed() => Unsubscribe();

    private void Unsubscribe()
    {
        foreach (var slot in _slots)
            if (slot.IsAlive()) slot.OnSelectedStateChanged -= OnSlotSelectedStateChanged;
    }
}
