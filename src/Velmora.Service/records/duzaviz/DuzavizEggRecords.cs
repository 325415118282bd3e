namespace Qel.Zentrel.Models.DuzavizEggs;

/// <summary>The stored egg collection ("qel.vlm.bst.eggs", version 1).</summary>
public class DuzavizEggCollectionData
{
    /// <summary>The record's version; not a member of the JSON object.</summary>
    public const int DataVersion = 1;

    public List<DuzavizEggData> Eggs { get; set; } = new();
    public List<int> EggsToCheckOutIndexes { get; set; } = new();
    public long LastDateEggsWhereCollected { get; set; }
    public List<int> EggsIDsCollectedLastTime { get; set; } = new();
    /// <summary>The name of the egg tutorial state; its owner reads an unknown name as the first state.</summary>
    public string? FtueState { get; set; }
}

public class DuzavizEggData
{
    public const int DataVersion = 1;

    public DuzavizEggData() { }

    public DuzavizEggData(byte typeId) { TypeID = typeId; }

    public byte TypeID { get; set; }
    public byte CurrentNestID { get; set; }
    /// <summary>UTC ticks of placing the egg in its nest.</summary>
    public long NestPlacementTimestamp { get; set; }
    public int AmountOfSpeedsUp { get; set; }
}
