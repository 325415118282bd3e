using System.Globalization;
using Velmora.LocalService.Storage;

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
/// (a rate that bounds the password work, never a lock). Counts live in the store, so every service
/// process on it counts the same failures and a restart does not forgive them.
/// </summary>
public sealed class SignInThrottle
{
    public const int FreeAccountFailures = 5;
    public const int FreeClientFailures = 20;
    public const int MaxUnfamiliarPerSecond = 20;
    public static readonly TimeSpan MaxLock = TimeSpan.FromMinutes(15);

    // A count is forgotten after this long without a failure.
    private static readonly TimeSpan Memory = TimeSpan.FromHours(1);
    private static readonly TimeSpan RateWindow = TimeSpan.FromSeconds(2);

    private const string Pairs = "signin_pairs";
    private const string Devices = "signin_devices";
    private const string Unfamiliar = "signin_unfamiliar";
    private const string Rate = "signin_rate";

    private readonly IServiceStore _store;
    private readonly TimeProvider _clock;

    private sealed record Entry(int Failures, DateTimeOffset LastFailure, DateTimeOffset LockedUntil);

    public SignInThrottle(IServiceStore store, TimeProvider clock)
    {
        _store = store;
        _clock = clock;
    }

    /// <summary>
    /// Whether a sign-in to <paramref name="account"/> from <paramref name="device"/> is refused now;
    /// <paramref name="familiar"/> says the account has been used on that device before. An
    /// unfamiliar attempt that is let through counts towards the rate.
    /// </summary>
    public bool IsLocked(string account, Guid device, bool familiar)
    {
        var now = _clock.GetUtcNow();
        var deviceKey = device.ToString("N");
        if (Locked(Pairs, Pair(account, deviceKey), now) || Locked(Devices, deviceKey, now))
        {
            return true;
        }

        if (familiar)
        {
            return false;
        }

        return Locked(Unfamiliar, account, now) || !TakeRate(now);
    }

    public void Failed(string account, Guid device, bool familiar)
    {
        var now = _clock.GetUtcNow();
        var deviceKey = device.ToString("N");
        Count(Pairs, Pair(account, deviceKey), FreeAccountFailures, now);
        Count(Devices, deviceKey, FreeClientFailures, now);
        if (!familiar)
        {
            Count(Unfamiliar, account, FreeAccountFailures, now);
        }
    }

    /// <summary>A right password clears the account's count on that device (and, from a familiar one, its count from elsewhere).</summary>
    public void Succeeded(string account, Guid device, bool familiar)
    {
        _store.DeleteEntry(Pairs, Pair(account, device.ToString("N")));
        if (!familiar)
        {
            _store.DeleteEntry(Unfamiliar, account);
        }
    }

    private static string Pair(string account, string device) => device + "/" + account;

    // One count per second for all processes, raised only from the value read (or made anew).
    private bool TakeRate(DateTimeOffset now)
    {
        var second = now.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var seen = _store.TouchEntry(Rate, second, now, RateWindow);
            var count = seen is null ? 0 : int.Parse(seen, CultureInfo.InvariantCulture);
            if (count >= MaxUnfamiliarPerSecond)
            {
                return false;
            }

            var next = (count + 1).ToString(CultureInfo.InvariantCulture);
            if (seen is null ? _store.AddEntry(Rate, second, 0, next, now, RateWindow) : _store.ReplaceEntry(Rate, second, seen, next, now))
            {
                return true;
            }
        }

        return false;
    }

    private bool Locked(string table, string key, DateTimeOffset now) =>
        Read(table, key, now) is { } entry && entry.LockedUntil > now;

    private void Count(string table, string key, int free, DateTimeOffset now)
    {
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var seen = _store.TouchEntry(table, key, now, Memory);
            var old = seen is null ? null : Newtonsoft.Json.JsonConvert.DeserializeObject<Entry>(seen);
            var next = Next(old is null || now - old.LastFailure > Memory ? 0 : old.Failures, free, now);
            var text = Newtonsoft.Json.JsonConvert.SerializeObject(next);
            if (seen is null ? _store.AddEntry(table, key, 0, text, now, Memory) : _store.ReplaceEntry(table, key, seen, text, now))
            {
                return;
            }
        }
    }

    private Entry? Read(string table, string key, DateTimeOffset now) =>
        _store.TouchEntry(table, key, now, Memory) is { } text ? Newtonsoft.Json.JsonConvert.DeserializeObject<Entry>(text) : null;

    private static Entry Next(int failuresBefore, int free, DateTimeOffset now)
    {
        var failures = failuresBefore + 1;
        var over = failures - free;
        var lockFor = over < 0 ? TimeSpan.Zero : TimeSpan.FromSeconds(Math.Min(Math.Pow(2, over), MaxLock.TotalSeconds));
        return new Entry(failures, now, now + lockFor);
    }
}
