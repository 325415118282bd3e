using Newtonsoft.Json;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Endpoints;

/// <summary>
/// A table of entries that last a while and belong to one player (battles, challenges, asked
/// questions, assignment registrations and plays), kept in the store so that every service process on it sees the same entries: an
/// entry unused for longer than its age is gone, and a player holds at most a few (their least
/// recently used goes first), so nobody can pile up entries by starting things and never ending them.
/// </summary>
internal sealed class StoredTable<TValue>(IServiceStore store, string name, TimeProvider clock, TimeSpan age, int perOwner)
{
    private static readonly JsonSerializerSettings Settings = new() { TypeNameHandling = TypeNameHandling.None, DateParseHandling = DateParseHandling.None };

    /// <summary>Adds or replaces the entry under <paramref name="key"/>, held by <paramref name="owner"/>.</summary>
    public void Set(long key, long owner, TValue value) => Set(Key(key), owner, value);

    public void Set(string key, long owner, TValue value) =>
        store.PutEntry(name, key, owner, Write(value), clock.GetUtcNow(), age, perOwner);

    /// <summary>Adds the entry only where none is live under <paramref name="key"/> (on any process); false when one is.</summary>
    public bool TryAdd(string key, long owner, TValue value) =>
        store.AddEntry(name, key, owner, Write(value), clock.GetUtcNow(), age);

    /// <summary>The live entry under <paramref name="key"/>; using it starts its age again.</summary>
    public bool TryGetValue(long key, out TValue value) => TryGetValue(Key(key), out value);

    public bool TryGetValue(string key, out TValue value)
    {
        if (store.TouchEntry(name, key, clock.GetUtcNow(), age) is { } text && JsonConvert.DeserializeObject<TValue>(text, Settings) is { } found)
        {
            value = found;
            return true;
        }

        value = default!;
        return false;
    }

    /// <summary>Replaces the live entry only while it still holds <paramref name="expected"/> (on any process); false otherwise.</summary>
    public bool TryReplace(long key, TValue expected, TValue value) => TryReplace(Key(key), expected, value);

    public bool TryReplace(string key, TValue expected, TValue value) =>
        store.ReplaceEntry(name, key, Write(expected), Write(value), clock.GetUtcNow());

    /// <summary>Takes the live entry away: true for exactly one caller (on any process), false when it was gone.</summary>
    public bool Remove(string key) => store.DeleteEntry(name, key);

    /// <summary>Takes the live entry: its value for exactly one caller, across processes; false when there was none or another took it.</summary>
    public bool TryTake(string key, out TValue value) => TryGetValue(key, out value) && Remove(key);

    private static string Key(long key) => key.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string Write(TValue value) => JsonConvert.SerializeObject(value, Settings);
}
