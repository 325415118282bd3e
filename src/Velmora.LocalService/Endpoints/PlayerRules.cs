using System.Globalization;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Endpoints;

/// <summary>
/// Balances and progress are decided here, never by the client. Each change names the value the
/// client believes in; when that is not the stored value the change is refused with the true one.
/// A change re-sent after a lost reply is recognised by its request id (see the router), never by
/// comparing values: two earners of the same amount would look like one.
/// </summary>
public static class PlayerRules
{
    public const int Gems = 1;
    public const int Coins = 2;
    public const int BrainPower = 3;

    /// <summary>
    /// The largest change of a balance at once: above the dearest thing the game sells (the last
    /// trainer's training and an evolution to the third form, 30,000 coins each), so every real
    /// purchase fits and a change beyond it is refused as a fault.
    /// </summary>
    public const int MaxCurrencyDelta = 50_000;
    public const int MaxXpDelta = 5_000;
    public const int MinLevel = 1;
    public const int MaxLevel = 100;
    public const int MaxLevelJump = 10;

    public const string InsufficientBalance = "insufficent_balance";
    public const string StaleValue = "stale_value";
    public const string OutOfRange = "out_of_range";

    public readonly record struct Outcome(string? Error, string? Message, int Value, PlayerRow? Changed);

    public static int Balance(PlayerRow player, int currency) => currency switch
    {
        Gems => player.Gems,
        Coins => player.Coins,
        BrainPower => player.BrainPower,
        _ => throw new ArgumentOutOfRangeException(nameof(currency)),
    };

    /// <summary>The player with one balance set to <paramref name="value"/>.</summary>
    public static PlayerRow WithBalance(PlayerRow player, int currency, int value) => currency switch
    {
        Gems => player with { Gems = value },
        Coins => player with { Coins = value },
        _ => player with { BrainPower = value },
    };

    /// <summary>
    /// <paramref name="clientAfter"/> is the client's balance after the change. Order of checks:
    /// bounds, a short balance (answered with the true balance), then a stale expectation (the
    /// client's before-value is not the stored one).
    /// </summary>
    public static Outcome AdjustCurrency(PlayerRow player, int currency, int clientAfter, int delta)
    {
        if (currency is not (Gems or Coins or BrainPower))
        {
            return new Outcome(OutOfRange, "Unknown currency type", 0, null);
        }

        var stored = Balance(player, currency);
        if (Math.Abs((long)delta) > MaxCurrencyDelta)
        {
            return new Outcome(OutOfRange, string.Create(CultureInfo.InvariantCulture, $"A currency change is limited to {MaxCurrencyDelta}"), stored, null);
        }

        var result = (long)stored + delta;
        if (result < 0)
        {
            return new Outcome(InsufficientBalance, "Insufficient balance", stored, null);
        }

        if ((long)clientAfter != result)
        {
            return new Outcome(StaleValue, "The balance changed; reload it", stored, null);
        }

        var value = (int)result;
        var changed = currency switch
        {
            Gems => player with { Gems = value },
            Coins => player with { Coins = value },
            _ => player with { BrainPower = value },
        };
        return new Outcome(null, null, value, changed);
    }

    /// <summary>
    /// A payment with a purchase: <paramref name="clientBefore"/> is the client's balance before
    /// it (gems are not tracked by the client, which sends 0, so only their sufficiency is checked).
    /// </summary>
    public static Outcome Pay(PlayerRow player, int currency, int clientBefore, int delta)
    {
        if (currency is not (Gems or Coins or BrainPower))
        {
            return new Outcome(OutOfRange, "Unknown currency type", 0, null);
        }

        var stored = Balance(player, currency);
        if (Math.Abs((long)delta) > MaxCurrencyDelta)
        {
            return new Outcome(OutOfRange, string.Create(CultureInfo.InvariantCulture, $"A currency change is limited to {MaxCurrencyDelta}"), stored, null);
        }

        if ((long)stored + delta < 0)
        {
            return new Outcome(InsufficientBalance, "Insufficient balance", stored, null);
        }

        if (currency != Gems && clientBefore != stored)
        {
            return new Outcome(StaleValue, "The balance changed; reload it", stored, null);
        }

        var value = stored + delta;
        var changed = currency switch
        {
            Gems => player with { Gems = value },
            Coins => player with { Coins = value },
            _ => player with { BrainPower = value },
        };
        return new Outcome(null, null, value, changed);
    }

    /// <summary><paramref name="clientBefore"/> is the client's experience before the change.</summary>
    public static Outcome AddXp(PlayerRow player, long clientBefore, long delta)
    {
        // The experience is what the player has within the level, so a level-up lowers it to what is
        // left over: a decrease is the client starting the next level, an award is bounded, and the
        // result never goes below nought.
        if (delta > MaxXpDelta || player.Xp + delta < 0)
        {
            return new Outcome(OutOfRange, string.Create(CultureInfo.InvariantCulture, $"An experience award is limited to {MaxXpDelta} and experience never goes below 0"), player.Xp, null);
        }

        if (clientBefore != player.Xp)
        {
            return new Outcome(StaleValue, "The experience changed; reload it", player.Xp, null);
        }

        var result = player.Xp + delta;
        if (result > int.MaxValue)
        {
            return new Outcome(OutOfRange, "Experience is at its maximum", player.Xp, null);
        }

        return new Outcome(null, null, (int)result, player with { Xp = (int)result });
    }

    public static Outcome SetLevel(PlayerRow player, long clientCurrent, long newLevel)
    {
        if (newLevel is < MinLevel or > MaxLevel || Math.Abs(newLevel - player.Level) > MaxLevelJump)
        {
            return new Outcome(OutOfRange, string.Create(CultureInfo.InvariantCulture, $"Levels run {MinLevel}..{MaxLevel} and change by at most {MaxLevelJump}"), player.Level, null);
        }

        if (clientCurrent != player.Level)
        {
            return new Outcome(StaleValue, "The level changed; reload it", player.Level, null);
        }

        if (newLevel == player.Level)
        {
            return new Outcome(null, null, player.Level, null);
        }

        return new Outcome(null, null, (int)newLevel, player with { Level = (int)newLevel });
    }
}
