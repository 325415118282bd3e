using Qel.Core;
using Qel.Zentrel.Models.DuzavizEggs;
using Velmora.Engine;

namespace Qel.Duzaviz;

/// <summary>The egg tutorial's steps; stored by name, a missing or unknown name reads as <see cref="Initial"/>.</summary>
public enum DuzavizEggsFTUEState
{
    Initial = 0,
    EggGivenFromBattler = 1,
    EggPlacedInNest = 2,
    Complete = 3,
}

/// <summary>What egg code reports to analytics (type names, nest names).</summary>
public interface IEggAnalytics
{
    void Report(string name, params string[] values);
}

/// <summary>
/// The player's eggs. The record lives in the session cache (the start data's "qel.vlm.bst.eggs");
/// every change saves the whole record at once (version 1) and tells <see cref="OnCollectionChanged"/>.
/// Eggs are known by identity: an egg's index is the position of that very record.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711:Identifiers should not have incorrect suffix", Justification = "Every egg feature knows the egg collection by this name.")]
public sealed class DuzavizEggCollection : Component
{
    public const string StateKey = "qel.vlm.bst.eggs";

    public IDuzavizGateway? Gateway { get; set; }

    public DuzavizWorld? World { get; set; }

    public IEggAnalytics? Analytics { get; set; }

    public event Action<DuzavizEggCollection>? OnCollectionChanged;

    private DuzavizEggsSettings Settings => World?.Content.EggsSettings ?? throw new InvalidOperationException("The egg collection has no world.");

    private DuzavizEggCollectionData? _fallback;

    /// <summary>The session's record; a new empty one is stored in the session first when there is none.</summary>
    public DuzavizEggCollectionData Data
    {
        get
        {
            if (Gateway == null) return _fallback ??= new DuzavizEggCollectionData();
            var record = Gateway.EggRecord;
            if (record == null)
            {
                record = new DuzavizEggCollectionData();
                Gateway.EggRecord = record;
            }
            return record;
        }
        set
        {
            if (Gateway == null) _fallback = value;
            else Gateway.EggRecord = value;
        }
    }

    private List<DuzavizEggData> Eggs => Data.Eggs ??= new List<DuzavizEggData>();

    public bool HasEggsToCheckOut => Data.EggsToCheckOutIndexes is { Count: > 0 };

    public long LastDateEggsWhereCollected => Data.LastDateEggsWhereCollected;

    public List<int> EggsIDsCollectedLastTime => Data.EggsIDsCollectedLastTime ??= new List<int>();

    public DuzavizEggsFTUEState FTUEState
    {
        get => Enum.TryParse<DuzavizEggsFTUEState>(Data.FtueState, false, out var state) && Enum.IsDefined(state) && !int.TryParse(Data.FtueState, out _)
            ? state
            : DuzavizEggsFTUEState.Initial;
        set
        {
            var name = value.ToString();
            if (Data.FtueState == name) return;
            Data.FtueState = name;
            OnCollectionChangedInternal();
        }
    }

    protected override void Started() => Validate();

    private int IndexOf(DuzavizEggData egg)
    {
        var eggs = Data.Eggs;
        if (eggs == null || egg == null) return -1;
        for (var i = 0; i < eggs.Count; i++)
        {
            if (ReferenceEquals(eggs[i], egg)) return i;
        }
        return -1;
    }

    private string TypeName(DuzavizEggData egg) => Settings.GetType(egg.TypeID)?.Name ?? "";

    /// <summary>Adds an egg unless the eggs outside nests already fill the collection.</summary>
    public bool Add(DuzavizEggData egg, bool fromBattler)
    {
        if (!AddInternal(egg)) return false;
        if (fromBattler)
        {
            Analytics?.Report("DuzavizEggAcquiredFromBattle", TypeName(egg));
            if (FTUEState == DuzavizEggsFTUEState.Initial) FTUEState = DuzavizEggsFTUEState.EggGivenFromBattler;
        }

        OnCollectionChangedInternal();
        return true;
    }

    /// <summary>Adds a world egg and remembers its id under the date it was collected on.</summary>
    public bool AddFromWorld(int id, DuzavizEggData egg, long creationDate)
    {
        if (!AddInternal(egg)) return false;
        if (creationDate != Data.LastDateEggsWhereCollected)
        {
            Data.LastDateEggsWhereCollected = creationDate;
            Data.EggsIDsCollectedLastTime = new List<int>();
        }

        EggsIDsCollectedLastTime.Add(id);
        Analytics?.Report("DuzavizEggAcquiredFromInScene", TypeName(egg));
        OnCollectionChangedInternal();
        return true;
    }

    private bool AddInternal(DuzavizEggData egg)
    {
        ArgumentNullException.ThrowIfNull(egg);
        var eggs = Eggs;
        if (GetEggNotInNestCount() >= Settings.GetCollectionLimit()) return false;
        Data.EggsToCheckOutIndexes ??= new List<int>();
        Data.EggsToCheckOutIndexes.Add(eggs.Count);
        eggs.Add(egg);
        return true;
    }

    public int GetEggNotInNestCount() => Data.Eggs?.Count(e => e.CurrentNestID == 0) ?? 0;

    public DuzavizEggData? GetEggNotInNest(int index) => index < 0 ? null : Data.Eggs?.Where(e => e.CurrentNestID == 0).Skip(index).FirstOrDefault();

    public DuzavizEggData? GetEggInNest(byte nestID) => Data.Eggs?.FirstOrDefault(e => e.CurrentNestID == nestID);

    public bool IsEggToCheckOut(DuzavizEggData egg)
    {
        var index = IndexOf(egg);
        return index >= 0 && Data.EggsToCheckOutIndexes is { } list && list.Contains(index);
    }

    public void OnEggCheckedOut(DuzavizEggData egg)
    {
        var index = IndexOf(egg);
        if (index < 0 || Data.EggsToCheckOutIndexes is not { } list || !list.Remove(index)) return;
        OnCollectionChangedInternal();
    }

    public bool Remove(DuzavizEggData egg)
    {
        var index = IndexOf(egg);
        return index >= 0 && Remove(index) != null;
    }

    public DuzavizEggData? Remove(int index)
    {
        var removed = RemoveWithoutNotifying(index);
        if (removed != null) OnCollectionChangedInternal();
        return removed;
    }

    /// <summary>Takes out the egg at <paramref name="index"/> and shifts the check-out indexes above it down by one.</summary>
    public DuzavizEggData? RemoveWithoutNotifying(int index)
    {
        var eggs = Data.Eggs;
        if (eggs == null || index < 0 || index >= eggs.Count) return null;
        var egg = eggs[index];
        eggs.RemoveAt(index);
        if (Data.EggsToCheckOutIndexes is { } list)
        {
            var shifted = new List<int>(list.Count);
            foreach (var i in list)
            {
                if (i == index) continue;
                shifted.Add(i > index ? i - 1 : i);
            }
            Data.EggsToCheckOutIndexes = shifted;
        }
        return egg;
    }

    public void PlaceInNest(DuzavizEggData egg, byte nestID, string nestName) => PlaceInNest(egg, nestID, nestName, World!.UtcNowTicks);

    /// <summary>Puts an egg of the collection in an empty nest at the given time.</summary>
    public void PlaceInNest(DuzavizEggData egg, byte nestID, string nestName, long placementTimestamp)
    {
        if (GetEggInNest(nestID) != null || IndexOf(egg) < 0) return;
        egg.NestPlacementTimestamp = placementTimestamp;
        egg.CurrentNestID = nestID;
        if (FTUEState == DuzavizEggsFTUEState.EggGivenFromBattler) FTUEState = DuzavizEggsFTUEState.EggPlacedInNest;
        Analytics?.Report("DuzavizEggNested", TypeName(egg), nestName ?? "");
        OnCollectionChangedInternal();
    }

    public void SpeedUpIncubation(DuzavizEggData egg)
    {
        if (IndexOf(egg) < 0 || egg.AmountOfSpeedsUp >= Settings.MaxAmountOfIncubationSpeedUps) return;
        egg.AmountOfSpeedsUp++;
        OnCollectionChangedInternal();
    }

    public void SpeedUpIncubationOffAllEggsInNests()
    {
        var any = false;
        foreach (var egg in Data.Eggs ?? [])
        {
            if (egg.CurrentNestID == 0) continue;
            egg.AmountOfSpeedsUp++;
            any = true;
        }
        if (any) OnCollectionChangedInternal();
    }

    public void ClearLastDateEggsWhereCollected()
    {
        Data.LastDateEggsWhereCollected = 0;
        Data.EggsIDsCollectedLastTime = new List<int>();
        OnCollectionChangedInternal();
    }

    public string GetEncoded() => Newtonsoft.Json.JsonConvert.SerializeObject(Data, Newtonsoft.Json.Formatting.None);

    /// <summary>A new empty record in the session; nothing saved, nothing told.</summary>
    public void ResetCollection() => Data = new DuzavizEggCollectionData();

    /// <summary>Every egg in a nest after the first egg in that nest leaves the nest; true when any did.</summary>
    public bool RemoveEggsFromSameNest()
    {
        var taken = new HashSet<byte>();
        var changed = false;
        foreach (var egg in Data.Eggs ?? [])
        {
            if (egg.CurrentNestID == 0) continue;
            if (taken.Add(egg.CurrentNestID)) continue;
            egg.CurrentNestID = 0;
            changed = true;
        }
        return changed;
    }

    /// <summary>Repairs the stored record: eggs of unknown types, check-out indexes without an egg, two eggs in one nest. One save when anything changed.</summary>
    public void Validate()
    {
        var changed = false;
        var eggs = Data.Eggs;
        if (eggs == null)
        {
            Data.Eggs = new List<DuzavizEggData>();
            eggs = Data.Eggs;
            changed = true;
        }

        for (var i = 0; i < eggs.Count;)
        {
            if (eggs[i] == null || Settings.GetType(eggs[i].TypeID) == null)
            {
                if (eggs[i] == null) eggs.RemoveAt(i);
                else RemoveWithoutNotifying(i);
                changed = true;
            }
            else
            {
                i++;
            }
        }

        if (Data.EggsToCheckOutIndexes is { } list && list.RemoveAll(i => i < 0 || i >= eggs.Count) > 0) changed = true;
        if (RemoveEggsFromSameNest()) changed = true;
        if (changed) OnCollectionChangedInternal();
    }

    private void OnCollectionChangedInternal()
    {
        var gateway = Gateway;
        if (gateway is { CanSaveEggs: true })
        {
            var self = this;
            gateway.SaveEggs(DuzavizEggCollectionData.DataVersion, Data,
                ok =>
                {
                    if (self.IsAlive()) Log.Info("Duzaviz Egg Collection saved: " + (ok ? "True" : "False"));
                },
                error =>
                {
                    if (self.IsAlive()) Log.Error(error);
                });
        }

        OnCollectionChanged?.Invoke(this);
    }
}
