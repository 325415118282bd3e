using Qel.Serialization;

namespace Velmora.Core.Tests.core.Serialization;

// Record types for the tagged serializer tests. Class numbers are unique within this assembly.

public struct IntAndText
{
    [BinarySerialized(0)] public int Number;
    [BinarySerialized(1)] public string? Text;
}

[BinarySerialized(3)]
public class IntAndTextClass
{
    [BinarySerialized(0)] public int Number;
    [BinarySerialized(1)] public string? Text;
}

public class IntArrayHolder
{
    [BinarySerialized(2)] public int[]? Values;
}

public enum Wide : ushort
{
    None = 0,
    Big = 40000,
}

public class Numbers
{
    [BinarySerialized(0)] public int Int;
    [BinarySerialized(1)] public long Long;
    [BinarySerialized(2)] public short Short;
    [BinarySerialized(3)] public float Float;
    [BinarySerialized(4)] public byte Byte;
    [BinarySerialized(5)] public bool Bool;
    [BinarySerialized(6)] public Wide Wide;
    [BinarySerialized(7)] public string? Text = "kept";
    [BinarySerialized(8)] public uint UInt;
    [BinarySerialized(9)] public sbyte SByte;
    [BinarySerialized(10)] public ulong ULong;
    [BinarySerialized(11)] public ushort UShort;
    public int NotMarked = 77;
}

public struct Cell
{
    [BinarySerialized(0)] public byte X;
    [BinarySerialized(1)] public int Y;
}

public class Board
{
    [BinarySerialized(0)] public List<Cell>? Cells;
    [BinarySerialized(1)] public Cell[]? CellArray;
    [BinarySerialized(2)] public List<string?>? Names;
    [BinarySerialized(3)] public List<int>? Empty;
    [BinarySerialized(4)] public Shape? Shape;
    [BinarySerialized(5)] public List<Shape?>? Shapes;
    [BinarySerialized(6)] public object? Anything;
}

public class TextArrayHolder
{
    [BinarySerialized(0)] public string?[]? Texts;
    [BinarySerialized(1)] public List<string?>? List;
}

[BinarySerialized(20)]
public class Shape
{
    [BinarySerialized(0)] public int Sides;
}

[BinarySerialized(21)]
public class Square : Shape
{
    [BinarySerialized(1)] public float Side;
}

[BinarySerialized(22)]
public class Unrelated
{
    [BinarySerialized(0)] public int Sides;
}

public class SquareHolder
{
    [BinarySerialized(0)] public Shape? Shape;
}

public class UnrelatedHolder
{
    [BinarySerialized(0)] public Unrelated? Item;
}

// Declared out of number order: the stream follows declaration order, not numbers or reflection.
public class OutOfOrder
{
    [BinarySerialized(9)] public int Last = 1;
    [BinarySerialized(2)] public int Middle = 2;
    [BinarySerialized(0)] public int First = 3;
}

public class NoDefaultConstructor
{
    public NoDefaultConstructor(int x) => X = x;

    [BinarySerialized(0)] public int X;
}

public class HoldsNoCtor
{
    [BinarySerialized(0)] public NoDefaultConstructor? Item;
    [BinarySerialized(1)] public int After;
}

public class HasDouble
{
    [BinarySerialized(0)] public double Value = 1.5;
}

public class Node
{
    [BinarySerialized(0)] public Node? Next;
}

// Field numbers with two-byte headers, the last one the highest a field can have (only the low 8 bits count).
public class HighNumbers
{
    [BinarySerialized(255)] public int Top;
    [BinarySerialized(456)] public string? Name;
    [BinarySerialized(8)] public bool Flag;
}

public struct LabelledCell
{
    [BinarySerialized(0)] public string? Label;
    [BinarySerialized(1)] public Cell At;
    [BinarySerialized(2)] public List<int>? Marks;
}

public class LabelledBoard
{
    [BinarySerialized(0)] public List<LabelledCell>? Cells;
    [BinarySerialized(1)] public LabelledCell[]? CellArray;
}

/// <summary>Lists and arrays of every kind of number and flag, and a record holding one in a list.</summary>
public class NumberLists
{
    [BinarySerialized(0)] public List<int>? Ints;
    [BinarySerialized(1)] public long[]? Longs;
    [BinarySerialized(2)] public List<short>? Shorts;
    [BinarySerialized(3)] public List<uint>? UInts;
    [BinarySerialized(4)] public ulong[]? ULongs;
    [BinarySerialized(5)] public List<ushort>? UShorts;
    [BinarySerialized(6)] public List<byte>? Bytes;
    [BinarySerialized(7)] public List<sbyte>? SBytes;
    [BinarySerialized(8)] public bool[]? Flags;
    [BinarySerialized(9)] public List<float>? Floats;
    [BinarySerialized(10)] public List<Wide>? Wides;
    [BinarySerialized(200)] public List<int>? FarField;
    [BinarySerialized(11)] public List<NumberLists?>? Nested;
}
