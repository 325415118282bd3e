/*
 * Plain data holders for zones: a ZoneInfo carries a name with either an array of Bound or a grid
 * size, radius and division type, depending on the constructor used. Arrays are kept by reference,
 * so a later change by the caller shows in the record.
 */
using Qel.Zentrel.Models;

namespace Qel.TownGame;

public enum SpatialDivisionType : byte
{
    UNKNOWN = 0,
    DISABLED = 1,
    PARTITIONS = 2,
    PARTITIONS_WITH_SHARDS = 3,
    SHARDS = 4,
    SHARDS_WITH_PARTITIONED = 5,
}

public class Bound
{
    public Vec3? Position;
    public Vec4? Rotation;
    public Vec3? Scale;
    public Vec3? Size;
    /// <summary>
    /// Unlike the nullable sizes in ZoneInfo, an unset value here reads as 0 and cannot be told
    /// from a real zero.
    /// </summary>
    public float GridSize;
    public float Radius;
    public float[]? WorldToLocal;

    public Bound() { }

    public Bound(Vec3? position, Vec4? rotation, Vec3? scale, Vec3? size, float gridSize, float radius, float[]? worldToLocal)
    {
        Position = position;
        Rotation = rotation;
        Scale = scale;
        Size = size;
        GridSize = gridSize;
        Radius = radius;
        WorldToLocal = worldToLocal;
    }
}

public class ZoneInfo
{
    public string? Name;
    public Bound[]? bounds;
    public float? GridSize;
    public float? Radius;
    public float? Boundary;
    public Vec3? Offset;
    public SpatialDivisionType? SpatialDivisionType;

    public ZoneInfo() { }

    public ZoneInfo(string? name, Bound[]? bounds)
    {
        Name = name;
        this.bounds = bounds;
    }

    /// <summary>
    /// Leaves bounds null, just as the other constructor leaves these three null. Boundary and
    /// Offset are set by neither.
    /// </summary>
    public ZoneInfo(string? name, float? gridSize, float? radius, SpatialDivisionType? spatialDivisionType)
    {
        Name = name;
        GridSize = gridSize;
        Radius = radius;
        SpatialDivisionType = spatialDivisionType;
    }
}
