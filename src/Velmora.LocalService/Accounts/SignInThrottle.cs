using System.Collections.Concurrent;

namespace Velmora.LocalService.Accounts;

/// <summary>
/// Slows password guessing without letting one caller lock out another. Every caller of a loopback
/// service comes from 127.0.0.1, so the address says nothing; the device id (the game's device cookie
/// or the id it sends) does. Failures are counted per account on one device, per device over all
/// accounts, and per account over the devices it was never used on. From the fifth failure of an
/// account on a device (the fifth of an account from unfamiliar devices, the twentieth of a device)
/// each further one locks for a growing time (1 s, 2 s, 4 s ... up to 15 minutes); while locked every
/// attempt is refused before the password is checked. A device the player has signed in on before
/// is held back only by its own failures, so guesses from elsewhere never keep the player out, and
/// an unfamiliar device cannot guess on past the account's count by changing its id. Above all, at
/// most <see cref="MaxUnfamiliarPerSecond"/> sign-ins a second from unfamiliar devices are checked
/// (a rate that bounds the password work, never a lock). Counts live in memory: a restart forgives.
/// </summary>
public sealed class SignInThrottle
{
    public const int FreeAccountFailures = 5;
    public const int FreeClientFailures = 20;
    public const int MaxUnfamiliarPerSecond = 20;
    public static readonly TimeSpan MaxLock = TimeSpan.FromMinutes(15);

    // A count is forgotten after this long without a failure.
    private static readonly TimeSpan Memory = TimeSpan.FromHours(1);

    private readonly ConcurrentDictionary<string, Entry> _pairs = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Entry> _devices = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Entry> _unfamiliar = new(StringComparer.Ordinal);
    private readonly TimeProvider _clock;
    private readonly object _rateGate = new();
    private long _rateSecond = long.MinValue;
    private int _rateCount;

    private sealed record Entry(int Failures, DateTimeOffset LastFailure, DateTimeOffset LockedUntil);

    public SignInThrottle(TimeProvider clock) => _clock = clock;

    /// <summary>
    /// Whether a sign-in to <paramref name="account"/> from <paramref name="device"/> is refused now;
    /// <paramref name="familiar"/> says the account has been used on that device before. An
    /// unfamiliar attempt that is let through counts towards the rate.
    /// </summary>
    public bool IsLocked(string account, Guid device, bool familiar)
    {
        var now = _clock.GetUtcNow();
        var deviceKey = device.ToString("N");
        if (Locked(_pairs, Pair(account, deviceKey), now) || Locked(_devices, deviceKey, now))
        {
            return true;
        }

        if (familiar)
        {
            return false;
        }

        return Locked(_unfamiliar, account, now) || !TakeRate(now);
    }

    public void Failed(string account, Guid device, bool familiar)
    {
        var now = _clock.GetUtcNow();
        var deviceKey = device.ToString("N");
        Count(_pairs, Pair(account, deviceKey), FreeAccountFailures, now);
        Count(_devices, deviceKey, FreeClientFailures, now);
        if (!familiar)
        {
            Count(_unfamiliar, account, FreeAccountFailures, now);
        }
    }

    /// <summary>A right password clears the account's count on that device (and, from a familiar one, its count from elsewhere).</summary>
    public void Succeeded(string account, Guid device, bool familiar)
    {
        _pairs.TryRemove(Pair(account, device.ToString("N")), out _);
        if (!familiar)
        {
            _unfamiliar.TryRemove(account, out _);
        }
    }

    private static string Pair(string account, string device) => device + "/" + account;

    private bool TakeRate(DateTimeOffset now)
    {
        var second = now.ToUnixTimeSeconds();
        lock (_rateGate)
        {
            if (second != _rateSecond)
            {
                _rateSecond = second;
                _rateCount = 0;
            }

            return ++_rateCount <= MaxUnfamiliarPerSecond;
        }
    }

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
