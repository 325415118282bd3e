/*
 * Hands out integer ids for names, counting up from 1 in order of first request, and maps them
 * back to text.
 */
using System.Collections.Concurrent;
using System.Globalization;

namespace Qel.Core.Vorn;

/// <summary>Stable ids for shader property names, so hot paths compare ints instead of strings.</summary>
public static class ShaderProperty
{
    /// <summary>
    /// Both dictionaries must stay above the ids below: static initialisers run in text order and
    /// ToId uses them.
    /// </summary>
    private static readonly ConcurrentDictionary<string, int> ids = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> names = new();
    private static int next;

    public static readonly int Tint = ToId("_Tint");
    public static readonly int Color = ToId("_Color");
    public static readonly int Albedo = ToId("_Albedo");
    public static readonly int MainTexST = ToId("_MainTex_ST");
    public static readonly int BaseMapST = ToId("_BaseMap_ST");

    public static int ToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return ids.GetOrAdd(name, n =>
        {
            // Threads racing on a new name may each run this; one id wins and the other number is
            // skipped.
            var id = Interlocked.Increment(ref next);
            names[id] = n;
            return id;
        });
    }

    public static string NameOf(int id) => names.TryGetValue(id, out var n) ? n : "#" + id.ToString(CultureInfo.InvariantCulture);
}
