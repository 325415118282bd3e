/*
 * Checks the clients that show a change locally before the service has confirmed it: coins, level,
 * experience, inventory and house. The players and inventory clients share one FakeService and one
 * UserDataStore; a test seeds the store, makes changes, then answers the posted requests one by
 * one and compares store, events and request bodies. For coins, level and experience the shown
 * value is the confirmed value with the waiting changes on top, and just one change of a kind is
 * with the service at a time. Answering a request can therefore post the next one, which moves
 * Last.
 */
using Newtonsoft.Json.Linq;
using Qel.Zentrel;
using Qel.Zentrel.Client;
using Qel.Zentrel.Client.Players;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Inventory;
using Qel.Zentrel.Models.Players;
using PlayersApi = Qel.Zentrel.Client.Players.Api;
using InventoryApi = Qel.Zentrel.Client.Inventory.Api;
using HouseApi = Qel.Zentrel.Client.House.Api;

namespace Velmora.Service.Tests.Clients;

public sealed class OptimisticCacheTests
{
    private readonly FakeService _service = new();
    private readonly UserDataStore _store = new();
    private readonly PlayersApi _players;
    private readonly InventoryApi _inventory;

    public OptimisticCacheTests()
    {
        _players = new PlayersApi(_service, null, _store);
        // Inventory receives the same players client because a purchase also changes the coin
        // balance, and listeners hear of that through OnCoinsUpdated on _players.
        _inventory = new InventoryApi(_service, _players, _store);
    }

    [Fact]
    public void AdjustCoins_announces_the_new_balance_before_the_post_and_sends_it()
    {
        _store.Coins = 100;
        var events = new List<string>();
        // Putting the request count into the text proves the order: 0 means the event was raised
        // before the post.
        _players.OnCoinsUpdated += c => events.Add("coins " + c + " after " + _service.Requests.Count + " requests");
        int? completed = null;
        _players.AdjustCoins(-30, new Action<int>(v => completed = v), _ => { });

        Assert.Equal(new[] { "coins 70 after 0 requests" }, events);
        var body = (JObject)_service.Last.Body;
        Assert.Equal("/zentrel/player/adjust_currency2", _service.Last.Path);
        Assert.Equal(ContentType.QEL_BIN, _service.Last.ContentType);
        // CurrentValue is the balance expected after the change, 100 - 30 = 70, not the one before
        // it.
        Assert.Equal(70, body.Value<int>("CurrentValue"));
        Assert.Equal(-30, body.Value<int>("DeltaValue"));
        Assert.Equal((int)CurrencyType.COINS, body.Value<int>("CurrencyType"));

        _service.Last.Succeed(new { Type = 2, NewValue = 70 });
        Assert.Equal(70, completed);
        // The reply confirms the 70 already shown, so no second event is raised.
        Assert.Single(events);
    }

    [Fact]
    public void Coin_changes_made_together_reach_the_service_one_at_a_time_each_expecting_the_confirmed_balance()
    {
        _store.Coins = 100;
        var completed = new List<int>();
        _players.AdjustCoins(30, new Action<int>(completed.Add), _ => { });
        _players.AdjustCoins(20, new Action<int>(completed.Add), _ => { });
        // Both changes show at once, 100 + 30 + 20, although just the first has been posted.
        Assert.Equal(150, _store.Coins);
        Assert.Single(_service.Requests);
        // 130 is the confirmed 100 plus this change of 30; the waiting 20 is left out.
        Assert.Equal(130, ((JObject)_service.Last.Body).Value<int>("CurrentValue"));

        // Another device earned 5 meanwhile: the service's answer counts, the waiting change shows on top.
        _service.Last.Succeed(new { Type = 2, NewValue = 135 });
        // The confirmed balance is now 135, not the expected 130, and the waiting 20 is added
        // again to give 155. The next request, posted by this reply, expects that same sum.
        Assert.Equal(155, _store.Coins);
        Assert.Equal(2, _service.Requests.Count);
        Assert.Equal(155, ((JObject)_service.Last.Body).Value<int>("CurrentValue"));
        _service.Last.Succeed(new { Type = 2, NewValue = 155 });
        Assert.Equal([135, 155], completed);
        Assert.Equal(155, _store.Coins);

        // A refusal with the true balance keeps the change after it, counted on that balance.
        _players.AdjustCoins(-500, new Action<int>(completed.Add), _ => { });
        _players.AdjustCoins(10, new Action<int>(completed.Add), _ => { });
        // The refused -500 is dropped and the balance in the refusal, 155, becomes the confirmed
        // one. The waiting +10 survives, so 165 is both shown and sent.
        _service.Last.Refuse("too poor", "insufficent_balance", new { Type = 2, NewValue = 155 });
        Assert.Equal(165, _store.Coins);
        Assert.Equal(165, ((JObject)_service.Last.Body).Value<int>("CurrentValue"));
    }

    [Fact]
    public void Signing_out_forgets_coin_changes_still_waiting()
    {
        _store.Coins = 100;
        _players.AdjustCoins(30, new Action<int>(_ => { }), _ => { });
        _players.AdjustCoins(20, new Action<int>(_ => { }), _ => { });
        // Kept in a variable so that it can be answered after the sign-out, as a late reply would
        // be.
        var first = _service.Last;
        _players.ClearCache();
        _store.Coins = 40;
        first.Succeed(new { Type = 2, NewValue = 130 });
        // The late 130 belongs to the former session and must not replace the 40 set since. The
        // waiting +20 is not posted either, which the single request shows.
        Assert.Equal(40, _store.Coins);
        Assert.Single(_service.Requests);

        // The next session's changes go out at once.
        _players.AdjustCoins(5, new Action<int>(_ => { }), _ => { });
        // Were the old request still counted as pending, this change would wait behind it and no
        // second request would appear.
        Assert.Equal(2, _service.Requests.Count);
        Assert.Equal(45, ((JObject)_service.Last.Body).Value<int>("CurrentValue"));
    }

    [Fact]
    public void Short_balance_takes_the_service_balance_and_reports_insufficient()
    {
        _store.Coins = 20;
        var coins = new List<int>();
        _players.OnCoinsUpdated += coins.Add;
        Exception? error = null;
        _players.AdjustCoins(-30, new Action<int>(_ => { }), e => error = e);
        _service.Last.Refuse("too poor", "insufficent_balance", new { Type = 2, NewValue = 12 });
        Assert.IsType<InsufficentBalanceException>(error);
        Assert.Equal("too poor", error!.Message);
        Assert.Equal(12, _store.Coins);
        // The change shows at once even below zero, 20 - 30 = -10; the refusal then brings the
        // service's 12, which is announced as well.
        Assert.Equal(new[] { -10, 12 }, coins);
    }

    [Fact]
    public void Level_changes_reach_the_service_one_at_a_time_and_a_reply_with_one_waiting_is_not_the_latest()
    {
        _store.Level = 4;
        var levels = new List<(int Level, bool Current)>();
        _players.OnLevelUpdated += (l, v) => levels.Add((l, v.IsCurrent));
        // Setting the level already held returns false, and nothing is posted.
        Assert.False(_players.SetLevel(4, null, _ => { }));
        Assert.Empty(_service.Requests);

        Assert.True(_players.SetLevel(5, null, _ => { }));
        var first = _service.Last;
        Assert.Equal(4, first.Body.Value<int>("CurrentLevel"));
        Assert.Equal(5, first.Body.Value<int>("NewLevel"));
        Assert.True(_players.SetLevel(6, null, _ => { }));
        Assert.Single(_service.Requests);

        first.Succeed(new { Level = 5 });
        var second = _service.Last;
        Assert.Equal(5, second.Body.Value<int>("CurrentLevel"));
        Assert.Equal(6, second.Body.Value<int>("NewLevel"));
        second.Succeed(new { Level = 6 });
        // The first two entries come from the SetLevel calls themselves. The reply for 5 arrives
        // while 6 is waiting, so 6 stays the shown level and is announced as not current; the
        // reply for 6 makes it current.
        Assert.Equal(new[] { (5, true), (6, true), (6, false), (6, true) }, levels);

        // A refusal carries the service's level; the change waiting behind it still goes, from that level.
        _players.SetLevel(7, null, _ => { });
        _players.SetLevel(8, null, _ => { });
        _service.Last.Refuse("stale", null, new { Level = 9 });
        // Level 7 is refused with the service's 9. The waiting 8 stays on show and is posted as a
        // change from 9.
        Assert.Equal(8, _store.Level);
        Assert.Equal(9, _service.Last.Body.Value<int>("CurrentLevel"));
        _service.Last.Fail(new System.Net.Http.HttpRequestException("offline"));
        // A failure carries no level, so the store falls back to the last confirmed one, the 9
        // from the refusal.
        Assert.Equal(9, _store.Level);
    }

    [Fact]
    public void Experience_changes_made_together_reach_the_service_one_at_a_time_each_expecting_the_confirmed_experience()
    {
        _store.Xp = 10;
        var completed = 0;
        var errors = new List<Exception>();
        _players.AddXp(30, new ReferenceCallback(() => completed++), errors.Add);
        _players.SetXp(60, new ReferenceCallback(() => completed++), errors.Add);
        // SetXp(60) is kept as a difference: the shown value was 10 + 30 = 40, so it waits as +20.
        // That lets it be applied to whatever the service confirms.
        Assert.Equal(60, _store.Xp);
        Assert.Single(_service.Requests);
        Assert.Equal(10, _service.Last.Body.Value<int>("CurrentXp"));
        Assert.Equal(30, _service.Last.Body.Value<int>("DeltaXp"));

        // The service's answer counts (another device added 5); the waiting change shows on top and goes next.
        _service.Last.Succeed(new { CurrentXp = 45 });
        // 45 confirmed plus the waiting 20. The target of 60 is not restored, since the 5 earned
        // elsewhere count on top.
        Assert.Equal(65, _store.Xp);
        Assert.Equal(2, _service.Requests.Count);
        Assert.Equal(45, _service.Last.Body.Value<int>("CurrentXp"));
        Assert.Equal(20, _service.Last.Body.Value<int>("DeltaXp"));
        // A success without a value keeps the expected one.
        _service.Last.Succeed();
        Assert.Equal(65, _store.Xp);
        Assert.Equal(2, completed);

        // A level-up's remainder lowers it; a refusal sets the service's value under the change still waiting.
        _players.SetXp(5, null, errors.Add);
        _players.AddXp(10, null, errors.Add);
        // SetXp(5) turns 65 into 5, a change of -60, and the 10 added after it makes 15.
        Assert.Equal(15, _store.Xp);
        _service.Last.Refuse("The experience changed; reload it", null, new { CurrentXp = 70 });
        // The refusal drops the -60 and confirms 70, on which the waiting +10 gives 80.
        Assert.Equal(80, _store.Xp);
        Assert.Equal(70, _service.Last.Body.Value<int>("CurrentXp"));
        // A failure with no answer undoes its own change only.
        _service.Last.Fail(new System.Net.Http.HttpRequestException("offline"));
        // Just the +10 is taken back, which leaves the confirmed 70.
        Assert.Equal(70, _store.Xp);
        Assert.Equal(2, errors.Count);
        Assert.All(_service.Requests, r => Assert.True(r.Answered));
    }

    [Fact]
    public void Signing_out_forgets_experience_and_level_changes_still_waiting()
    {
        _store.Xp = 10;
        _store.Level = 3;
        _players.AddXp(30, null, _ => { });
        _players.AddXp(20, null, _ => { });
        _players.SetLevel(4, null, _ => { });
        _players.SetLevel(5, null, _ => { });
        // Experience and level wait in separate queues, so one request of each kind is out at the
        // same time, in the order of the first calls. The second change of each kind is still held
        // back.
        var (xp, level) = (_service.Requests[0], _service.Requests[1]);
        _players.ClearCache();
        _store.Xp = 0;
        _store.Level = 1;
        xp.Succeed(new { CurrentXp = 40 });
        level.Succeed(new { Level = 4 });
        // Neither late reply touches the new session's values, and the two held-back changes are
        // not posted.
        Assert.Equal((0, 1), (_store.Xp, _store.Level));
        Assert.Equal(2, _service.Requests.Count);
    }

    [Fact]
    public void Signed_out_player_operations_throw_even_with_an_error_callback()
    {
        _service.UserId = null;
        // Being signed out is thrown directly from the call, so passing an error callback does not
        // catch it.
        var thrown = Assert.Throws<ApiException>(() => _players.GetGradeLevel(null, _ => { }));
        Assert.Equal(PlayersApi.NotSignedIn, thrown.Message);
    }

    [Fact]
    public void Inventory_revisions_events_and_teacher_paperdoll_follow_each_new_text()
    {
        var events = new List<(string? Encoded, int Revision, int RequestsBefore)>();
        _inventory.OnInventoryUpdated += m => events.Add((m?.Encoded, m?.Revision ?? 0, _service.Requests.Count));
        _store.User = new User { TeacherId = 3 };
        _inventory.Save("A", "P", 4, null, _ => { });
        Assert.Equal("P", _service.Last.Body.Value<string>("PaperdollEncoded"));
        _service.Last.Succeed(new { });
        _store.User = new User { StudentId = 3 };
        // Differs from the first save in the paperdoll and the third argument, so it counts as new
        // although the text is "A" again: it gets revision 2 and a request of its own.
        _inventory.Save("A", null, 5, null, _ => { });
        Assert.Null(_service.Last.Body.Value<string>("PaperdollEncoded"));
        _service.Last.Succeed(new { });

        InventoryModel? completed = null;
        _inventory.Save("A", null, 5, m => completed = m, _ => { });
        // Two events for three saves, each raised before its own post, as the counts 0 and 1 show.
        // The third save repeats the second, so it posts nothing and completes at once with
        // revision 2.
        Assert.Equal(new (string?, int, int)[] { ("A", 1, 0), ("A", 2, 1) }, events);
        Assert.Equal(2, _service.Requests.Count);
        Assert.Equal(2, completed!.Revision);
    }

    [Fact]
    public void Save_after_a_failed_save_sends_again()
    {
        var errors = new List<Exception>();
        _inventory.Save("A", null, 4, null, errors.Add);
        _service.Last.Refuse("down");
        bool completed = false;
        _inventory.Save("A", null, 4, _ => completed = true, errors.Add);
        Assert.Equal(2, _service.Requests.Count);
        // The same content goes out again because the first save was not confirmed, and completion
        // waits for the reply instead of being reported straight away.
        Assert.False(completed);
        _service.Last.Succeed(new { });
        Assert.True(completed);
        Assert.False(_inventory.HasUnsavedChanges);
    }

    [Fact]
    public void Failed_purchase_restores_the_confirmed_inventory_and_announces_it()
    {
        _store.Coins = 100;
        _inventory.SetInventory(new InventoryModel("PAID", 4, 3, null, null, null, null, null));
        // Subscribed after SetInventory, so the starting inventory is not among the recorded
        // announcements.
        var announced = new List<string?>();
        _inventory.OnInventoryUpdated += m => announced.Add(m?.Encoded);
        Exception? error = null;
        _inventory.PurchaseThenSave(CurrencyType.COINS, -20, "PAID+HAT", 4, new { item = "hat" }, null, e => error = e);
        // A purchase sends the balance before the change, 100, whereas AdjustCoins sends the one
        // after it.
        Assert.Equal(100, _service.Last.Body.Value<int>("CurrentValue"));
        Assert.Equal("hat", _service.Last.Body["Annotations"]!.Value<string>("item"));
        _service.Last.Refuse("no");

        Assert.Equal("Purchase Then Save failed. Message: no", error!.Message);
        // The bought item shows before the reply; the refusal brings back the confirmed text and
        // announces that too, so listeners don't keep the unpaid one.
        Assert.Equal(new[] { "PAID+HAT", "PAID" }, announced);
        Assert.Equal("PAID", _store.Inventory!.Encoded);

        // The next ordinary save finds nothing unpaid to store.
        _inventory.Save("PAID", null, 4, null, _ => { });
        // "PAID" equals the confirmed inventory again, so this save posts nothing and the purchase
        // stays the single request.
        Assert.Single(_service.Requests);
    }

    [Fact]
    public void Purchase_with_nothing_changed_reports_an_error()
    {
        _inventory.SetInventory(new InventoryModel("SAME", 4, 1, null, null, null, null, null));
        Exception? error = null;
        // The text and the other values match the current inventory, so there is nothing to pay
        // for. The error callback is used, and no coins or gems request goes out.
        _inventory.PurchaseThenSave(CurrencyType.GEMS, -1, "SAME", 4, null, _ => throw new InvalidOperationException("must not complete"), e => error = e);
        Assert.Equal(InventoryApi.NothingToPurchase, error!.Message);
        Assert.Empty(_service.Requests);
    }

    [Fact]
    public void Successful_purchase_sets_the_balance_from_the_reply()
    {
        _store.Coins = 100;
        var coins = new List<int>();
        _players.OnCoinsUpdated += coins.Add;
        InventoryModel? done = null;
        _inventory.PurchaseThenSave(CurrencyType.COINS, -20, "X", 4, null, m => done = m, _ => { });
        _service.Last.Succeed(new { Type = 2, NewValue = 80 });
        Assert.Equal(80, _store.Coins);
        // One event, carrying the balance from the reply. Unlike AdjustCoins, a purchase does not
        // lower the shown coins beforehand.
        Assert.Equal(new[] { 80 }, coins);
        Assert.Equal("X", done!.Encoded);
    }

    [Fact]
    public void A_confirmed_purchase_without_its_balance_keeps_the_cached_coins_and_logs_an_error()
    {
        _store.Coins = 100;
        var coins = new List<int>();
        _players.OnCoinsUpdated += coins.Add;
        InventoryModel? done = null;
        using var log = new TestLogger();
        _inventory.PurchaseThenSave(CurrencyType.COINS, -20, "X", 4, null, m => done = m, _ => { });
        // A success with no Data, so the reply names no new balance.
        _service.Last.Succeed();

        // The purchase stands (the service saved it); the balance is never made up as zero.
        Assert.Equal("X", done!.Encoded);
        Assert.Equal(100, _store.Coins);
        Assert.Empty(coins);
        Assert.Contains(InventoryApi.PurchaseWithoutBalance, log.Warnings);
    }

    [Fact]
    public void House_save_always_posts_and_listeners_hear_only_new_texts()
    {
        var house = new HouseApi(_service);
        var heard = new List<int>();
        // With true as second argument a listener is called at once if a house is already cached.
        // None is yet, so the first thing heard is revision 1 from the save below.
        house.AddOnHouseUpdatedListener(h => heard.Add(h.Revision), true);
        house.Save("H", 1, null, _ => { });
        house.Save("H", 1, null, _ => { });
        Assert.Equal(2, _service.Requests.Count);
        // The second save has the same text and keeps revision 1, so listeners are not called
        // again although it was posted.
        Assert.Equal(new[] { 1 }, heard);
        int? immediate = null;
        house.AddOnHouseUpdatedListener(h => immediate = h.Revision, true);
        // A house is cached by now, so the new listener is called during registration, with no
        // further save.
        Assert.Equal(1, immediate);
    }
}
