/*
 * Checks how the cached coins, experience and level follow the service's decisions. A change is
 * put in the cache and announced at once, then either confirmed by the reply or replaced by the
 * value the service holds. Tests first bring the player to a known state, then attach listeners,
 * and compare the recorded events in order. Several move the cache behind the service's back or
 * damage the exchange with a fault rule to show that the service's value wins. The remaining tests
 * cover calls made before a session or a known balance exists.
 */
using Qel.App;
using Velmora.Game.App;
using Qel.Velmora.Platform;
using Qel.Zentrel.Client;
using Velmora.Engine;
using Velmora.LocalService.Faults;
using PC = Qel.Velmora.Platform.PlatformConnection;

namespace Velmora.Game.Tests.App.Calls;

/// <summary>Coins, experience and level against the local service, which decides every balance.</summary>
public sealed class ProgressCallsTests : CallsFixture
{
    /// <summary>
    /// One log for display updates, adjustment events and callbacks, so that their order relative
    /// to each other can be asserted.
    /// </summary>
    private readonly List<string> _events = new();

    /// <summary>
    /// Call it after any set-up adjustment, or that adjustment lands in the log too. False leaves
    /// out the current balance, so the log starts empty.
    /// </summary>
    private void Listen()
    {
        PC.ListenToCoinsUpdated(c => _events.Add("coins " + c), false);
        PC.OnCoinsAdjusted += d => _events.Add("adjusted " + d);
    }

    /// <summary>Adjusts through the overload with a plain callback and waits for its answer.</summary>
    private (int? Balance, string? Error) Adjust(int delta)
    {
        // One of the two is set when the wait ends: the balance on success, the error text on
        // refusal. The cast picks the overload that takes a plain callback.
        int? balance = null;
        string? error = null;
        PC.AdjustCoins(delta, (Action<int>)(b => balance = b), e => error = e);
        StepUntil(() => balance is not null || error is not null, "the adjustment of " + delta);
        return (balance, error);
    }

    [Fact]
    public void A_confirmed_adjustment_is_heard_at_once_then_confirmed_with_the_service_balance()
    {
        SignIn();
        var start = PC.GetCoins();
        // The extra 100 covers the later -30, and it is added before Listen so that it leaves no
        // event.
        Assert.Equal(start + 100, Adjust(100).Balance);
        Listen();
        var heard = new List<string>();
        PC.AdjustCoins(-30, Owned<int>(b => _events.Add("callback " + b)), heard.Add);
        // The display hears the change before any reply.
        Assert.Equal(["coins " + (start + 70)], _events);
        StepUntil(() => _events.Count == 3, "the confirmation");
        // From start + 100, taking 30 gives start + 70. The confirmed balance equals the early
        // one, so no second "coins" entry appears, and the event comes before the callback.
        Assert.Equal(["coins " + (start + 70), "adjusted -30", "callback " + (start + 70)], _events);
        Assert.Empty(heard);

        // Without a completion the confirmation still raises the event.
        _events.Clear();
        // The cast selects the overload without a completion; a bare null would not say which one
        // is meant.
        PC.AdjustCoins(10, (Action<string>?)null);
        StepUntil(() => _events.Contains("adjusted 10"), "the event");
        Assert.Equal(start + 80, PC.GetCoins());
    }

    [Fact]
    public void Refused_and_failed_adjustments_leave_the_service_balance_in_the_cache_and_the_display_hears_it()
    {
        SignIn();
        var start = PC.GetCoins();
        Assert.Equal(start + 50, Adjust(50).Balance);
        var balance = start + 50;
        Listen();

        // A refusal without a balance: the early change is undone.
        Refuse("/zentrel/player/adjust_currency2", "busy");
        var (_, error) = Adjust(-20);
        Assert.Equal("AdjustCurrency (COINS) failed. Message: busy", error);
        Assert.Equal(balance, PC.GetCoins());
        // The display hears both steps: 20 less when the call is made, then the old balance when
        // the refusal arrives.
        Assert.Equal(["coins " + (balance - 20), "coins " + balance], _events);

        // Short of coins: the service's true balance.
        _events.Clear();
        // Asking for one coin more than there is makes the early balance exactly -1, which the
        // display hears before the service refuses.
        Assert.Equal("Insufficient balance", Adjust(-(balance + 1)).Error);
        Assert.Equal(balance, PC.GetCoins());
        Assert.Equal(["coins -1", "coins " + balance], _events);

        // A stale cache: the refusal carries the true balance, which replaces it.
        PC.Api!.PlayersApiCore.UpdateCoins(balance + 400);
        // Cleared after the cache is moved, because moving it raises a "coins" event of its own.
        _events.Clear();
        Assert.Contains("The balance changed", Adjust(5).Error, StringComparison.Ordinal);
        Assert.Equal(balance, PC.GetCoins());
        Assert.Equal("coins " + balance, _events[^1]);
        Assert.DoesNotContain(_events, e => e.StartsWith("adjusted", StringComparison.Ordinal));

        // A lost reply: the retry carries the same request id and the change counts once.
        var lost = new FaultRule("/zentrel/player/adjust_currency2", FaultKind.Abort);
        // The request is aborted once. The balances after it, +7 and then +8, show that the retry
        // did not add the 7 a second time.
        Service.Faults.Add(lost);
        Assert.Equal(balance + 7, Adjust(7).Balance);
        Assert.Equal(1, Service.Faults.Served(lost));
        Assert.Equal(balance + 8, Adjust(1).Balance);
    }

    [Fact]
    public void An_owner_destroyed_mid_call_drops_the_event_and_callback_but_not_the_reconciliation()
    {
        SignIn();
        var start = PC.GetCoins();
        Listen();
        // The callback belongs to this component, so destroying its object before any frame is
        // stepped leaves the reply without an owner to call.
        var owner = new SceneObject("Shop").Add<Transformless>();
        var called = false;
        PC.AdjustCoins(40, new Qel.ReferenceCallback<int>(owner, _ => called = true), null);
        owner.Object.DestroyNow();
        // Something else moved the cached balance meanwhile; the reply puts the service's back.
        PC.Api!.PlayersApiCore.UpdateCoins(0);
        // The early change already logged start + 40, so the count is what waits for the reply.
        // With a start of 200 the log reads 240, 0 (the cache moved by hand), 240.
        StepUntil(() => _events.Contains("coins " + (start + 40)) && _events.Count == 3, "the reconciliation");
        Assert.False(called);
        Assert.DoesNotContain("adjusted 40", _events);
        // start + 40 + 1: the service kept the 40 although nobody was told.
        Assert.Equal(start + 41, Adjust(1).Balance);
    }

    [Fact]
    public void Experience_and_level_are_raised_at_once_confirmed_with_versions_and_put_back_when_refused()
    {
        SignIn();
        var xp = new List<(int Xp, RequestVersionData Versions)>();
        var levels = 0;
        // True delivers the current experience during the call, so xp[0] can be read without
        // stepping. Its versions are (0, 0) because no request stands behind it.
        PC.ListenToXpUpdated((v, versions) => xp.Add((v, versions)), true);
        PC.OnPlayerLevelChanged += () => levels++;
        var startXp = xp[0].Xp;
        Assert.Equal(new RequestVersionData(0, 0), xp[0].Versions);

        var done = false;
        PC.SetXp(startXp + 25, Owned(() => done = true), null);
        Assert.Equal(startXp + 25, xp[^1].Xp);
        StepUntil(() => done, "the experience");
        // After the confirmation the versions belong to a real request: current, and no longer 0.
        Assert.True(xp[^1].Versions.IsCurrent && xp[^1].Versions._currentRequestVersion != 0);

        // A stale cache: the service's experience replaces it.
        PC.Api!.PlayersApiCore.UpdateXp(startXp + 900);
        string? error = null;
        PC.SetXp(startXp + 905, Owned(), e => error = e);
        StepUntil(() => error is not null, "the refusal");
        // Neither the 900 put in the cache nor the requested 905 survives; the value returns to
        // the last one the service confirmed.
        Assert.Equal(startXp + 25, PC.GetXp());

        // The same level: no request, the change is still confirmed.
        var level = PC.GetLevel()!.Value;
        var counter = new FaultRule("/zentrel/player/set_level2", FaultKind.Delay) { Count = null };
        Service.Faults.Add(counter);
        done = false;
        PC.SetLevel(level, Owned(() => done = true), null);
        // Asserted without stepping, so the completion has to run inside the call.
        // OnPlayerLevelChanged still fires, which makes levels 1.
        Assert.True(done);
        Assert.Equal(1, levels);
        Assert.Equal(0, Service.Faults.Served(counter));
        // Takes the counting rule away before a refusal is set on the same path.
        Service.Faults.Clear();

        // A refused level goes back to the level before.
        Refuse("/zentrel/player/set_level2", "later");
        error = null;
        PC.SetLevel(level + 1, Owned(), e => error = e);
        Assert.Equal(level + 1, PC.GetLevel());
        StepUntil(() => error is not null, "the refused level");
        Assert.Equal("SetLevel failed. Message: later", error);
        Assert.Equal(level, PC.GetLevel());
        // The cached level went up and came back, yet the count is still 1: the event follows a
        // confirmation, not the early change.
        Assert.Equal(1, levels);

        done = false;
        PC.SetLevel(level + 1, Owned(() => done = true), null);
        StepUntil(() => done, "the level");
        Assert.Equal(2, levels);

        // A caller that wants no completion still has its level set and announced.
        PC.SetLevel(level + 2, null, null);
        StepUntil(() => levels == 3, "the level without a completion");
        Assert.Equal(level + 2, PC.GetLevel());
    }

    [Fact]
    public void Without_a_session_nothing_is_sent_and_the_coins_asked_for_are_an_error_logged_once()
    {
        BootWithoutSession();
        var calls = 0;
        PC.ListenToCoinsUpdated(_ => calls++, true);
        PC.ListenToXpUpdated((_, _) => calls++, true);
        // Even listeners that ask for the current value hear nothing, because there is none to
        // give.
        Assert.Equal(0, calls);
        Assert.Null(PC.GetXp());
        Assert.Null(PC.CoinsOf(Host).Value);
        // A zero asked for without a session is never a quiet answer: it is logged, once in the run.
        Assert.Equal(0, PC.GetCoins());
        Assert.Equal(0, PC.GetCoins());
        Assert.Single(Logger.Lines, l => l.Kind == "error" && l.Text == PC.CoinsNotKnown);
        string? error = null;
        PC.AdjustCoins(5, e => error = e);
        Assert.Equal("Town Game Session API Not Initialized", error);
    }

    [Fact]
    public void Coin_listeners_bound_before_the_session_hear_the_balance_it_brings_and_its_changes()
    {
        RegisterAccount(User, Password);
        RegisterLoginScene();
        // Boots by hand instead of through SignIn, which returns only once the player is in the
        // town, too late to bind a listener before the session.
        Boot(new AppStart { ServiceHost = Service.BaseAddress, DeepLink = $"velmora://open?user={User}&pass={Password}" });
        var heard = new List<int>();
        var listened = new List<int>();
        PC.ListenToCoinsUpdated(heard.Add, true);
        PC.CoinsOf(Host).Listen(listened.Add);
        Assert.Empty(heard);
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && PC.HasLoggedIn(), "the town");

        var balance = PC.GetCoins();
        Assert.Equal(balance, PC.CoinsOf(Host).Value);
        Assert.Equal(balance, Assert.Single(heard));
        // Exactly one entry in each list: the balance the session brought, with no zero ahead of
        // it.
        Assert.Equal([balance], listened);
        var done = false;
        PC.AdjustCoins(25, (Action<int>)(_ => done = true), e => Assert.Fail(e));
        StepUntil(() => done, "the adjustment");
        Assert.Equal(balance + 25, heard[^1]);
        Assert.Equal(balance + 25, PC.CoinsOf(Host).Value);
        Assert.DoesNotContain(Logger.Lines, l => l.Text == PC.CoinsNotKnown);
    }

    [Fact]
    public void Adjusting_before_the_balance_is_known_asks_for_the_player_first()
    {
        SignIn();
        // The session stays, only the cached balance goes, so the refusal below is about the
        // balance and not about signing in.
        Store.Coins = null;
        var counter = new FaultRule("/zentrel/player/adjust_currency2", FaultKind.Delay) { Count = null };
        Service.Faults.Add(counter);
        string? error = null;
        PC.AdjustCoins(5, e => error = e);
        Assert.Equal("AdjustCoins failed. You must call GetPlayer() first.", error);
        // Gives a request that was sent after all time to reach the counter.
        Host.StepFrames(3);
        Assert.Equal(0, Service.Faults.Served(counter));
        // No cached experience: a listener hears 0 with local versions.
        Store.Xp = null;
        (int, RequestVersionData)? heard = null;
        PC.ListenToXpUpdated((v, versions) => heard = (v, versions), true);
        Assert.Equal((0, new RequestVersionData(0, 0)), heard);
    }

    /// <summary>
    /// A bare component whose only use is to own a callback and be destroyed with its scene object.
    /// </summary>
    private sealed class Transformless : Component;
}
