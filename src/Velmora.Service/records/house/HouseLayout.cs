using Qel.Core;
using Qel.Zentrel.Models.Inventory;

namespace Qel.Zentrel.Models.House;

/// <summary>
/// Where the house's walls and faces sit in its text, and how many of each furniture item a house
/// text holds: what the game writes (version 2) read far enough to find every room's furniture. The
/// service counts a saved house's furniture with it, so it need not build the house to do so.
/// </summary>
public static class HouseLayout
{
    public const int RoomsRows = 3;
    public const int RoomsColumns = 3;
    public const int RoomCount = RoomsRows * RoomsColumns;
    public const int WallCount = 24;
    public const int PerimeterFaceCount = 12;
    public const int RoomTrimCount = 4;
    public const int HouseCornerCount = 4;
    public const int PerimeterCornerCount = 24;
    public const int JointCount = 16;
    public const byte Version = 2;

    /// <summary>Horizontal wall [r][c] (r 0 front to 3 back, c 0 to 2) in the walls' order.</summary>
    public static int WallIndexH(int row, int column) => 3 * row + column;

    /// <summary>Vertical wall [r][c] (r 0 to 2, c 0 left to 3 right) in the walls' order.</summary>
    public static int WallIndexV(int row, int column) => 12 + 4 * row + column;

    /// <summary>The wall of a room's face: 0 front, 1 right, 2 back, 3 left.</summary>
    public static int RoomFaceWall(int room, int face)
    {
        var (r, c) = (room / RoomsColumns, room % RoomsColumns);
        return face switch
        {
            0 => WallIndexH(r, c),
            1 => WallIndexV(r, c + 1),
            2 => WallIndexH(r + 1, c),
            _ => WallIndexV(r, c),
        };
    }

    /// <summary>The wall of a perimeter face, clockwise from the front-left: front 0–2, right 3–5, back 6–8, left 9–11.</summary>
    public static int PerimeterFaceWall(int face) => face switch
    {
        < 3 => WallIndexH(0, face),
        < 6 => WallIndexV(face - 3, 3),
        < 9 => WallIndexH(3, 8 - face),
        _ => WallIndexV(11 - face, 0),
    };

    /// <summary>
    /// How many of each item the rooms of a version 2 house text hold; none when the text is not one
    /// (not Base64, another version, a wall type <paramref name="faceBytes"/> does not know, cut short).
    /// <paramref name="faceBytes"/> gives the bytes a face of a wall type's piece takes (0 for an open wall).
    /// </summary>
    public static Dictionary<ItemType, ulong>? Furniture(string? encoded, Func<byte, int?> faceBytes)
    {
        ArgumentNullException.ThrowIfNull(faceBytes);
        var held = new Dictionary<ItemType, ulong>();
        if (string.IsNullOrEmpty(encoded)) return held;
        using var scoped = CollectionCache.AcquireByteBufferScoped();
        var buffer = scoped.Value;
        try
        {
            buffer.FromBase64String(encoded);
            if (buffer.ReadByte() != Version) return null;
            buffer.ReadBool();
            var sizes = new int[WallCount];
            for (var w = 0; w < WallCount; w++)
            {
                if (!buffer.ReadBool()) continue;
                if (faceBytes(buffer.ReadByte()) is not { } size) return null;
                sizes[w] = size;
            }

            for (var r = 0; r < RoomCount; r++)
            {
                if (buffer.ReadBool())
                {
                    if (buffer.ReadByte() != 0) return null;
                    var count = buffer.ReadUShort();
                    for (var i = 0; i < count; i++)
                    {
                        var item = (ItemType)buffer.ReadUShort();
                        Skip(buffer, 5);
                        if (item != ItemType.EMPTY) held[item] = (held.TryGetValue(item, out var n) ? n : 0) + 1;
                    }

                    Skip(buffer, 1);
                }

                for (var f = 0; f < 4; f++) Skip(buffer, sizes[RoomFaceWall(r, f)]);
                Skip(buffer, RoomTrimCount);
            }

            Skip(buffer, HouseCornerCount + PerimeterCornerCount);
            for (var f = 0; f < PerimeterFaceCount; f++) Skip(buffer, sizes[PerimeterFaceWall(f)]);
            Skip(buffer, JointCount * 4 + 1);
            return held;
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or EndOfStreamException or ArgumentException)
        {
            return null;
        }
    }

    private static void Skip(ByteBuffer buffer, int bytes)
    {
        for (var i = 0; i < bytes; i++) buffer.ReadByte();
    }
}
