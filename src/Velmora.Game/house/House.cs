using System.Numerics;
using Qel.Core;
using Qel.Zentrel.Models.House;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Adventure.House;

/// <summary>
/// The player's house: 3 × 3 rooms (index 3 × row + column, row 0 at the front, the entrance room 7
/// at the back in the middle), the 24 walls between and around them with their types, the pieces
/// built on every face, the inside trims and outside corners, the 16 points where walls meet with
/// the roof over them, and the door. It turns the whole model into one Base64 text (version 2) and
/// back (versions 0 to 2); a text it cannot read leaves the house as it was.
/// Map: geometry and navigation here; the text in <see cref="HouseRecord"/>; pieces and materials in
/// HouseElements.cs; the corners and the roof in <see cref="CornerJoint"/>; drawing in <see cref="HouseView"/>.
/// </summary>
public sealed class House : Component
{
    public const int RoomsRows = 3;
    public const int RoomsColumns = 3;
    public const int EncodingVersion = 2;
    public const int WallCount = HouseRecord.WallCount;
    public const int EntranceRoomIndex = 7;
    public const int HouseCornerCount = 4;
    public const int PerimeterCornerCount = 24;
    public const int JointCount = 16;

    /// <summary>The furniture of a new house: a flower pot and a little stool, turned to face the room.</summary>
    public static readonly PlacedItem DefaultFirst = new((ItemType)0xA01F, 6, 4, ItemRotations.CW_180);
    public static readonly PlacedItem DefaultSecond = new((ItemType)0xA020, 7, 4, ItemRotations.CW_180);

    private Room[] _rooms = [];
    private readonly Wall[,] _horizontalWalls = new Wall[4, 3];
    private readonly Wall[,] _verticalWalls = new Wall[3, 4];
    private readonly Wall[] _walls = new Wall[WallCount];
    private WallSide[] _perimeterWalls = [];
    private CustomizableElement[] _houseCorners = [];
    private CustomizableElement[] _perimeterCorners = [];
    private CornerJoint[] _cornersJoints = [];
    private Room? _currentRoom;
    private event Action? SetHouseCallbacks;
    private event Action<Room?, Room>? CurrentRoomChanged;

    public HouseStyle Style { get; private set; } = null!;

    public int RoomCount => _rooms.Length;

    public Room GetRoom(int index) => _rooms[index];

    public Room EntranceRoom => _rooms[EntranceRoomIndex];

    public Room CurrentRoom => _currentRoom ?? EntranceRoom;

    public CustomizableElement Door { get; private set; } = null!;

    public ItemType DefaultExteriorWallMaterial => Style.DefaultExteriorWallMaterial;

    public ItemType DefaultRoofMaterial => Style.DefaultRoofMaterial;

    public bool HasUnlockedEditModesAtLeastOnce { get; set; }

    /// <summary>A change the service has not stored yet.</summary>
    public bool IsDirty { get; set; }

    /// <summary>The roof's pools, once the roof has first been shown; till then no roof is built.</summary>
    public RoofPiecesManager? RoofPieces { get; private set; }

    private RoofPiecesManager? _roofPiecesManager;

    /// <summary>Counts every change of what the house looks like, so its view knows when to draw it again.</summary>
    public int Revision { get; private set; }

    /// <summary>The house on <paramref name="o"/>, built for <paramref name="style"/>.</summary>
    public static House Create(SceneObject o, HouseStyle style)
    {
        ArgumentNullException.ThrowIfNull(o);
        var house = o.Add<House>();
        house.Initialize(style);
        return house;
    }

    /// <summary>Builds the rooms, walls, faces, corners, joints and door, the entrance room's fixed walls, and shows the entrance room.</summary>
    public void Initialize(HouseStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        Style = style;
        _roofPiecesManager = new RoofPiecesManager(style.RoofOffsets, style.DefaultRoofMaterial, p => Watch(p));
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 3; c++) _walls[WallIndexH(r, c)] = _horizontalWalls[r, c] = new Wall(WallIndexH(r, c), OnWallChanged);
        for (var r = 0; r < 3; r++)
            for (var c = 0; c < 4; c++) _walls[WallIndexV(r, c)] = _verticalWalls[r, c] = new Wall(WallIndexV(r, c), OnWallChanged);
        _rooms = new Room[RoomsRows * RoomsColumns];
        for (var i = 0; i < _rooms.Length; i++)
        {
            var room = _rooms[i] = new Room(this, i, style, _walls[RoomFaceWall(i, 0)], _walls[RoomFaceWall(i, 1)], _walls[RoomFaceWall(i, 2)], _walls[RoomFaceWall(i, 3)]);
            Watch(room.Floor);
            foreach (var t in room.Trims) Watch(t);
            room.OnActiveStateChangedListeners += (_, _) => Revision++;
        }

        _perimeterWalls = Enumerable.Range(0, HouseRecord.PerimeterFaceCount).Select(f => new WallSide("Outside " + f, _walls[PerimeterFaceWall(f)])).ToArray();
        _houseCorners = Enumerable.Range(0, HouseCornerCount).Select(i => Watch(new CustomizableElement("House corner " + i, style.CornerMaterial))).ToArray();
        _perimeterCorners = Enumerable.Range(0, PerimeterCornerCount).Select(i => Watch(new CustomizableElement("Outside corner " + i, style.CornerMaterial))).ToArray();
        Door = Watch(new CustomizableElement("Door", style.DoorMaterial));
        EntranceRoom.IsActive = true;

        var entrance = EntranceRoom;
        _horizontalWalls[entrance.Row + 1, entrance.Column].Type = style.ExteriorWallWithDoor;
        _horizontalWalls[entrance.Row, entrance.Column].Type = style.SolidWall;
        _verticalWalls[entrance.Row, entrance.Column].Type = style.SolidWall;
        _verticalWalls[entrance.Row, entrance.Column + 1].Type = style.SolidWall;

        _cornersJoints = Enumerable.Range(0, JointCount).Select(CreateJoint).ToArray();
        SetAreRoofAndDoorVisible(false);
        _currentRoom = entrance;
        CurrentRoomChanged?.Invoke(null, entrance);
    }

    private T Watch<T>(T element) where T : CustomizableElement
    {
        element.LookChanged += () => Revision++;
        return element;
    }

    // ---- Geometry ------------------------------------------------------------------------------

    /// <summary>Horizontal wall [r][c] (r 0 front to 3 back, c 0 to 2) in the walls' order.</summary>
    public static int WallIndexH(int row, int column) => HouseLayout.WallIndexH(row, column);

    /// <summary>Vertical wall [r][c] (r 0 to 2, c 0 left to 3 right) in the walls' order.</summary>
    public static int WallIndexV(int row, int column) => HouseLayout.WallIndexV(row, column);

    /// <summary>The wall of a room's face: 0 front, 1 right, 2 back, 3 left.</summary>
    public static int RoomFaceWall(int room, int face) => HouseLayout.RoomFaceWall(room, face);

    /// <summary>The wall of a perimeter face, clockwise from the front-left: front 0–2, right 3–5, back 6–8, left 9–11.</summary>
    public static int PerimeterFaceWall(int face) => HouseLayout.PerimeterFaceWall(face);

    public Wall GetHorizontalWall(int row, int column) => _horizontalWalls[row, column];

    public Wall GetVerticalWall(int row, int column) => _verticalWalls[row, column];

    public WallSide GetPerimeterWall(int index) => _perimeterWalls[index];

    public CustomizableElement GetHouseCorner(int index) => _houseCorners[index];

    public CustomizableElement GetPerimeterCorner(int index) => _perimeterCorners[index];

    public CornerJoint GetCornerJoint(int index) => _cornersJoints[index];

    /// <summary>Horizontal walls row by row, then vertical walls row by row: the order of the house's text.</summary>
    public void ForEachWall(Action<Wall> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        foreach (var w in _walls) action(w);
    }

    /// <summary>The middle of a room's floor: the entrance room at the origin, the front towards +z, column 0 towards −x.</summary>
    public Vector3 RoomCentre(int index) => new((index % RoomsColumns - 1) * Style.RoomWidth, 0, (RoomsRows - 1 - index / RoomsColumns) * Style.RoomDepth);

    // ---- Neighbours and the current room -------------------------------------------------------

    public Room? GetFrontRoom(Room room) => At(Index(room) - 3, true);
    public Room? GetRightRoom(Room room) => At(Index(room) + 1, Index(room) % 3 != 2);
    public Room? GetBackRoom(Room room) => At(Index(room) + 3, true);
    public Room? GetLeftRoom(Room room) => At(Index(room) - 1, Index(room) % 3 != 0);
    public Room? GetFrontRightCornerRoom(Room room) => At(Index(room) - 2, Index(room) % 3 != 2);
    public Room? GetFrontLeftCornerRoom(Room room) => At(Index(room) - 4, Index(room) % 3 != 0);
    public Room? GetBackRightCornerRoom(Room room) => At(Index(room) + 4, Index(room) % 3 != 2);
    public Room? GetBackLeftCornerRoom(Room room) => At(Index(room) + 2, Index(room) % 3 != 0);

    private static int Index(Room room) => room?.Index ?? throw new ArgumentNullException(nameof(room));

    private Room? At(int index, bool allowed) => allowed && index >= 0 && index < _rooms.Length ? _rooms[index] : null;

    public bool CurrentRoomHasUpperRoomActive => GetFrontRoom(CurrentRoom) is { IsActive: true };
    public bool CurrentRoomHasRightRoomActive => GetRightRoom(CurrentRoom) is { IsActive: true };
    public bool CurrentRoomHasLowerRoomActive => GetBackRoom(CurrentRoom) is { IsActive: true };
    public bool CurrentRoomHasLeftRoomActive => GetLeftRoom(CurrentRoom) is { IsActive: true };

    public void GoToUpperRoom() => GoTo(GetFrontRoom(CurrentRoom));
    public void GoToLowerRoom() => GoTo(GetBackRoom(CurrentRoom));

    /// <summary>To the room on the right; from the right-hand column it stays put rather than wrapping to the next row.</summary>
    public void GoToRightRoom() => GoTo(GetRightRoom(CurrentRoom));

    /// <summary>To the room on the left; from the left-hand column it stays put.</summary>
    public void GoToLeftRoom() => GoTo(GetLeftRoom(CurrentRoom));

    private void GoTo(Room? room)
    {
        if (room == null || ReferenceEquals(room, _currentRoom)) return;
        var previous = _currentRoom;
        _currentRoom = room;
        CurrentRoomChanged?.Invoke(previous, room);
    }

    /// <summary>The current room becomes the one whose middle is nearest <paramref name="position"/> (the lower index on a tie); nothing is told.</summary>
    public void UpdateCurrentRoom(Vector3 position)
    {
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < _rooms.Length; i++)
        {
            var d = Vector3.DistanceSquared(RoomCentre(i), position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        _currentRoom = _rooms[best];
    }

    /// <summary>The room the position stands in, among the built ones; none outside them.</summary>
    public Room? ActiveRoomAt(Vector3 position)
    {
        foreach (var room in _rooms)
        {
            var c = RoomCentre(room.Index);
            if (room.IsActive && MathF.Abs(position.X - c.X) <= Style.RoomWidth / 2 && MathF.Abs(position.Z - c.Z) <= Style.RoomDepth / 2) return room;
        }

        return null;
    }

    /// <summary>Moves to the built room the position stands in, telling the room-change listeners; false when it is the same room or none.</summary>
    public bool FollowTo(Vector3 position)
    {
        if (ActiveRoomAt(position) is not { } room || ReferenceEquals(room, CurrentRoom)) return false;
        GoTo(room);
        return true;
    }

    public void ListenToOnCurrentRoomChanged(Action<Room?, Room> callback, bool callbackImmediately)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CurrentRoomChanged += callback;
        if (callbackImmediately) callback(null, CurrentRoom);
    }

    public void StopListeningToOnCurrentRoomChanged(Action<Room?, Room> callback) => CurrentRoomChanged -= callback;

    /// <summary>Subscribes to every set-house; asked to call at once, it calls only this new subscriber, so the others' side effects do not run again.</summary>
    public void ListenToSetHouse(Action callback, bool callbackImmediately)
    {
        ArgumentNullException.ThrowIfNull(callback);
        SetHouseCallbacks += callback;
        if (callbackImmediately) callback();
    }

    public void StopListeningToSetHouse(Action callback) => SetHouseCallbacks -= callback;

    public void ClearItems()
    {
        foreach (var room in _rooms) room.ClearItems();
    }

    // ---- Reading and writing the text ----------------------------------------------------------

    public bool SetHouse(HouseModel? model)
    {
        using var _ = new ProfileScope("House.SetHouse");
        return SetHouse(model?.Encoded);
    }

    /// <summary>
    /// Replaces the model from its text; none or an empty text is a new house. A text that is not
    /// Base64, of an unknown version, naming an unknown wall type, holding a placed-items record of
    /// another version or cut short is logged once and changes nothing (false; the listeners are not told).
    /// </summary>
    public bool SetHouse(string? encodedHouse)
    {
        if (string.IsNullOrEmpty(encodedHouse))
        {
            SetDefault();
            SetHouseCallbacks?.Invoke();
            return true;
        }

        if (!TryDecode(encodedHouse, out var record, out var error))
        {
            Log.Error("[House] The stored house could not be read, so the house is kept as it was: " + error);
            return false;
        }

        Apply(record!);
        SetHouseCallbacks?.Invoke();
        return true;
    }

    /// <summary>Reads a text into a fresh record, without touching the house: the reason when it cannot.</summary>
    private bool TryDecode(string encodedHouse, out HouseRecord? record, out string? error)
    {
        record = null;
        error = null;
        using var scoped = CollectionCache.AcquireByteBufferScoped();
        var buffer = scoped.Value;
        try
        {
            buffer.FromBase64String(encodedHouse);
            var version = buffer.ReadByte();
            var read = Snapshot();
            switch (version)
            {
                case 0:
                    buffer.ResetCursor();
                    HouseRecord.SkipOldVault(buffer);
                    ReadVersion0Room(buffer, read);
                    break;
                case 1:
                    buffer.ResetCursor();
                    HouseRecord.SkipOldVault(buffer);
                    // The old house-wide record is passed over: the rooms' own come in the body.
                    if (InventoryPlacedItems.Read(buffer, 0) == null) throw new InvalidDataException("The stored house holds a placed-items record of another version.");
                    HouseRecord.ReadBody(buffer, read, Style.WallType);
                    break;
                case EncodingVersion:
                    HouseRecord.ReadBody(buffer, read, Style.WallType);
                    break;
                default:
                    throw new InvalidDataException("The stored house is of version " + version.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", which this game does not know.");
            }

            record = read;
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or EndOfStreamException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }

    // The oldest form kept one room's furniture, one cell further in; every other room is shut.
    private static void ReadVersion0Room(ByteBuffer buffer, HouseRecord read)
    {
        var items = InventoryPlacedItems.Read(buffer, 0) ?? throw new InvalidDataException("The stored house holds a placed-items record of another version.");
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            item.Translate(1, 1);
            items[i] = item;
        }

        for (var r = 0; r < read.Rooms.Length; r++)
        {
            if (r == EntranceRoomIndex) continue;
            read.Rooms[r].Active = false;
            read.Rooms[r].Items = [];
        }

        read.Rooms[EntranceRoomIndex].Active = true;
        read.Rooms[EntranceRoomIndex].Items = items;
    }

    /// <summary>The house's text, version 2.</summary>
    public string Encode()
    {
        using var _ = new ProfileScope("House.Encode");
        using var scoped = CollectionCache.AcquireByteBufferScoped();
        var buffer = scoped.Value;
        Snapshot().Write(buffer);
        return buffer.ToBase64String();
    }

    private HouseRecord Snapshot()
    {
        var s = new HouseRecord { HasUnlockedEditModesAtLeastOnce = HasUnlockedEditModesAtLeastOnce, Door = HouseMaterials.ToByte(Door.Material) };
        for (var w = 0; w < WallCount; w++) s.Walls[w] = _walls[w].Type?.ID;
        foreach (var room in _rooms)
        {
            var r = s.Rooms[room.Index];
            r.Active = room.IsActive;
            r.Items = [.. room.PlacedItems.Items];
            r.Floor = HouseMaterials.ToByte(room.Floor.Material);
            for (var f = 0; f < 4; f++) r.Faces[f] = room.Faces[f].Wall.HasWall ? PieceBytes(room.Faces[f]) : null;
            for (var t = 0; t < Room.TrimCount; t++) r.Trims[t] = HouseMaterials.ToByte(room.Trims[t].Material);
        }

        for (var i = 0; i < HouseCornerCount; i++) s.HouseCorners[i] = HouseMaterials.ToByte(_houseCorners[i].Material);
        for (var i = 0; i < PerimeterCornerCount; i++) s.PerimeterCorners[i] = HouseMaterials.ToByte(_perimeterCorners[i].Material);
        for (var f = 0; f < _perimeterWalls.Length; f++) s.PerimeterFaces[f] = _perimeterWalls[f].Wall.HasWall ? PieceBytes(_perimeterWalls[f]) : null;
        for (var j = 0; j < JointCount; j++) _cornersJoints[j].SaveRoofPieces(s.Roofs, 4 * j);
        return s;
    }

    // A face whose wall stands always has its piece; the template's bytes stand in should it not.
    private static byte[] PieceBytes(WallSide face) => face.Piece?.Save() ?? new byte[WallPiece.ByteCount(face.Wall.Type!.Prefab!.Kind)];

    private void Apply(HouseRecord read)
    {
        HasUnlockedEditModesAtLeastOnce = read.HasUnlockedEditModesAtLeastOnce;
        for (var w = 0; w < WallCount; w++) _walls[w].Type = read.Walls[w] is { } id ? Style.WallType(id) : null;
        foreach (var room in _rooms)
        {
            var r = read.Rooms[room.Index];
            room.IsActive = r.Active;
            if (r.Active)
            {
                room.PlacedItems.SetItems(r.Items);
                room.Floor.SetMaterial(HouseRecord.Material(r.Floor), true);
            }
            else room.ClearItems();

            for (var f = 0; f < 4; f++)
                if (r.Faces[f] is { } bytes) room.Faces[f].Piece?.Load(bytes);
            for (var t = 0; t < Room.TrimCount; t++) room.Trims[t].SetMaterial(HouseRecord.Material(r.Trims[t]), true);
        }

        for (var i = 0; i < HouseCornerCount; i++) _houseCorners[i].SetMaterial(HouseRecord.Material(read.HouseCorners[i]), true);
        for (var i = 0; i < PerimeterCornerCount; i++) _perimeterCorners[i].SetMaterial(HouseRecord.Material(read.PerimeterCorners[i]), true);
        for (var f = 0; f < _perimeterWalls.Length; f++)
            if (read.PerimeterFaces[f] is { } bytes) _perimeterWalls[f].Piece?.Load(bytes);
        for (var j = 0; j < JointCount; j++) _cornersJoints[j].LoadRoofPieces(read.Roofs.AsSpan(4 * j, 4));
        Door.SetMaterial(HouseRecord.Material(read.Door), true);
        foreach (var wall in _walls) OnWallChanged(wall);
        Revision++;
    }

    // A new house: only the entrance room, its corners' neighbours painted as outside, and its two pieces.
    private void SetDefault()
    {
        foreach (var room in _rooms)
        {
            room.ClearItems();
            room.IsActive = false;
        }

        EntranceRoom.IsActive = true;
        var outside = DefaultExteriorWallMaterial;
        _rooms[3].BackRightCornerTrim.SetMaterial(outside, true);
        _rooms[4].BackLeftCornerTrim.SetMaterial(outside, true);
        _rooms[4].BackRightCornerTrim.SetMaterial(outside, true);
        _rooms[5].BackLeftCornerTrim.SetMaterial(outside, true);
        _rooms[6].FrontRightCornerTrim.SetMaterial(outside, true);
        _rooms[6].BackRightCornerTrim.SetMaterial(outside, true);
        _rooms[8].FrontLeftCornerTrim.SetMaterial(outside, true);
        _rooms[8].BackLeftCornerTrim.SetMaterial(outside, true);
        EntranceRoom.PlacedItems.AddPlacedItem(DefaultFirst);
        EntranceRoom.PlacedItems.AddPlacedItem(DefaultSecond);
        IsDirty = true;
    }

    // ---- Pieces, corners and the roof ----------------------------------------------------------

    /// <summary>Builds the faces of a wall whose type changed again: each room's face (outside materials for a room not built), then its perimeter face.</summary>
    public void OnWallChanged(Wall wall)
    {
        ArgumentNullException.ThrowIfNull(wall);
        foreach (var room in _rooms)
            foreach (var face in room.Faces)
                if (ReferenceEquals(face.Wall, wall)) ReplaceWallPiece(face, wall, isExterior: !room.IsActive);
        if (_perimeterWalls.FirstOrDefault(f => ReferenceEquals(f.Wall, wall)) is { } outside) ReplaceWallPiece(outside, wall, isExterior: true);
        Revision++;
    }

    /// <summary>
    /// Builds a face's piece from its wall's type again. The old piece's material and its group's
    /// material carry over to the new piece (and its frames', to a piece of the same kind); a new
    /// piece facing outside wears the outside's material.
    /// </summary>
    public void ReplaceWallPiece(WallSide face, Wall wall, bool isExterior)
    {
        ArgumentNullException.ThrowIfNull(face);
        ArgumentNullException.ThrowIfNull(wall);
        ItemType? pieceMaterial = null;
        ItemType? groupMaterial = null;
        (WallPieceKind Kind, ItemType Material)? frame = null;
        if (face.Piece is { } old)
        {
            pieceMaterial = old.Material;
            if (old.Group.Count > 0) groupMaterial = old.Group.GetElement(0).Material;
            if (old.Trim is { } t) frame = (old.Kind, t.Material);
            face.Piece = null;
        }

        if (wall.Type is not { Prefab: { } template } type) return;
        var piece = new WallPiece(type, template);
        Watch(piece);
        foreach (var t in piece.Trims) Watch(t);
        if (piece.Kind == WallPieceKind.Windowed) piece.SetIsInteriorWall(!isExterior);
        face.Piece = piece;
        if (pieceMaterial is { } m)
        {
            piece.SetMaterial(m, true);
            if (groupMaterial is { } g && piece.Group.Count > 0) piece.Group.SetMaterial(g);
            // A piece of the same kind built again (as after reading the house) keeps its frames too,
            // so a stored frame's material is not lost; a new kind of piece starts with its template's.
            if (frame is { } f && f.Kind == piece.Kind) piece.Trim!.SetMaterial(f.Material, true);
        }
        else if (isExterior) SetDefaultExteriorMaterial(piece);
    }

    /// <summary>Every shown element of the piece gets the outside wall's material.</summary>
    public void SetDefaultExteriorMaterial(WallPiece piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        piece.SetMaterial(DefaultExteriorWallMaterial, true);
        foreach (var t in piece.Trims)
            if (t.IsShown) t.SetMaterial(DefaultExteriorWallMaterial, true);
    }

    private CornerJoint CreateJoint(int index)
    {
        var (r, c) = (index / 4, index % 4);
        Room? RoomAt(int row, int column) => row is >= 0 and < RoomsRows && column is >= 0 and < RoomsColumns ? _rooms[3 * row + column] : null;
        Room?[] rooms = [RoomAt(r - 1, c - 1), RoomAt(r - 1, c), RoomAt(r, c), RoomAt(r, c - 1)];
        var outside = OutsideCorners.Slice(4 * index, 4).ToArray();
        var corners = new CustomizableElement[4];
        for (var q = 0; q < 4; q++)
        {
            corners[q] = rooms[q] is { } room
                ? q switch { 0 => room.BackRightCornerTrim, 1 => room.BackLeftCornerTrim, 2 => room.FrontLeftCornerTrim, _ => room.FrontRightCornerTrim }
                : outside[q] >= 100 ? _houseCorners[outside[q] - 100] : _perimeterCorners[outside[q]];
        }

        var walls = new List<Wall>();
        if (c > 0) walls.Add(_horizontalWalls[r, c - 1]);
        if (c < 3) walls.Add(_horizontalWalls[r, c]);
        if (r > 0) walls.Add(_verticalWalls[r - 1, c]);
        if (r < 3) walls.Add(_verticalWalls[r, c]);
        return new CornerJoint(this, index, DefaultRoofMaterial, corners, rooms, walls);
    }

    // The outside corner boards of each joint's quadrants, four a joint: a perimeter corner's index, a house corner's as 100 + index, −1 for a room.
    private static ReadOnlySpan<int> OutsideCorners =>
    [
        100, 0, -1, 23, 1, 2, -1, -1, 3, 4, -1, -1, 5, 101, 6, -1,
        22, -1, -1, 21, -1, -1, -1, -1, -1, -1, -1, -1, -1, 7, 8, -1,
        20, -1, -1, 19, -1, -1, -1, -1, -1, -1, -1, -1, -1, 9, 10, -1,
        17, -1, 18, 103, -1, -1, 16, 15, -1, -1, 14, 13, -1, 11, 102, 12,
    ];

    /// <summary>Shows or hides every roof piece and the door; the roof is first built the first time it is shown.</summary>
    public void SetAreRoofAndDoorVisible(bool visible)
    {
        foreach (var joint in _cornersJoints) joint.IsRoofVisible = visible;
        if (visible && !ReferenceEquals(RoofPieces, _roofPiecesManager))
        {
            RoofPieces = _roofPiecesManager;
            foreach (var joint in _cornersJoints) joint.UpdateRoof();
        }

        Door.IsShown = visible;
        IsRoofAndDoorVisible = visible;
        Revision++;
    }

    public bool IsRoofAndDoorVisible { get; private set; }

    /// <summary>The material the roof wears: its pieces' (they keep one), else the first stored on a built quadrant, else the default.</summary>
    public ItemType RoofMaterial
    {
        get
        {
            foreach (var joint in _cornersJoints)
                for (var q = 0; q < 4; q++)
                    if (joint.GetRoofPiece(q) is { } p) return p.Material;
            foreach (var joint in _cornersJoints)
                for (var q = 0; q < 4; q++)
                    if (joint.GetRoom(q) is { IsActive: true } && HouseMaterials.Known(joint.GetRoofMaterial(q))) return joint.GetRoofMaterial(q);
            return DefaultRoofMaterial;
        }
    }

    /// <summary>The door, a corner board outside, an element of an outside face or of a room not built, or a roof piece.</summary>
    public bool IsExteriorElement(CustomizableElement element) =>
        ReferenceEquals(element, Door) || _houseCorners.Contains(element) || _perimeterCorners.Contains(element)
        || _perimeterWalls.Any(f => f.Contains(element)) || _rooms.Any(r => !r.IsActive && r.Contains(element))
        || _cornersJoints.Any(j => j.IsRoofElement(element));

    /// <summary>The middle of the box round the origin, every roof piece and every built room's floor.</summary>
    public Vector3 GetCenterOfActiveGeometry()
    {
        var min = Vector3.Zero;
        var max = Vector3.Zero;
        void Grow(Vector3 a, Vector3 b)
        {
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
        }

        var half = new Vector3(Style.RoomWidth / 2, 0, Style.RoomDepth / 2);
        foreach (var joint in _cornersJoints)
            for (var q = 0; q < 4; q++)
                if (joint.GetRoofPiece(q) is { Room: { } room })
                    Grow(RoomCentre(room.Index) - half + new Vector3(0, Style.WallHeight, 0), RoomCentre(room.Index) + half + new Vector3(0, Style.WallHeight + HouseView.RoofRise, 0));
        foreach (var room in _rooms)
            if (room.IsActive) Grow(RoomCentre(room.Index) - half, RoomCentre(room.Index) + half);
        return (min + max) / 2;
    }
}
