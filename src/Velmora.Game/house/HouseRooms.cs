using Qel.Zentrel.Models.Inventory;

namespace Qel.Adventure.House;

/// <summary>One of the 24 walls between and around the rooms: its type (none for no wall).</summary>
public sealed class Wall
{
    private WallType? _type;

    public Wall(int index, Action<Wall> onWallTypeChanged)
    {
        Index = index;
        OnWallTypeChanged += onWallTypeChanged;
    }

    /// <summary>The wall's place in the order the house's text lists the walls.</summary>
    public int Index { get; }

    public WallType? Type
    {
        get => _type;
        set
        {
            if (ReferenceEquals(_type, value)) return;
            _type = value;
            OnWallTypeChanged?.Invoke(this);
        }
    }

    /// <summary>A type with a template: something stands there (an open wall has a type but no piece).</summary>
    public bool HasWall => _type?.Prefab != null;

    public event Action<Wall>? OnWallTypeChanged;

    public override string ToString() => "Wall " + Index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>One face of a wall: a room's side of it, or the outside of a perimeter wall. It holds the piece built there.</summary>
public sealed class WallSide
{
    public WallSide(string name, Wall wall)
    {
        Name = name;
        Wall = wall;
    }

    public string Name { get; }

    public Wall Wall { get; }

    public WallPiece? Piece { get; internal set; }

    public bool HasWall => Piece != null;

    public bool Contains(CustomizableElement element) => Piece != null && (ReferenceEquals(Piece, element) || Piece.Contains(element));

    public override string ToString() => Name;
}

/// <summary>
/// One room of the house's 3 by 3 grid (index 3 × row + column, row 0 at the front): built or not,
/// its floor, its four inside corner trims, its four wall faces and its placed furniture.
/// </summary>
public sealed class Room
{
    public const int TrimCount = 4;

    private bool _isActive;

    internal Room(House house, int index, HouseStyle style, Wall front, Wall right, Wall back, Wall left)
    {
        House = house;
        Index = index;
        Floor = new CustomizableElement("Floor", style.FloorMaterial);
        FrontRightCornerTrim = new CustomizableElement("Front right trim", style.CornerMaterial);
        BackRightCornerTrim = new CustomizableElement("Back right trim", style.CornerMaterial);
        FrontLeftCornerTrim = new CustomizableElement("Front left trim", style.CornerMaterial);
        BackLeftCornerTrim = new CustomizableElement("Back left trim", style.CornerMaterial);
        FrontWallSide = new WallSide(this + " front", front);
        RightWallSide = new WallSide(this + " right", right);
        BackWallSide = new WallSide(this + " back", back);
        LeftWallSide = new WallSide(this + " left", left);
        Floor.Listeners += (_, code) => OnFloorMaterialChangedListeners?.Invoke(code);
    }

    public House House { get; }

    public int Index { get; }

    public int Row => Index / House.RoomsColumns;

    public int Column => Index % House.RoomsColumns;

    public bool IsEntranceRoom => Index == House.EntranceRoomIndex;

    public InventoryPlacedItems PlacedItems { get; } = new();

    public CustomizableElement Floor { get; }

    public CustomizableElement FrontRightCornerTrim { get; }
    public CustomizableElement BackRightCornerTrim { get; }
    public CustomizableElement FrontLeftCornerTrim { get; }
    public CustomizableElement BackLeftCornerTrim { get; }

    /// <summary>The trims in the order of the house's text: front-right, back-right, front-left, back-left.</summary>
    public IReadOnlyList<CustomizableElement> Trims => [FrontRightCornerTrim, BackRightCornerTrim, FrontLeftCornerTrim, BackLeftCornerTrim];

    public WallSide FrontWallSide { get; }
    public WallSide RightWallSide { get; }
    public WallSide BackWallSide { get; }
    public WallSide LeftWallSide { get; }

    /// <summary>The faces in the order of the house's text: front, right, back, left.</summary>
    public IReadOnlyList<WallSide> Faces => [FrontWallSide, RightWallSide, BackWallSide, LeftWallSide];

    public ItemType FloorMaterial => Floor.Material;

    public event Action<ItemType>? OnFloorMaterialChangedListeners;

    public event Action<Room, bool>? OnActiveStateChangedListeners;

    /// <summary>
    /// Built or not. A change tells the listeners, then gives every face its default materials: a
    /// built room's pieces go back to their first materials, a room not built wears the outside's.
    /// </summary>
    public bool IsActive
    {
        get => _isActive;
        set
        {
            if (_isActive == value) return;
            _isActive = value;
            OnActiveStateChangedListeners?.Invoke(this, value);
            foreach (var face in Faces) SetDefaultMaterial(face);
        }
    }

    public void SetDefaultMaterial(WallSide face)
    {
        ArgumentNullException.ThrowIfNull(face);
        if (face.Piece is not { } piece) return;
        if (_isActive) piece.Reset();
        else House.SetDefaultExteriorMaterial(piece);
    }

    public bool Contains(CustomizableElement element) =>
        ReferenceEquals(element, Floor) || Trims.Contains(element) || Faces.Any(f => f.Contains(element));

    public void ClearItems() => PlacedItems.ClearItems();

    public void AddListener(Action<int, ItemType, byte> listener, bool notifyNow) => PlacedItems.AddListener(listener, notifyNow);

    public void RemoveListener(Action<int, ItemType, byte> listener) => PlacedItems.RemoveListener(listener);

    public Room? GetFrontRoom() => House.GetFrontRoom(this);
    public Room? GetRightRoom() => House.GetRightRoom(this);
    public Room? GetBackRoom() => House.GetBackRoom(this);
    public Room? GetLeftRoom() => House.GetLeftRoom(this);
    public Room? GetFrontRightCornerRoom() => House.GetFrontRightCornerRoom(this);
    public Room? GetFrontLeftCornerRoom() => House.GetFrontLeftCornerRoom(this);
    public Room? GetBackRightCornerRoom() => House.GetBackRightCornerRoom(this);
    public Room? GetBackLeftCornerRoom() => House.GetBackLeftCornerRoom(this);

    public override string ToString() => "Room " + Index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
