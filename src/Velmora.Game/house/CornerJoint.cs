using System.Numerics;
using Qel.Zentrel.Models.Inventory;

namespace Qel.Adventure.House;

/// <summary>
/// One of the 4 × 4 points where walls meet. Its four quadrants, clockwise from the front-left
/// (top-left, top-right, bottom-right, bottom-left, "top" towards the front), are rooms or the
/// outside. It shows its corner boards where at least two of its walls stand, and over each built
/// room's quadrant it puts the roof piece that the built rooms around it call for.
/// </summary>
public sealed class CornerJoint
{
    private readonly House _house;
    private readonly IReadOnlyList<Wall> _walls;
    private readonly CustomizableElement[] _corners;
    private readonly Room?[] _rooms;
    private readonly RoofPiece?[] _roofPieces = new RoofPiece?[4];
    private readonly ItemType[] _roofPiecesMaterials = new ItemType[4];
    private readonly Action<CustomizableElement, ItemType>[] _onRoofMaterial = new Action<CustomizableElement, ItemType>[4];
    private bool _isRoofVisible = true;

    internal CornerJoint(House house, int index, ItemType defaultRoofMaterial, CustomizableElement[] corners, Room?[] rooms, IReadOnlyList<Wall> walls)
    {
        _house = house;
        Index = index;
        _walls = walls;
        _corners = corners;
        _rooms = rooms;
        foreach (var wall in walls) wall.OnWallTypeChanged += _ => UpdateCorners();
        for (var q = 0; q < 4; q++)
        {
            var quadrant = q;
            _onRoofMaterial[q] = (_, code) => _roofPiecesMaterials[quadrant] = code;
            if (rooms[q] is { } room)
            {
                room.OnActiveStateChangedListeners += (_, active) => OnRoomActiveChanged(quadrant, active);
                _roofPiecesMaterials[q] = room.IsActive ? defaultRoofMaterial : ItemType.EMPTY;
            }
        }

        UpdateCorners();
        UpdateRoof();
    }

    /// <summary>4 × row + column of the point: rows of horizontal walls front to back, columns of vertical walls left to right.</summary>
    public int Index { get; }

    public IReadOnlyList<Wall> Walls => _walls;

    /// <summary>The corner boards, in quadrant order: a room's trim facing the point, or an outside corner.</summary>
    public IReadOnlyList<CustomizableElement> Corners => _corners;

    public Room? GetRoom(int quadrant) => _rooms[quadrant];

    public RoofPiece? GetRoofPiece(int quadrant) => _roofPieces[quadrant];

    public ItemType GetRoofMaterial(int quadrant) => _roofPiecesMaterials[quadrant];

    public bool IsRoofVisible
    {
        get => _isRoofVisible;
        set
        {
            _isRoofVisible = value;
            foreach (var p in _roofPieces)
                if (p != null) p.IsShown = value;
        }
    }

    public bool IsRoomActive(int quadrant) => _rooms[Wrap(quadrant)] is { IsActive: true };

    public bool IsNextClockwiseRoomActive(int quadrant) => IsRoomActive(quadrant + 1);

    public bool IsNextCounterclockwiseRoomActive(int quadrant) => IsRoomActive(quadrant - 1);

    public bool IsFrontRoomActive(int quadrant) => IsRoomActive(quadrant + 2);

    private static int Wrap(int quadrant) => ((quadrant % 4) + 4) % 4;

    public bool IsRoofElement(CustomizableElement element) => _roofPieces.Any(p => ReferenceEquals(p, element));

    // The corner boards stand where two walls or more have a piece.
    private void UpdateCorners()
    {
        var shown = _walls.Count(w => w.HasWall) >= 2;
        foreach (var c in _corners) c.IsShown = shown;
    }

    private void OnRoomActiveChanged(int quadrant, bool active)
    {
        // A room built now takes the roof the house has (all its pieces share one material), not
        // whatever its quadrant held while empty, which would repaint the whole roof.
        if (active) _roofPiecesMaterials[quadrant] = _house.RoofMaterial;
        UpdateRoof();
        var corner = _corners[quadrant];
        if (active) corner.Reset();
        else corner.SetMaterial(_house.DefaultExteriorWallMaterial, true);
    }

    /// <summary>
    /// The piece and its turn for a quadrant whose room is built, from which of the next clockwise,
    /// next counter-clockwise and opposite quadrants are built too: lone corners are convex, an edge
    /// between two built rooms slopes, a corner with three built rooms round it is concave, and a
    /// point inside four built rooms is flat.
    /// </summary>
    public static (RoofPieceType Type, float Angle, bool Sloped) Choose(int quadrant, bool cw, bool ccw, bool opp)
    {
        var a = 90f * quadrant - 180f;
        return (cw, ccw, opp) switch
        {
            (true, false, false) => (RoofPieceType.NormalSlope, a + 90, true),
            (true, false, true) => (RoofPieceType.ShortSlope, a + 90, true),
            (true, true, true) => (RoofPieceType.Flat, 0, false),
            (true, true, false) => (RoofPieceType.Concave, a, false),
            (false, true, false) => (RoofPieceType.NormalSlope, a, false),
            (false, true, true) => (RoofPieceType.ShortSlope, a, false),
            _ => (RoofPieceType.Convex, a, false),
        };
    }

    /// <summary>Builds every quadrant's roof piece again, once the roof has first been shown.</summary>
    public void UpdateRoof()
    {
        if (_house.RoofPieces is not { } manager) return;
        for (var q = 0; q < 4; q++)
        {
            if (_roofPieces[q] is { } old)
            {
                old.Listeners -= _onRoofMaterial[q];
                manager.Release(old);
                _roofPieces[q] = null;
            }

            if (_rooms[q] is not { IsActive: true } room) continue;
            var (type, angle, sloped) = Choose(q, IsNextClockwiseRoomActive(q), IsNextCounterclockwiseRoomActive(q), IsFrontRoomActive(q));
            var piece = manager.Get(type);
            var o = piece.OffsetWhenRotated;
            var rad = (90f * q - 90f) * MathF.PI / 180f;
            piece.LocalPosition = sloped ? new Vector3(-o * MathF.Sin(rad), 0, -o * MathF.Cos(rad))
                : type == RoofPieceType.Flat ? q switch { 0 => new Vector3(o, 0, -o), 1 => new Vector3(0, 0, -o), 2 => Vector3.Zero, _ => new Vector3(o, 0, 0) }
                : Vector3.Zero;
            piece.Room = room;
            piece.Place = (Index, q);
            piece.SetEulerYAngle(angle);
            piece.IsShown = _isRoofVisible;
            piece.Listeners += _onRoofMaterial[q];
            _roofPieces[q] = piece;
            piece.SetMaterial(_roofPiecesMaterials[q], true);
        }
    }

    /// <summary>
    /// The four roof bytes in quadrant order. A built quadrant whose material the item table does not
    /// know is written (and kept) as the default roof material, so one stray code never makes the
    /// whole house unsavable.
    /// </summary>
    internal void SaveRoofPieces(byte[] into, int at)
    {
        for (var q = 0; q < 4; q++)
        {
            var code = _roofPieces[q]?.Material ?? _roofPiecesMaterials[q];
            var built = _roofPieces[q] != null || _rooms[q] is { IsActive: true };
            if (built && !HouseMaterials.Known(code))
            {
                code = _house.DefaultRoofMaterial;
                if (_roofPieces[q] == null) _roofPiecesMaterials[q] = code;
            }

            into[at + q] = HouseMaterials.ToByte(code);
        }
    }

    /// <summary>Reads the four roof bytes; a code the item table does not know becomes the default roof material.</summary>
    internal void LoadRoofPieces(ReadOnlySpan<byte> bytes)
    {
        for (var q = 0; q < 4; q++)
        {
            var code = HouseMaterials.FromByte(bytes[q]);
            if (!HouseMaterials.Known(code)) code = _house.DefaultRoofMaterial;
            _roofPiecesMaterials[q] = code;
            _roofPieces[q]?.SetMaterial(code, true);
        }
    }
}
