using Qel.Zentrel.Models.Inventory;

namespace Qel.Adventure.House;

/// <summary>What the pointer is doing with the house while designing.</summary>
public enum DragMode
{
    None = 0,
    SelectExisting = 1,
    RotateExisting = 2,
    DragExisting = 3,
    DragPreviewFurniture = 4,
    DragPreviewMaterial = 5,
}

/// <summary>
/// Turns the pointer's work on the house view into edits of the current room, in grid cells: a tap
/// selects a piece and a second tap turns it; a drag carries the selected piece across the floor
/// (kept in the room's range) and, carried to the backpack's side, out of the room; a furniture item
/// dragged from the backpack shows where it would stand (turned to face the room) and stands there
/// when dropped; a material dragged over the room shows on the wall or floor under the pointer and
/// stays on the last one when dropped. Every finished edit is one registered change, for undo.
/// The view (which knows the camera) hands in the cell and the element under the pointer.
/// </summary>
public sealed class HouseCustomizationDragController
{
    private readonly HouseCustomizationController _design;
    private (int X, int Y) _dragOffset;
    private CustomizableElement? _preview;
    private ItemType _previewMaterial;
    private ItemType _previewPreviousMaterial;
    private ItemType _previewFurniture;

    public HouseCustomizationDragController(HouseCustomizationController design)
    {
        ArgumentNullException.ThrowIfNull(design);
        _design = design;
    }

    public DragMode Mode { get; private set; }

    /// <summary>The last drag of a placed piece ended over the backpack: the piece went back into it.</summary>
    public bool DraggedFurnitureOutOfRoom { get; private set; }

    /// <summary>The element showing the dragged material now, if any.</summary>
    public CustomizableElement? MaterialPreview => _preview;

    private HouseInteriorController? Interior => _design.Interior;

    private House? TheHouse => Interior?.House;

    /// <summary>The current room's furniture rules.</summary>
    public FurniturePlacementController? Room => Interior?.Rooms is { } rooms && TheHouse is { } house ? rooms[house.CurrentRoom.Index] : null;

    public PlacedFurniture? Selected => Room?.SelectedFurniture;

    private InventoryPlacedItems? Record => TheHouse?.CurrentRoom.PlacedItems;

    /// <summary>
    /// How opaque the dragged icon is at the pointer's x: 1 outside the view [xMin, xMax] (over the
    /// backpack), fading in smoothly over a band at each side edge, 0 in between (a band of 0 gives 0).
    /// </summary>
    public static float DragAlpha(float x, float xMin, float xMax, float band)
    {
        if (x < xMin || x > xMax) return 1;
        if (band <= 0) return 0;
        if (x < xMin + band) return SmoothStep((xMin + band - x) / band);
        if (x > xMax - band) return SmoothStep((x - (xMax - band)) / band);
        return 0;
    }

    private static float SmoothStep(float t)
    {
        t = Math.Clamp(t, 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>The piece of the current room over the cell: a standing piece before a flat one under it.</summary>
    public int PieceAt((int X, int Y) cell)
    {
        if (Room is not { } room) return -1;
        room.Sync();
        var found = -1;
        for (var i = room.PlacedFurnitureCount - 1; i >= 0; i--)
        {
            var piece = room.GetPlacedFurniture(i);
            if (piece.PlacedItem.Item == ItemType.EMPTY || !piece.IsOverCell(cell.X, cell.Y)) continue;
            if (!HouseFurniture.IsFlat(piece.PlacedItem.Item)) return i;
            if (found < 0) found = i;
        }

        return found;
    }

    public void SetSelectedPlacedItem(int index)
    {
        if (Room is { } room) room.SelectedIndex = index;
    }

    /// <summary>The pointer pressed on the view over <paramref name="cell"/> (none when it missed the floor).</summary>
    public void PointerDown((int X, int Y)? cell)
    {
        if (_design.CurrentMode != EditMode.Interior || Room is not { } room) return;
        var picked = cell is { } c ? PieceAt(c) : -1;
        if (picked != room.SelectedIndex || picked < 0)
        {
            if (picked < 0)
            {
                Mode = DragMode.None;
                SetSelectedPlacedItem(-1);
                return;
            }

            Mode = DragMode.SelectExisting;
            SetSelectedPlacedItem(picked);
        }
        else
        {
            Mode = DragMode.RotateExisting;
        }

        var piece = room.GetPlacedFurniture(picked);
        _dragOffset = cell is { } at ? (at.X - piece.GridX, at.Y - piece.GridY) : (0, 0);
    }

    public void BeginDrag()
    {
        if (Mode is DragMode.SelectExisting or DragMode.RotateExisting)
        {
            Mode = DragMode.DragExisting;
            DraggedFurnitureOutOfRoom = false;
        }
        else if (Mode is not (DragMode.DragPreviewFurniture or DragMode.DragPreviewMaterial))
        {
            Mode = DragMode.None;
        }
    }

    /// <summary>
    /// The selected piece follows the pointer's cell; at full icon opacity (<paramref name="alpha"/> 1,
    /// over the backpack) it is hidden, being carried out of the room.
    /// </summary>
    public void Drag((int X, int Y)? cell, float alpha)
    {
        if (Mode != DragMode.DragExisting)
        {
            if (Mode is not (DragMode.DragPreviewFurniture or DragMode.DragPreviewMaterial)) Mode = DragMode.None;
            return;
        }

        if (Selected is not { } piece) return;
        if (alpha >= 1)
        {
            piece.IsVisible = false;
            return;
        }

        piece.IsVisible = true;
        if (cell is { } c && piece.SetCell(c.X - _dragOffset.X, c.Y - _dragOffset.Y)) Write(piece);
    }

    /// <summary>
    /// The pointer let go. A carried piece still in the view keeps its new cell (one change); one
    /// carried out over the backpack goes into it (one change). A tap on the selected piece turns it.
    /// </summary>
    public void PointerUp()
    {
        switch (Mode)
        {
            case DragMode.DragExisting when Selected is { } piece:
                if (piece.IsVisible)
                {
                    Write(piece);
                    _design.RegisterChange();
                }
                else
                {
                    piece.IsVisible = true;
                    DraggedFurnitureOutOfRoom = true;
                    ToBackpack(piece.Index);
                }

                break;
            case DragMode.RotateExisting:
                RotateSelected();
                break;
        }

        Mode = DragMode.None;
    }

    /// <summary>A quarter turn of the selected piece, written to its room (one change).</summary>
    public void RotateSelected()
    {
        if (Room is not { } room || room.RotateSelectedFurniture() is not { } piece) return;
        Write(piece);
        _design.RegisterChange();
    }

    // The piece's entry written back to the room's record; the room is drawn again from it.
    private void Write(PlacedFurniture piece)
    {
        if (Record is { } record && piece.Index < record.ItemCount) record.SetPlacedItem(piece.Index, piece.PlacedItem, notify: true);
    }

    private void ToBackpack(int index)
    {
        if (Interior is not { } interior || _design.Backpack is not { } backpack) return;
        var item = interior.GetItem(index);
        SetSelectedPlacedItem(-1);
        if (!InventoryMoves.Move(backpack, null, new InventoryMoves.Slot(SlotTypes.HouseItems, index, item), new InventoryMoves.Slot(SlotTypes.Backpack, -1, ItemType.EMPTY), (_, _, _) => { }, interior)) return;
        _design.RegisterChange();
    }

    /// <summary>
    /// A backpack item was dragged into the view over <paramref name="cell"/>: furniture shows a piece
    /// there, turned to face the room (selected, not yet the room's own); a material waits for an element.
    /// </summary>
    public void DragPreviewEnter(ItemType item, (int X, int Y)? cell)
    {
        if (_design.CurrentMode is not (EditMode.Interior or EditMode.Exterior) || Room is not { } room || Record is not { } record) return;
        switch (InventoryContainer.GetCategoryFromType(item))
        {
            case ItemCategory.Furniture when _design.CurrentMode == EditMode.Interior:
                Mode = DragMode.DragPreviewFurniture;
                _previewFurniture = item;
                var at = cell ?? (0, 0);
                var entry = new PlacedItem(item, (short)at.X, (short)at.Y, ItemRotations.CW_180);
                entry.SetGridCell(room.ClampPosition(entry).X, room.ClampPosition(entry).Y);
                record.AddPlacedItem(entry);
                room.Sync();
                SetSelectedPlacedItem(record.ItemCount - 1);
                break;
            case ItemCategory.HouseMaterial:
                Mode = DragMode.DragPreviewMaterial;
                _previewMaterial = item;
                _preview = null;
                break;
            default:
                Mode = DragMode.None;
                break;
        }
    }

    /// <summary>The dragged item moved over the view: the preview piece to the cell, or the material to the element.</summary>
    public void DragPreview((int X, int Y)? cell, CustomizableElement? element)
    {
        if (Mode == DragMode.DragPreviewMaterial)
        {
            if (ReferenceEquals(element, _preview)) return;
            _preview?.SetMaterial(_previewPreviousMaterial, true);
            _preview = element;
            if (element is null) return;
            _previewPreviousMaterial = element.Material;
            element.SetMaterial(_previewMaterial, true);
        }
        else if (Mode == DragMode.DragPreviewFurniture && cell is { } c && Selected is { } piece && piece.SetCell(c.X, c.Y))
        {
            Write(piece);
        }
    }

    /// <summary>The dragged item left the view: the previewed material goes back, the preview piece goes.</summary>
    public void DragPreviewExit()
    {
        if (Mode == DragMode.DragPreviewMaterial)
        {
            _preview?.SetMaterial(_previewPreviousMaterial, true);
            _preview = null;
        }
        else if (Mode == DragMode.DragPreviewFurniture)
        {
            RemovePreviewPiece();
        }

        Mode = DragMode.None;
    }

    /// <summary>
    /// The dragged item was dropped on the view: a material stays on the element showing it, a furniture
    /// item leaves the backpack and stands where its preview stood. One change either way.
    /// </summary>
    public void EndDragPreview()
    {
        if (Mode == DragMode.DragPreviewMaterial)
        {
            if (_preview is not null)
            {
                _preview = null;
                _design.RegisterChange();
            }
        }
        else if (Mode == DragMode.DragPreviewFurniture && Selected is { } piece && Room is { } room && Record is { } record && _design.Backpack is { } backpack)
        {
            var at = piece.PlacedItem;
            RemovePreviewPiece();
            var index = backpack.GetBackpackIndex(_previewFurniture);
            if (index >= 0 && backpack.IsInBackPack(_previewFurniture))
            {
                backpack.RemoveAmountFromBackpack(index, 1);
                record.AddPlacedItem(at);
                room.Sync();
                SetSelectedPlacedItem(record.ItemCount - 1);
                _design.RegisterChange();
            }
        }

        Mode = DragMode.None;
    }

    private void RemovePreviewPiece()
    {
        if (Record is not { } record || Room is not { } room || record.ItemCount == 0) return;
        SetSelectedPlacedItem(-1);
        record.RemovePlacedItem(record.ItemCount - 1);
        room.Sync();
    }
}
