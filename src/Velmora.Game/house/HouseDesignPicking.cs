using System.Numerics;
using Velmora.Engine;

namespace Qel.Adventure.House;

/// <summary>
/// What a ray from the camera meets in the current room while designing: the floor's grid cell, and
/// the element a material can go on (a wall's inner face or the floor), nearest first.
/// </summary>
public static class HouseDesignPicking
{
    /// <summary>The point where the ray meets the level floor at <paramref name="height"/>; none when parallel to it or behind the camera.</summary>
    public static Vector3? FloorPoint(Ray ray, float height = 0)
    {
        if (MathF.Abs(ray.Direction.Y) < 1e-6f) return null;
        var t = (height - ray.Origin.Y) / ray.Direction.Y;
        return t < 0 ? null : ray.At(t);
    }

    /// <summary>The cell of the current room's grid under the ray's floor point.</summary>
    public static (int X, int Y)? CellUnder(House house, FurnitureGrid grid, Ray ray)
    {
        ArgumentNullException.ThrowIfNull(house);
        ArgumentNullException.ThrowIfNull(grid);
        return FloorPoint(ray) is { } p ? grid.CellAt(p - house.RoomCentre(house.CurrentRoom.Index)) : null;
    }

    /// <summary>
    /// The current room's wall face (its inner side, where its piece stands) or floor the ray meets
    /// first; none when it meets neither. Walls towards the camera stand only knee-high inside.
    /// </summary>
    public static CustomizableElement? ElementUnder(House house, Ray ray, float kneeHeight = 1.1f)
    {
        ArgumentNullException.ThrowIfNull(house);
        var room = house.CurrentRoom;
        var s = house.Style;
        var centre = house.RoomCentre(room.Index);
        CustomizableElement? best = null;
        var nearest = float.MaxValue;
        for (var f = 0; f < 4; f++)
        {
            if (room.Faces[f].Piece is not { } piece) continue;
            var horizontal = f is 0 or 2;
            var normal = f switch { 0 => Vector3.UnitZ, 1 => Vector3.UnitX, 2 => -Vector3.UnitZ, _ => -Vector3.UnitX };
            var half = (horizontal ? s.RoomDepth : s.RoomWidth) / 2 - s.WallThickness / 2;
            var length = horizontal ? s.RoomWidth : s.RoomDepth;
            var along = horizontal ? Vector3.UnitX : Vector3.UnitZ;
            var facing = Vector3.Dot(ray.Direction, normal);
            // Only a face turned towards the camera (the ray going outwards through it) is seen from inside.
            if (facing <= 1e-6f) continue;
            var t = Vector3.Dot(centre + normal * half - ray.Origin, normal) / facing;
            if (t < 0 || t >= nearest) continue;
            var hit = ray.At(t);
            var height = f == 0 ? kneeHeight : s.WallHeight;
            if (hit.Y < 0 || hit.Y > height || MathF.Abs(Vector3.Dot(hit - centre, along)) > length / 2) continue;
            (best, nearest) = (piece, t);
        }

        if (FloorPoint(ray) is { } p && MathF.Abs(p.X - centre.X) <= s.RoomWidth / 2 && MathF.Abs(p.Z - centre.Z) <= s.RoomDepth / 2
            && Vector3.Distance(ray.Origin, p) < nearest) best = room.Floor;
        return best;
    }

    /// <summary>
    /// The outside wall face the ray meets first from outside the built house: a built room's side
    /// with no built room beyond it (the empty room's face there, or the house's perimeter face);
    /// none when it meets none.
    /// </summary>
    public static CustomizableElement? OutsideElementUnder(House house, Ray ray)
    {
        ArgumentNullException.ThrowIfNull(house);
        var s = house.Style;
        CustomizableElement? best = null;
        var nearest = float.MaxValue;
        for (var r = 0; r < house.RoomCount; r++)
        {
            if (!house.GetRoom(r).IsActive) continue;
            var centre = house.RoomCentre(r);
            for (var f = 0; f < 4; f++)
            {
                if (OutsidePiece(house, r, f) is not { } piece) continue;
                var horizontal = f is 0 or 2;
                var normal = f switch { 0 => Vector3.UnitZ, 1 => Vector3.UnitX, 2 => -Vector3.UnitZ, _ => -Vector3.UnitX };
                var half = (horizontal ? s.RoomDepth : s.RoomWidth) / 2 + s.WallThickness / 2;
                var length = horizontal ? s.RoomWidth : s.RoomDepth;
                var along = horizontal ? Vector3.UnitX : Vector3.UnitZ;
                var facing = -Vector3.Dot(ray.Direction, normal);
                // Seen from outside: the ray goes inwards through the face.
                if (facing <= 1e-6f) continue;
                var t = Vector3.Dot(centre + normal * half - ray.Origin, normal) / -facing;
                if (t < 0 || t >= nearest) continue;
                var hit = ray.At(t);
                if (hit.Y < 0 || hit.Y > s.WallHeight || MathF.Abs(Vector3.Dot(hit - centre, along)) > length / 2) continue;
                (best, nearest) = (piece, t);
            }
        }

        return best;
    }

    // The piece on the outer side of a built room's face, when nothing built is beyond it.
    private static WallPiece? OutsidePiece(House house, int room, int face)
    {
        var (r, c) = (room / House.RoomsColumns, room % House.RoomsColumns);
        var (nr, nc) = face switch { 0 => (r - 1, c), 1 => (r, c + 1), 2 => (r + 1, c), _ => (r, c - 1) };
        if (nr is >= 0 and < House.RoomsRows && nc is >= 0 and < House.RoomsColumns)
        {
            var next = house.GetRoom(nr * House.RoomsColumns + nc);
            return next.IsActive ? null : next.Faces[(face + 2) % 4].Piece;
        }

        var wall = House.RoomFaceWall(room, face);
        for (var i = 0; i < HouseRecord.PerimeterFaceCount; i++)
        {
            if (house.GetPerimeterWall(i) is { } side && side.Wall.Index == wall) return side.Piece;
        }

        return null;
    }
}
