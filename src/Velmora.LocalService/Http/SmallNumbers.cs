namespace Velmora.LocalService.Http;

/// <summary>
/// Small numbers and flags boxed once: the values of the frequent statements and record setters
/// (versions, revisions, flags) are handed over as objects, and boxing them anew on every call
/// would cost each call an object per value. The boxes are never changed.
/// </summary>
internal static class SmallNumbers
{
    private const int Count = 256;
    private static readonly object[] Ints = [.. Enumerable.Range(0, Count).Select(static i => (object)i)];
    private static readonly object[] Longs = [.. Enumerable.Range(0, Count).Select(static i => (object)(long)i)];
    private static readonly object True = true;
    private static readonly object False = false;

    public static object Box(int value) => (uint)value < Count ? Ints[value] : value;

    public static object Box(long value) => (ulong)value < Count ? Longs[value] : value;

    public static object Box(bool value) => value ? True : False;
}
