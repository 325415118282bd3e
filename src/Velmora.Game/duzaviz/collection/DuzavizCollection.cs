using System.Globalization;
using Qel.Core;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Duzaviz;

using Qel.Duzaviz.Simulation;

/// <summary>
/// Owns one player's <see cref="DuzavizCollectionData"/> and is the only place it changes. Every change
/// ends in <see cref="OnCollectionStateChanged"/>, raised after the record has changed. The local
/// player's collection also counts revisions and reports to analytics; remote players', trainers' and
/// opponents' collections do neither. Give it its <see cref="World"/> before the first operation.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711:Identifiers should not have incorrect suffix", Justification = "Every duzaviz feature knows the collection by this name.")]
public sealed class DuzavizCollection : Component
{
    public const int MaxSquadSize = Constants.MAX_SQUAD_SIZE;

    /// <summary>Returned by adding when the collection is full or no duzaviz is given.</summary>
    public const ushort AddFailed = 255;

    /// <summary>Returned by adding an item that is not a duzaviz.</summary>
    public const ushort NotADuzaviz = 65535;

    private DuzavizCollectionData? _collection;

    /// <summary>Content, clock and random source; required.</summary>
    public DuzavizWorld? World { get; set; }

    /// <summary>Set on the local player's collection only: revisions are counted and analytics told.</summary>
    public bool LocalPlayerCollection { get; set; }

    public IDuzavizAnalytics? Analytics { get; set; }

    /// <summary>The owner's backpack, for the consumables a battle squad carries; none gives an empty list.</summary>
    public IConsumableInventory? Inventory { get; set; }

    public event Action? OnCollectionStateChanged;
    public event Action<Simulation.Duzaviz>? OnDuzavizAdded;
    public event Action<Simulation.Duzaviz, byte, byte>? OnDuzavizLeveledUp;
    public event Action<Simulation.Duzaviz>? OnDuzavizTrained;
    public event Action<Simulation.Duzaviz>? OnDuzavizEvolved;

    /// <summary>Declared for listeners; no operation of the collection heals.</summary>
    public event Action? OnDuzavizsHealed;

    private DuzavizWorld W => World ?? throw new InvalidOperationException("The duzaviz collection has no world.");

    private DuzavizAssetDataCollection Content => W.Content;

    private IDuzavizAnalytics? Reports => LocalPlayerCollection ? Analytics : null;

    /// <summary>The live record (created empty on first use).</summary>
    public DuzavizCollectionData Data
    {
        get
        {
            _collection ??= new DuzavizCollectionData();
            return _collection;
        }
    }

    private DuzavizSquad ActiveSquad => Data.Squads[Data.ActiveSquad];

    private List<SquadMember> Members => ActiveSquad.Members.ToList();

    private void SetMembers(List<SquadMember> members) => ActiveSquad.Members = members.ToArray();

    private Simulation.Duzaviz[] All => Data.Collection.Duzavizs;

    private void Changed() => OnCollectionStateChanged?.Invoke();

    // ---- record access ----

    /// <summary>The record's local JSON text.</summary>
    public string GetEncoded() => DuzavizJson.ToLocal(Data);

    /// <summary>
    /// Adopts the record of a local JSON text; an equal text changes nothing. A text that holds no
    /// record logs "Unable to restore data!!" and answers false. A text that does not parse throws.
    /// </summary>
    public bool Load(string text, bool fire)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (_collection != null && text == GetEncoded()) return true;
        var parsed = DuzavizJson.FromLocal<DuzavizCollectionData>(text);
        if (parsed == null)
        {
            Log.Error("Unable to restore data!!");
            return false;
        }

        _collection = parsed;
        InitializeUnassignedVariables();
        if (fire) Changed();
        return true;
    }

    /// <summary>Adopts that very record object.</summary>
    public void Load(DuzavizCollectionData record, bool fire)
    {
        _collection = record ?? throw new ArgumentNullException(nameof(record));
        InitializeUnassignedVariables();
        if (fire) Changed();
    }

    public void IncrementLocalRevision()
    {
        if (LocalPlayerCollection) Data.Revision++;
    }

    /// <summary>
    /// Completes a record: squads, members, collection and lists where absent, an active squad index
    /// inside the squads, the default level cap where 0. Raises the change event when it created or
    /// reset anything but level caps.
    /// </summary>
    public void InitializeUnassignedVariables()
    {
        var changed = false;
        if (_collection == null)
        {
            _collection = new DuzavizCollectionData();
            changed = true;
        }

        var data = _collection;
        if (data.Squads == null || data.Squads.Length == 0)
        {
            data.Squads = [new DuzavizSquad()];
            changed = true;
        }

        for (var i = 0; i < data.Squads.Length; i++)
        {
            if (data.Squads[i] == null)
            {
                data.Squads[i] = new DuzavizSquad();
                changed = true;
            }

            if (data.Squads[i].Members == null)
            {
                data.Squads[i].Members = [];
                changed = true;
            }
        }

        if (data.ActiveSquad >= data.Squads.Length)
        {
            data.ActiveSquad = 0;
            changed = true;
        }

        if (data.Collection == null)
        {
            data.Collection = new DuzavizContainer();
            changed = true;
        }

        if (data.Collection.Duzavizs == null)
        {
            data.Collection.Duzavizs = [];
            changed = true;
        }

        if (data.DuzavizsToCheckOut == null)
        {
            data.DuzavizsToCheckOut = new List<DuzavizToCheckOut>();
            changed = true;
        }

        if (data.Collection.Duzavizs.Any(d => d == null))
        {
            data.Collection.Duzavizs = data.Collection.Duzavizs.Where(d => d != null).ToArray();
            changed = true;
        }

        foreach (var d in data.Collection.Duzavizs)
        {
            d.EquippedMoveIDs ??= [];
            d.ActiveTreats ??= [];
            if (d.MaxLevel == 0 && World != null) d.MaxLevel = Content.DefaultMaxLevel;
        }

        if (changed) Changed();
    }

    // ---- look-ups ----

    /// <summary>The first duzaviz of the species with that collection id; 65535 matches any of the species.</summary>
    public Simulation.Duzaviz? FindDuzaviz(ushort duzavizID, ushort collectionID)
    {
        InitializeUnassignedVariables();
        return All.FirstOrDefault(d => d.DuzavizID == duzavizID && (collectionID == Constants.INVALID_DUZAVIZ || d.CollectionID == collectionID));
    }

    public Simulation.Duzaviz? GetDuzavizByIndex(int index)
    {
        var all = _collection?.Collection?.Duzavizs;
        return all != null && index >= 0 && index < all.Length ? all[index] : null;
    }

    /// <summary>True when that very object is in the collection.</summary>
    public bool DuzavizInCollection(Simulation.Duzaviz duzaviz)
    {
        InitializeUnassignedVariables();
        return duzaviz != null && All.Any(d => ReferenceEquals(d, duzaviz));
    }

    public int GetTotalDuzavizsCount() => _collection?.Collection?.Duzavizs?.Length ?? 0;

    public int GetSpeciesCount(ushort duzavizID)
    {
        InitializeUnassignedVariables();
        return All.Count(d => d.DuzavizID == duzavizID);
    }

    public int GetSquadSize()
    {
        InitializeUnassignedVariables();
        return ActiveSquad.Members.Length;
    }

    public int GetMaxSquadSize() => MaxSquadSize;

    public bool DuzavizInSquad(Simulation.Duzaviz duzaviz) => duzaviz != null && DuzavizInSquad(duzaviz.DuzavizID, duzaviz.CollectionID);

    public bool DuzavizInSquad(ushort duzavizID, ushort collectionID)
    {
        InitializeUnassignedVariables();
        return ActiveSquad.Members.Any(m => m != null && m.Matches(duzavizID, collectionID));
    }

    /// <summary>The duzaviz's position in the active squad, or -1.</summary>
    public int GetSquadIndex(Simulation.Duzaviz duzaviz)
    {
        InitializeUnassignedVariables();
        if (duzaviz == null) return -1;
        return Array.FindIndex(ActiveSquad.Members, m => m != null && m.Matches(duzaviz.DuzavizID, duzaviz.CollectionID));
    }

    public Simulation.Duzaviz? GetSquadDuzaviz(int index)
    {
        InitializeUnassignedVariables();
        var members = ActiveSquad.Members;
        return index >= 0 && index < members.Length && members[index] != null ? Data.GetDuzaviz(members[index].DuzavizID, members[index].CollectionID) : null;
    }

    public bool IsSquadLeader(ushort duzavizID, ushort collectionID)
    {
        InitializeUnassignedVariables();
        return Data.IsSquadLeader(duzavizID, collectionID);
    }

    public Simulation.Duzaviz? GetFirstHungryDuzaviz()
    {
        InitializeUnassignedVariables();
        return Data.GetFirstHungryDuzaviz();
    }

    /// <summary>The squad's mean level; 0 for an empty squad (never not-a-number, which would spoil any level drawn from it).</summary>
    public float GetSquadAverageLevel()
    {
        var size = GetSquadSize();
        if (size == 0) return 0f;
        var sum = 0f;
        for (var i = 0; i < size; i++) sum += GetSquadDuzaviz(i)?.Level ?? 0;
        return sum / size;
    }

    /// <summary>The duzaviz that joined last (greatest birth time, the first on ties); none when no birth time is above 0.</summary>
    public Simulation.Duzaviz? GetLastDuzavizAdded()
    {
        InitializeUnassignedVariables();
        Simulation.Duzaviz? last = null;
        foreach (var d in All)
        {
            if (d.Born > 0 && (last == null || d.Born > last.Born)) last = d;
        }
        return last;
    }

    public long GetTicksSinceLastDuzavizAdded() => W.LocalNowTicks - (GetLastDuzavizAdded()?.Born ?? 0);

    private bool IsRiding => _collection?.RidingDuzaviz is { } r && r.DuzavizID != Constants.INVALID_DUZAVIZ;

    public bool IsRidingDuzaviz(Simulation.Duzaviz duzaviz) =>
        duzaviz != null && IsRiding && Data.RidingDuzaviz!.DuzavizID == duzaviz.DuzavizID && Data.RidingDuzaviz.CollectionID == duzaviz.CollectionID;

    public ushort RidingDuzavizID => IsRiding ? Data.RidingDuzaviz!.DuzavizID : Constants.INVALID_DUZAVIZ;

    public ushort RidingDuzavizCollectionID => IsRiding ? Data.RidingDuzaviz!.CollectionID : Constants.INVALID_DUZAVIZ;

    public byte TrailID => IsRiding ? Data.RidingDuzaviz!.TrailID : (byte)255;

    public bool HasEncounteredWildDuzavizs
    {
        get => Data.HasEncounteredWildDuzavizs;
        set
        {
            if (Data.HasEncounteredWildDuzavizs == value) return;
            Data.HasEncounteredWildDuzavizs = value;
            Changed();
        }
    }

    public bool HasDuzavizsToCheckOut => Data.DuzavizsToCheckOut is { Count: > 0 };

    public bool HasDuzavizsNotInSquadToCheckOut
    {
        get
        {
            InitializeUnassignedVariables();
            return Data.DuzavizsToCheckOut.Any(e => !DuzavizInSquad(e.DuzavizID, e.CollectionID));
        }
    }

    public DuzavizToCheckOut? FindDuzavizToCheckout(Simulation.Duzaviz duzaviz) =>
        duzaviz == null ? null : Data.DuzavizsToCheckOut?.FirstOrDefault(e => e.Contains(duzaviz));

    public bool IsDuzavizToCheckOut(Simulation.Duzaviz duzaviz) => FindDuzavizToCheckout(duzaviz) != null;

    public bool HasMovesToCheckOut(Simulation.Duzaviz duzaviz) => FindDuzavizToCheckout(duzaviz)?.HasNewMoves ?? false;

    public bool IsMoveToCheckOut(Simulation.Duzaviz duzaviz, ushort moveID) => FindDuzavizToCheckout(duzaviz)?.NewMovesIDs.Contains(moveID) ?? false;

    // ---- adding ----

    /// <summary>Adds a duzaviz at the end of the squad while it has room; 255 when the collection is full.</summary>
    public ushort AddDuzavizToCollection(Simulation.Duzaviz? duzaviz)
    {
        if (GetTotalDuzavizsCount() >= Content.CollectionLimit) return AddFailed;
        return AddDuzavizToCollection(duzaviz, W.LocalNowTicks, GetSquadSize(), 0, false);
    }

    /// <summary>
    /// Adds a duzaviz: a new collection id (one above every id of its species so far, skipping 255 and
    /// 65535, which callers read as failure and as any), its birth time and sessions, a squad place at
    /// <paramref name="squadIndex"/> while the squad has room, and a check-out entry. An evolution raises
    /// no events here; the evolution does.
    /// </summary>
    public ushort AddDuzavizToCollection(Simulation.Duzaviz? duzaviz, long born, int squadIndex, ushort sessions, bool evolved)
    {
        if (duzaviz == null) return AddFailed;
        InitializeUnassignedVariables();
        if (DuzavizInCollection(duzaviz)) return duzaviz.CollectionID;

        var c = NextCollectionID(duzaviz.DuzavizID);
        if (c == 0) return AddFailed;
        duzaviz.CollectionID = c;
        duzaviz.Born = born;
        duzaviz.Sessions = sessions;
        duzaviz.EquippedMoveIDs ??= [];
        duzaviz.ActiveTreats ??= [];
        Data.Collection.Duzavizs = [.. All, duzaviz];
        Reports?.DuzavizAdded(duzaviz);

        var members = Members;
        if (squadIndex >= 0 && members.Count <= MaxSquadSize - 1)
        {
            members.Insert(Math.Min(squadIndex, members.Count), new SquadMember(duzaviz.DuzavizID, c));
            SetMembers(members);
        }

        Data.DuzavizsToCheckOut.Add(new DuzavizToCheckOut(duzaviz.DuzavizID, c));
        if (!evolved)
        {
            Changed();
            OnDuzavizAdded?.Invoke(duzaviz);
        }
        return c;
    }

    // Ids grow as max + 1 within a species; 255 and 65535 have other meanings to callers, so they are
    // stepped over. 0 when the species has used every id.
    private ushort NextCollectionID(ushort duzavizID)
    {
        var c = 1;
        foreach (var d in All)
        {
            if (d.DuzavizID != duzavizID) continue;
            c = Math.Max(c, d.CollectionID) + 1;
            if (c == AddFailed) c++;
        }

        if (c == AddFailed) c++;
        return c >= Constants.INVALID_DUZAVIZ ? (ushort)0 : (ushort)c;
    }

    /// <summary>Adds a random duzaviz of the species an item names; 65535 for an item that is not a duzaviz.</summary>
    public ushort AddDuzavizToCollection(ItemType item)
    {
        if (InventoryContainer.GetCategoryFromType(item) != ItemCategory.Pets) return NotADuzaviz;
        var offset = (ushort)((ushort)item - (ushort)InventoryContainer.GetTypeFilterFromCategory(ItemCategory.Pets) - 1);
        return AddDuzavizToCollection(offset);
    }

    /// <summary>Adds a random duzaviz of the species at its minimum level.</summary>
    public ushort AddDuzavizToCollection(ushort duzavizID) =>
        AddDuzavizToCollection(Content.CreateRandomDuzaviz(duzavizID, W.BattleUtil, W.Random));

    // ---- the squad ----

    /// <summary>
    /// Places a duzaviz of the collection in the squad. Slot -1: at the end; -2: at the end, or as
    /// leader when the squad is full; 0 to count - 1: swaps with (in the squad) or replaces (not in it)
    /// the member there. Answers the new position, or -1.
    /// </summary>
    public int AddDuzavizToSquad(Simulation.Duzaviz duzaviz, int slot)
    {
        if (!DuzavizInCollection(duzaviz)) return -1;
        var members = Members;
        var i = members.FindIndex(m => m != null && m.Matches(duzaviz.DuzavizID, duzaviz.CollectionID));
        if (i >= 0)
        {
            if (slot == -1)
            {
                var member = members[i];
                members.RemoveAt(i);
                members.Add(member);
                SetMembers(members);
                Changed();
                Reports?.AddedToSquad(duzaviz, members.Count);
                return members.Count - 1;
            }

            if (slot == i) return i;
            if (slot < 0 || slot >= members.Count) return i;
            (members[i], members[slot]) = (members[slot], members[i]);
            SetMembers(members);
            Changed();
            return slot;
        }

        var full = members.Count >= MaxSquadSize;
        if (slot == -1 || slot >= members.Count || (slot == -2 && !full))
        {
            if (full)
            {
                if (slot == -1) Changed();
                return -1;
            }

            members.Add(new SquadMember(duzaviz.DuzavizID, duzaviz.CollectionID));
            SetMembers(members);
            Changed();
            Reports?.AddedToSquad(duzaviz, members.Count);
            return members.Count - 1;
        }

        if (slot == -2) slot = 0;
        if (slot < 0) return -1;
        members[slot] = new SquadMember(duzaviz.DuzavizID, duzaviz.CollectionID);
        SetMembers(members);
        Changed();
        Reports?.AddedToSquad(duzaviz, members.Count);
        return slot;
    }

    public bool RemoveDuzavizFromSquad(Simulation.Duzaviz duzaviz, bool fire = true)
    {
        var index = GetSquadIndex(duzaviz);
        if (index < 0) return false;
        var members = Members;
        members.RemoveAt(index);
        SetMembers(members);
        Reports?.RemovedFromSquad(duzaviz, members.Count);
        if (fire) Changed();
        return true;
    }

    /// <summary>Both in the squad: they swap places; one in it: the other takes its place and it leaves.</summary>
    public void SwapPlaces(Simulation.Duzaviz a, Simulation.Duzaviz b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a.DuzavizID == b.DuzavizID && a.CollectionID == b.CollectionID) return;
        var ia = GetSquadIndex(a);
        var ib = GetSquadIndex(b);
        if (ia < 0 && ib < 0) return;
        var members = Members;
        if (ia >= 0 && ib >= 0)
        {
            (members[ia], members[ib]) = (members[ib], members[ia]);
            SetMembers(members);
        }
        else
        {
            var (inSquad, outside, at) = ia >= 0 ? (a, b, ia) : (b, a, ib);
            members[at] = new SquadMember(outside.DuzavizID, outside.CollectionID);
            SetMembers(members);
            Reports?.RemovedFromSquad(inSquad, members.Count);
            Reports?.AddedToSquad(outside, members.Count);
        }

        Changed();
    }

    // ---- removing ----

    public bool RemoveDuzaviz(Simulation.Duzaviz duzaviz)
    {
        if (!DuzavizInCollection(duzaviz)) return false;
        RemoveDuzavizFromSquad(duzaviz, false);
        var (id, c) = (duzaviz.DuzavizID, duzaviz.CollectionID);
        Data.Collection.Duzavizs = All.Where(d => !(d.DuzavizID == id && d.CollectionID == c)).ToArray();
        if (IsRidingDuzaviz(duzaviz)) Data.RidingDuzaviz = null;
        var entry = Data.DuzavizsToCheckOut.FindIndex(e => e.DuzavizID == id && e.CollectionID == c);
        if (entry >= 0) Data.DuzavizsToCheckOut.RemoveAt(entry);
        Changed();
        return true;
    }

    public bool ReleaseDuzaviz(Simulation.Duzaviz duzaviz)
    {
        if (!RemoveDuzaviz(duzaviz)) return false;
        Reports?.Released(duzaviz);
        return true;
    }

    public void ReleaseAllDuzavizs()
    {
        InitializeUnassignedVariables();
        foreach (var d in All.ToArray()) ReleaseDuzaviz(d);
    }

    // ---- evolution, training, treats ----

    /// <summary>
    /// Turns the duzaviz into its evolved species: it keeps its squad place, its ridden state and trail,
    /// its variation when the new species has it, and gets a new collection id under the new species.
    /// </summary>
    public Simulation.Duzaviz? EvolveDuzaviz(ushort duzavizID, ushort collectionID)
    {
        var duzaviz = FindDuzaviz(duzavizID, collectionID);
        if (duzaviz == null || Content.GetDuzavizAsset(duzaviz.DuzavizID) is not { } species || species.EvolvesInto == Constants.INVALID_DUZAVIZ) return null;
        if (Content.GetDuzavizAsset(species.EvolvesInto) is not { } evolved) return null;

        var squadIndex = GetSquadIndex(duzaviz);
        var ridden = IsRidingDuzaviz(duzaviz);
        var trail = TrailID;
        if (!RemoveDuzaviz(duzaviz)) return null;

        duzaviz.DuzavizID = evolved.SpeciesID;
        if (!evolved.HasVariation(duzaviz.VariationID)) duzaviz.VariationID = evolved.GetRandomVariation(W.Random.Value());
        DuzavizBattleUtil.SetToLevel(evolved.SimulationData, duzaviz, duzaviz.Level);
        AddDuzavizToCollection(duzaviz, duzaviz.Born, squadIndex, duzaviz.Sessions, true);
        if (ridden) RideDuzaviz(duzaviz.DuzavizID, duzaviz.CollectionID, trail, false);
        Changed();
        OnDuzavizEvolved?.Invoke(duzaviz);
        return duzaviz;
    }

    /// <summary>Raises the duzaviz's level cap to the tier's; payment and requirements are the caller's.</summary>
    public void TrainDuzaviz(TrainerTier tier, ushort duzavizID, ushort collectionID)
    {
        ArgumentNullException.ThrowIfNull(tier);
        if (FindDuzaviz(duzavizID, collectionID) is not { } duzaviz) return;
        duzaviz.MaxLevel = tier.MaxLevel;
        Changed();
        OnDuzavizTrained?.Invoke(duzaviz);
    }

    /// <summary>Feeds a combat treat: a new active treat, or a new expiry (not an added one) for the same treat.</summary>
    public void FeedDuzaviz(ushort duzavizID, ushort collectionID, ItemType treat)
    {
        if (FindDuzaviz(duzavizID, collectionID) is not { } duzaviz) return;
        if (W.Potions.GetPotion((ushort)treat) is not { IsCombatPotion: true } potion) return;
        var expiry = W.UtcNowTicks + potion.Duration * 10_000_000L;
        var id = (byte)((ushort)treat - (ushort)InventoryContainer.GetTypeFilterFromCategory(ItemCategory.Consumable) - 1);
        if (duzaviz.ActiveTreats.FirstOrDefault(t => t.ID == id) is { } active) active.ExpirationTime = expiry;
        else duzaviz.ActiveTreats = [.. duzaviz.ActiveTreats, new ActiveTreat(id, expiry)];
        Changed();
    }

    public void RemoveActiveTreat(ushort duzavizID, ushort collectionID, int index)
    {
        if (FindDuzaviz(duzavizID, collectionID) is not { } duzaviz || index < 0 || duzaviz.ActiveTreats.Length <= index) return;
        duzaviz.ActiveTreats = duzaviz.ActiveTreats.Where((_, i) => i != index).ToArray();
        Changed();
    }

    public void RemoveActiveTreat((ushort DuzavizID, ushort CollectionID, int Index) treat) => RemoveActiveTreat(treat.DuzavizID, treat.CollectionID, treat.Index);

    // ---- riding ----

    public void RideDuzaviz(ushort duzavizID, ushort collectionID, byte trailID, bool notify = true)
    {
        if (Data.RidingDuzaviz is { } r && r.DuzavizID == duzavizID && r.CollectionID == collectionID && r.TrailID == trailID) return;
        Data.RidingDuzaviz = new RidingDuzaviz(duzavizID, collectionID, trailID);
        if (notify) Changed();
    }

    public void StopRidingDuzaviz()
    {
        if (Data.RidingDuzaviz == null) return;
        Data.RidingDuzaviz = null;
        Changed();
    }

    // ---- levels and check-out ----

    /// <summary>The moves learned between the two levels become new moves to look at; then the change and level events.</summary>
    public void _OnDuzavizLeveledUp(Simulation.Duzaviz duzaviz, byte oldLevel, byte newLevel)
    {
        ArgumentNullException.ThrowIfNull(duzaviz);
        var learned = Content.GetSpeciesDef(duzaviz.DuzavizID)?.LevelUpMoves.Where(m => m.Level > oldLevel && m.Level <= newLevel).Select(m => m.MoveID).ToList() ?? [];
        if (learned.Count > 0)
        {
            var entry = FindDuzavizToCheckout(duzaviz);
            if (entry == null)
            {
                entry = new DuzavizToCheckOut(duzaviz.DuzavizID, duzaviz.CollectionID);
                Data.DuzavizsToCheckOut.Add(entry);
            }

            foreach (var id in learned)
            {
                if (!entry.NewMovesIDs.Contains(id)) entry.NewMovesIDs.Add(id);
            }
        }

        Changed();
        OnDuzavizLeveledUp?.Invoke(duzaviz, oldLevel, newLevel);
    }

    public void _OnDuzavizLeveledUp(ushort duzavizID, ushort collectionID, byte oldLevel, byte newLevel)
    {
        if (FindDuzaviz(duzavizID, collectionID) is { } duzaviz) _OnDuzavizLeveledUp(duzaviz, oldLevel, newLevel);
    }

    /// <summary>Puts an updated record in the place of the stored one with its pair; false when there is none.</summary>
    public bool UpdateDuzavizInCollection(Simulation.Duzaviz updated)
    {
        ArgumentNullException.ThrowIfNull(updated);
        InitializeUnassignedVariables();
        var index = Array.FindIndex(All, d => d.DuzavizID == updated.DuzavizID && d.CollectionID == updated.CollectionID);
        if (index < 0) return false;
        var storedLevel = All[index].Level;
        All[index] = updated;
        if (storedLevel < updated.Level) _OnDuzavizLeveledUp(updated, storedLevel, updated.Level);
        else Changed();
        return true;
    }

    /// <summary>
    /// Adopts the record a battle hands back, as it is in memory, and reports every level that rose.
    /// Saves made while the battle ran have moved the live revision past the one the battle took
    /// along; the result keeps the live one, so the saver counts on from there and no later save is
    /// refused as stale. It ends in one change, so whatever the battle changed (experience within a
    /// level too) marks the collection for its saver.
    /// </summary>
    public void ApplyBattleResult(DuzavizCollectionData result)
    {
        ArgumentNullException.ThrowIfNull(result);
        InitializeUnassignedVariables();
        var before = All;
        result.Revision = Math.Max(result.Revision, Data.Revision);
        Load(result, false);
        var after = All;
        for (var i = 0; i < Math.Min(before.Length, after.Length); i++)
        {
            if (after[i].Level > before[i].Level)
                _OnDuzavizLeveledUp(after[i].DuzavizID, after[i].CollectionID, before[i].Level, after[i].Level);
        }

        Changed();
    }

    /// <summary>Clears the check-out entries of the pair whose new-moves state matches what was looked at.</summary>
    public void OnDuzavizCheckedOut(ushort duzavizID, ushort collectionID, bool movesHaveBeenCheckedOut)
    {
        var list = Data.DuzavizsToCheckOut;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (e.DuzavizID != duzavizID || e.CollectionID != collectionID || e.HasNewMoves != movesHaveBeenCheckedOut) continue;
            list.RemoveAt(i);
            Changed();
        }
    }

    // ---- validation ----

    /// <summary>
    /// Repairs a stored record after a login: duplicate duzavizs, squad members and check-out entries
    /// without a duzaviz, moves it cannot know, repeated moves, exhausted inner values, levels against
    /// the species. Warns and raises the change event when anything changed.
    /// </summary>
    public void ValidateCollection(bool completeMoveIDs)
    {
        var old = _collection == null ? "null" : GetEncoded();
        InitializeUnassignedVariables();

        var kept = new List<Simulation.Duzaviz>();
        foreach (var d in All)
        {
            if (kept.Any(k => k.DuzavizID == d.DuzavizID && k.CollectionID == d.CollectionID))
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "[Duzavizs] Found duplicate duzavizs! DuzavizID={0}, CollectionID={1}", d.DuzavizID, d.CollectionID));
                continue;
            }
            kept.Add(d);
        }
        Data.Collection.Duzavizs = kept.ToArray();

        var members = new List<SquadMember>();
        foreach (var m in ActiveSquad.Members)
        {
            if (m == null) continue;
            if (Data.GetDuzaviz(m.DuzavizID, m.CollectionID) == null)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "[Duzavizs] Found missing squad member! DuzavizID={0}, CollectionID={1}", m.DuzavizID, m.CollectionID));
                continue;
            }

            // One duzaviz holds one squad place; a second place for it would fight twice.
            if (members.Any(x => x.Equals(m)))
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "[Duzavizs] Found duplicate squad member! DuzavizID={0}, CollectionID={1}", m.DuzavizID, m.CollectionID));
                continue;
            }
            members.Add(m);
        }
        SetMembers(members.Take(MaxSquadSize).ToList());

        Data.DuzavizsToCheckOut.RemoveAll(e => e == null || Data.GetDuzaviz(e.DuzavizID, e.CollectionID) == null);

        foreach (var d in All)
        {
            if (d.EquippedMoveIDs.Length == 0) d.EquippedMoveIDs = Content.GetLatestLearnedMoves(d.DuzavizID, d.Level);
            else if (Content.GetSpeciesDef(d.DuzavizID) != null) d.EquippedMoveIDs = d.EquippedMoveIDs.Where(id => Content.CanLearn(d.DuzavizID, id)).ToArray();
            d.EquippedMoveIDs = d.EquippedMoveIDs.Distinct().ToArray();
        }

        foreach (var d in All)
        {
            if (Content.GetSpeciesDef(d.DuzavizID) is not { } species) continue;
            if (d.HP == 0) W.BattleUtil.RerollInnerStats(d);
            DuzavizBattleUtil.ValidateLevel(species, d, completeMoveIDs);
        }

        if (GetEncoded() != old)
        {
            Log.Warning("ValidateCollection made changes to your DuzavizCollectionData. Old Json: " + old);
            Changed();
        }
    }

    // ---- battles ----

    /// <summary>
    /// Puts this collection's squad into side <paramref name="team"/> of a battle: its own records as the
    /// originals, the same objects (or, at a target level, copies set to that level) as participants,
    /// and the owner's consumables.
    /// </summary>
    public void AddSquadToBattle(BattleSpec spec, SquadSpec.TeamCode team, bool runHasMaxPriority, int? targetLevel)
    {
        ArgumentNullException.ThrowIfNull(spec);
        InitializeUnassignedVariables();
        var n = GetSquadSize();
        if (spec.IsPvP) n = Math.Min(n, Content.BattleRules.PvPMaxSquadSize);
        var originals = new List<Simulation.Duzaviz>();
        var participants = new List<Simulation.Duzaviz>();
        for (var i = 0; i < n; i++)
        {
            if (GetSquadDuzaviz(i) is not { } d) continue;
            originals.Add(d);
            if (targetLevel is { } level && Content.GetSpeciesDef(d.DuzavizID) is { } species)
            {
                var copy = DuzavizJson.CloneBinary(d);
                DuzavizBattleUtil.SetToLevel(species, copy, (byte)Math.Clamp(level, 1, Constants.MAX_LEVEL));
                participants.Add(copy);
            }
            else
            {
                participants.Add(d);
            }
        }

        if (spec.Squads.Length < Constants.NUM_TEAMS) spec.Squads = [.. spec.Squads, .. new SquadSpec[Constants.NUM_TEAMS - spec.Squads.Length]];
        spec.Squads[(int)team] = new SquadSpec
        {
            Team = team,
            OriginalDuzavizs = originals.ToArray(),
            Participants = participants.ToArray(),
            Inventory = Inventory?.ConsumableUnits() ?? [],
            RunHasMaxPriority = runHasMaxPriority,
        };
    }

    /// <summary>The player-against-player squad bytes: the first squad members' full records.</summary>
    public byte[] GetPvPSquadSerialized()
    {
        InitializeUnassignedVariables();
        var container = Data.GetActiveSquadWithFullDuzavizs(Content.BattleRules.PvPMaxSquadSize);
        container.Duzavizs = container.Duzavizs.Where(d => d != null).ToArray();
        return DuzavizJson.ToPvPBytes(container);
    }

    internal void RaiseHealed() => OnDuzavizsHealed?.Invoke();
}
