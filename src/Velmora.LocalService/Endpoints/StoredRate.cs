using System.Globalization;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Endpoints;

/// <summary>
/// At most <c>limit</c> uses per key in any stretch of <c>window</c>, counted in the store so that
/// every process of one store counts the same uses. The entry holds the times of the uses still
/// inside the window; a use is added only to the value read, so two processes taking one at once
/// never both pass on the last free place.
/// </summary>
internal sealed class StoredRate(IServiceStore store, string table, TimeProvider clock, int limit, TimeSpan window)
{
    /// <summary>Takes one use for <paramref name="key"/>; false, taking nothing, while the window is full.</summary>
    public bool TryTake(string key)
    {
        var now = clock.GetUtcNow();
        var since = (now - window).ToUnixTimeMilliseconds();
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var seen = store.TouchEntry(table, key, now, window);
            var times = seen is null ? [] : seen.Split(',').Select(t => long.Parse(t, CultureInfo.InvariantCulture)).Where(t => t > since).ToList();
            if (times.Count >= limit)
            {
                return false;
            }

            times.Add(now.ToUnixTimeMilliseconds());
            var next = string.Join(',', times.Select(t => t.ToString(CultureInfo.InvariantCulture)));
            if (seen is null ? store.AddEntry(table, key, 0, next, now, window) : store.ReplaceEntry(table, key, seen, next, now))
            {
                return true;
            }
        }

        return false;
    }
}
