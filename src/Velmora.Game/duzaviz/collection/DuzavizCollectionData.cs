using Qel.Core;

namespace Qel.Duzaviz;

using Qel.Duzaviz.Simulation;

/// <summary>
/// Everything the player owns of duzavizs: the squads, every duzaviz with its battle record, what the
/// player has not looked at yet, the ridden duzaviz and the save revision. Field order is the order of
/// the stored JSON members.
/// </summary>
public class DuzavizCollectionData
{
    /// <summary>Index into <see cref="Squads"/> of the squad in use.</summary>
    public byte ActiveSquad;

    public DuzavizSquad[] Squads = [];
    public DuzavizContainer Collection = new();
    public List<DuzavizToCheckOut> DuzavizsToCheckOut = new();
    public bool HasEncounteredWildDuzavizs;
    public RidingDuzaviz? RidingDuzaviz;
    public uint Revision;

    public DuzavizCollectionData()
    {
    }

    /// <summary>Somebody else's squad as another player sees it: one squad, member i with collection id i.</summary>
    public DuzavizCollectionData(DuzavizActiveSquadDisplayData display)
    {
        ArgumentNullException.ThrowIfNull(display);
        var entries = display.Squad ?? [];
        var members = new SquadMember[entries.Length];
        var duzavizs = new Simulation.Duzaviz[entries.Length];
        for (var i = 0; i < entries.Length; i++)
        {
            var entry = entries[i] ?? new DuzavizDisplayState();
            members[i] = new SquadMember(entry.DuzavizID, (ushort)i);
            duzavizs[i] = new Simulation.Duzaviz
            {
                DuzavizID = entry.DuzavizID,
                CollectionID = (ushort)i,
                Level = entry.Level,
                EquippedMoveIDs = entry.MoveIDs ?? [],
                VariationID = entry.VariationID,
            };
        }

        Squads = [new DuzavizSquad { Members = members }];
        Collection = new DuzavizContainer { Duzavizs = duzavizs };
    }

    /// <summary>A record whose one squad lists every duzaviz of the container, in order.</summary>
    public DuzavizCollectionData(DuzavizContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        Collection = container;
        var duzavizs = container.Duzavizs ?? [];
        Squads = [new DuzavizSquad { Members = duzavizs.Select(d => new SquadMember(d.DuzavizID, d.CollectionID)).ToArray() }];
    }

    private DuzavizSquad? Active => ActiveSquad < Squads.Length ? Squads[ActiveSquad] : null;

    private SquadMember[] ActiveMembers => Active?.Members ?? [];

    /// <summary>The first duzaviz of the collection with that pair, or none.</summary>
    public Simulation.Duzaviz? GetDuzaviz(ushort duzavizID, ushort collectionID)
    {
        foreach (var d in Collection?.Duzavizs ?? [])
        {
            if (d != null && d.DuzavizID == duzavizID && d.CollectionID == collectionID) return d;
        }
        return null;
    }

    /// <summary>The duzaviz of active-squad member <paramref name="index"/>; the caller keeps the index inside the squad.</summary>
    public Simulation.Duzaviz? GetActiveSquadDuzaviz(int index)
    {
        var member = ActiveMembers[index];
        return member == null ? null : GetDuzaviz(member.DuzavizID, member.CollectionID);
    }

    public bool IsSquadLeader(ushort duzavizID, ushort collectionID)
    {
        var members = ActiveMembers;
        return members.Length > 0 && members[0] != null && members[0].DuzavizID == duzavizID && members[0].CollectionID == collectionID;
    }

    /// <summary>The duzavizs of the first squad members, in squad order; an entry stays empty for a member missing from the collection.</summary>
    public DuzavizContainer GetActiveSquadWithFullDuzavizs(int maxSquadSize)
    {
        var members = ActiveMembers;
        var n = Math.Max(0, Math.Min(maxSquadSize, members.Length));
        var duzavizs = new Simulation.Duzaviz[n];
        for (var i = 0; i < n; i++)
        {
            duzavizs[i] = GetActiveSquadDuzaviz(i)!;
        }
        return new DuzavizContainer { Duzavizs = duzavizs };
    }

    /// <summary>The active squad as other players see it; a member missing from the collection leaves its entry empty.</summary>
    public DuzavizActiveSquadDisplayData GetActiveSquadDisplayData()
    {
        var members = ActiveMembers;
        var states = new DuzavizDisplayState[members.Length];
        for (var i = 0; i < members.Length; i++)
        {
            if (GetActiveSquadDuzaviz(i) is { } d)
            {
                states[i] = new DuzavizDisplayState { DuzavizID = d.DuzavizID, Level = d.Level, MoveIDs = d.EquippedMoveIDs, VariationID = d.VariationID };
            }
        }
        return new DuzavizActiveSquadDisplayData { Squad = states };
    }

    /// <summary>
    /// The duzaviz that should take experience: the first squad duzaviz that can still gain some, else
    /// the first such of the collection, else the leader, else the first of the collection.
    /// </summary>
    public Simulation.Duzaviz? GetFirstHungryDuzaviz()
    {
        static bool Hungry(Simulation.Duzaviz? d) => d != null && d.XP < d.CurrentXPLimit && d.Level < d.MaxLevel;
        var members = ActiveMembers;
        for (var i = 0; i < members.Length; i++)
        {
            var d = GetActiveSquadDuzaviz(i);
            if (Hungry(d)) return d;
        }

        var all = Collection?.Duzavizs ?? [];
        foreach (var d in all)
        {
            if (Hungry(d)) return d;
        }

        if (members.Length > 0 && GetActiveSquadDuzaviz(0) is { } leader) return leader;
        return all.Length > 0 ? all[0] : null;
    }
}

/// <summary>A squad: index 0 is the leader; at most five members.</summary>
public class DuzavizSquad : IEquatable<DuzavizSquad>
{
    public SquadMember[] Members = [];

    public bool Equals(DuzavizSquad? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(this, other)) return true;
        var a = Members ?? [];
        var b = other.Members ?? [];
        if (a.Length != b.Length) return false;
        for (var i = 0; i < a.Length; i++)
        {
            if (!SquadMember.AreEqual(a[i], b[i])) return false;
        }
        return true;
    }

    public override bool Equals(object? obj) => Equals(obj as DuzavizSquad);

    public override int GetHashCode()
    {
        var members = Members ?? [];
        unchecked
        {
            var hash = members.Length;
            for (var i = 0; i < members.Length; i++)
            {
                hash += (i + 1) * (members[i]?.GetHashCode() ?? 0);
            }
            return hash;
        }
    }
}

/// <summary>A squad place: it names a duzaviz of the collection by its pair.</summary>
public class SquadMember : IEquatable<SquadMember>
{
    public ushort DuzavizID;
    public ushort CollectionID;

    public SquadMember()
    {
    }

    public SquadMember(ushort duzavizID, ushort collectionID)
    {
        DuzavizID = duzavizID;
        CollectionID = collectionID;
    }

    /// <summary>Two absent members are equal; an absent member never equals a present one.</summary>
    public static bool AreEqual(SquadMember? a, SquadMember? b) => a is null ? b is null : a.Equals(b);

    public bool Matches(ushort duzavizID, ushort collectionID) => DuzavizID == duzavizID && CollectionID == collectionID;

    public bool Equals(SquadMember? other) => other is not null && other.DuzavizID == DuzavizID && other.CollectionID == CollectionID;

    public override bool Equals(object? obj) => Equals(obj as SquadMember);

    public override int GetHashCode() => unchecked(DuzavizID * 19 + CollectionID * 27);
}

/// <summary>A list of full duzaviz records; also the payload of the player-against-player squad.</summary>
public class DuzavizContainer
{
    [Qel.Serialization.BinarySerialized(0)] public Simulation.Duzaviz[] Duzavizs = [];
}

/// <summary>A duzaviz, and moves of it, the player has not looked at yet.</summary>
public class DuzavizToCheckOut
{
    public ushort DuzavizID;
    public ushort CollectionID;
    public List<ushort> NewMovesIDs = new();

    public DuzavizToCheckOut()
    {
    }

    public DuzavizToCheckOut(ushort duzavizID, ushort collectionID)
    {
        DuzavizID = duzavizID;
        CollectionID = collectionID;
    }

    public bool HasNewMoves => NewMovesIDs is { Count: > 0 };

    public bool Contains(Simulation.Duzaviz duzaviz) => duzaviz != null && duzaviz.DuzavizID == DuzavizID && duzaviz.CollectionID == CollectionID;
}

/// <summary>The duzaviz ridden in the world and its trail; id 65535 means not riding.</summary>
public class RidingDuzaviz
{
    public ushort DuzavizID = Constants.INVALID_DUZAVIZ;
    public ushort CollectionID = Constants.INVALID_DUZAVIZ;
    public byte TrailID = 255;

    public RidingDuzaviz()
    {
    }

    public RidingDuzaviz(ushort duzavizID, ushort collectionID, byte trailID)
    {
        DuzavizID = duzavizID;
        CollectionID = collectionID;
        TrailID = trailID;
    }
}

/// <summary>The active squad as other players see it, in a compact Base64 text.</summary>
public class DuzavizActiveSquadDisplayData
{
    public DuzavizDisplayState[] Squad = [];

    /// <summary>
    /// Count byte, one length-prefixed block per member, then one variation byte per member. A member
    /// left empty (missing from the collection) cannot be written and raises an error.
    /// </summary>
    public string Encode()
    {
        var squad = Squad ?? [];
        if (squad.Length > byte.MaxValue) throw new InvalidOperationException("A squad display holds at most 255 members.");
        var buffer = new ByteBuffer(1 + squad.Length * 16);
        buffer.WriteByte((byte)squad.Length);
        for (var i = 0; i < squad.Length; i++)
        {
            var member = squad[i] ?? throw new InvalidOperationException("Squad member " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " has no duzaviz to encode.");
            var bytes = member.ToByteArray();
            buffer.WriteUShort((ushort)bytes.Length);
            foreach (var b in bytes) buffer.WriteByte(b);
        }

        foreach (var member in squad) member.EncodeVariationId(buffer);
        return buffer.ToBase64String();
    }

    /// <summary>
    /// Fills this record from <paramref name="text"/> and returns it. A text that ends inside the count or
    /// a member block raises the buffer's end-of-data error and changes nothing; missing trailing
    /// variation bytes read as variation 0.
    /// </summary>
    public DuzavizActiveSquadDisplayData Decode(string text)
    {
        var buffer = new ByteBuffer(0);
        buffer.FromBase64String(text ?? "");
        var n = buffer.ReadByte();
        var squad = new DuzavizDisplayState[n];
        for (var i = 0; i < n; i++)
        {
            buffer.ReadUShort();
            var state = new DuzavizDisplayState { DuzavizID = buffer.ReadUShort(), Level = buffer.ReadByte() };
            var m = buffer.ReadByte();
            var moves = new ushort[m];
            for (var k = 0; k < m; k++) moves[k] = buffer.ReadUShort();
            state.MoveIDs = moves;
            squad[i] = state;
        }

        foreach (var state in squad) state.DecodeVariationId(buffer);
        Squad = squad;
        return this;
    }
}

/// <summary>Reading another player's squad display, which is peer data and checked before use.</summary>
public static class PeerSquadDisplay
{
    /// <summary>
    /// The squad of another player's text, or none when the text is damaged, lists more than five
    /// members or names a species the content does not know; a member holding a move its species
    /// cannot learn keeps no moves.
    /// </summary>
    public static DuzavizActiveSquadDisplayData? TryDecode(string? text, DuzavizAssetDataCollection content)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (string.IsNullOrEmpty(text)) return null;
        DuzavizActiveSquadDisplayData display;
        try
        {
            display = new DuzavizActiveSquadDisplayData().Decode(text);
        }
        catch (Exception e) when (e is FormatException or EndOfStreamException)
        {
            Log.Warning("[Duzavizs] Another player's squad could not be read: " + e.Message);
            return null;
        }

        if (display.Squad.Length > Constants.MAX_SQUAD_SIZE || display.Squad.Any(m => content.GetSpeciesDef(m.DuzavizID) == null)) return null;
        foreach (var member in display.Squad)
        {
            member.Level = Math.Clamp(member.Level, (byte)1, Constants.MAX_LEVEL);
            if (member.MoveIDs.Length > Constants.MAX_MOVE_COUNT || member.MoveIDs.Any(id => !content.CanLearn(member.DuzavizID, id))) member.MoveIDs = [];
        }
        return display;
    }
}

/// <summary>One member of the squad display: species, level, equipped moves and variation.</summary>
public class DuzavizDisplayState
{
    public ushort DuzavizID;
    public byte Level;
    public ushort[] MoveIDs = [];
    public byte VariationID;

    /// <summary>Species (2 bytes big-endian), level, move count, then each move id (2 bytes).</summary>
    public byte[] ToByteArray()
    {
        var moves = MoveIDs ?? [];
        if (moves.Length > byte.MaxValue) throw new InvalidOperationException("A squad display member holds at most 255 moves.");
        var buffer = new ByteBuffer(4 + moves.Length * 2);
        buffer.WriteUShort(DuzavizID).WriteByte(Level).WriteByte((byte)moves.Length);
        foreach (var move in moves) buffer.WriteUShort(move);
        return buffer.ToByteArray();
    }

    public void EncodeVariationId(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        buffer.WriteByte(VariationID);
    }

    /// <summary>Reads the variation byte only while the buffer has bytes left.</summary>
    public void DecodeVariationId(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.Remaining > 0) VariationID = buffer.ReadByte();
    }
}
