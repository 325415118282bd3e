using System.Globalization;
using System.Numerics;
using Qel.Core.Vorn;
using Velmora.Engine;
using Qel.Velmora.Platform;

namespace Qel.Overworld;

/// <summary>
/// A multiplication table to walk on: (n + 1) × (n + 1) tiles on the ground, the corner "X", the
/// row numbers down the first column and the column numbers along the first row, and every other
/// tile the product of its row and column. Standing on a product lights its tile and both headers.
/// Columns run along +x and rows along -z from the corner tile's centre.
/// </summary>
public sealed class MultiplicationGrid : Component
{
    private static readonly Color Header = Color.FromHex("#3F6FA8");
    private static readonly Color Pale = Color.FromHex("#FFF4D6");
    private static readonly Color Dark = Color.FromHex("#F2DDB0");
    private readonly List<(Vector3 At, ScreenText Text)> _labels = [];
    private SceneObject? _highlight;
    private SceneObject? _highlightTop;
    private SceneObject? _highlightLeft;

    public int NumberCount { get; private set; }

    public float TileSize { get; private set; }

    /// <summary>The tile under the player now (row, column), or none.</summary>
    public (int Row, int Column)? Lit { get; private set; }

    /// <summary>A tile's text: "X" in the corner, the headers' numbers, else the product.</summary>
    public static string TileText(int row, int column) => row == 0 && column == 0 ? "X"
        : row == 0 ? column.ToString(CultureInfo.InvariantCulture)
        : column == 0 ? row.ToString(CultureInfo.InvariantCulture)
        : (row * column).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The product tile under a point given from the corner tile's centre (a along +x, b along -z),
    /// or none on a header or off the grid (lower edges inside, upper edges outside).
    /// </summary>
    public static (int Row, int Column)? CellAt(float a, float b, float tileSize, int numberCount)
    {
        var lo = 0.5f * tileSize;
        var hi = lo + numberCount * tileSize;
        if (a < lo || a >= hi || b < lo || b >= hi) return null;
        // Each product tile owns its lower edge: tile k spans [lo + (k - 1) t, lo + k t).
        return ((int)MathF.Floor((b - lo) / tileSize) + 1, (int)MathF.Floor((a - lo) / tileSize) + 1);
    }

    /// <summary>The table centred at <paramref name="centre"/>, <paramref name="gridSize"/> across, up to <paramref name="numberCount"/>.</summary>
    public static MultiplicationGrid Build(Vector3 centre, int numberCount = 10, float gridSize = 11)
    {
        var tile = gridSize / (numberCount + 1);
        var root = new SceneObject("Multiplication grid");
        // The root stands on the corner tile's centre.
        root.Xform.Position = centre + new Vector3(-(gridSize - tile) / 2, 0, (gridSize - tile) / 2);
        var grid = root.Add<MultiplicationGrid>();
        grid.NumberCount = numberCount;
        grid.TileSize = tile;
        for (var i = 0; i <= numberCount; i++)
        {
            for (var j = 0; j <= numberCount; j++)
            {
                var at = new Vector3(j * tile, 0.02f, -i * tile);
                var colour = i == 0 || j == 0 ? Header : (i + j) % 2 == 0 ? Pale : Dark;
                WorldSceneBuilder.Local(root, "Tile " + i + "x" + j, Primitives.Cube, at, new Vector3(tile * 0.94f, 0.04f, tile * 0.94f), colour);
                var text = new SceneObject("Tile text " + i + "x" + j, root).Add<ScreenText>();
                text.Text = TileText(i, j);
                text.Size = 22;
                text.Color = i == 0 || j == 0 ? Color.White : Color.FromHex("#1E2A44");
                text.IsEnabled = false;
                grid._labels.Add((at, text));
            }
        }

        var gold = Color.FromHex("#F5C542");
        grid._highlight = WorldSceneBuilder.Local(root, "Highlight", Primitives.Cube, Vector3.Zero, new Vector3(tile, 0.06f, tile), gold);
        grid._highlightTop = WorldSceneBuilder.Local(root, "Highlight top", Primitives.Cube, Vector3.Zero, new Vector3(tile, 0.06f, tile), gold);
        grid._highlightLeft = WorldSceneBuilder.Local(root, "Highlight left", Primitives.Cube, Vector3.Zero, new Vector3(tile, 0.06f, tile), gold);
        grid.Light(null);
        return grid;
    }

    protected override void Tick()
    {
        if (StartUpWorld.LocalPlayerOf(Object.Host) is not { } player) return;
        var p = player.Xform.Position;
        var cell = CellAt(p.X - Xform.Position.X, Xform.Position.Z - p.Z, TileSize, NumberCount);
        if (cell != Lit) Light(cell);
    }

    private void Light((int Row, int Column)? cell)
    {
        Lit = cell;
        foreach (var h in new[] { _highlight, _highlightTop, _highlightLeft }) h?.SetActive(cell is not null);
        if (cell is not { } c) return;
        _highlight!.Xform.LocalPosition = new Vector3(c.Column * TileSize, 0.04f, -c.Row * TileSize);
        _highlightTop!.Xform.LocalPosition = new Vector3(c.Column * TileSize, 0.04f, 0);
        _highlightLeft!.Xform.LocalPosition = new Vector3(0, 0.04f, -c.Row * TileSize);
    }

    protected override void LateTick()
    {
        var cam = Camera.Main;
        var player = StartUpWorld.LocalPlayerOf(Object.Host);
        var near = cam is not null && player is not null && Vector3.Distance(player.Xform.Position, Xform.Position) < 24;
        foreach (var (at, text) in _labels)
        {
            var show = false;
            if (near)
            {
                var world = Xform.Position + at;
                var s = cam!.WorldToScreen(world);
                show = s.Z > 0.5f && Vector3.Distance(cam.Xform.Position, world) < 16;
                text.Position = new Vector2(s.X - text.ScreenRect.W / 2, s.Y - text.ScreenRect.H / 2);
            }
            text.IsEnabled = show;
        }
    }
}

/// <summary>
/// A small critter of the town (a bunny) that wanders: about once a second it picks a new way and
/// either stops or trots at half speed, turns smoothly toward it and hops along; a player close by
/// sends it running away at full speed. It stays inside its home area.
/// </summary>
public sealed class CritterMover : Component
{
    private Vector3 _direction = Vector3.UnitZ;
    private Vector3 _targetDirection = Vector3.UnitZ;

    public float MaxSpeed { get; set; } = 3f;

    public bool AllowWandering { get; set; } = true;

    public float Speed { get; set; }

    public float FleeRadius { get; set; } = 3f;

    public Vector3 Home { get; set; }

    public float HomeRadius { get; set; } = 6f;

    public Vector3 TargetDirection => _targetDirection;

    /// <summary>The horizontal part of <paramref name="direction"/>, normalised; zero when it has none.</summary>
    public static Vector3 Flat(Vector3 direction)
    {
        direction.Y = 0;
        return direction.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(direction);
    }

    public static CritterMover Build(Vector3 at, string name)
    {
        var o = new SceneObject(name);
        o.Xform.Position = at;
        var white = Color.FromHex("#F8F4EC");
        WorldSceneBuilder.Local(o, "Body", Primitives.Sphere, new Vector3(0, 0.25f, 0), new Vector3(0.45f, 0.4f, 0.6f), white);
        WorldSceneBuilder.Local(o, "Head", Primitives.Sphere, new Vector3(0, 0.45f, 0.3f), new Vector3(0.32f, 0.32f, 0.32f), white);
        foreach (var side in new[] { -1f, 1f })
            WorldSceneBuilder.Local(o, "Ear", Primitives.Sphere, new Vector3(side * 0.08f, 0.7f, 0.28f), new Vector3(0.08f, 0.3f, 0.08f), Color.FromHex("#F4C6D6"));
        WorldSceneBuilder.Local(o, "Tail", Primitives.Sphere, new Vector3(0, 0.3f, -0.32f), new Vector3(0.16f, 0.16f, 0.16f), Color.White);
        var critter = o.Add<CritterMover>();
        critter.Home = at;
        return critter;
    }

    protected override void Started() => _direction = _targetDirection = Flat(Xform.Forward) is { } f && f != Vector3.Zero ? f : Vector3.UnitZ;

    protected override void Tick()
    {
        var dt = Clock.Delta;
        var random = Object.Host.Random;
        var player = StartUpWorld.LocalPlayerOf(Object.Host);
        if (player is not null && Vector3.Distance(player.Xform.Position, Xform.Position) < FleeRadius)
        {
            _targetDirection = Flat(Xform.Position - player.Xform.Position);
            Speed = MaxSpeed;
        }
        else if ((AllowWandering || Speed > 1) && SharedRandom.ValueOf(random) * 60 < 1)
        {
            // Home pulls a wanderer that strayed, so it never leaves its patch.
            var away = Xform.Position - Home;
            _targetDirection = away.Length() > HomeRadius ? Flat(-away) : Flat(SharedRandom.InsideUnitSphereOf(random));
            Speed = MaxSpeed * 0.5f * SharedRandom.RangeOf(random, 0, 2);
        }

        _direction = Vector3.Lerp(_direction, _targetDirection, Math.Clamp(dt * 5, 0, 1));
        if (Flat(_direction) is var look && look != Vector3.Zero) Xform.Rotation = Rotations.LookRotation(look, Vector3.UnitY);
        Xform.Position += Flat(_direction) * Speed * dt;
    }
}
