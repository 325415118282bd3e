using MessagePack;
using Qel.Serialization;

namespace Velmora.Core.Bench;

/// <summary>The same record for both encoders: integers, texts and a list of small structures.</summary>
[MessagePackObject]
public class BenchRecord
{
    [Key(0)][BinarySerialized(0)] public int Id;
    [Key(1)][BinarySerialized(1)] public int Level;
    [Key(2)][BinarySerialized(2)] public long Score;
    [Key(3)][BinarySerialized(3)] public string? Name;
    [Key(4)][BinarySerialized(4)] public string? Title;
    [Key(5)][BinarySerialized(5)] public List<BenchItem>? Items;

    public static BenchRecord Sample()
    {
        var items = new List<BenchItem>();
        for (int i = 0; i < 20; i++)
            items.Add(new BenchItem { Code = 1000 + i * 37, Count = (short)(i * 3), Slot = (byte)i });
        return new BenchRecord { Id = 123456, Level = 42, Score = 9_876_543_210, Name = "Player One", Title = "Keeper of the Fractions", Items = items };
    }
}

[MessagePackObject]
public struct BenchItem
{
    [Key(0)][BinarySerialized(0)] public int Code;
    [Key(1)][BinarySerialized(1)] public short Count;
    [Key(2)][BinarySerialized(2)] public byte Slot;
}
