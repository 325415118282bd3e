using Qel.Core;
using Qel.Zentrel.Models.House;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Adventure.House;

/// <summary>One room of the house's 3 by 3 grid: built or not, its placed furniture, its floor and trim materials.</summary>
public sealed class Room
{
    public const int TrimCount = 4;

    private readonly byte[] _trims = new byte[TrimCount];

    public Room(int index) => Index = index;

    public int Index { get; }

    public bool IsActive { get; set; }

    public InventoryPlacedItems PlacedItems { get; } = new();

    /// <summary>The floor's material, as its offset among the house materials.</summary>
    public byte FloorMaterial { get; set; }

    /// <summary>The trims' materials: front-right, back-right, front-left, back-left.</summary>
    public byte[] Trims => _trims;

    public void ClearItems() => PlacedItems.ClearItems();

    public override string ToString() => "Room " + Index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// The player's house as it is stored on the service: 3 by 3 rooms, the entrance room built, every
/// room's placed furniture and the materials of floors, trims, corners, roof and door, in one Base64
/// text (version 2; the walls' own pieces come with the house's building, which this build does not
/// have yet, so a stored house with typed walls is refused rather than misread). The current room is
/// the entrance room: the house interior the player walks in.
/// </summary>
public sealed class House : Component
{
    public const int RoomsRows = 3;
    public const int RoomsColumns = 3;
    public const int EncodingVersion = 2;
    public const int WallCount = 24;
    public const int EntranceRoomIndex = 7;
    public const int HouseCornerCount = 4;
    public const int PerimeterCornerCount = 24;
    public const int JointCount = 16;

    /// <summary>The furniture of a new house: a flower pot and a little stool, turned to face the room.</summary>
    public static readonly PlacedItem DefaultFirst = new((ItemType)0xA01F, 6, 4, ItemRotations.CW_180);
    public static readonly PlacedItem DefaultSecond = new((ItemType)0xA020, 7, 4, ItemRotations.CW_180);

    private readonly Room[] _rooms = Enumerable.Range(0, RoomsRows * RoomsColumns).Select(i => new Room(i)).ToArray();
    private readonly byte?[] _walls = new byte?[WallCount];
    private readonly byte[] _houseCorners = new byte[HouseCornerCount];
    private readonly byte[] _perimeterCorners = new byte[PerimeterCornerCount];
    private readonly byte[] _joints = new byte[JointCount * 4];
    private byte _door;
    private event Action? SetHouseListeners;

    public int RoomCount => _rooms.Length;

    public Room GetRoom(int index) => _rooms[index];

    public Room EntranceRoom => _rooms[EntranceRoomIndex];

    public Room CurrentRoom => EntranceRoom;

    public bool HasUnlockedEditModesAtLeastOnce { get; set; }

    /// <summary>A change the service has not stored yet.</summary>
    public bool IsDirty { get; set; }

    public void ListenToSetHouse(Action callback, bool callbackImmediately)
    {
        ArgumentNullException.ThrowIfNull(callback);
        SetHouseListeners += callback;
        if (callbackImmediately) SetHouseListeners?.Invoke();
    }

    public void StopListeningToSetHouse(Action callback) => SetHouseListeners -= callback;

    public void SetHouse(HouseModel? model)
    {
        using var _ = new ProfileScope("House.SetHouse");
        SetHouse(model?.Encoded);
    }

    /// <summary>
    /// Replaces the model from its text; none or an empty text is a new house. Text that is not Base64,
    /// too short, of an older version or with typed walls throws <see cref="InvalidDataException"/> or
    /// <see cref="FormatException"/>; the house is then as it was, for everything but the rooms read
    /// before the fault, and the listeners are not told.
    /// </summary>
    public void SetHouse(string? encodedHouse)
    {
        if (string.IsNullOrEmpty(encodedHouse))
        {
            SetDefault();
            SetHouseListeners?.Invoke();
            return;
        }

        using (var scoped = CollectionCache.AcquireByteBufferScoped())
        {
            var buffer = scoped.Value;
            buffer.FromBase64String(encodedHouse);
            var version = buffer.ReadByte();
            if (version is 0 or 1) throw new InvalidDataException("The stored house is of version " + version.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", which this build does not read.");
            try
            {
                ReadVersion2(buffer);
            }
            catch (EndOfStreamException e)
            {
                throw new InvalidDataException("The stored house is cut short: " + e.Message, e);
            }
        }

        SetHouseListeners?.Invoke();
    }

    // Every room cleared and shut but the entrance room, which gets the new house's two pieces.
    private void SetDefault()
    {
        foreach (var room in _rooms)
        {
            room.ClearItems();
            room.IsActive = false;
        }

        EntranceRoom.IsActive = true;
        EntranceRoom.PlacedItems.AddPlacedItem(DefaultFirst);
        EntranceRoom.PlacedItems.AddPlacedItem(DefaultSecond);
        IsDirty = true;
    }

    private void ReadVersion2(Qel.Core.ByteBuffer buffer)
    {
        HasUnlockedEditModesAtLeastOnce = buffer.ReadBool();
        var walls = new byte?[WallCount];
        for (var i = 0; i < WallCount; i++) walls[i] = buffer.ReadBool() ? buffer.ReadByte() : null;
        // A typed wall's faces carry pieces whose size only the house's building knows.
        if (walls.Any(w => w != null)) throw new InvalidDataException("The stored house has walls with types, which this build cannot read.");
        Array.Copy(walls, _walls, WallCount);
        foreach (var room in _rooms)
        {
            room.IsActive = buffer.ReadBool();
            if (room.IsActive)
            {
                room.PlacedItems.Load(buffer);
                room.FloorMaterial = buffer.ReadByte();
            }
            else room.ClearItems();

            for (var t = 0; t < Room.TrimCount; t++) room.Trims[t] = buffer.ReadByte();
        }

        Read(buffer, _houseCorners);
        Read(buffer, _perimeterCorners);
        Read(buffer, _joints);
        _door = buffer.ReadByte();
    }

    private static void Read(Qel.Core.ByteBuffer buffer, byte[] into)
    {
        for (var i = 0; i < into.Length; i++) into[i] = buffer.ReadByte();
    }

    /// <summary>The house's text, version 2.</summary>
    public string Encode()
    {
        using var _ = new ProfileScope("House.Encode");
        using var scoped = CollectionCache.AcquireByteBufferScoped();
        var buffer = scoped.Value;
        buffer.WriteByte(EncodingVersion);
        buffer.WriteBool(HasUnlockedEditModesAtLeastOnce);
        foreach (var wall in _walls)
        {
            buffer.WriteBool(wall != null);
            if (wall is { } id) buffer.WriteByte(id);
        }

        foreach (var room in _rooms)
        {
            buffer.WriteBool(room.IsActive);
            if (room.IsActive)
            {
                room.PlacedItems.Save(buffer);
                buffer.WriteByte(room.FloorMaterial);
            }

            foreach (var trim in room.Trims) buffer.WriteByte(trim);
        }

        foreach (var b in _houseCorners) buffer.WriteByte(b);
        foreach (var b in _perimeterCorners) buffer.WriteByte(b);
        foreach (var b in _joints) buffer.WriteByte(b);
        buffer.WriteByte(_door);
        return buffer.ToBase64String();
    }

    public void ClearItems()
    {
        foreach (var room in _rooms) room.ClearItems();
    }
}
