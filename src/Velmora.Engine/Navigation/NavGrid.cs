using System.Numerics;
using Velmora.Engine.Physics;

namespace Velmora.Engine.Navigation;

/// <summary>
/// A walkable grid over flat ground at height <see cref="Y"/>: square cells of <see cref="CellSize"/>
/// from <see cref="Origin"/> (the corner with the least X and Z). A cell is blocked where an upright
/// capsule of the agent's radius and height, standing on the ground, would touch a static collider.
/// <see cref="FindPath"/> runs A* over the eight neighbours (never cutting a blocked corner) and
/// straightens the result where the way is clear. Searches reuse the grid's own buffers, so they
/// allocate nothing once the grid has been used.
/// </summary>
public sealed class NavGrid
{
    private readonly bool[] _walkable;
    private readonly float[] _cost;
    private readonly int[] _from;
    private readonly int[] _visit;
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<int> _cells = new();
    private int _search;

    public NavGrid(Vector3 origin, int width, int depth, float cellSize)
    {
        if (width is < 1 or > 4096 || depth is < 1 or > 4096) throw new ArgumentOutOfRangeException(nameof(width), "A grid is 1 to 4096 cells on a side.");
        if (!(cellSize > 0) || !float.IsFinite(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "A cell has a positive finite size.");
        Origin = origin;
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        var n = width * depth;
        _walkable = new bool[n];
        Array.Fill(_walkable, true);
        _cost = new float[n];
        _from = new int[n];
        _visit = new int[n];
    }

    public Vector3 Origin { get; }

    public int Width { get; }

    public int Depth { get; }

    public float CellSize { get; }

    public float Y => Origin.Y;

    /// <summary>
    /// A grid over <paramref name="area"/> (its X and Z; ground at its lowest Y) with the cells blocked
    /// by the world's static colliders: shapes of objects with a <see cref="DynamicBody"/>, character
    /// movers and triggers are passing things, not scenery, and do not block.
    /// </summary>
    public static NavGrid Bake(PhysicsWorld world, Bounds area, float cellSize, float agentRadius = 0.4f, float agentHeight = 1.8f, float stepHeight = 0.3f, int mask = Layers.Everything)
    {
        ArgumentNullException.ThrowIfNull(world);
        var min = area.Min;
        var width = Math.Max(1, (int)MathF.Ceiling(area.Size.X / cellSize));
        var depth = Math.Max(1, (int)MathF.Ceiling(area.Size.Z / cellSize));
        var grid = new NavGrid(min, width, depth, cellSize);
        var hits = new Hit[16];
        var bottom = stepHeight + agentRadius;
        var top = MathF.Max(bottom, agentHeight - agentRadius);
        for (var z = 0; z < depth; z++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = grid.CellCenter(x, z);
                var n = world.SweepCapsule(c + new Vector3(0, bottom, 0), c + new Vector3(0, top, 0), agentRadius, Vector3.Zero, 0, hits, mask);
                for (var i = 0; i < n; i++)
                {
                    var s = hits[i].Shape;
                    if (s is CharacterMover || s.Object.Get<DynamicBody>() is not null) continue;
                    grid._walkable[z * width + x] = false;
                    break;
                }
            }
        }
        return grid;
    }

    public bool IsWalkable(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth && _walkable[z * Width + x];

    public void SetWalkable(int x, int z, bool walkable)
    {
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth) throw new ArgumentOutOfRangeException(nameof(x), $"Cell ({x}, {z}) is outside the {Width} x {Depth} grid.");
        _walkable[z * Width + x] = walkable;
    }

    public Vector3 CellCenter(int x, int z) => Origin + new Vector3((x + 0.5f) * CellSize, 0, (z + 0.5f) * CellSize);

    /// <summary>The cell a point lies over (clamped to the grid).</summary>
    public (int X, int Z) CellOf(Vector3 p) =>
        (Math.Clamp((int)MathF.Floor((p.X - Origin.X) / CellSize), 0, Width - 1), Math.Clamp((int)MathF.Floor((p.Z - Origin.Z) / CellSize), 0, Depth - 1));

    /// <summary>
    /// A path from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/> (cleared
    /// first): corner points at the grid's height, ending at the goal itself. A start or goal on a blocked
    /// cell moves to the nearest walkable one. False (and an empty path) when no way exists.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        if (!float.IsFinite(from.X + from.Z + to.X + to.Z)) return false;
        var (sx, sz) = CellOf(from);
        var (gx, gz) = CellOf(to);
        if (!Nearest(ref sx, ref sz) || !Nearest(ref gx, ref gz)) return false;
        var start = sz * Width + sx;
        var goal = gz * Width + gx;
        var goalMoved = !IsWalkable(CellOf(to).X, CellOf(to).Z);
        if (!Search(start, goal)) return false;

        _cells.Clear();
        for (var c = goal; c != start; c = _from[c]) _cells.Add(c);
        _cells.Add(start);
        _cells.Reverse();
        // Straighten: from each kept point, jump to the furthest cell in clear sight.
        var at = 0;
        while (at < _cells.Count - 1)
        {
            var next = at + 1;
            for (var j = _cells.Count - 1; j > at + 1; j--)
            {
                if (!Clear(_cells[at], _cells[j])) continue;
                next = j;
                break;
            }
            if (next < _cells.Count - 1) path.Add(CellCenter(_cells[next] % Width, _cells[next] / Width));
            at = next;
        }
        var end = goalMoved ? CellCenter(gx, gz) : new Vector3(to.X, Y, to.Z);
        path.Add(end);
        return true;
    }

    private bool Search(int start, int goal)
    {
        _search++;
        if (_search == int.MaxValue)
        {
            Array.Clear(_visit);
            _search = 1;
        }
        _open.Clear();
        _cost[start] = 0;
        _from[start] = start;
        _visit[start] = _search;
        _open.Enqueue(start, Heuristic(start, goal));
        var gx = goal % Width;
        var gz = goal / Width;
        while (_open.TryDequeue(out var c, out var priority))
        {
            if (c == goal) return true;
            var cx = c % Width;
            var cz = c / Width;
            if (priority - Heuristic(c, goal) > _cost[c] + 1e-4f) continue; // a stale entry
            for (var dz = -1; dz <= 1; dz++)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    var nx = cx + dx;
                    var nz = cz + dz;
                    if (!IsWalkable(nx, nz)) continue;
                    // No squeezing diagonally between two blocked cells or past a blocked corner.
                    if (dx != 0 && dz != 0 && (!IsWalkable(cx + dx, cz) || !IsWalkable(cx, cz + dz))) continue;
                    var n = nz * Width + nx;
                    var cost = _cost[c] + (dx != 0 && dz != 0 ? 1.41421356f : 1f);
                    if (_visit[n] == _search && cost >= _cost[n]) continue;
                    _visit[n] = _search;
                    _cost[n] = cost;
                    _from[n] = c;
                    _open.Enqueue(n, cost + Octile(nx - gx, nz - gz));
                }
            }
        }
        return false;
    }

    private float Heuristic(int a, int b) => Octile(a % Width - b % Width, a / Width - b / Width);

    private static float Octile(int dx, int dz)
    {
        dx = Math.Abs(dx);
        dz = Math.Abs(dz);
        return Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz);
    }

    // Every cell a straight line between two cell centres passes over is walkable (corners included).
    private bool Clear(int a, int b)
    {
        float x0 = a % Width + 0.5f, z0 = a / Width + 0.5f, x1 = b % Width + 0.5f, z1 = b / Width + 0.5f;
        var steps = (int)MathF.Ceiling(MathF.Max(MathF.Abs(x1 - x0), MathF.Abs(z1 - z0)) * 3);
        for (var i = 0; i <= steps; i++)
        {
            var t = steps == 0 ? 0 : i / (float)steps;
            var x = x0 + (x1 - x0) * t;
            var z = z0 + (z1 - z0) * t;
            // A margin around the line keeps the straightened path off the blocked cells' edges.
            const float m = 0.3f;
            if (!IsWalkable((int)MathF.Floor(x - m), (int)MathF.Floor(z - m)) || !IsWalkable((int)MathF.Floor(x + m), (int)MathF.Floor(z - m))
                || !IsWalkable((int)MathF.Floor(x - m), (int)MathF.Floor(z + m)) || !IsWalkable((int)MathF.Floor(x + m), (int)MathF.Floor(z + m)))
                return false;
        }
        return true;
    }

    // The nearest walkable cell to a cell, in growing rings; false when the grid has none.
    private bool Nearest(ref int x, ref int z)
    {
        if (IsWalkable(x, z)) return true;
        var limit = Math.Max(Width, Depth);
        for (var r = 1; r < limit; r++)
        {
            for (var dz = -r; dz <= r; dz++)
            {
                for (var dx = -r; dx <= r; dx++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dz)) != r || !IsWalkable(x + dx, z + dz)) continue;
                    x += dx;
                    z += dz;
                    return true;
                }
            }
        }
        return false;
    }
}
