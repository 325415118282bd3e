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

/// <summary>A long list of small structures, as a player's full item tally: 200 entries.</summary>
[MessagePackObject]
public class BenchStructs
{
    [Key(0)][BinarySerialized(0)] public int Owner;
    [Key(1)][BinarySerialized(1)] public List<BenchItem>? Items;

    public static BenchStructs Sample()
    {
        var items = new List<BenchItem>();
        for (int i = 0; i < 200; i++)
            items.Add(new BenchItem { Code = 1000 + i * 37, Count = (short)(i * 3 % 500), Slot = (byte)i });
        return new BenchStructs { Owner = 123456, Items = items };
    }
}

/// <summary>A long list of texts, as a class's names and a quest log: 100 strings of mixed length, some not ASCII.</summary>
[MessagePackObject]
public class BenchStrings
{
    [Key(0)][BinarySerialized(0)] public List<string?>? Lines;

    public static BenchStrings Sample()
    {
        var lines = new List<string?>();
        for (int i = 0; i < 100; i++)
            lines.Add(i % 7 == 6 ? "Zoë n°" + i : i % 3 == 0 ? "Find the missing number in the sum " + i + " + ? = " + (i * 3) : "Kid " + i);
        return new BenchStrings { Lines = lines };
    }
}

public enum BenchItemKind : ushort
{
    None = 0,
    Acorn = 12,
    Lantern = 340,
    Crown = 4100,
}

/// <summary>An inventory's worth of slots: 200 small class records, each an item code and a count.</summary>
[MessagePackObject]
public class BenchSlots
{
    [Key(0)][BinarySerialized(0)] public List<BenchSlot?>? Slots;

    public static BenchSlots Sample()
    {
        var kinds = new[] { BenchItemKind.None, BenchItemKind.Acorn, BenchItemKind.Lantern, BenchItemKind.Crown };
        var slots = new List<BenchSlot?>();
        for (int i = 0; i < 200; i++)
            slots.Add(new BenchSlot { Item = kinds[i % kinds.Length], Count = i % 4 == 0 ? 0UL : (ulong)(i * 13) });
        return new BenchSlots { Slots = slots };
    }
}

[MessagePackObject]
public class BenchSlot
{
    [Key(0)][BinarySerialized(0)] public BenchItemKind Item;
    [Key(1)][BinarySerialized(1)] public ulong Count;
}

/// <summary>A text-heavy record: a player's profile with names, a motto and a list of badge titles.</summary>
[MessagePackObject]
public class BenchProfile
{
    [Key(0)][BinarySerialized(0)] public string? DisplayName;
    [Key(1)][BinarySerialized(1)] public string? School;
    [Key(2)][BinarySerialized(2)] public string? ClassName;
    [Key(3)][BinarySerialized(3)] public string? Motto;
    [Key(4)][BinarySerialized(4)] public string? Greeting;
    [Key(5)][BinarySerialized(5)] public List<string?>? Badges;

    public static BenchProfile Sample()
    {
        var badges = new List<string?>();
        for (int i = 0; i < 16; i++)
            badges.Add(i % 5 == 4 ? "Étoile des fractions n°" + i : "Times tables champion, level " + i);
        return new BenchProfile
        {
            DisplayName = "Zoë Ravensworth",
            School = "Riverside Primary School",
            ClassName = "Year 4 Kingfishers",
            Motto = "Every sum is a small adventure; every mistake teaches me something new.",
            Greeting = "Hello! Let's practise our number bonds together today.",
            Badges = badges,
        };
    }
}

/// <summary>
/// A record holding lists of integers, one of them nested in its child records: a child's marks and
/// the answers of each round of a quiz (small and large values, some negative).
/// </summary>
[MessagePackObject]
public class BenchScores
{
    [Key(0)][BinarySerialized(0)] public int Id;
    [Key(1)][BinarySerialized(1)] public string? Name;
    [Key(2)][BinarySerialized(2)] public List<int>? Marks;
    [Key(3)][BinarySerialized(3)] public List<BenchRound?>? Rounds;

    public static BenchScores Sample()
    {
        var marks = new List<int>();
        for (int i = 0; i < 40; i++)
            marks.Add(i % 4 == 0 ? i * 1000 : i % 5 == 1 ? -i : i * 3);
        var rounds = new List<BenchRound?>();
        for (int r = 0; r < 8; r++)
        {
            var answers = new List<int>();
            for (int a = 0; a < 12; a++)
                answers.Add(a % 3 == 0 ? r * 250 + a : r - a);
            rounds.Add(new BenchRound { Number = r + 1, Answers = answers });
        }
        return new BenchScores { Id = 654321, Name = "Times tables quiz", Marks = marks, Rounds = rounds };
    }
}

[MessagePackObject]
public class BenchRound
{
    [Key(0)][BinarySerialized(0)] public int Number;
    [Key(1)][BinarySerialized(1)] public List<int>? Answers;
}
