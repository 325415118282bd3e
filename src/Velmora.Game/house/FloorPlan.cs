using Qel.Zentrel.Models.Inventory;

namespace Qel.Adventure.House;

/// <summary>What saving a floor plan came to.</summary>
public enum FloorPlanSaveResult
{
    Applied,
    TooManyRooms,
    NotConnected,

    /// <summary>Applied, but furniture of a room taken away no longer fits: confirm or decline it.</summary>
    AskAboutFurniture,
}

/// <summary>
/// The blueprint the child edits: which of the nine rooms are built and the type of each wall, every
/// change a step that can be undone. Building a room gives its sides outside walls where no room is
/// beside it and opens the wall to a built neighbour; taking one away takes its walls with it, and the
/// wall it shared with a built neighbour becomes that neighbour's outside wall. The entrance room
/// stays. Saving refuses more rooms than the child's level allows ("Max Rooms Limit") and rooms
/// that do not form one block ("Rooms not adjacent"), then applies the plan to the house; when
/// furniture no longer fits the child is asked, and declining puts the house back as it was.
/// </summary>
public sealed class FloorPlan
{
    public const string MaxRoomsTitle = "Max Rooms Limit";
    public const string MaxRoomsBody = "Max rooms limit exceeded.";
    public const string NotAdjacentTitle = "Rooms not adjacent";
    public const string NotAdjacentBody = "All active rooms need to be connected to each other directly or trough other active rooms.";
    public const string RemoveFurnitureTitle = "Remove Furniture?";
    public const string RemoveFurnitureBody = "You are removing rooms with furniture. The items will be sent back to your inventory.";
    public const string EntranceRoomTitle = "Entrance Room";
    public const string EntranceRoomBody = "The entrance room can't be removed.";
    public const string EntranceWallTitle = "Entrance Wall";
    public const string EntranceWallBody = "The entrance wall can't be modified.";

    /// <summary>One step of the plan: the rooms built and each wall's type id (0 for none), in the house's wall order.</summary>
    public sealed record State(bool[] Rooms, byte[] Walls)
    {
        public bool Equals(State? other) => other is not null && Rooms.SequenceEqual(other.Rooms) && Walls.SequenceEqual(other.Walls);

        public override int GetHashCode() => HashCode.Combine(Rooms.Count(r => r), Walls.Sum(w => w));
    }

    private readonly House _house;
    private readonly Stack<State> _undo = new();
    private readonly byte _outside;
    private readonly byte _open;
    private readonly HashSet<byte> _doors;
    private string? _kept;

    public FloorPlan(House house, int maxRooms)
    {
        ArgumentNullException.ThrowIfNull(house);
        _house = house;
        MaxRooms = maxRooms;
        _outside = house.Style.WallTypes.FirstOrDefault(t => t.Prefab?.Kind == WallPieceKind.Wall)?.ID ?? 0;
        _open = house.Style.WallTypes.FirstOrDefault(t => t.Prefab is null)?.ID ?? 0;
        _doors = house.Style.WallTypes.Where(t => t.Prefab?.Kind == WallPieceKind.Door).Select(t => t.ID).ToHashSet();
        var windowed = house.Style.WallTypes.FirstOrDefault(t => t.Prefab?.Kind == WallPieceKind.Windowed)?.ID ?? _outside;
        Walls = new FloorPlanWalls(_outside, windowed, _open, _doors.FirstOrDefault());
        var walls = new byte[House.WallCount];
        house.ForEachWall(w => walls[w.Index] = w.Type?.ID ?? 0);
        Current = new State(Enumerable.Range(0, house.RoomCount).Select(i => house.GetRoom(i).IsActive).ToArray(), walls);
    }

    public State Current { get; private set; }

    /// <summary>The walls' bars as the present step shows them (after <see cref="ShowWalls"/>).</summary>
    public FloorPlanWalls Walls { get; }

    /// <summary>Puts the present step's bars in their slots.</summary>
    public void ShowWalls() => Walls.Show(Current);

    /// <summary>
    /// The wall's bar was tapped: one mark more (or none after the last) picks its next type, a step
    /// that can be undone. False for the entrance wall, which keeps its door, and a wall with no bar.
    /// </summary>
    public bool CycleWall(int wall)
    {
        if (wall == FloorPlanWalls.EntranceWall || wall < 0 || wall >= House.WallCount) return false;
        ShowWalls();
        if (Walls.Slots[wall].Widget is not { } widget || widget.OptionCount == 0) return false;
        widget.CycleOptions();
        var walls = (byte[])Current.Walls.Clone();
        walls[wall] = widget.SelectedType;
        Step(new State((bool[])Current.Rooms.Clone(), walls));
        ShowWalls();
        return true;
    }

    /// <summary>How many rooms the child's level allows.</summary>
    public int MaxRooms { get; }

    public int ActiveRoomCount => Current.Rooms.Count(r => r);

    public bool CanUndo => _undo.Count > 0;

    /// <summary>The plan asks more rooms than allowed (its label warns; saving refuses).</summary>
    public bool OverLimit => ActiveRoomCount > MaxRooms;

    /// <summary>
    /// Builds the room or takes it away, with its walls; false for the entrance room, which stays.
    /// </summary>
    public bool Toggle(int room)
    {
        if (room == House.EntranceRoomIndex || room < 0 || room >= Current.Rooms.Length) return false;
        var rooms = (bool[])Current.Rooms.Clone();
        var walls = (byte[])Current.Walls.Clone();
        var on = rooms[room] = !rooms[room];
        for (var f = 0; f < 4; f++)
        {
            var wall = House.RoomFaceWall(room, f);
            // The entrance wall, with the front door, stays as it is.
            if (_doors.Contains(walls[wall])) continue;
            var other = Neighbour(room, f);
            var otherBuilt = other is { } o && rooms[o];
            if (on) walls[wall] = otherBuilt ? _open : Keep(walls[wall]);
            else walls[wall] = otherBuilt ? Keep(0) : (byte)0;
        }

        Step(new State(rooms, walls));
        return true;
    }

    // An outside wall keeps the kind it has when it has one; otherwise a plain wall.
    private byte Keep(byte type) => type != 0 && type != _open ? type : _outside;

    // The room across the face (0 front, 1 right, 2 back, 3 left), if the house has one there.
    private static int? Neighbour(int room, int face)
    {
        var (r, c) = (room / House.RoomsColumns, room % House.RoomsColumns);
        (r, c) = face switch { 0 => (r - 1, c), 1 => (r, c + 1), 2 => (r + 1, c), _ => (r, c - 1) };
        return r is >= 0 and < House.RoomsRows && c is >= 0 and < House.RoomsColumns ? r * House.RoomsColumns + c : null;
    }

    private void Step(State next)
    {
        _undo.Push(Current);
        Current = next;
    }

    /// <summary>Back one step; true while more steps remain.</summary>
    public bool Undo()
    {
        if (_undo.Count == 0) return false;
        Current = _undo.Pop();
        return _undo.Count > 0;
    }

    /// <summary>
    /// Whether the built rooms form one block: from the first built room, through rooms beside each
    /// other (never corner to corner), every built room is reached. No room at all counts as one block.
    /// </summary>
    public static bool AreAllRoomsActiveAdjacent(IReadOnlyList<bool> rooms)
    {
        ArgumentNullException.ThrowIfNull(rooms);
        var first = Enumerable.Range(0, rooms.Count).FirstOrDefault(i => rooms[i], -1);
        if (first < 0) return true;
        var seen = new bool[rooms.Count];
        var todo = new Stack<int>([first]);
        while (todo.Count > 0)
        {
            var i = todo.Pop();
            if (!rooms[i] || seen[i]) continue;
            seen[i] = true;
            for (var f = 0; f < 4; f++)
                if (Neighbour(i, f) is { } n) todo.Push(n);
        }

        return Enumerable.Range(0, rooms.Count).All(i => !rooms[i] || seen[i]);
    }

    /// <summary>
    /// Applies the plan to the house after the limit and the block are checked (neither changes
    /// anything when refused). <see cref="FloorPlanSaveResult.AskAboutFurniture"/> leaves the plan
    /// applied for <see cref="Confirm"/> or <see cref="Decline"/>.
    /// </summary>
    public FloorPlanSaveResult Save(Func<bool> hasInvalidFurniture, bool ignoreMaxRooms = false)
    {
        ArgumentNullException.ThrowIfNull(hasInvalidFurniture);
        if (!ignoreMaxRooms && OverLimit) return FloorPlanSaveResult.TooManyRooms;
        if (!AreAllRoomsActiveAdjacent(Current.Rooms)) return FloorPlanSaveResult.NotConnected;
        _kept = _house.Encode();
        for (var i = 0; i < Current.Rooms.Length; i++) _house.GetRoom(i).IsActive = Current.Rooms[i];
        _house.ForEachWall(w => w.Type = Current.Walls[w.Index] == 0 ? null : _house.Style.WallType(Current.Walls[w.Index]));
        // A room taken away would drop its furniture with it: the child is asked first.
        if (RemovedRoomsHoldFurniture || hasInvalidFurniture()) return FloorPlanSaveResult.AskAboutFurniture;
        _house.IsDirty = true;
        return FloorPlanSaveResult.Applied;
    }

    /// <summary>Some room not built (now) still holds furniture.</summary>
    public bool RemovedRoomsHoldFurniture => Enumerable.Range(0, _house.RoomCount).Select(_house.GetRoom).Any(r => !r.IsActive && r.PlacedItems.ItemCount > 0);

    /// <summary>
    /// The child agreed: the furniture of the rooms taken away goes to the backpack (each piece to
    /// <paramref name="toBackpack"/>), then whatever else no longer fits, and the plan stays.
    /// </summary>
    public void Confirm(Action<ItemType> toBackpack, Action transferInvalidFurniture)
    {
        ArgumentNullException.ThrowIfNull(toBackpack);
        ArgumentNullException.ThrowIfNull(transferInvalidFurniture);
        foreach (var room in Enumerable.Range(0, _house.RoomCount).Select(_house.GetRoom).Where(r => !r.IsActive))
        {
            while (room.PlacedItems.ItemCount > 0)
            {
                var item = room.PlacedItems.RemovePlacedItem(room.PlacedItems.ItemCount - 1).Item;
                if (item != ItemType.EMPTY) toBackpack(item);
            }
        }

        transferInvalidFurniture();
        _house.IsDirty = true;
        _kept = null;
    }

    /// <summary>The child said no: the house goes back to how it was before the save, furniture and all.</summary>
    public void Decline()
    {
        if (_kept is { } text) _house.SetHouse(text);
        _kept = null;
    }
}
