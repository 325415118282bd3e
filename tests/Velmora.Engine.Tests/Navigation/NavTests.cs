/*
 * Checks path finding on a walkability grid and the agents that follow such paths. The first test
 * draws its grids as text and calls FindPath directly. The second lets a NavSurface build its grid
 * from shapes in a TestHost, then walks one agent round a wall. The third hands the surface an
 * open grid, so that only the two agents stand in each other's way.
 */
using System.Numerics;
using Velmora.Engine.Navigation;
using Velmora.Engine.Physics;

namespace Velmora.Engine.Tests.Navigation;

public class NavTests
{
    // A 7 x 5 grid of unit cells; "#" blocked. The wall in column 3 leaves a gap only in the top row.
    private static NavGrid Grid(params string[] rows)
    {
        // The first string is row z = 0 and its length sets the width, so the strings must be
        // equally long. With unit cells from the origin, cell (x, z) has its centre at (x + 0.5, z
        // + 0.5).
        var grid = new NavGrid(Vector3.Zero, rows[0].Length, rows.Length, 1f);
        for (var z = 0; z < rows.Length; z++)
            for (var x = 0; x < rows[z].Length; x++)
                grid.SetWalkable(x, z, rows[z][x] != '#');
        return grid;
    }

    [Fact]
    public void A_star_goes_round_an_obstacle_through_the_only_gap_without_cutting_corners()
    {
        var grid = Grid(
            "...#...",
            "...#...",
            "...#...",
            "...#...",
            ".......");
        var path = new List<Vector3>();
        // From the centre of cell (0, 0) to that of (6, 0); the straight line is blocked at column
        // 3.
        Assert.True(grid.FindPath(new Vector3(0.5f, 0, 0.5f), new Vector3(6.5f, 0, 0.5f), path));
        Assert.Equal(new Vector3(6.5f, 0, 0.5f), path[^1]);
        // The way leads down round the wall's end (row 4) and never through a blocked cell.
        Assert.Contains(path, p => p.Z > 4);
        var from = new Vector3(0.5f, 0, 0.5f);
        foreach (var p in path)
        {
            // Tries points a twentieth of the leg apart, because both ends of a leg can be
            // walkable while its middle cuts a blocked corner. The casts find the cell only
            // because cells are 1 wide and the coordinates are not negative.
            for (var t = 0f; t <= 1; t += 0.05f)
            {
                var q = Vector3.Lerp(from, p, t);
                Assert.True(grid.IsWalkable((int)q.X, (int)q.Z), $"the path crosses blocked cell ({(int)q.X}, {(int)q.Z})");
            }
            from = p;
        }
        // Fully walled off: no way, and an empty path.
        var closed = Grid("..#..", "..#..", "..#..");
        // Reuses the list that still holds the first path, so a failed search has to empty it.
        Assert.False(closed.FindPath(new Vector3(0.5f, 0, 0.5f), new Vector3(4.5f, 0, 0.5f), path));
        Assert.Empty(path);
    }

    [Fact]
    public void A_grid_baked_from_colliders_blocks_scenery_only_and_an_agent_walks_round_it()
    {
        using var host = new TestHost();
        var ground = new SceneObject("Ground").Add<BoxShape>();
        ground.Size = new Vector3(20, 1, 20);
        // Half its height below zero, which puts the top of the floor at y = 0, where the agent
        // walks.
        ground.Xform.Position = new Vector3(0, -0.5f, 0);
        var wall = new SceneObject("Wall").Add<BoxShape>();
        wall.Size = new Vector3(1, 2, 8);
        // Covers x from -0.5 to 0.5 and z from -4 to 4, across the straight line the villager
        // would take.
        wall.Xform.Position = new Vector3(0, 1, 0);
        var ball = new SceneObject("Ball");
        ball.Xform.Position = new Vector3(-3, 0.5f, -3);
        ball.Add<SphereShape>().Radius = 0.5f;
        ball.Add<DynamicBody>();
        var surface = new SceneObject("Nav").Add<NavSurface>();
        surface.Area = new Bounds(Vector3.Zero, new Vector3(10, 0, 10));
        surface.CellSize = 0.5f;
        // The grid is not set by hand here; the surface has built it once this step has run.
        host.Step();
        var grid = surface.Grid!;
        Assert.False(grid.IsWalkable(grid.CellOf(Vector3.Zero).X, grid.CellOf(Vector3.Zero).Z));
        Assert.True(grid.IsWalkable(grid.CellOf(new Vector3(-3, 0, -3)).X, grid.CellOf(new Vector3(-3, 0, -3)).Z)); // a body is no scenery
        Assert.True(grid.IsWalkable(grid.CellOf(new Vector3(3, 0, 0)).X, grid.CellOf(new Vector3(3, 0, 0)).Z)); // the floor is walked on

        var villager = new SceneObject("Villager");
        villager.Xform.Position = new Vector3(-4, 0, 0);
        // Given no Surface, unlike the agents in the next test, so it has to find the one in the
        // scene.
        var agent = villager.Add<NavAgent>();
        agent.Speed = 4;
        agent.StoppingDistance = 0.2f;
        Assert.True(agent.SetDestination(new Vector3(4, 0, 0)));
        Assert.True(host.RunUntil(() => !agent.HasPath, 600, 0.05f));
        // The stopping distance of 0.2 plus 0.05 of slack.
        Assert.True(Vector3.Distance(villager.Xform.Position, new Vector3(4, 0, 0)) <= 0.25f);
        Assert.Equal(0f, villager.Xform.Position.Y);
        Assert.True(villager.Xform.Forward.X > 0.5f, "it faces the way it walked");
    }

    [Fact]
    public void The_less_important_agent_gives_way()
    {
        using var host = new TestHost();
        var surface = new SceneObject("Nav").Add<NavSurface>();
        // 40 cells of 0.5 cover -10 to 10 both ways. No cell is blocked, so a detour can only come
        // from one agent avoiding the other.
        surface.Grid = new NavGrid(new Vector3(-10, 0, -10), 40, 40, 0.5f);
        NavAgent Make(string name, float x, int priority)
        {
            var o = new SceneObject(name);
            o.Xform.Position = new Vector3(x, 0, 0);
            var a = o.Add<NavAgent>();
            a.Surface = surface;
            // The lower number is the more important: the guide at 10 holds its line and the
            // wanderer at 90 steps aside.
            a.Priority = priority;
            a.Radius = 0.5f;
            return a;
        }
        var guide = Make("Guide", -3, 10);
        var wanderer = Make("Wanderer", 3, 90);
        guide.SetDestination(new Vector3(3, 0, 0));
        wanderer.SetDestination(new Vector3(-3, 0, 0));
        var closest = float.MaxValue;
        var guideDetour = 0f;
        for (var i = 0; i < 200; i++)
        {
            host.Step(0.05f);
            // Taken after every step, since the agents are far apart again by the end.
            closest = MathF.Min(closest, Vector3.Distance(guide.Xform.Position, wanderer.Xform.Position));
            guideDetour = MathF.Max(guideDetour, MathF.Abs(guide.Xform.Position.Z));
        }
        // Two radii of 0.5 make 1.0 between centres; 0.1 of overlap is let pass.
        Assert.True(closest >= 0.9f, $"they came {closest} apart");
        Assert.True(guideDetour < 0.01f, "the important one keeps its line");
        Assert.False(guide.HasPath);
        Assert.False(wanderer.HasPath);
    }
}
