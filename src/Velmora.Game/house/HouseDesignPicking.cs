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
}
