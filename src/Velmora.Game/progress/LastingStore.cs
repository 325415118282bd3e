using Qel.Core;
using Velmora.Engine;
using Qel.Core.Vorn;

namespace Qel.Adventure;

/// <summary>
/// A progress store that lives for the whole run: the first instance is kept across scene loads and
/// any later one removes itself. It listens to its events only while enabled. A class-wide call made
/// while there is no instance is a fault of its caller's order: it changes nothing, answers its empty
/// value and is logged as an error, once per store in the run (every later one would say the same).
/// </summary>
public abstract class LastingStore<T> : LastingSingleton<T> where T : LastingStore<T>
{
    /// <summary>Adds or removes the store's listeners.</summary>
    protected abstract void Listen(bool listening);

    protected override void Enabled()
    {
        if (IsInstance) Listen(true);
    }

    protected override void Disabled() => Listen(false);

    // Whether this store's absence was told in the run already.
    private sealed class MissingTold
    {
        public bool Told;
    }

    /// <summary>Runs <paramref name="action"/> on <paramref name="store"/>; without one, logs <paramref name="missing"/> as an error once in the run and answers <paramref name="neutral"/>.</summary>
    protected static TResult With<TResult>(T? store, string missing, Func<T, TResult> action, TResult neutral)
    {
        if (store is not null) return action(store);
        var told = GameContext.Find()?.Get<MissingTold>();
        if (told is not { Told: true })
        {
            if (told is not null) told.Told = true;
            Log.Error(missing + " (asked before the store was made; answered with nothing)");
        }

        return neutral;
    }
}

/// <summary>A lasting store that acts on the statistics store's start and changes, and empties at logout.</summary>
public abstract class StatsFollowingStore<T> : LastingStore<T> where T : StatsFollowingStore<T>
{
    protected abstract void HandleStatsInitialized();

    protected abstract void HandleStatChanged(PlayerStatChange change);

    protected abstract void HandleLoggedOut();

    protected override void Listen(bool listening)
    {
        // The statistics of this store's own run, whichever host the thread runs.
        PlayerStatsManager.Follow(RunContext, HandleStatsInitialized, HandleStatChanged, listening);
        var session = Qel.Velmora.Platform.PlatformConnection.EventsIn(RunContext);
        if (listening) session.OnLoggedOut += HandleLoggedOut;
        else session.OnLoggedOut -= HandleLoggedOut;
    }
}

/// <summary>A catalogue of build data looked up by id; the lookup is built on first use.</summary>
public abstract class Catalogue<TId, TItem>
    where TId : struct, Enum
    where TItem : class
{
    private Dictionary<TId, TItem>? _cache;

    /// <summary>The warning for an unknown id, with {0} for the number.</summary>
    protected abstract string NotFoundFormat { get; }

    protected abstract IEnumerable<TItem?> Items { get; }

    protected abstract TId IdOf(TItem item);

    protected TItem? Find(TId id)
    {
        if (_cache is null)
        {
            _cache = new Dictionary<TId, TItem>();
            foreach (var item in Items)
                if (item is not null) _cache[IdOf(item)] = item;
        }

        if (_cache.TryGetValue(id, out var found)) return found;
        Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, NotFoundFormat, Convert.ToUInt32(id, System.Globalization.CultureInfo.InvariantCulture)));
        return null;
    }

    public void ClearCache() => _cache = null;
}
