using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Qel.Adventure.HumanInteraction;
using Qel.App;
using Qel.Core.Vorn;
using Qel.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Duzaviz;

/// <summary>
/// Drag-and-drop between slots of one family. A pointer drags a floating copy of a slot's content;
/// the slot of the same family entered most recently (and not left while it was the last one) is the
/// drop target and is highlighted; on release the family decides in <see cref="OnSlotEndDrag"/> what
/// the drop does. Dragging an empty slot scrolls the list around it. <typeparamref name="T"/> is the
/// family's own slot class, so every family has its own tables and never sees another's drags.
/// </summary>
[SuppressMessage("Design", "CA1000:Do not declare static members on generic types", Justification = "The drag tables exist once per slot family; non-slot drop areas reach them through the family's type.")]
public abstract class SlotDragHandler<T> : DragAndClickBase where T : SlotDragHandler<T>
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public readonly Dictionary<int, Xform> s_dragItems = new();
        public readonly Dictionary<int, T> s_sourceSlots = new();
        public readonly Dictionary<int, List<T>> s_targetSlots = new();
        public readonly Dictionary<int, SlotDragOtherTarget?> s_otherTargets = new();
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    // The drags of this slot's own run, through its host; kept from the first use, since a destroyed
    // slot has no object to ask (one that never used it is in none of the run's tables).
    private RunState? _run;

    private RunState OwnRun => _run ??= GameContext.For(Object.Host).Get<RunState>();

    public const string DragRootName = "DragRoot";

    private bool _isSelected;

    /// <summary>Template of the floating drag display: a slot of the same family.</summary>
    public T? _dragPrefab { get; set; }

    /// <summary>Shown while the slot is selected (its drop-target highlight); optional.</summary>
    public UiImage? _selectedIndicator { get; set; }

    /// <summary>The graphic through which the slot catches pointers.</summary>
    public UiImage? _eventCatcher { get; set; }

    /// <summary>Dims the slot while its content is dragged.</summary>
    public Grayscale? _grayscale { get; set; }

    public bool _resizeDragDisplay { get; set; } = true;

    /// <summary>The drag display's size, in the drag root's layout units.</summary>
    public Vector2 _dragDisplaySizeDelta { get; set; } = new(150, 150);

    private UiRect? _dragRoot;
    private UiScrollPane? _scrollRect;

    public Grayscale? Grayscale => _grayscale;

    /// <summary>
    /// A new card of this family, <paramref name="size"/> wide and high, under <paramref name="parent"/>:
    /// a cream face with a rounded rim of <paramref name="radius"/> that catches the pointer, the grey
    /// filter it wears while its content is dragged, and the slot itself, whose floating copy is made from
    /// <paramref name="dragTemplate"/> at the card's own size (none for the template itself).
    /// </summary>
    protected static TSlot AddCard<TSlot>(SceneObject parent, string name, Vector2 size, float radius, T? dragTemplate, out UiImage face) where TSlot : T, new()
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = new SceneObject(name, parent);
        var rect = o.Add<UiRect>();
        rect.AnchorLo = rect.AnchorHi = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.ExtraSize = size;
        o.Add<UiSizeHint>().PreferredWidth = size.X;
        face = ShellArt.Card(o, ShellArt.Cream, ShellArt.Night, 3, radius);
        var gray = o.Add<Grayscale>();
        gray._greyscale = "grey";
        var slot = o.Add<TSlot>();
        slot._eventCatcher = face;
        slot._grayscale = gray;
        slot._dragPrefab = dragTemplate;
        slot._dragDisplaySizeDelta = size;
        return slot;
    }

    public virtual bool IsSelected
    {
        get => _isSelected;
        set
        {
            if (_isSelected == value) return;
            _isSelected = value;
            ShowSelected();
        }
    }

    public abstract bool IsEmpty { get; }

    public T? GetSourceSlot(int pointerId) => Live(OwnRun.s_sourceSlots, pointerId);

    public T? GetLastTargetSlot(int pointerId) =>
        OwnRun.s_targetSlots.TryGetValue(pointerId, out var list) && list.Count > 0 ? list[^1] : null;

    public static Xform? GetDragItem(int pointerId) => DragItemOf(ThisRun, pointerId);

    private static Xform? DragItemOf(RunState run, int pointerId) => run.s_dragItems.TryGetValue(pointerId, out var x) && x.IsAlive() ? x : null;

    public static bool HasDragItem(int pointerId) => GetDragItem(pointerId) is not null;

    public static bool HasOtherTarget(int pointerId) => OtherTargetIn(ThisRun, pointerId);

    /// <summary>Whether a drag of this slot's run with <paramref name="pointerId"/> carries its copy now.</summary>
    protected bool HoldsDragItem(int pointerId) => DragItemOf(OwnRun, pointerId) is not null;

    /// <summary>Whether a drag of this slot's run with <paramref name="pointerId"/> is over a drop area of another kind.</summary>
    protected bool IsOverOtherTarget(int pointerId) => OtherTargetIn(OwnRun, pointerId);

    private static bool OtherTargetIn(RunState run, int pointerId) => run.s_otherTargets.TryGetValue(pointerId, out var t) && t.IsAlive();

    // A drop area of another kind reports the pointer entering and leaving it to the drags of its own run.
    public static void OnOtherTargetPointerEnter(SlotDragOtherTarget target, PointerInfo eventData)
    {
        ArgumentNullException.ThrowIfNull(target);
        var run = GameContext.For(target.Object.Host).Get<RunState>();
        if (DragItemOf(run, eventData.PointerId) is not null) run.s_otherTargets[eventData.PointerId] = target;
    }

    public static void OnOtherTargetPointerExit(SlotDragOtherTarget target, PointerInfo eventData)
    {
        ArgumentNullException.ThrowIfNull(target);
        var run = GameContext.For(target.Object.Host).Get<RunState>();
        if (DragItemOf(run, eventData.PointerId) is not null && run.s_otherTargets.TryGetValue(eventData.PointerId, out var t) && t == target)
            run.s_otherTargets[eventData.PointerId] = null;
    }

    public static void ClearOtherTargets() => ThisRun.s_otherTargets.Clear();

    /// <summary>Forgets the other drop areas of <paramref name="host"/>'s run (one of them is going).</summary>
    public static void ClearOtherTargetsOf(GameHost host) => GameContext.For(host).Get<RunState>().s_otherTargets.Clear();

    private static TValue? Live<TValue>(Dictionary<int, TValue> table, int pointerId) where TValue : Component =>
        table.TryGetValue(pointerId, out var v) && v.IsAlive() ? v : null;

    protected override void Created() => ShowSelected();

    protected override void Started()
    {
        _dragRoot = SharedObjectManager.Of(Object.Host).GetSharedObject<UiRect>(DragRootName);
        _scrollRect = Object.FindInParents<UiScrollPane>();
    }

    private void ShowSelected()
    {
        if (_selectedIndicator.IsAlive()) _selectedIndicator!.Object.SetActive(_isSelected);
    }

    protected override void OnBeginDrag(PointerInfo eventData)
    {
        var id = eventData.PointerId;
        if (GetSourceSlot(id) is not null) return;
        if (IsEmpty)
        {
            _scrollRect?.ForwardDragBegin(eventData);
            return;
        }
        OwnRun.s_sourceSlots[id] = (T)this;
        if (_dragPrefab is null || _dragRoot is null) return;
        var copy = SceneObject.Clone(_dragPrefab.Object, _dragRoot.Object);
        copy.SetActive(true);
        OwnRun.s_dragItems[id] = copy.Xform;
        var rect = copy.GetOrAdd<UiRect>();
        rect.AnchorLo = rect.AnchorHi = rect.Pivot = new Vector2(0.5f, 0.5f);
        if (_resizeDragDisplay) rect.ExtraSize = _dragDisplaySizeDelta;
        var display = copy.Get<T>()!;
        // The floating copy must not catch pointers, or the slots beneath it would never hear enter and exit.
        if (display._eventCatcher is { } catcher) catcher.HitTarget = false;
        display.IsInteractable = false;
        _grayscale?.GoGray();
        OnSlotBeginDrag(display, eventData);
    }

    protected override void OnDrag(PointerInfo eventData)
    {
        var id = eventData.PointerId;
        if (GetSourceSlot(id) != this)
        {
            _scrollRect?.ForwardDrag(eventData);
            return;
        }
        // Each pointer moves its own display, so the event's position is used rather than the mouse's.
        if (DragItemOf(OwnRun, id) is { } item && _dragRoot is not null && _dragRoot.ScreenToLocal(eventData.Position, out var local))
        {
            // The display is anchored at the root's centre, so the point is taken from there, whatever the root's pivot.
            var r = _dragRoot.Rect;
            var fromCentre = local + _dragRoot.PivotPoint - new Vector2(r.X + r.W / 2, r.Y + r.H / 2);
            item.Object.GetOrAdd<UiRect>().Offset = new Vector3(fromCentre, 0);
        }
        OnSlotDrag(eventData);
    }

    protected override void OnPointerEnter(PointerInfo eventData)
    {
        var id = eventData.PointerId;
        if (DragItemOf(OwnRun, id) is not null && GetSourceSlot(id) is { } source && source != this) SetTargetSlot((T)this, eventData);
    }

    public void SetTargetSlot(T slot, PointerInfo eventData)
    {
        var id = eventData.PointerId;
        if (!OwnRun.s_targetSlots.TryGetValue(id, out var list)) OwnRun.s_targetSlots[id] = list = new List<T>();
        if (list.Contains(slot)) return;
        if (list.Count > 0) OnTargetSlotCleared(list[^1]);
        list.Add(slot);
        slot.OnBecameTarget(GetSourceSlot(id), eventData);
    }

    protected override void OnPointerExit(PointerInfo eventData)
    {
        var id = eventData.PointerId;
        if (DragItemOf(OwnRun, id) is not null && OwnRun.s_targetSlots.TryGetValue(id, out var list)) OnPointerExit(list.Count > 0 ? list[^1] : null, eventData);
    }

    protected virtual void OnPointerExit(T? targetSlot, PointerInfo eventData)
    {
        if (targetSlot != this || !OwnRun.s_targetSlots.TryGetValue(eventData.PointerId, out var list)) return;
        OnPointerExitWhileBeingTargetSlot(eventData, list.IndexOf((T)this));
    }

    protected virtual void OnPointerExitWhileBeingTargetSlot(PointerInfo eventData, int index)
    {
        var id = eventData.PointerId;
        if (!OwnRun.s_targetSlots.TryGetValue(id, out var list) || index < 0 || index >= list.Count) return;
        var removed = list[index];
        list.RemoveAt(index);
        OnTargetSlotCleared(removed);
        if (index >= 1 && index == list.Count && list[^1].IsAlive()) list[^1].OnBecameTarget(GetSourceSlot(id), eventData);
    }

    protected override void OnEndDrag(PointerInfo eventData)
    {
        var id = eventData.PointerId;
        if (DragItemOf(OwnRun, id) is null)
        {
            _scrollRect?.ForwardDragEnd(eventData);
            return;
        }
        DragItemOf(OwnRun, id)!.Object.Destroy();
        OwnRun.s_dragItems.Remove(id);
        if (OwnRun.s_sourceSlots.TryGetValue(id, out var source))
        {
            if (source.IsAlive())
            {
                source.OnSlotEndDrag(source, GetLastTargetSlot(id), eventData);
                source.OnSourceSlotCleared(source);
            }
            OwnRun.s_sourceSlots.Remove(id);
        }
        ClearTargetSlots(id);
        OwnRun.s_otherTargets.Remove(id);
    }

    public void ClearTargetSlots(int pointerId)
    {
        if (!OwnRun.s_targetSlots.TryGetValue(pointerId, out var list)) return;
        foreach (var slot in list.ToArray())
            if (slot.IsAlive()) OnTargetSlotCleared(slot);
        list.Clear();
    }

    protected virtual void OnBecameTarget(T? sourceSlot, PointerInfo eventData) => IsSelected = true;

    /// <summary>The family fills the floating copy with the dragged content.</summary>
    protected abstract void OnSlotBeginDrag(T dragDisplay, PointerInfo eventData);

    protected virtual void OnSlotDrag(PointerInfo eventData) { }

    /// <summary>What the drop does: swap, move, equip, remove or refuse. <paramref name="targetSlot"/> is none outside every slot.</summary>
    protected abstract void OnSlotEndDrag(T sourceSlot, T? targetSlot, PointerInfo eventData);

    protected virtual void OnSourceSlotCleared(T slot)
    {
        if (slot._eventCatcher is { } catcher) catcher.HitTarget = true;
        slot._grayscale?.RestoreColor();
    }

    protected virtual void OnTargetSlotCleared(T slot) => slot.IsSelected = false;

    /// <summary>
    /// A slot that goes away takes its own drags with it, floating displays included, and leaves every
    /// target list; other pointers' drags in the family go on.
    /// </summary>
    protected override void Destroyed()
    {
        base.Destroyed();
        if (_run is not { } run) return;
        foreach (var (id, source) in run.s_sourceSlots.ToArray())
        {
            if (source != this) continue;
            if (DragItemOf(run, id) is { } item) item.Object.Destroy();
            run.s_dragItems.Remove(id);
            run.s_sourceSlots.Remove(id);
            ClearTargetSlots(id);
            run.s_otherTargets.Remove(id);
        }
        foreach (var list in run.s_targetSlots.Values) list.Remove((T)this);
    }
}
