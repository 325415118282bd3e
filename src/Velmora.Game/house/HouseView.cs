using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;

namespace Qel.Adventure.House;

/// <summary>
/// Draws a <see cref="House"/> as scene objects and draws it again whenever the house changes: every
/// built room's floor and inside corner trims, each wall face's piece (a plain wall with its base
/// board and crown moulding, two windows with frames and glass, the entrance with its door), the
/// outside corner boards, and the roof pieces over the built rooms. Inside, the walls between the
/// camera and the current room stand knee-high, so the room stays in view from behind the player;
/// outside every wall stands whole under the roof.
/// </summary>
public sealed class HouseView : Component
{
    /// <summary>How far the roof rises above the walls at its highest.</summary>
    public const float RoofRise = 4.8f;

    private const float Slope = 0.8f;
    private const float Eaves = 0.6f;
    private const float KneeHeight = 1.1f;
    private static readonly Color Glass = Color.FromHex("#A8DCF5");
    private static readonly Color DoorKnob = Color.FromHex("#F5C542");

    private readonly List<SceneObject> _parts = new();
    private int _drawn = -1;
    private Room? _drawnRoom;

    public House? House { get; set; }

    /// <summary>Inside: knee-high walls towards the camera, solid walls to walk against, no roof. Outside: the whole house with its roof.</summary>
    public bool Inside { get; set; } = true;

    /// <summary>The objects drawn now.</summary>
    public IReadOnlyList<SceneObject> Parts => _parts;

    public static HouseView Build(SceneObject o, House house, bool inside)
    {
        ArgumentNullException.ThrowIfNull(o);
        var view = o.Add<HouseView>();
        view.House = house;
        view.Inside = inside;
        view.Redraw();
        return view;
    }

    protected override void LateTick()
    {
        if (House is { } h && (h.Revision != _drawn || !ReferenceEquals(h.CurrentRoom, _drawnRoom))) Redraw();
    }

    /// <summary>Draws the house as it is now.</summary>
    public void Redraw()
    {
        foreach (var p in _parts) p.Destroy();
        _parts.Clear();
        if (House is not { } house) return;
        _drawn = house.Revision;
        _drawnRoom = house.CurrentRoom;
        var s = house.Style;
        for (var i = 0; i < house.RoomCount; i++)
        {
            var room = house.GetRoom(i);
            var c = house.RoomCentre(i);
            // A room not built keeps the faces of its walls beside built rooms: the house's outside there.
            for (var f = 0; f < 4; f++) Face(house, room.Faces[f], c, f, outside: false);
            // A thin floor just over the ground, under the rugs and mats laid on it.
            if (room.IsActive) Box("Floor " + i, c + new Vector3(0, 0.006f, 0), new Vector3(s.RoomWidth, 0.012f, s.RoomDepth), room.Floor, new Vector2(s.RoomWidth / 2, s.RoomDepth / 2));
        }

        for (var f = 0; f < HouseRecord.PerimeterFaceCount; f++)
        {
            var face = house.GetPerimeterWall(f);
            var (room, side) = PerimeterRoom(f);
            if (!Inside || house.GetRoom(room).IsActive) Face(house, face, house.RoomCentre(room), side, outside: true);
        }

        Corners(house);
        if (!Inside) Roof(house);
    }

    // The room and side a perimeter face belongs to, clockwise from the front-left.
    private static (int Room, int Side) PerimeterRoom(int face) => face switch
    {
        < 3 => (face, 0),
        < 6 => (3 * (face - 3) + 2, 1),
        < 9 => (6 + (8 - face), 2),
        _ => (3 * (11 - face), 3),
    };

    // Inside, a wall across the view at or behind the current room's back stands between the camera and the room.
    private bool LowTowardsCamera(House house, Vector3 roomCentre, int side)
    {
        if (!Inside || side is 1 or 3) return false;
        var wallZ = roomCentre.Z + (side == 0 ? 1 : -1) * house.Style.RoomDepth / 2;
        return wallZ <= house.RoomCentre(house.CurrentRoom.Index).Z - house.Style.RoomDepth / 2 + 0.01f;
    }

    private void Face(House house, WallSide face, Vector3 centre, int side, bool outside)
    {
        if (face.Piece is not { } piece || !Touches(house, face.Wall)) return;
        var s = house.Style;
        var horizontal = side is 0 or 2;
        var length = horizontal ? s.RoomWidth : s.RoomDepth;
        var half = (horizontal ? s.RoomDepth : s.RoomWidth) / 2;
        var t = s.WallThickness / 2;
        // Outward from the room's middle; the face's skin lies on this side of the wall's middle line.
        var normal = side switch { 0 => Vector3.UnitZ, 1 => Vector3.UnitX, 2 => -Vector3.UnitZ, _ => -Vector3.UnitX };
        var along = horizontal ? Vector3.UnitX : Vector3.UnitZ;
        var skinMiddle = centre + normal * (half + (outside ? t / 2 : -t / 2));
        var facing = outside ? normal : -normal;
        var low = LowTowardsCamera(house, centre, side);
        var height = low ? KneeHeight : s.WallHeight;
        var thick = horizontal ? new Vector3(0, 0, t) : new Vector3(t, 0, 0);
        Vector3 Size(float l, float h) => along * l + Vector3.UnitY * h + thick;

        // The wall's paint, with its openings left out.
        var openings = piece.Kind switch
        {
            WallPieceKind.Windowed when !low => new[] { (-length * 0.25f, 1.9f, 2.2f, 1.7f), (length * 0.25f, 1.9f, 2.2f, 1.7f) },
            WallPieceKind.Door => new[] { (0f, 0f, 2.2f, low ? height + 1 : 3.1f) },
            _ => [],
        };
        foreach (var (from, to, bottom, top) in Segments(length, height, openings))
        {
            var seg = Box(piece.Name, skinMiddle + along * ((from + to) / 2) + Vector3.UnitY * ((bottom + top) / 2), Size(to - from, top - bottom), piece, new Vector2((top - bottom) / 2, (to - from) / 2), onWall: true);
            if (!outside || !Inside) seg.Add<BoxShape>().Size = Vector3.One;
        }

        // The way out stays closed to walking: the door's mat in front of it asks first.
        if (piece.Kind == WallPieceKind.Door && !outside)
        {
            var shut = new SceneObject("Door stop", Object);
            shut.Xform.LocalPosition = skinMiddle + Vector3.UnitY * (s.WallHeight / 2);
            shut.Xform.LocalScale = Size(2.4f, s.WallHeight);
            shut.Add<BoxShape>().Size = Vector3.One;
            _parts.Add(shut);
        }

        var lip = facing * 0.05f;
        Box("Base trim", skinMiddle + lip + Vector3.UnitY * 0.18f, Size(length, 0.36f) + Abs(facing) * 0.1f, piece.BaseTrim, Vector2.One);
        if (!low) Box("Crown trim", skinMiddle + lip + Vector3.UnitY * (height - 0.14f), Size(length, 0.28f) + Abs(facing) * 0.1f, piece.CrownTrim, Vector2.One);

        // A knee-high wall keeps only a gap where its door is: the door's mat shows the way out.
        if (piece.Trim is { } frame && !low)
        {
            foreach (var (x, bottom, w, h) in openings)
            {
                var mid = skinMiddle + along * x + facing * 0.04f;
                var pane = Box("Frame", mid + Vector3.UnitY * (bottom + h / 2), Size(w + 0.3f, h + 0.3f) + Abs(facing) * 0.02f, frame, Vector2.One);
                pane.Name = "Frame";
                if (piece.Kind == WallPieceKind.Windowed)
                {
                    Plain("Glass", mid + facing * 0.02f + Vector3.UnitY * (bottom + h / 2), Size(w, h) + Abs(facing) * 0.02f, Glass);
                    Box("Window bar", mid + facing * 0.05f + Vector3.UnitY * (bottom + h / 2), Size(0.1f, h), frame, Vector2.One);
                    Box("Window bar", mid + facing * 0.05f + Vector3.UnitY * (bottom + h / 2), Size(w, 0.1f), frame, Vector2.One);
                    Box("Sill", mid + facing * 0.12f + Vector3.UnitY * (bottom - 0.08f), Size(w + 0.5f, 0.14f) + Abs(facing) * 0.2f, frame, Vector2.One);
                }
                else
                {
                    // The door itself, in its own material: shown outside, and inside always, so the way out is plain.
                    var door = house.Door;
                    if (outside && !door.IsShown) continue;
                    var panel = mid + facing * 0.05f + Vector3.UnitY * (h / 2);
                    Box("Door", panel, Size(w - 0.1f, h - 0.05f) + Abs(facing) * 0.04f, door, new Vector2(1, 1.5f));
                    Plain("Door knob", panel + facing * 0.08f + along * (w * 0.32f) + Vector3.UnitY * -0.1f, new Vector3(0.16f, 0.16f, 0.16f), DoorKnob, Primitives.Sphere);
                    Plain("Door window", panel + facing * 0.06f + Vector3.UnitY * 0.7f, Size(0.6f, 0.5f) + Abs(facing) * 0.02f, Glass, Primitives.Sphere);
                }
            }
        }
    }

    // A wall stands only beside a built room: one between rooms not built is not drawn.
    private static bool Touches(House house, Wall wall)
    {
        for (var r = 0; r < house.RoomCount; r++)
            if (house.GetRoom(r).IsActive && house.GetRoom(r).Faces.Any(f => ReferenceEquals(f.Wall, wall))) return true;
        return false;
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    // The rectangles of a wall of the given length and height (from −length/2) that the openings leave: columns between them, and bands below and above each.
    private static IEnumerable<(float From, float To, float Bottom, float Top)> Segments(float length, float height, (float X, float Bottom, float W, float H)[] openings)
    {
        var x = -length / 2;
        foreach (var (ox, bottom, w, h) in openings.OrderBy(o => o.X))
        {
            var (left, right) = (ox - w / 2, ox + w / 2);
            if (left > x) yield return (x, left, 0, height);
            if (bottom > 0) yield return (left, right, 0, bottom);
            if (bottom + h < height) yield return (left, right, bottom + h, height);
            x = right;
        }

        if (x < length / 2) yield return (x, length / 2, 0, height);
    }

    // The corner boards: each joint's room trims inside built rooms; outside, the outside corners where walls meet.
    private void Corners(House house)
    {
        var s = house.Style;
        for (var j = 0; j < House.JointCount; j++)
        {
            var joint = house.GetCornerJoint(j);
            var point = new Vector3((j % 4 - 1.5f) * s.RoomWidth, 0, (2.5f - j / 4) * s.RoomDepth);
            for (var q = 0; q < 4; q++)
            {
                var element = joint.Corners[q];
                if (!element.IsShown) continue;
                var room = joint.GetRoom(q);
                if (room is { IsActive: false }) continue;
                if (room == null && Inside) continue;
                var dir = q switch { 0 => new Vector3(-1, 0, 1), 1 => new Vector3(1, 0, 1), 2 => new Vector3(1, 0, -1), _ => new Vector3(-1, 0, -1) };
                var inset = room != null ? s.WallThickness / 2 + 0.1f : s.WallThickness / 2 + 0.05f;
                var height = room != null && Inside && LowCorner(house, point) ? KneeHeight : s.WallHeight;
                Box("Corner", point + dir * inset + Vector3.UnitY * (height / 2), new Vector3(0.26f, height, 0.26f), element, Vector2.One);
            }
        }
    }

    private static bool LowCorner(House house, Vector3 point) => point.Z <= house.RoomCentre(house.CurrentRoom.Index).Z - house.Style.RoomDepth / 2 + 0.01f;

    // Each roof piece covers the quarter of its room at its joint, sloping down to the outside edges of the built rooms.
    private void Roof(House house)
    {
        var s = house.Style;
        for (var j = 0; j < House.JointCount; j++)
        {
            var joint = house.GetCornerJoint(j);
            for (var q = 0; q < 4; q++)
            {
                if (joint.GetRoofPiece(q) is not { IsShown: true, Room: { } room } piece) continue;
                var c = house.RoomCentre(room.Index);
                var point = new Vector3((j % 4 - 1.5f) * s.RoomWidth, 0, (2.5f - j / 4) * s.RoomDepth);
                // The quarter lies between the room's middle and the joint's point, grown by the eaves on the outside.
                var (x0, x1) = (MathF.Min(c.X, point.X), MathF.Max(c.X, point.X));
                var (z0, z1) = (MathF.Min(c.Z, point.Z), MathF.Max(c.Z, point.Z));
                if (!Built(house, new Vector3(point.X + Math.Sign(point.X - c.X) * 0.5f, 0, c.Z))) { if (point.X > c.X) x1 += Eaves; else x0 -= Eaves; }
                if (!Built(house, new Vector3(c.X, 0, point.Z + Math.Sign(point.Z - c.Z) * 0.5f))) { if (point.Z > c.Z) z1 += Eaves; else z0 -= Eaves; }
                var o = new SceneObject(piece.Name, Object);
                o.Xform.Position = new Vector3(0, s.WallHeight, 0);
                var view = o.Add<MeshView>();
                view.Mesh = RoofMesh(house, x0, x1, z0, z1);
                view.Material = HouseLooks.MaterialOf(Object.Host, piece.Material);
                view.Overrides.TextureScaleOffset = new Vector4(1, 1, 0, 0);
                _parts.Add(o);
            }
        }
    }

    private static bool Built(House house, Vector3 p) => house.ActiveRoomAt(p) != null;

    // The roof's height over the walls: rising at a steady slope with the distance (along the axes,
    // so hips run at 45°) from the edge of the built rooms, up to the roof's rise; below the edge on the eaves.
    private static float RoofHeight(House house, float x, float z)
    {
        var s = house.Style;
        var inside = Built(house, new Vector3(x, 0, z));
        var best = float.MaxValue;
        for (var r = -1; r <= House.RoomsRows; r++)
        {
            for (var c = -1; c <= House.RoomsColumns; c++)
            {
                var isRoom = r is >= 0 and < House.RoomsRows && c is >= 0 and < House.RoomsColumns;
                var built = isRoom && house.GetRoom(3 * r + c).IsActive;
                if (built == inside) continue;
                var cx = (c - 1) * s.RoomWidth;
                var cz = (House.RoomsRows - 1 - r) * s.RoomDepth;
                var dx = MathF.Max(0, MathF.Abs(x - cx) - s.RoomWidth / 2);
                var dz = MathF.Max(0, MathF.Abs(z - cz) - s.RoomDepth / 2);
                best = MathF.Min(best, MathF.Max(dx, dz));
            }
        }

        return inside ? MathF.Min(RoofRise, Slope * best) : -Slope * best;
    }

    private static Mesh RoofMesh(House house, float x0, float x1, float z0, float z1)
    {
        const float step = 0.5f;
        var nx = Math.Max(1, (int)MathF.Round((x1 - x0) / step));
        var nz = Math.Max(1, (int)MathF.Round((z1 - z0) / step));
        var b = new MeshBuilder();
        Vector3 P(int i, int k)
        {
            var x = x0 + (x1 - x0) * i / nx;
            var z = z0 + (z1 - z0) * k / nz;
            return new Vector3(x, RoofHeight(house, x, z), z);
        }

        for (var i = 0; i < nx; i++)
        {
            for (var k = 0; k < nz; k++)
            {
                var (a, bb, c, d) = (P(i, k), P(i + 1, k), P(i + 1, k + 1), P(i, k + 1));
                // Split along the diagonal that keeps a ridge or hip on its line.
                if (a.Y + c.Y >= bb.Y + d.Y)
                {
                    Tri(b, a, c, bb);
                    Tri(b, a, d, c);
                }
                else
                {
                    Tri(b, a, d, bb);
                    Tri(b, bb, d, c);
                }
            }
        }

        return b.Build("Roof piece");
    }

    private static void Tri(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (n.Y < 0)
        {
            (p1, p2) = (p2, p1);
            n = -n;
        }

        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        // Texture coordinates in metres over two, so the tiles keep their size on every piece.
        var i = b.Vertex(p0, n, new Vector2(p0.X, p0.Z + p0.Y) / 2);
        b.Vertex(p1, n, new Vector2(p1.X, p1.Z + p1.Y) / 2);
        b.Vertex(p2, n, new Vector2(p2.X, p2.Z + p2.Y) / 2);
        b.Triangle(i, i + 1, i + 2);
    }

    // A box in the element's material; on a wall the pattern is turned, as a box's sides run their texture up the side.
    private SceneObject Box(string name, Vector3 at, Vector3 size, CustomizableElement element, Vector2 tiles, bool onWall = false)
    {
        var o = Plain(name, at, size, Color.White);
        var view = o.Get<MeshView>()!;
        view.Material = HouseLooks.MaterialOf(Object.Host, element.Material, onWall);
        view.Overrides.TextureScaleOffset = new Vector4(MathF.Max(1, tiles.X), MathF.Max(1, tiles.Y), 0, 0);
        return o;
    }

    private SceneObject Plain(string name, Vector3 at, Vector3 size, Color colour, Mesh? mesh = null)
    {
        var o = new SceneObject(name, Object);
        o.Xform.LocalPosition = at;
        o.Xform.LocalScale = size;
        var view = o.Add<MeshView>();
        view.Mesh = mesh ?? Primitives.Cube;
        view.Material = new Material { Color = colour };
        _parts.Add(o);
        return o;
    }

    protected override void Destroyed()
    {
        _parts.Clear();
    }
}
