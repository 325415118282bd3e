/*
 * Holds a whole house as plain bytes and lists, and turns it to and from the stored form. Write
 * puts out the version byte and then the body; ReadBody starts after that byte and must take the
 * fields in exactly the order Write puts them. Face bytes carry no length or presence mark, so the
 * reader works out their size from the wall types read earlier. A change to one method therefore
 * needs the same change in the other.
 */
using Qel.Core;
using Qel.Zentrel.Models.Inventory;

namespace Qel.Adventure.House;

/// <summary>
/// The house's text as plain values: what version 2 stores, in its order. Reading fills a fresh
/// record and fails as a whole (an unknown version, an unknown wall id, a placed-items record of
/// another version, data cut short), so the house is changed only by a record read to its end.
/// </summary>
internal sealed class HouseRecord
{
    /// <summary>
    /// A 3 by 3 grid has 36 room faces; with the 12 outside faces that makes 48, two for each of
    /// the 24 walls.
    /// </summary>
    public const int WallCount = 24;
    public const int PerimeterFaceCount = 12;

    public bool HasUnlockedEditModesAtLeastOnce;
    /// <summary>
    /// Null means no wall. An open wall has an id here, yet its faces hold no bytes.
    /// </summary>
    public readonly byte?[] Walls = new byte?[WallCount];
    public readonly RoomRecord[] Rooms = Enumerable.Range(0, House.RoomsRows * House.RoomsColumns).Select(_ => new RoomRecord()).ToArray();
    public readonly byte[] HouseCorners = new byte[House.HouseCornerCount];
    public readonly byte[] PerimeterCorners = new byte[House.PerimeterCornerCount];
    /// <summary>
    /// An entry must be null exactly when its wall's type builds no piece, and otherwise as long as
    /// WallPiece.ByteCount gives for that piece; any other length shifts everything read after it.
    /// The same holds for a room's Faces.
    /// </summary>
    public readonly byte[]?[] PerimeterFaces = new byte[]?[PerimeterFaceCount];
    public readonly byte[] Roofs = new byte[House.JointCount * 4];
    public byte Door;

    internal sealed class RoomRecord
    {
        public bool Active;
        public List<PlacedItem> Items = [];
        public byte Floor;
        public readonly byte[]?[] Faces = new byte[]?[4];
        public readonly byte[] Trims = new byte[Room.TrimCount];
    }

    /// <summary>
    /// Arrays and item lists are made anew, so replacing entries in the copy leaves this record as
    /// it was. Missing faces stay null.
    /// </summary>
    public HouseRecord Copy()
    {
        var c = new HouseRecord { HasUnlockedEditModesAtLeastOnce = HasUnlockedEditModesAtLeastOnce, Door = Door };
        Walls.CopyTo(c.Walls, 0);
        for (var i = 0; i < Rooms.Length; i++)
        {
            var (from, to) = (Rooms[i], c.Rooms[i]);
            to.Active = from.Active;
            to.Items = [.. from.Items];
            to.Floor = from.Floor;
            for (var f = 0; f < 4; f++) to.Faces[f] = from.Faces[f]?.ToArray();
            from.Trims.CopyTo(to.Trims, 0);
        }

        HouseCorners.CopyTo(c.HouseCorners, 0);
        PerimeterCorners.CopyTo(c.PerimeterCorners, 0);
        for (var f = 0; f < PerimeterFaceCount; f++) c.PerimeterFaces[f] = PerimeterFaces[f]?.ToArray();
        Roofs.CopyTo(c.Roofs, 0);
        return c;
    }

    public void Write(ByteBuffer buffer)
    {
        buffer.WriteByte(House.EncodingVersion);
        buffer.WriteBool(HasUnlockedEditModesAtLeastOnce);
        foreach (var wall in Walls)
        {
            // The flag comes first, so a missing wall takes one byte fewer than a wall with an id.
            buffer.WriteBool(wall != null);
            if (wall is { } id) buffer.WriteByte(id);
        }

        foreach (var room in Rooms)
        {
            buffer.WriteBool(room.Active);
            // A room not built stores neither items nor floor, but its faces and trims still
            // follow.
            if (room.Active)
            {
                InventoryPlacedItems.Write(buffer, 0, room.Items);
                buffer.WriteByte(room.Floor);
            }

            foreach (var face in room.Faces) WriteAll(buffer, face);
            WriteAll(buffer, room.Trims);
        }

        WriteAll(buffer, HouseCorners);
        WriteAll(buffer, PerimeterCorners);
        foreach (var face in PerimeterFaces) WriteAll(buffer, face);
        WriteAll(buffer, Roofs);
        buffer.WriteByte(Door);
    }

    private static void WriteAll(ByteBuffer buffer, byte[]? bytes)
    {
        // A missing face leaves no trace in the buffer; ReadPiece must reach the same answer from
        // the wall's type.
        if (bytes == null) return;
        foreach (var b in bytes) buffer.WriteByte(b);
    }

    /// <summary>
    /// Reads the version 2 body (after its version byte) over <paramref name="into"/>. Which faces carry
    /// piece bytes, and how many, follows from each wall's type in <paramref name="wallTypes"/>.
    /// </summary>
    public static void ReadBody(ByteBuffer buffer, HouseRecord into, Func<byte, WallType?> wallTypes)
    {
        into.HasUnlockedEditModesAtLeastOnce = buffer.ReadBool();
        // Stays null for a missing wall. All walls are read before any room because the faces
        // below need these types.
        var types = new WallType?[WallCount];
        for (var w = 0; w < WallCount; w++)
        {
            if (!buffer.ReadBool())
            {
                into.Walls[w] = null;
                continue;
            }

            var id = buffer.ReadByte();
            // An unknown id must stop the read, since the size of that wall's faces could not be
            // known.
            types[w] = wallTypes(id) ?? throw new InvalidDataException("The stored house names the wall type " + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", which this game does not have.");
            into.Walls[w] = id;
        }

        for (var r = 0; r < into.Rooms.Length; r++)
        {
            var room = into.Rooms[r];
            room.Active = buffer.ReadBool();
            if (room.Active)
            {
                room.Items = InventoryPlacedItems.Read(buffer, 0) ?? throw new InvalidDataException("The stored house holds a placed-items record of another version in room " + r.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".");
                room.Floor = buffer.ReadByte();
            }
            else room.Items = [];

            // Two rooms sharing a wall each read their own face of it, both sized by that one
            // wall's type.
            for (var f = 0; f < 4; f++) room.Faces[f] = ReadPiece(buffer, types[House.RoomFaceWall(r, f)]);
            ReadAll(buffer, room.Trims);
        }

        ReadAll(buffer, into.HouseCorners);
        ReadAll(buffer, into.PerimeterCorners);
        for (var f = 0; f < PerimeterFaceCount; f++) into.PerimeterFaces[f] = ReadPiece(buffer, types[House.PerimeterFaceWall(f)]);
        ReadAll(buffer, into.Roofs);
        into.Door = buffer.ReadByte();
    }

    private static byte[]? ReadPiece(ByteBuffer buffer, WallType? type)
    {
        // Covers both no wall and an open wall: nothing is read and the buffer stays where it is.
        if (type?.Prefab is not { } template) return null;
        // The length comes from the current style, so giving a stored id another kind of piece can
        // misread older houses.
        var bytes = new byte[WallPiece.ByteCount(template.Kind)];
        ReadAll(buffer, bytes);
        return bytes;
    }

    private static void ReadAll(ByteBuffer buffer, byte[] into)
    {
        // The array's length decides how many bytes are taken, so it must be sized beforehand.
        for (var i = 0; i < into.Length; i++) into[i] = buffer.ReadByte();
    }

    /// <summary>The two oldest forms begin with the old vault the house once held; its bytes are passed over.</summary>
    public static void SkipOldVault(ByteBuffer buffer)
    {
        var vault = new BoundedItemContainer(42, true);
        // Loading into a container that is then dropped moves the buffer on to the data behind the
        // vault.
        vault.Load(buffer);
    }

    public static ItemType Material(byte b) => HouseMaterials.FromByte(b);
}
