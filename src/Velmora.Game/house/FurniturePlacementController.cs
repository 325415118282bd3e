using System.Numerics;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Adventure.House;

/// <summary>
/// The model standing for one placed piece once it has arrived. A piece with a collider blocks the
/// floor inside its footprint less a thin margin all round (the models are built 0.8 of the
/// footprint wide); a rug or a mat has no collider and blocks nothing.
/// </summary>
public sealed class HouseFurniture
{
    /// <summary>How far a collider stays inside the footprint's edge, in cells.</summary>
    public const float ColliderMargin = 0.1f;

    public HouseFurniture(bool hasCollider, SceneObject? instance = null)
    {
        HasCollider = hasCollider;
        Instance = instance;
    }

    public bool HasCollider { get; }

    /// <summary>The scene model, when one was built (none in a headless house).</summary>
    public SceneObject? Instance { get; }

    public PlacedFurniture? Owner { get; internal set; }

    public int OwnerIndex => Owner?.Index ?? -1;

    /// <summary>Whether a rug-like model: flat, no collider.</summary>
    public static bool IsFlat(ItemType item) => InventoryAssetManager.AllItems?.GetInventoryAsset(item)?.Model is "rug" or "mat";
}

/// <summary>One placed piece of a room: its copy of the record's entry, whether it shows, and its model (none while the model loads).</summary>
public sealed class PlacedFurniture
{
    private PlacedItem _placedItem;

    internal PlacedFurniture(int index, PlacedItem placedItem, FurniturePlacementController owner)
    {
        Index = index;
        _placedItem = placedItem;
        Owner = owner;
    }

    public int Index { get; set; }

    public FurniturePlacementController Owner { get; internal set; }

    public PlacedItem PlacedItem
    {
        get => _placedItem;
        set
        {
            if (value.Item != _placedItem.Item) Model = null;
            _placedItem = value;
        }
    }

    public short GridX => _placedItem.GridX;

    public short GridY => _placedItem.GridY;

    public bool HasSquareFootprint => _placedItem.HasSquareFootprint;

    public bool IsVisible { get; set; } = true;

    public bool IsSelected { get; internal set; }

    /// <summary>The arrived model; none while it loads and for the empty item.</summary>
    public HouseFurniture? Model { get; private set; }

    public bool HasCollider => Model is { HasCollider: true };

    public RectShort GetFootprint() => _placedItem.GetFootprint();

    /// <summary>The model of this piece has arrived; one for another item than the piece's now is dropped.</summary>
    public bool ModelArrived(ItemType item, HouseFurniture model)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (item != _placedItem.Item) return false;
        model.Owner = this;
        Model = model;
        return true;
    }

    /// <summary>Moves the piece to (x, y) and back into its room's range; whether it ended somewhere new.</summary>
    public bool SetCell(int x, int y)
    {
        if (x == GridX && y == GridY) return false;
        var before = _placedItem.GridCell;
        _placedItem.SetGridCell((short)x, (short)y);
        ClampPosition();
        return _placedItem.GridCell != before;
    }

    public bool Translate(int dx, int dy) => SetCell(GridX + dx, GridY + dy);

    /// <summary>A quarter turn, clamped back into range when the footprint is not square; true when it is not square.</summary>
    public bool Rotate()
    {
        _placedItem.Rotate();
        if (HasSquareFootprint) return false;
        ClampPosition();
        return true;
    }

    public void ClampPosition() =>
        _placedItem.ClampPosition(Owner.GridMinX, Owner.GridMaxX, Owner.GridMinY, Owner.GridMaxY);

    public bool IsOverCell(int x, int y) => IsVisible && _placedItem.IsOverCell(x, y);

    /// <summary>
    /// Whether this piece, covering (x, y) in its room's frame, overlaps <paramref name="other"/>
    /// covering (otherX, otherY) in its own: both shown, and either model still missing or both
    /// colliders reaching into each other. A collider-less model overlaps nothing.
    /// </summary>
    public bool OverlapsWith(PlacedFurniture other, int x, int y, int otherX, int otherY)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(this, other) || !IsVisible || !other.IsVisible) return false;
        if (!_placedItem.IsOverCell(x, y) || !other._placedItem.IsOverCell(otherX, otherY)) return false;
        if (Model is null || other.Model is null) return true;
        if (ReferenceEquals(Model, other.Model) || !Model.HasCollider || !other.Model.HasCollider) return false;
        var (a0, a1) = ColliderInHouse();
        var (b0, b1) = other.ColliderInHouse();
        return a0.X < b1.X && b0.X < a1.X && a0.Y < b1.Y && b0.Y < a1.Y;
    }

    // The collider's floor box in the house's shared cell frame, where neighbouring rooms share their border cells.
    private (Vector2 Min, Vector2 Max) ColliderInHouse()
    {
        var f = GetFootprint();
        var o = Owner.HouseCellOffset;
        var min = new Vector2(f.X + o.X + HouseFurniture.ColliderMargin, f.Y + o.Y + HouseFurniture.ColliderMargin);
        var max = new Vector2(f.X + f.Width + o.X - HouseFurniture.ColliderMargin, f.Y + f.Height + o.Y - HouseFurniture.ColliderMargin);
        return (min, max);
    }
}

/// <summary>
/// The furniture rules of one room's floor grid: the cells a piece may take given the room's walls
/// and the selected piece's overhang over open sides, the cells kept free (the room's own pieces and
/// corners closed by the diagonal rooms' walls), overlaps with this room's and the built neighbours'
/// pieces, and the nearest cell free of colliders. Pieces follow the room's placed-items record
/// (<see cref="Sync"/>); nothing here writes the record.
/// </summary>
public sealed class FurniturePlacementController
{
    private readonly List<PlacedFurniture> _placedFurniture = new();
    private readonly HashSet<Vector2Short> _offLimitsCells;
    private readonly HashSet<Vector2Short> _offLimitsCellsByNeighborWalls = new();
    private readonly FurniturePlacementController?[] _all;
    private int _selectedIndex = -1;

    private FurniturePlacementController(Room room, short gridWidth, short gridHeight, IEnumerable<Vector2Short> offLimits, FurniturePlacementController?[] all)
    {
        Room = room;
        GridWidth = gridWidth;
        GridHeight = gridHeight;
        _offLimitsCells = offLimits.ToHashSet();
        _all = all;
    }

    /// <summary>
    /// A controller for each room of <paramref name="house"/>, in room order, on grids of
    /// <paramref name="gridWidth"/> by <paramref name="gridHeight"/>; <paramref name="offLimits"/>
    /// names each room's kept cells (none when it gives none).
    /// </summary>
    public static FurniturePlacementController[] ForHouse(House house, short gridWidth = 10, short gridHeight = 10, Func<int, IEnumerable<Vector2Short>>? offLimits = null)
    {
        ArgumentNullException.ThrowIfNull(house);
        if (gridWidth < 2 || gridHeight < 2) throw new ArgumentOutOfRangeException(nameof(gridWidth), "A room's grid is at least 2 by 2 cells.");
        var all = new FurniturePlacementController?[house.RoomCount];
        for (var i = 0; i < all.Length; i++) all[i] = new FurniturePlacementController(house.GetRoom(i), gridWidth, gridHeight, offLimits?.Invoke(i) ?? [], all);
        foreach (var c in all) c!.UpdateOffLimitsCellsByNeighborWalls();
        return all!;
    }

    public Room Room { get; }

    public short GridWidth { get; }

    public short GridHeight { get; }

    // Where this room's cell (0, 0) lies in the house's shared frame: each room further right or
    // further to the front starts on its neighbour's last column or row.
    internal Vector2 HouseCellOffset => new(Room.Column * (GridWidth - 1), (House.RoomsRows - 1 - Room.Row) * (GridHeight - 1));

    // ---- Range ---------------------------------------------------------------------------------

    public int MaxOverBoundsXCells => SelectedFurniture is { } s ? s.GetFootprint().Width - 1 : 0;

    public int MaxOverBoundsYCells => SelectedFurniture is { } s ? s.GetFootprint().Height - 1 : 0;

    public int GridMinX => Room.LeftWallSide.HasWall ? 1 : -MaxOverBoundsXCells;

    public int GridMaxX => Room.RightWallSide.HasWall ? GridWidth - 1 : GridWidth + MaxOverBoundsXCells;

    public int GridMinY => Room.BackWallSide.HasWall ? 1 : -MaxOverBoundsYCells;

    public int GridMaxY => Room.FrontWallSide.HasWall ? GridHeight - 1 : GridHeight + MaxOverBoundsYCells;

    public int GridAdjustedWidth => GridMaxX - GridMinX;

    public int GridAdjustedHeight => GridMaxY - GridMinY;

    // ---- Pieces --------------------------------------------------------------------------------

    public int PlacedFurnitureCount => _placedFurniture.Count;

    public PlacedFurniture GetPlacedFurniture(int index) => _placedFurniture[index];

    public PlacedItem GetPlacedItem(int index) => _placedFurniture[index].PlacedItem;

    public IReadOnlyList<PlacedFurniture> PlacedFurniture => _placedFurniture;

    public int SelectedIndex
    {
        get => _selectedIndex;
        set
        {
            if (value == _selectedIndex) return;
            if (SelectedFurniture is { } old) old.IsSelected = false;
            var before = (MaxOverBoundsXCells, MaxOverBoundsYCells);
            _selectedIndex = value;
            if (SelectedFurniture is { } now) now.IsSelected = true;
            if (before != (MaxOverBoundsXCells, MaxOverBoundsYCells)) UpdateOffLimitsCellsByNeighborWalls();
        }
    }

    public PlacedFurniture? SelectedFurniture => _selectedIndex >= 0 && _selectedIndex < _placedFurniture.Count ? _placedFurniture[_selectedIndex] : null;

    /// <summary>Appends a piece for <paramref name="placedItem"/>, clamped into the current range first when asked; its model is still to come.</summary>
    public PlacedFurniture Add(PlacedItem placedItem, bool clamp)
    {
        if (clamp) placedItem.ClampPosition(GridMinX, GridMaxX, GridMinY, GridMaxY);
        var piece = new PlacedFurniture(_placedFurniture.Count, placedItem, this);
        _placedFurniture.Add(piece);
        return piece;
    }

    /// <summary>Takes over a piece from another room, appended to this room's list.</summary>
    public void Add(PlacedFurniture piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        if (ReferenceEquals(piece.Owner, this)) return;
        piece.Owner = this;
        piece.Index = _placedFurniture.Count;
        _placedFurniture.Add(piece);
    }

    /// <summary>Takes out the piece at <paramref name="index"/>; the selection stays on the same piece.</summary>
    public PlacedItem RemovePlacedItem(int index)
    {
        var piece = _placedFurniture[index];
        _placedFurniture.RemoveAt(index);
        if (index == _selectedIndex)
        {
            piece.IsSelected = false;
            _selectedIndex = -1;
            UpdateOffLimitsCellsByNeighborWalls();
        }
        else if (index < _selectedIndex)
        {
            _selectedIndex--;
        }

        for (var i = index; i < _placedFurniture.Count; i++) _placedFurniture[i].Index = i;
        return piece.PlacedItem;
    }

    /// <summary>
    /// Brings the pieces in line with the room's placed-items record: new entries are appended
    /// without clamping, existing pieces take their entry (a changed item loses its model), extra pieces go.
    /// </summary>
    public void Sync()
    {
        var record = Room.PlacedItems;
        for (var i = 0; i < Math.Min(record.ItemCount, _placedFurniture.Count); i++) _placedFurniture[i].PlacedItem = record.GetPlacedItem(i);
        while (_placedFurniture.Count < record.ItemCount) Add(record.GetPlacedItem(_placedFurniture.Count), clamp: false);
        while (_placedFurniture.Count > record.ItemCount) RemovePlacedItem(_placedFurniture.Count - 1);
    }

    /// <summary>Whether every shown, non-empty piece's model has arrived.</summary>
    public bool AllModelsArrived => _placedFurniture.All(p => p.PlacedItem.Item == ItemType.EMPTY || p.Model is not null);

    public PlacedFurniture? SetSelectedFurnitureGridCell(int x, int y)
    {
        SelectedFurniture?.SetCell(x, y);
        return SelectedFurniture;
    }

    public void TranslateAndClampSelectedFurniture(int dx, int dy) => SelectedFurniture?.Translate(dx, dy);

    public PlacedFurniture? RotateSelectedFurniture()
    {
        if (SelectedFurniture is not { } piece) return null;
        if (piece.Rotate()) UpdateOffLimitsCellsByNeighborWalls();
        return piece;
    }

    /// <summary>The grid cell a copy of <paramref name="placedItem"/> takes clamped into the current range.</summary>
    public Vector2Short ClampPosition(PlacedItem placedItem)
    {
        placedItem.ClampPosition(GridMinX, GridMaxX, GridMinY, GridMaxY);
        return placedItem.GridCell;
    }

    // ---- Cell tests ----------------------------------------------------------------------------

    public bool IsCellInGridRange(int x, int y) => x >= GridMinX && x < GridMaxX && y >= GridMinY && y < GridMaxY;

    public bool IsCellInOffLimitCells(int x, int y)
    {
        var cell = new Vector2Short((short)x, (short)y);
        return _offLimitsCells.Contains(cell) || _offLimitsCellsByNeighborWalls.Contains(cell);
    }

    public bool IsCellValid(int x, int y) => IsCellInGridRange(x, y) && !IsCellInOffLimitCells(x, y);

    public bool OverlapsWithThisRoomFurniture(PlacedFurniture piece, int x, int y, int otherX, int otherY) =>
        _placedFurniture.Any(l => l.OverlapsWith(piece, x, y, otherX, otherY));

    public bool OverlapsWithNeighborRoomFurniture(PlacedFurniture piece, int x, int y) =>
        ForEachNeighborActiveRoom((n, nx, ny) => n.OverlapsWithThisRoomFurniture(piece, nx, ny, x, y), x, y);

    public bool OverlapsOtherFurniture(PlacedFurniture piece, int x, int y) =>
        OverlapsWithThisRoomFurniture(piece, x, y, x, y) || OverlapsWithNeighborRoomFurniture(piece, x, y);

    public bool IsValidFootprintCell(PlacedFurniture piece, int x, int y) => IsCellValid(x, y) && !OverlapsOtherFurniture(piece, x, y);

    /// <summary>Whether every cell of the piece's footprint takes it; never in a room not built.</summary>
    public bool IsFurniturePlacementValid(int index)
    {
        var piece = _placedFurniture[index];
        return Room.IsActive && Fits(piece);
    }

    public bool HasInvalidFurniture() => Enumerable.Range(0, _placedFurniture.Count).Any(i => !IsFurniturePlacementValid(i));

    public bool HasFurnitureWithCollidersIn(int x, int y) => _placedFurniture.Any(p => p.IsOverCell(x, y) && p.HasCollider);

    public PlacedFurniture? FindPlacedFurnitureWithoutCollider(Vector2Short cell) =>
        _placedFurniture.FirstOrDefault(p => !p.HasCollider && p.PlacedItem.IsOverCell(cell.X, cell.Y));

    public IReadOnlyList<PlacedFurniture> FindAllPlacedFurnitureWithoutCollider(Vector2Short cell) =>
        _placedFurniture.Where(p => !p.HasCollider && p.PlacedItem.IsOverCell(cell.X, cell.Y)).ToList();

    /// <summary>
    /// Calls <paramref name="test"/> with each built neighbour and (x, y) in that neighbour's frame,
    /// front, front-right, right, back-right, back, back-left, left, front-left; true at the first that says so.
    /// </summary>
    public bool ForEachNeighborActiveRoom(Func<FurniturePlacementController, int, int, bool> test, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(test);
        var (column, row, i) = (Room.Column, Room.Row, Room.Index);
        var (left, right, front, back) = (column == 0, column == House.RoomsColumns - 1, row == 0, row == House.RoomsRows - 1);
        ReadOnlySpan<(bool Exists, int Room, int Dx, int Dy)> order =
        [
            (!front, i - 3, 0, -1),
            (!right && !front, i - 2, -1, -1),
            (!right, i + 1, -1, 0),
            (!right && !back, i + 4, -1, 1),
            (!back, i + 3, 0, 1),
            (!left && !back, i + 2, 1, 1),
            (!left, i - 1, 1, 0),
            (!left && !front, i - 4, 1, -1),
        ];
        foreach (var (exists, room, dx, dy) in order)
        {
            if (!exists || _all[room] is not { Room.IsActive: true } n) continue;
            if (test(n, x + dx * (n.GridWidth - 1), y + dy * (n.GridHeight - 1))) return true;
        }

        return false;
    }

    /// <summary>
    /// The corners this room is open on both sides of, where the diagonal room's walls facing this
    /// room close the corner cells (and the overhang past them), worked out again for the current selection.
    /// </summary>
    public void UpdateOffLimitsCellsByNeighborWalls()
    {
        _offLimitsCellsByNeighborWalls.Clear();
        var (w, h, ox, oy) = (GridWidth, GridHeight, MaxOverBoundsXCells, MaxOverBoundsYCells);
        Corner(Room.RightWallSide, Room.FrontWallSide, Room.GetFrontRightCornerRoom(), r => r.BackWallSide, r => r.LeftWallSide, w - 1, 1, h - 1, 1);
        Corner(Room.RightWallSide, Room.BackWallSide, Room.GetBackRightCornerRoom(), r => r.FrontWallSide, r => r.LeftWallSide, w - 1, 1, 0, -1);
        Corner(Room.LeftWallSide, Room.BackWallSide, Room.GetBackLeftCornerRoom(), r => r.FrontWallSide, r => r.RightWallSide, 0, -1, 0, -1);
        Corner(Room.LeftWallSide, Room.FrontWallSide, Room.GetFrontLeftCornerRoom(), r => r.BackWallSide, r => r.RightWallSide, 0, -1, h - 1, 1);

        void Corner(WallSide sideX, WallSide sideY, Room? diagonal, Func<Room, WallSide> wallA, Func<Room, WallSide> wallB, int x0, int sx, int y0, int sy)
        {
            if (sideX.HasWall || sideY.HasWall || diagonal is null) return;
            var (a, b) = (wallA(diagonal).HasWall, wallB(diagonal).HasWall);
            if (!a && !b) return;
            // Wall A runs along x (it closes the overhang beyond this row), wall B along y.
            for (var i = 0; i <= (a ? ox : 0); i++)
            {
                for (var k = 0; k <= (b ? oy : 0); k++) _offLimitsCellsByNeighborWalls.Add(new Vector2Short((short)(x0 + sx * i), (short)(y0 + sy * k)));
            }
        }
    }

    /// <summary>
    /// The first place, from the front row back and from the left, where a new unturned
    /// <paramref name="item"/> takes every cell of its footprint; none when the room has no room for it.
    /// The piece counts as already arrived, so a rug may go under a chair and a chair onto a rug.
    /// <paramref name="kept"/> names cells a new piece keeps clear of on top of the room's own.
    /// </summary>
    public PlacedItem? FindFreePlace(ItemType item, IReadOnlySet<Vector2Short>? kept = null)
    {
        var candidate = new PlacedFurniture(-1, new PlacedItem(item, 0, 0, ItemRotations.CW_0), this);
        candidate.ModelArrived(item, new HouseFurniture(!HouseFurniture.IsFlat(item)));
        var f = candidate.GetFootprint();
        for (var y = GridMaxY - 1; y >= GridMinY + f.Height - 1; y--)
        {
            for (var x = GridMinX; x + f.Width <= GridMaxX; x++)
            {
                candidate.PlacedItem = new PlacedItem(item, (short)x, (short)y, ItemRotations.CW_0);
                candidate.ModelArrived(item, new HouseFurniture(!HouseFurniture.IsFlat(item)));
                if (Fits(candidate) && (kept is null || !Covers(candidate.GetFootprint(), kept))) return candidate.PlacedItem;
            }
        }

        return null;
    }

    private static bool Covers(RectShort f, IReadOnlySet<Vector2Short> cells) =>
        cells.Any(c => PlacedItem.IsOverCell(f, c.X, c.Y));

    private bool Fits(PlacedFurniture piece)
    {
        var f = piece.GetFootprint();
        for (var x = f.X; x < f.X + f.Width; x++)
        {
            for (var y = f.Y; y < f.Y + f.Height; y++)
            {
                if (!IsValidFootprintCell(piece, x, y)) return false;
            }
        }

        return true;
    }

    // ---- Free cells ----------------------------------------------------------------------------

    /// <summary>
    /// The cell of this room nearest <paramref name="position"/> that no collider of this room or of a
    /// built neighbour stands on and that is not kept, as a floor point from <paramref name="cellToWorld"/>;
    /// the first of equally near cells wins. None (and the largest distance) when every cell is taken.
    /// </summary>
    public (Vector3? Position, float SquaredDistance) FindTheClosestColliderFreeCellPosition(Vector3 position, Func<int, int, Vector3> cellToWorld)
    {
        ArgumentNullException.ThrowIfNull(cellToWorld);
        Vector3? best = null;
        var bestDistance = float.MaxValue;
        var (x0, x1) = (Room.LeftWallSide.HasWall ? 1 : 0, Room.RightWallSide.HasWall ? GridWidth - 2 : GridWidth - 1);
        var (y0, y1) = (Room.BackWallSide.HasWall ? 1 : 0, Room.FrontWallSide.HasWall ? GridHeight - 2 : GridHeight - 1);
        for (var x = x0; x <= x1; x++)
        {
            for (var y = y0; y <= y1; y++)
            {
                if (IsCellInOffLimitCells(x, y) || HasFurnitureWithCollidersIn(x, y)) continue;
                if (ForEachNeighborActiveRoom((n, nx, ny) => n.HasFurnitureWithCollidersIn(nx, ny), x, y)) continue;
                var at = cellToWorld(x, y);
                var d = Vector3.DistanceSquared(at, position);
                if (best is null || d < bestDistance) (best, bestDistance) = (at, d);
            }
        }

        return (best, bestDistance);
    }
}
