/*
 * Edits the moves a duzaviz carries into battle through cards that can be dragged or tapped. Build
 * makes the popup and Show fills it from a record; each card then passes its drops and taps back
 * to the popup, where both end in EndDrag. From there a move is equipped, swapped or removed, and
 * the card texts, the record's EquippedMoveIDs and the collection are brought up to date together.
 * These steps keep the filled places packed from place 0, with the empty ones after them. Show
 * must come after Build and before any drop, since changes are ignored without a record and a
 * collection.
 */
using System.Numerics;
using Qel.App;
using Qel.Core.Vorn;
using Qel.UI;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;
using DuzavizRecord = Qel.Duzaviz.Simulation.Duzaviz;

namespace Qel.Duzaviz;

/// <summary>One move place or learned-move option: the move's name on its type's colour, or "Empty".</summary>
public sealed class MoveSlotDragHandler : SlotDragHandler<MoveSlotDragHandler>
{
    public UiImage? Face { get; set; }
    /// <summary>The move's name and what it does.</summary>
    public UIMovePanel? MovePanel { get; set; }
    public SceneObject? EmptyIndicator { get; set; }
    public DuzavizHUDBadge? NewMoveBadge { get; set; }

    public MoveSelectionPopup? Popup { get; private set; }

    /// <summary>The equipped place (0 upward), or -1 for a learned-move option.</summary>
    public int SlotIndex { get; private set; } = -1;

    /// <summary>
    /// NotADuzaviz doubles as the mark for no move, so a fresh card counts as empty.
    /// </summary>
    public ushort MoveID { get; private set; } = DuzavizCollection.NotADuzaviz;

    public bool IsNewMove { get; private set; }

    /// <summary>
    /// Both 0 and NotADuzaviz mean no move, because a record's array may hold either in an unused
    /// place.
    /// </summary>
    public override bool IsEmpty => MoveID is 0 or DuzavizCollection.NotADuzaviz;

    public override bool IsSelected
    {
        get => base.IsSelected;
        set
        {
            // The face colour depends on the selection, so each change repaints the card.
            base.IsSelected = value;
            Repaint();
        }
    }

    /// <summary>
    /// Must come before DisplayMove on a card, as the popup is the second source of content there.
    /// An index of -1 marks a learned-move option, and EndDrag picks its action by that sign.
    /// </summary>
    public void Initialize(int slotIndex, MoveSelectionPopup? popup)
    {
        SlotIndex = slotIndex;
        Popup = popup;
    }

    /// <summary>
    /// Changes the card alone, not the duzaviz's record; callers write the record themselves.
    /// MoveID is set first because IsEmpty, and all the painting below, reads it.
    /// </summary>
    public void DisplayMove(ushort moveID, bool isNewMove)
    {
        MoveID = moveID;
        IsNewMove = isNewMove;
        EmptyIndicator?.SetActive(IsEmpty);
        // The asset manager's content is preferred; the popup's collection serves when there is no
        // manager or it has no world.
        var content = DuzavizAssetManager.Find()?.World?.Content ?? Popup?.Collection?.World?.Content;
        var move = IsEmpty ? null : content?.GetMoveAsset(moveID);
        // A move without an asset is shown as "Move" with no detail line, while an empty card
        // shows neither text and relies on its indicator.
        MovePanel?.DisplayMove(moveID, IsEmpty ? "" : move?.Name ?? "Move", move == null ? "" : (content!.GetTypeAsset(move.MoveType)?.DisplayName ?? "") + "  Power " + move.Power);
        NewMoveBadge?.SetVisibility(!IsEmpty && isNewMove);
        Repaint();
    }

    private void Repaint()
    {
        if (Face == null) return;
        var content = DuzavizAssetManager.Find()?.World?.Content ?? Popup?.Collection?.World?.Content;
        // An empty card is shaded, and a move whose type has no asset falls back to sky blue. The
        // selection colour on the next line overrides both.
        var colour = IsEmpty ? ShellArt.Shade : content?.GetTypeAsset(content.GetMoveIconType(MoveID))?.SolidColor ?? ShellArt.Sky;
        Face.Color = IsSelected ? UiTheme.Current.Sun : colour;
    }

    protected override void OnSlotBeginDrag(MoveSlotDragHandler dragDisplay, PointerInfo eventData)
    {
        // The highlight is dropped as the drag starts. The copy then takes this card's index and
        // popup before its move, and shows no new-move badge.
        IsSelected = false;
        dragDisplay.Initialize(SlotIndex, Popup);
        dragDisplay.DisplayMove(MoveID, false);
    }

    /// <summary>
    /// The search for another drop target is made just when no slot was hit, so a slot under the
    /// pointer takes precedence.
    /// </summary>
    protected override void OnSlotEndDrag(MoveSlotDragHandler sourceSlot, MoveSlotDragHandler? targetSlot, PointerInfo eventData) =>
        Popup?.EndDrag(sourceSlot, targetSlot, targetSlot == null && IsOverOtherTarget(eventData.PointerId));

    protected override void OnPointerUp(PointerInfo eventData)
    {
        // A release that ends a drag is not a tap; without this check one gesture could be handled
        // twice.
        if (HoldsDragItem(eventData.PointerId) || eventData.Dragging) return;
        Popup?.Tapped(this);
    }

    /// <summary>A move card of the given size; its drag copy is <paramref name="dragTemplate"/> (none for the template itself).</summary>
    public static MoveSlotDragHandler Build(SceneObject parent, string name, Vector2 size, MoveSlotDragHandler? dragTemplate)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = new SceneObject(name, parent);
        var rect = o.Add<UiRect>();
        rect.AnchorLo = rect.AnchorHi = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.ExtraSize = size;
        var hint = o.Add<UiSizeHint>();
        hint.PreferredWidth = size.X;
        hint.PreferredHeight = size.Y;
        var face = ShellArt.Card(o, ShellArt.Shade, ShellArt.Night, 3, 16);
        var slot = o.Add<MoveSlotDragHandler>();
        slot.Face = face;
        // The face receives the pointer for the whole card, which is why the labels are made to
        // ignore it below.
        slot._eventCatcher = face;
        slot._dragPrefab = dragTemplate;
        slot._dragDisplaySizeDelta = size;
        slot.MovePanel = UIMovePanel.On(o,
            ShellArt.Text(ShellArt.Centered(o, "Name", 0, 10, size.X - 16, 34), "", 26, Color.White),
            ShellArt.Text(ShellArt.Centered(o, "Detail", 0, -22, size.X - 16, 24), "", 18, Color.White));
        var empty = ShellArt.Centered(o, "Empty", 0, 0, size.X - 16, 34);
        ShellArt.Text(empty, "Empty", 24, ShellArt.Ink);
        slot.EmptyIndicator = empty;
        slot.NewMoveBadge = DuzavizHUDBadge.Build(o, 22);
        // Labels lie over the face and would otherwise take the presses meant for it.
        foreach (var label in o.FindAllInChildren<UiLabel>()) label.HitTarget = false;
        return slot;
    }
}

/// <summary>
/// Chooses which moves a duzaviz takes into battle: the equipped places in battle order and, below,
/// every move it has learned by its level and does not carry. Moves change by dragging (or by tapping
/// a move and then its new place): a learned move onto a place equips it, two equipped moves change
/// places, and an equipped move put back on the list or the take-off area leaves the row while one
/// move stays. Each change is written to the collection at once, which saves it.
/// </summary>
public sealed class MoveSelectionPopup : Component
{
    public const string Kind = "MoveSelectionPopup";
    public const int Places = 4;

    /// <summary>
    /// Kept in the order the options stand in the list; an option refilled by a swap moves to the
    /// end in both.
    /// </summary>
    private readonly List<MoveSlotDragHandler> _options = [];
    /// <summary>
    /// Read it through Chosen, which gives null once the card has been destroyed.
    /// </summary>
    private MoveSlotDragHandler? _chosen;
    /// <summary>
    /// What DragRootScope.Push returned in Build, kept so that Destroyed can pop the same entry.
    /// </summary>
    private (UiRect Mine, UiRect? Previous)? _dragRoot;

    public IReadOnlyList<MoveSlotDragHandler> CurrentMovesSlots { get; set; } = [];

    public UiRect? ReplacementOptionsParent { get; set; }

    /// <summary>Makes one learned-move option under the given parent.</summary>
    public Func<SceneObject, MoveSlotDragHandler>? SlotPrefab { get; set; }

    public DuzavizRecord? Duzaviz { get; private set; }

    public DuzavizCollection? Collection { get; private set; }

    public IReadOnlyList<MoveSlotDragHandler> Options => _options;

    /// <summary>The move tapped and waiting for its new place, if any.</summary>
    public MoveSlotDragHandler? Chosen => _chosen.IsAlive() ? _chosen : null;

    /// <summary>Fills the window the popup hub opened for this duzaviz.</summary>
    public static void RegisterFiller(GameHost host) => PopupWindowFillers.Of(host).Register<MoveSelectionWindow>(Kind, (seam, window) =>
    {
        if (seam.ContentArea is not { } area) return;
        var duzaviz = window.Duzaviz;
        // With no shared local collection there is nothing to write changes to, so the window
        // stays empty.
        if (SharedObjectManager.GetSharedObject<DuzavizCollection>(DuzavizSetup.LocalPlayerDuzavizsName) is not { } collection) return;
        Build(area).Show(duzaviz, collection);
    });

    /// <summary>The popup's parts under <paramref name="area"/> (920 by 460).</summary>
    public static MoveSelectionPopup Build(SceneObject area)
    {
        ArgumentNullException.ThrowIfNull(area);
        var o = new SceneObject("Move selection", area);
        o.Add<UiRect>().Stretch();
        var popup = o.Add<MoveSelectionPopup>();
        var size = new Vector2(200, 86);
        // The template is built without a template of its own and kept inactive; the places and
        // options all share it for their drag copies.
        var template = MoveSlotDragHandler.Build(o, "Move drag copy", size, null);
        template.Object.SetActive(false);
        ShellArt.Text(ShellArt.Centered(o, "Equipped", 0, 205, 880, 34), "Moves in battle", 26, ShellArt.Night);
        var slots = new List<MoveSlotDragHandler>();
        for (var i = 0; i < Places; i++)
        {
            // The four places are centred at -330, -110, 110 and 330, which leaves 20 between
            // cards 200 wide.
            var place = MoveSlotDragHandler.Build(ShellArt.Centered(o, "Place " + i, -330 + i * 220, 135, size.X, size.Y), "Slot", size, template);
            slots.Add(place);
        }

        popup.CurrentMovesSlots = slots;
        ShellArt.Text(ShellArt.Centered(o, "Learned", -120, 60, 640, 34), "Moves it knows", 26, ShellArt.Night);
        var list = ShellArt.Centered(o, "Options", -110, -85, 700, 230);
        ShellArt.Card(list, ShellArt.Cream, ShellArt.Shade, 2, 16, shadow: false);
        list.Add<DuzavizDropArea>();
        var grid = new SceneObject("Grid", list);
        var gridRect = grid.Add<UiRect>();
        gridRect.Stretch();
        var layout = grid.Add<UiLayoutGroup>();
        layout.Kind = UiLayoutKind.Grid;
        // Three cells and two gaps take 3 * 200 + 2 * 20 = 640 of the list's width of 700.
        layout.Columns = 3;
        layout.CellSize = size;
        layout.Spacing = 20;
        layout.RowSpacing = 14;
        layout.Padding = new Vector4(20, 14, 20, 14);
        popup.ReplacementOptionsParent = gridRect;
        popup.SlotPrefab = parent => MoveSlotDragHandler.Build(parent, "Option", size, template);

        // Tapping here puts a chosen equipped move back on the list.
        var bin = ShellArt.Centered(o, "Take off", 350, -85, 180, 110);
        ShellArt.Button(bin, "Take off", UiTheme.Current.Berry).Button.Clicked += popup.TakeOffChosen;
        bin.Add<DuzavizDropArea>();
        var help = ShellArt.Centered(o, "Help", 390, 40, 64, 64);
        ShellArt.Button(help, "?", UiTheme.Current.Sea).Button.Clicked += () => PopupManager.ShowDuzavizMovesHelpPopup(null);
        popup._dragRoot = DragRootScope.Push(o);
        return popup;
    }

    /// <summary>
    /// Meant for a popup fresh from Build: options are added to the list and earlier ones are not
    /// cleared.
    /// </summary>
    public void Show(DuzavizRecord duzaviz, DuzavizCollection collection)
    {
        Duzaviz = duzaviz ?? throw new ArgumentNullException(nameof(duzaviz));
        Collection = collection ?? throw new ArgumentNullException(nameof(collection));
        var equipped = duzaviz.EquippedMoveIDs;
        for (var i = 0; i < CurrentMovesSlots.Count; i++)
        {
            var place = CurrentMovesSlots[i];
            place.Initialize(i, this);
            // The array may be shorter than the row. With two moves equipped, places 0 and 1 are
            // filled and places 2 and 3 are shown empty.
            if (i < equipped.Length) place.DisplayMove(equipped[i], collection.IsMoveToCheckOut(duzaviz, equipped[i]));
            else place.DisplayMove(DuzavizCollection.NotADuzaviz, false);
        }

        // Runs after the places are filled, because the filter below compares against the moves
        // they show. An unknown species gives no options.
        foreach (var learned in collection.World?.Content.GetSpeciesDef(duzaviz.DuzavizID)?.LevelUpMoves ?? [])
        {
            // Skips moves above the duzaviz's level and moves already carried: at level 10 a move
            // learned at 10 is offered, one learned at 11 is not.
            if (duzaviz.Level < learned.Level || CurrentMovesSlots.Any(p => p.MoveID == learned.MoveID)) continue;
            InstantiateReplacementMoveSlot(learned.MoveID);
        }
    }

    /// <summary>
    /// Returns null and adds nothing while the parent or the factory is unset. Show uses it for the
    /// first options and RemoveMoveBeingUsed for a move taken off.
    /// </summary>
    public MoveSlotDragHandler? InstantiateReplacementMoveSlot(ushort moveID)
    {
        if (ReplacementOptionsParent == null || SlotPrefab == null) return null;
        var option = SlotPrefab(ReplacementOptionsParent.Object);
        option.Initialize(-1, this);
        option.DisplayMove(moveID, Duzaviz != null && Collection != null && Collection.IsMoveToCheckOut(Duzaviz, moveID));
        _options.Add(option);
        return option;
    }

    /// <summary>What a drop of <paramref name="source"/> on <paramref name="target"/> does (none: outside every slot).</summary>
    public void EndDrag(MoveSlotDragHandler source, MoveSlotDragHandler? target, bool overOtherTarget)
    {
        ArgumentNullException.ThrowIfNull(source);
        // The highlight is cleared before anything changes, as the source card may be destroyed or
        // given another move below.
        Choose(null);
        // The source decides first: a learned option can only go onto a place, and an empty place
        // does nothing. An equipped move swaps when dropped on a place and is removed on an option
        // or another drop target; dropped anywhere else it stays.
        if (source.SlotIndex < 0) OnMoveNotBeingUsedEndDrag(source, target);
        else if (source.IsEmpty) return;
        else if (target is { SlotIndex: >= 0 }) SwapMovesBeingUsed(source, target);
        else if (target is { SlotIndex: < 0 } || (target == null && overOtherTarget)) RemoveMoveBeingUsed(source);
    }

    /// <summary>A tap: the first chooses a move, the next puts it where was tapped (the same rules as a drop).</summary>
    public void Tapped(MoveSlotDragHandler slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        if (Chosen is not { } chosen)
        {
            // An empty card cannot be the first choice, but it can be the second tap, as the
            // destination.
            if (!slot.IsEmpty) Choose(slot);
            return;
        }

        // A second tap on the same card takes the choice back.
        if (chosen == slot)
        {
            Choose(null);
            return;
        }

        // Tapping two learned options in turn just clears the choice, since an option is no
        // destination for another option.
        EndDrag(chosen, slot, false);
    }

    /// <summary>The take-off area tapped: a chosen equipped move goes back on the list.</summary>
    public void TakeOffChosen()
    {
        // A null target with the flag set takes the same branch as a drop on the take-off area. A
        // chosen learned option is merely unselected.
        if (Chosen is { SlotIndex: >= 0 } chosen) EndDrag(chosen, null, true);
        else Choose(null);
    }

    private void Choose(MoveSlotDragHandler? slot)
    {
        // The old card is unselected before the new one is selected, so at most one chosen card is
        // highlighted.
        if (Chosen is { } old) old.IsSelected = false;
        _chosen = slot;
        if (slot != null) slot.IsSelected = true;
    }

    private void OnMoveNotBeingUsedEndDrag(MoveSlotDragHandler source, MoveSlotDragHandler? target)
    {
        // A learned move dropped anywhere but on a place changes nothing.
        if (Duzaviz == null || Collection == null || target is not { SlotIndex: >= 0 }) return;
        // Read now, because the source card is destroyed or given the replaced move below.
        var (newMove, newIsNew) = (source.MoveID, source.IsNewMove);
        MoveSlotDragHandler place;
        if (target.IsEmpty)
        {
            _options.Remove(source);
            source.Object.Destroy();
            // The move goes to the first empty place, not necessarily the one hit, so no gap
            // appears: with places 0 and 1 filled, a drop on place 3 lands in place 2.
            place = CurrentMovesSlots.First(p => p.IsEmpty);
        }
        else
        {
            // The option card is reused for the move being replaced and goes to the end of the
            // list, so the number of options stays the same.
            source.DisplayMove(target.MoveID, target.IsNewMove);
            source.Xform.SiblingIndex = source.Xform.Parent!.ChildCount - 1;
            _options.Remove(source);
            _options.Add(source);
            place = target;
        }

        var index = place.SlotIndex;
        // A record with fewer entries than the row is lengthened just far enough: with two moves
        // and index 2 the new array has three entries. It is filled with the no-move mark before
        // the old moves are copied in, so any entry not covered reads as empty.
        if (index >= Duzaviz.EquippedMoveIDs.Length)
        {
            var longer = new ushort[index + 1];
            Array.Fill(longer, DuzavizCollection.NotADuzaviz);
            Duzaviz.EquippedMoveIDs.CopyTo(longer, 0);
            Duzaviz.EquippedMoveIDs = longer;
        }

        // The place still shows its former move here, so this must be read before DisplayMove at
        // the end.
        var oldMove = place.IsEmpty ? DuzavizCollection.NotADuzaviz : place.MoveID;
        Duzaviz.EquippedMoveIDs[index] = newMove;
        Collection.UpdateDuzavizInCollection(Duzaviz);
        VidiruzOradorova.Of(Object.Host).DuzavizChangeMove(Duzaviz, oldMove, newMove);
        place.DisplayMove(Duzaviz.EquippedMoveIDs[index], newIsNew);
    }

    private void SwapMovesBeingUsed(MoveSlotDragHandler source, MoveSlotDragHandler target)
    {
        if (Duzaviz == null || Collection == null) return;
        if (target.IsEmpty)
        {
            // An empty target is replaced by the last filled place. With places 0 to 2 filled,
            // dragging place 0 onto place 3 swaps 0 and 2, which keeps the row free of gaps.
            var firstEmpty = CurrentMovesSlots.FirstOrDefault(p => p.IsEmpty);
            var last = firstEmpty == null ? CurrentMovesSlots.Count - 1 : firstEmpty.SlotIndex - 1;
            target = CurrentMovesSlots[Math.Max(0, last)];
        }

        // Also covers the last filled move dropped on an empty place, where the replaced target is
        // the source itself.
        if (source == target) return;
        // Both cards are read before either is redrawn, as DisplayMove overwrites the move and its
        // new mark.
        var (moved, movedNew) = (source.MoveID, source.IsNewMove);
        var (other, otherNew) = (target.MoveID, target.IsNewMove);
        Duzaviz.EquippedMoveIDs[target.SlotIndex] = moved;
        Duzaviz.EquippedMoveIDs[source.SlotIndex] = other;
        source.DisplayMove(other, otherNew);
        target.DisplayMove(moved, movedNew);
        Collection.UpdateDuzavizInCollection(Duzaviz);
        VidiruzOradorova.Of(Object.Host).DuzavizChangeMove(Duzaviz, moved, other);
    }

    private void RemoveMoveBeingUsed(MoveSlotDragHandler source)
    {
        if (Duzaviz == null || Collection == null) return;
        // The last remaining move cannot be taken off, so the duzaviz keeps at least one.
        if (CurrentMovesSlots.Count(p => !p.IsEmpty) <= 1) return;
        var removed = source.MoveID;
        InstantiateReplacementMoveSlot(removed);
        VidiruzOradorova.Of(Object.Host).DuzavizChangeMove(Duzaviz, removed, DuzavizCollection.NotADuzaviz);
        var old = Duzaviz.EquippedMoveIDs;
        var moves = new ushort[old.Length - 1];
        // Entries after the removed one move down by one: removing index 1 from A, B, C gives A,
        // C.
        for (var i = 0; i < moves.Length; i++) moves[i] = i < source.SlotIndex ? old[i] : old[i + 1];
        // Places before the removed one keep their moves, so redrawing starts at the gap.
        for (var i = source.SlotIndex; i < moves.Length && i < CurrentMovesSlots.Count; i++)
            CurrentMovesSlots[i].DisplayMove(moves[i], Collection.IsMoveToCheckOut(Duzaviz, moves[i]));
        // The place after the new last entry still shows its old move and is emptied: going from
        // three moves to two clears place 2.
        if (moves.Length < CurrentMovesSlots.Count) CurrentMovesSlots[moves.Length].DisplayMove(DuzavizCollection.NotADuzaviz, false);
        Duzaviz.EquippedMoveIDs = moves;
        Collection.UpdateDuzavizInCollection(Duzaviz);
    }

    // Closing tells the collection the duzaviz's new moves have been seen, which clears their badges.
    protected override void Destroyed()
    {
        // The drag root pushed by Build is given back whether or not Show was called; the
        // collection is told only when a duzaviz was shown.
        if (_dragRoot is { } root) DragRootScope.Pop(root);
        if (Duzaviz != null && Collection.IsAlive()) Collection!.OnDuzavizCheckedOut(Duzaviz.DuzavizID, Duzaviz.CollectionID, true);
    }
}
