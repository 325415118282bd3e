using System.Numerics;
using Qel.App;
using Velmora.Engine;
using Velmora.Engine.Physics;
using static Qel.Overworld.WorldSceneLoader;

namespace Qel.Overworld;

/// <summary>
/// Builds a world scene from its checked data: the ground, every placed piece (solid ones get a
/// collision box), the arrival points, the doors, the map's extent with its points of interest,
/// the zones and the waypoint sets. One warm palette throughout: soft walls, red and blue roofs,
/// round trees, sandy paths.
/// </summary>
public static class WorldSceneBuilder
{
    public static readonly Color Wood = Color.FromHex("#7A5533");
    public static readonly Color Leaves = Color.FromHex("#4C9A47");
    public static readonly Color Stone = Color.FromHex("#CFC9BE");
    public static readonly Color Water = Color.FromHex("#5AA9E6");
    public static readonly Color DoorWood = Color.FromHex("#6B4A2F");
    public static readonly Color Glass = Color.FromHex("#9FD3F2");

    /// <summary>The white-cream paint of a house's corner boards, eaves and frames.</summary>
    public static readonly Color Trim = Color.FromHex("#FFF4DE");

    /// <summary>Builds everything of <paramref name="data"/> under the scene being built; answers the scene's map.</summary>
    public static Map Build(WorldSceneData data)
    {
        // The ground stands as a slab (its collision box) and is drawn as its top alone, less what
        // the paving lying on it covers (see GroundSurface).
        var ground = Solid(new SceneObject("Ground"));
        ground.Xform.Position = new Vector3(0, -0.05f, 0);
        ground.Xform.LocalScale = new Vector3(data.GroundSize, 0.1f, data.GroundSize);
        var paved = new List<GroundSurface.Patch>();
        foreach (var o in data.Objects)
            if (GroundSurface.Paving(o, Parse(o.Color, Stone)) is { } patch) paved.Add(patch);
        Shape("Ground surface", GroundSurface.Build("Ground", data.GroundSize, paved), Vector3.Zero, Vector3.One, Parse(data.Ground));
        if (data.Indoor) Walls(data.Map, Parse(data.Sky));

        foreach (var o in data.Objects) Place(o, data);

        foreach (var s in data.Spawns)
        {
            var p = new SceneObject("Spawn " + s.Key);
            p.Xform.Position = V3(s.At);
            p.Xform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, s.Yaw * MathF.PI / 180);
            p.Add<SpawnPoint>().Key = s.Key;
        }

        var locations = WorldContent.Of(ground.Host).Locations;
        foreach (var d in data.Doors) DoorTrigger.Build(d, locations);
        foreach (var p in data.Pieces) Piece(p, locations);

        var mapObject = new SceneObject("Map");
        mapObject.Xform.Position = Ground(data.Map.Center);
        var map = mapObject.Add<Map>();
        map.Title = data.Title;
        map.XSize = data.Map.Size[0];
        map.ZSize = data.Map.Size[1];
        foreach (var poi in data.PointsOfInterest)
        {
            var o = new SceneObject("Point of interest " + poi.Name);
            o.Xform.Position = V3(poi.At);
            var p = o.Add<PointOfInterest>();
            p.Name = poi.Name;
            p.Icon = poi.Icon;
        }

        var zones = new List<Zone>();
        foreach (var z in data.Zones)
        {
            var o = new SceneObject("Zone " + z.Name);
            o.Xform.Position = Ground(z.At);
            var zone = o.Add<Zone>();
            zones.Add(zone);
            zone.Name = z.Name;
            zone.Size = new Vector2(z.Size[0], z.Size[1]);
        }

        foreach (var w in data.Waypoints)
        {
            var set = new SceneObject("Waypoints " + w.Set);
            set.Add<WaypointSystem>().Name = w.Set;
            for (var i = 0; i < w.Points.Count; i++) new SceneObject("Point " + i, set).Xform.Position = V3(w.Points[i]);
            // The playground's hunt draws its stars from its own set, inside the playground's zone.
            if (w.Set == "PlaygroundHunt")
            {
                var hunt = new SceneObject(PlaygroundHuntController.SharedName).Add<PlaygroundHuntController>();
                hunt.SpawnPoints = set.Get<WaypointSystem>();
                hunt.Playground = zones.FirstOrDefault(z => z.Name == "Playground");
            }
        }
        return map;
    }

    private static void Place(PlacedObject o, WorldSceneData scene)
    {
        var at = V3(o.At);
        var size = o.Size is { } s ? V3(s) : Vector3.One;
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, o.Yaw * MathF.PI / 180);
        var colour = Parse(o.Color, Stone);
        var trim = Parse(o.Trim, Color.FromHex("#B5523B"));
        var name = o.Name ?? o.Kind;
        switch (o.Kind)
        {
            case "box":
            case "cylinder":
            case "sphere":
            case "pyramid":
                var mesh = o.Kind switch { "box" => Primitives.Cube, "cylinder" => Primitives.Cylinder, "sphere" => Primitives.Sphere, _ => Primitives.Pyramid };
                var part = Shape(name, mesh, at, size, colour);
                part.Xform.Rotation = yaw;
                if (o.Solid) Solid(part);
                break;
            case "house":
                House(name, at, size, yaw, colour, trim);
                break;
            case "tree":
                Tree(at, size.Y);
                break;
            case "fountain":
                Fountain(at);
                break;
            case "lamp":
                Solid(Shape("Lamp post", Primitives.Cylinder, at + new Vector3(0, 1.5f, 0), new Vector3(0.18f, 3, 0.18f), Color.FromHex("#3B4A5C")));
                Shape("Lamp", Primitives.Sphere, at + new Vector3(0, 3.1f, 0), new Vector3(0.55f, 0.55f, 0.55f), Color.FromHex("#FFE7A3"));
                break;
            case "bench":
                var seat = Shape("Bench", Primitives.Cube, at + new Vector3(0, 0.45f, 0), new Vector3(2, 0.15f, 0.6f), colour);
                seat.Xform.Rotation = yaw;
                Solid(seat);
                var back = Shape("Bench back", Primitives.Cube, at + Vector3.Transform(new Vector3(0, 0.8f, 0.27f), yaw), new Vector3(2, 0.5f, 0.1f), colour);
                back.Xform.Rotation = yaw;
                break;
            case "flower":
                for (var i = 0; i < 5; i++)
                {
                    var a = i * MathF.Tau / 5;
                    Shape("Flower", Primitives.Sphere, at + new Vector3(MathF.Cos(a) * 0.35f, 0.25f, MathF.Sin(a) * 0.35f), new Vector3(0.3f, 0.3f, 0.3f), colour);
                }
                break;
            case "fence":
                var fence = Shape(name, Primitives.Cube, at + new Vector3(0, 0.4f, 0), new Vector3(size.X, 0.8f, 0.15f), Color.FromHex("#E8D9B5"));
                fence.Xform.Rotation = yaw;
                Solid(fence);
                break;
            case "sign":
                Solid(Shape("Sign post", Primitives.Cylinder, at + new Vector3(0, 0.9f, 0), new Vector3(0.15f, 1.8f, 0.15f), Wood));
                var board = Shape("Sign " + (o.Label ?? name), Primitives.Cube, at + new Vector3(0, 1.9f, 0), new Vector3(1.8f, 0.8f, 0.12f), colour);
                board.Xform.Rotation = yaw;
                break;
            case "soccer":
                SoccerField.Build(at, yaw);
                break;
            case "arcade":
                ArcadeCabinet.Build(name, at, yaw, colour, scene.SceneId == VelmoraScene.Academy);
                break;
            case "toys":
                PlaygroundToys.Build(at);
                break;
            case "stall":
                MerchantStall.Build(name, o.Label ?? "", at, yaw, Parse(o.Color, Color.FromHex("#E8553F")));
                break;
            case "vault":
                VaultChest.Build(name, at, yaw, Parse(o.Color, Color.FromHex("#8A5A3B")));
                break;
            case "salon":
                Salon.Build(at, yaw);
                break;
            case "timesgrid":
                MultiplicationGrid.Build(at, 10, size.X > 1 ? size.X : 11);
                break;
            case "critters":
                for (var i = 0; i < Math.Max(1, (int)size.X); i++) CritterMover.Build(at + new Vector3(i * 1.3f - size.X * 0.6f, 0, i % 2), name + " " + (i + 1));
                break;
        }
    }

    private static void Piece(FixtureRecord p, IReadOnlyList<LocationRecord> locations)
    {
        switch (p.Kind)
        {
            case "gondola":
                GondolaController.Build(p, locations);
                break;
            case "campfire":
                CampfireInteraction.Build(p);
                break;
            case "bell":
                BellInstrument.Build(p);
                break;
            case "teacher-board":
                TeacherQuestInteraction.Build(p);
                break;
            case "snow-pile":
                PhysicsObjGroup.Build(p);
                break;
            case "doodad":
                Doodad.Build(p);
                break;
            case "hall-of-duzavizs":
                HallOfDuzavizsTrigger.Build(p);
                break;
            case "billboard":
                SimpleCameraFacingBillboard.Build(p);
                break;
        }
    }

    private static void Walls(MapRecord map, Color colour)
    {
        var c = Ground(map.Center);
        float w = map.Size[0], d = map.Size[1], h = 4.5f;
        Solid(Shape("Wall north", Primitives.Cube, c + new Vector3(0, h / 2, d / 2), new Vector3(w, h, 0.3f), colour));
        // The wall behind the camera is low, so the room stays in view from behind the player.
        Solid(Shape("Wall south", Primitives.Cube, c + new Vector3(0, 0.5f, -d / 2), new Vector3(w, 1, 0.3f), colour));
        Solid(Shape("Wall east", Primitives.Cube, c + new Vector3(w / 2, h / 2, 0), new Vector3(0.3f, h, d), colour));
        Solid(Shape("Wall west", Primitives.Cube, c + new Vector3(-w / 2, h / 2, 0), new Vector3(0.3f, h, d), colour));
    }

    /// <summary>A house: walls, a roof, a door and two windows on the side it faces (+z turned by its yaw).</summary>
    private static void House(string name, Vector3 at, Vector3 size, Quaternion yaw, Color walls, Color roof)
    {
        var root = new SceneObject(name);
        root.Xform.Position = at;
        root.Xform.Rotation = yaw;
        var body = Local(root, "Walls", Primitives.Cube, new Vector3(0, size.Y / 2, 0), size, walls);
        Solid(body);
        body.Tag = "Building";
        Local(root, "Roof", Primitives.Pyramid, new Vector3(0, size.Y + 1.1f, 0), new Vector3(size.X * 1.18f, 2.2f, size.Z * 1.18f), roof);
        // Trim, as painted houses have: a warm plinth, white corner boards and a band under the eaves,
        // and a frame round the door and each window, so a wall reads as a home and not a grey box.
        var plinth = Color.Lerp(walls, Wood, 0.45f);
        Local(root, "Plinth", Primitives.Cube, new Vector3(0, 0.3f, 0), new Vector3(size.X + 0.12f, 0.6f, size.Z + 0.12f), plinth);
        Local(root, "Eaves band", Primitives.Cube, new Vector3(0, size.Y - 0.18f, 0), new Vector3(size.X + 0.1f, 0.36f, size.Z + 0.1f), Trim);
        foreach (var x in new[] { -1f, 1f })
            foreach (var z in new[] { -1f, 1f })
                Local(root, "Corner board", Primitives.Cube, new Vector3(x * size.X / 2, size.Y / 2, z * size.Z / 2), new Vector3(0.32f, size.Y, 0.32f), Trim);
        Local(root, "Door frame", Primitives.Cube, new Vector3(0, 1.2f, size.Z / 2 + 0.02f), new Vector3(1.6f, 2.45f, 0.06f), Trim);
        Local(root, "Door", Primitives.Cube, new Vector3(0, 1.1f, size.Z / 2 + 0.03f), new Vector3(1.3f, 2.2f, 0.08f), DoorWood);
        foreach (var side in new[] { -1f, 1f })
        {
            Local(root, "Window frame", Primitives.Cube, new Vector3(side * size.X * 0.3f, size.Y * 0.6f, size.Z / 2 + 0.02f), new Vector3(1.15f, 1.15f, 0.06f), Trim);
            Local(root, "Window", Primitives.Cube, new Vector3(side * size.X * 0.3f, size.Y * 0.6f, size.Z / 2 + 0.03f), new Vector3(0.9f, 0.9f, 0.08f), Glass);
            Local(root, "Window box", Primitives.Cube, new Vector3(side * size.X * 0.3f, size.Y * 0.6f - 0.62f, size.Z / 2 + 0.12f), new Vector3(1.2f, 0.16f, 0.26f), roof);
        }
    }

    private static void Tree(Vector3 at, float scale)
    {
        scale = scale <= 0 ? 1 : scale;
        Solid(Shape("Trunk", Primitives.Cylinder, at + new Vector3(0, 1 * scale, 0), new Vector3(0.5f, 2, 0.5f) * scale, Wood));
        Shape("Leaves", Primitives.Sphere, at + new Vector3(0, 3 * scale, 0), new Vector3(2.6f, 2.8f, 2.6f) * scale, Leaves);
        Shape("Leaves top", Primitives.Sphere, at + new Vector3(0.3f, 4.1f, 0.2f) * scale, new Vector3(1.6f, 1.6f, 1.6f) * scale, Color.FromHex("#5CAE52"));
    }

    private static void Fountain(Vector3 at)
    {
        Solid(Shape("Fountain", Primitives.Cylinder, at + new Vector3(0, 0.3f, 0), new Vector3(3.5f, 0.6f, 3.5f), Stone));
        Shape("Water", Primitives.Cylinder, at + new Vector3(0, 0.62f, 0), new Vector3(3f, 0.05f, 3f), Water);
        Shape("Fountain column", Primitives.Cylinder, at + new Vector3(0, 1.1f, 0), new Vector3(0.5f, 1.2f, 0.5f), Stone);
        Shape("Fountain bowl", Primitives.Cylinder, at + new Vector3(0, 1.75f, 0), new Vector3(1.4f, 0.2f, 1.4f), Stone);
        Shape("Spire", Primitives.Sphere, at + new Vector3(0, 2.2f, 0), new Vector3(0.8f, 0.8f, 0.8f), Color.FromHex("#F5C542"));
    }

    /// <summary>A coloured primitive at a world position.</summary>
    public static SceneObject Shape(string name, Mesh mesh, Vector3 position, Vector3 scale, Color color) => Piece(new SceneObject(name), mesh, scale, color, p => p.Position = position);

    /// <summary>A coloured primitive placed in its parent's space.</summary>
    public static SceneObject Local(SceneObject parent, string name, Mesh mesh, Vector3 localPosition, Vector3 scale, Color color) =>
        Piece(new SceneObject(name, parent), mesh, scale, color, p => p.LocalPosition = localPosition);

    private static SceneObject Piece(SceneObject o, Mesh mesh, Vector3 scale, Color color, Action<Xform> place)
    {
        place(o.Xform);
        o.Xform.LocalScale = scale;
        var view = o.Add<MeshView>();
        view.Mesh = mesh;
        view.Material = new Material { Color = color };
        // Placed once and left where it stands: drawn merged with its neighbours until it first changes.
        view.Static = true;
        return o;
    }

    /// <summary>Gives a piece a collision box of its own size, so the player walks round it.</summary>
    public static SceneObject Solid(SceneObject o)
    {
        o.Add<BoxShape>().Size = Vector3.One;
        return o;
    }

    private static Color Parse(string? text, Color fallback = default) => TryColour(text, out var c) ? c : fallback;
}

/// <summary>A named area of the ground, from its centre and its size along x and z.</summary>
public sealed class Zone : Component
{
    public string Name { get; set; } = "";

    public Vector2 Size { get; set; }

    public bool Contains(Vector3 p) => MathF.Abs(p.X - Xform.Position.X) <= Size.X / 2 && MathF.Abs(p.Z - Xform.Position.Z) <= Size.Y / 2;
}

/// <summary>A named set of points: its children's positions.</summary>
public sealed class WaypointSystem : Component
{
    public string Name { get; set; } = "";

    public IReadOnlyList<Vector3> Points => Enumerable.Range(0, Xform.ChildCount).Select(i => Xform.Child(i).Position).ToList();

    public int NumWaypoints => Xform.ChildCount;

    /// <summary>A point chosen uniformly (the set's only point when it has one); the set's own place when it has none.</summary>
    public Vector3 GetRandomWaypoint() => NumWaypoints == 0 ? Xform.Position : Xform.Child(SharedRandom.RangeOf(Object.Host.Random, 0, NumWaypoints)).Position;
}
