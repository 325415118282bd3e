using System.Collections.Concurrent;

namespace Velmora.LocalService.Accounts;

/// <summary>
/// Slows password guessing. Failed sign-ins are counted per account and per client; from the
/// fifth failure of an account (the twentieth of a client) each further one locks it for a growing
/// time (1 s, 2 s, 4 s ... up to 15 minutes). While locked, every attempt is refused before the
/// password is checked, so the right password does not open a lock early. A success clears the
/// account's count. Counts live in memory: a restart forgives, which suits a single-machine service.
/// </summary>
public sealed class SignInThrottle
{
    public const int FreeAccountFailures = 5;
    public const int FreeClientFailures = 20;
    public static readonly TimeSpan MaxLock = TimeSpan.FromMinutes(15);

    // A count is forgotten after this long without a failure.
    private static readonly TimeSpan Memory = TimeSpan.FromHours(1);

    private readonly ConcurrentDictionary<string, Entry> _accounts = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Entry> _clients = new(StringComparer.Ordinal);
    private readonly TimeProvider _clock;

    private sealed record Entry(int Failures, DateTimeOffset LastFailure, DateTimeOffset LockedUntil);

    public SignInThrottle(TimeProvider clock) => _clock = clock;

    /// <summary>Whether the account or the client is locked now.</summary>
    public bool IsLocked(string account, string client)
    {
        var now = _clock.GetUtcNow();
        return Locked(_accounts, account, now) || Locked(_clients, client, now);
    }

    public void Failed(string account, string client)
    {
        var now = _clock.GetUtcNow();
        Count(_accounts, account, FreeAccountFailures, now);
        Count(_clients, client, FreeClientFailures, now);
    }

    public void Succeeded(string account) => _accounts.TryRemove(account, out _);

    private static bool Locked(ConcurrentDictionary<string, Entry> table, string key, DateTimeOffset now) =>
        table.TryGetValue(key, out var entry) && entry.LockedUntil > now;

    private static void Count(ConcurrentDictionary<string, Entry> table, string key, int free, DateTimeOffset now)
    {
        table.AddOrUpdate(key,
            _ => Next(0, free, now),
            (_, old) => Next(now - old.LastFailure > Memory ? 0 : old.Failures, free, now));

        // Old entries go, so names tried once do not pile up.
        if (table.Count > 10_000)
        {
            foreach (var (k, e) in table)
            {
                if (now - e.LastFailure > Memory)
                {
                    table.TryRemove(k, out _);
                }
            }
        }
    }

    private static Entry Next(int failuresBefore, int free, DateTimeOffset now)
    {
        var failures = failuresBefore + 1;
        var over = failures - free;
        var lockFor = over < 0 ? TimeSpan.Zero : TimeSpan.FromSeconds(Math.Min(Math.Pow(2, over), MaxLock.TotalSeconds));
        return new Entry(failures, now, now + lockFor);
    }
}
