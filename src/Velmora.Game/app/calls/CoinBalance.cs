using Qel.Zentrel.Client.Players;

namespace Qel.Velmora.Platform;

/// <summary>
/// The player's coin balance as one observable value of the run, over the session's players cache:
/// the heads-up area, the shop and the backpack bind to it and hear each change (the cache's own
/// at-once changes and the service's confirmations alike). Before a session is ready the balance is
/// not known, and a binding made then waits for it instead of being shown a zero.
/// </summary>
public sealed class CoinBalance
{
    private IPlayersApi? _players;
    private Action<int>? _changed;

    /// <summary>The balance the session holds, or null while no session is ready or it has none yet.</summary>
    public int? Value => _players?.GetCoins();

    /// <summary>Calls <paramref name="onValue"/> with the balance now when it is known, else when it comes, and on every change after.</summary>
    public void Bind(Action<int> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        _changed += onValue;
        if (Value is { } coins) onValue(coins);
    }

    /// <summary>Calls <paramref name="onValue"/> on every change from now on, the first telling of a session included.</summary>
    public void Listen(Action<int> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        _changed += onValue;
    }

    public void Unbind(Action<int>? onValue) => _changed -= onValue;

    /// <summary>A session became ready: its cache is the balance from now on, and the bindings hear it.</summary>
    internal void Follow(IPlayersApi players)
    {
        if (ReferenceEquals(_players, players)) return;
        Forget();
        _players = players;
        players.OnCoinsUpdated += Tell;
        if (players.GetCoins() is { } coins) Tell(coins);
    }

    /// <summary>The session ended: the balance is unknown until the next one; the bindings stay.</summary>
    internal void Forget()
    {
        if (_players is { } players) players.OnCoinsUpdated -= Tell;
        _players = null;
    }

    private void Tell(int coins) => _changed?.Invoke(coins);
}
