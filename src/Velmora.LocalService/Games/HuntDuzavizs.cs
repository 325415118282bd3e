using Newtonsoft.Json.Linq;
using Qel.TownGame.Hunt;

namespace Velmora.LocalService.Games;

/// <summary>What one duzaviz took from a hunt: its experience and level before and after.</summary>
public sealed record HuntDuzavizGain(long CollectionId, long Species, long Variation, long XpFrom, long XpTo, int LevelFrom, int LevelTo, int MaxLevel)
{
    public long Gained => XpTo - XpFrom;
}

/// <summary>
/// The duzaviz a hunt feeds, read from the player's stored collection: the one the game itself
/// would pick (the first of the active squad that can still grow, then the first such of the whole
/// collection, then the leader, then the first), taken when the player joins the hunt. Its
/// experience grows by the share of its level's span the hunt pays, never past its cap, and its
/// level follows its experience (a level is its experience's cube root).
/// </summary>
public static class HuntDuzavizs
{
    public const int LastLevel = 100;

    /// <summary>The cap of a duzaviz whose record names none, as the game fills it in.</summary>
    public const int DefaultMaxLevel = 10;

    public static long XpBase(int level) => (long)level * level * level;

    public static long XpLimit(int maxLevel) => maxLevel >= LastLevel ? XpBase(LastLevel) : XpBase(maxLevel + 1) - 1;

    /// <summary>The level <paramref name="xp"/> reaches, at most <see cref="LastLevel"/>.</summary>
    public static int LevelOf(long xp)
    {
        var level = 0;
        while (level < LastLevel && XpBase(level + 1) <= xp) level++;
        return level;
    }

    /// <summary>The collection id of the duzaviz a hunt would feed, or none when the collection holds none.</summary>
    public static long? Chosen(JObject? collection) => Pick(collection) is { } pick ? Whole(pick, "CollectionID") : null;

    /// <summary>
    /// The species and variation of the duzaviz a hunt would feed, as the waiting line by the truck
    /// shows it; none when the collection holds none or its record names no species the game knows.
    /// </summary>
    public static (ushort Species, byte Variation)? ChosenLook(JObject? collection)
    {
        if (Pick(collection) is not { } pick || Whole(pick, "DuzavizID") is not { } species || species is < 0 or > ushort.MaxValue) return null;
        var variation = Whole(pick, "VariationID") is { } v and >= 0 and <= byte.MaxValue ? (byte)v : (byte)0;
        return ((ushort)species, variation);
    }

    private static JObject? Pick(JObject? collection)
    {
        var all = Duzavizs(collection);
        if (all.Count == 0) return null;
        var squad = SquadMembers(collection).Select(id => all.FirstOrDefault(d => Whole(d, "CollectionID") == id)).OfType<JObject>().ToList();
        return squad.FirstOrDefault(Hungry) ?? all.FirstOrDefault(Hungry) ?? squad.FirstOrDefault() ?? all[0];
    }

    /// <summary>
    /// Feeds <paramref name="levels"/> of a level to the duzaviz <paramref name="collectionId"/> in
    /// <paramref name="collection"/>, changing the record in place; none when it is not there or has no room left.
    /// </summary>
    public static HuntDuzavizGain? Feed(JObject collection, long collectionId, float levels)
    {
        ArgumentNullException.ThrowIfNull(collection);
        if (Duzavizs(collection).FirstOrDefault(d => Whole(d, "CollectionID") == collectionId) is not { } duzaviz) return null;
        var (level, cap, xp) = Growth(duzaviz);
        var gained = VevodUvezRewards.DuzavizXp(levels, xp, XpBase(level), XpBase(level + 1), XpLimit(cap));
        if (gained == 0) return null;
        var after = xp + gained;
        var newLevel = Math.Max(level, Math.Min(LevelOf(after), cap));
        Set(duzaviz, "XP", after);
        Set(duzaviz, "Level", newLevel);
        return new HuntDuzavizGain(collectionId, Whole(duzaviz, "DuzavizID") ?? 0, Whole(duzaviz, "VariationID") ?? 0, xp, after, level, newLevel, cap);
    }

    private static (int Level, int Cap, long Xp) Growth(JObject duzaviz)
    {
        var level = (int)Math.Clamp(Whole(duzaviz, "Level") ?? 1, 1, LastLevel);
        var cap = (int)Math.Clamp(Whole(duzaviz, "MaxLevel") is { } m and > 0 ? m : DefaultMaxLevel, 1, LastLevel);
        // A record below its level's first point counts from there, as the game reads it.
        var xp = Math.Max(Whole(duzaviz, "XP") ?? 0, XpBase(level));
        return (level, cap, xp);
    }

    private static bool Hungry(JObject duzaviz)
    {
        var (level, cap, xp) = Growth(duzaviz);
        return xp < XpLimit(cap) && level < cap;
    }

    private static List<JObject> Duzavizs(JObject? collection) =>
        (Member(Member(collection, "Collection") as JObject, "Duzavizs") as JArray)?.OfType<JObject>().ToList() ?? [];

    private static IEnumerable<long> SquadMembers(JObject? collection)
    {
        if (Member(collection, "Squads") is not JArray squads || squads.Count == 0) return [];
        var active = (int)Math.Clamp(collection is null ? 0 : Whole(collection, "ActiveSquad") ?? 0, 0, squads.Count - 1);
        return (Member(squads[active] as JObject, "Members") as JArray)?.OfType<JObject>().Select(m => Whole(m, "CollectionID")).OfType<long>() ?? [];
    }

    private static JToken? Member(JObject? o, string name) => o?.GetValue(name, StringComparison.OrdinalIgnoreCase);

    private static long? Whole(JObject o, string name) => Member(o, name) is JValue { Type: JTokenType.Integer } v ? v.Value<long>() : null;

    private static void Set(JObject o, string name, long value)
    {
        var existing = o.Properties().FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
        if (existing is null) o[name] = value;
        else existing.Value = value;
    }
}
