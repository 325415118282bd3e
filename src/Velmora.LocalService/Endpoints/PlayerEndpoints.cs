/*
 * Serves the routes that read or change a player's level, experience, balances, grade and opened
 * house. The level, experience and currency routes hand a PlayerRules check to Change or Award,
 * which runs it on the row read inside the player's transaction and saves the row it returns.
 * Award also asks the AwardLedger how much may be granted, and Answer turns the Outcome into a
 * reply. The grade and house routes skip PlayerRules and write one field in a transaction of their
 * own.
 */
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Players;
using Velmora.LocalService.Http;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Endpoints;

/// <summary>Server-held player values: level, experience, currencies, grade, opened house.</summary>
internal static class PlayerEndpoints
{
    public static void Map(ServiceRouter router, IServiceStore store, AwardLedger ledger, RewardTables rewards, TimeProvider clock)
    {
        // The rewards the service grants from the game's tables are one kind of award source.
        ledger.Register("reward", AwardRules.Daily["reward"], (userId, id) =>
            store.GetPlayer(userId) is { } player ? rewards.Find(player, id, ledger.DayStart(clock.GetUtcNow())) : null);

        router.MapBinary<SetPlayerLevelRequest, SetPlayerLevelResponseData>("/zentrel/player/set_level2",
            new SetPlayerLevelRequestDeserializer().Read, new SetPlayerLevelResponseDataSerializer().Serialize, (call, request) =>
            {
                // SetLevel puts the new level in Value on success and the stored one on refusal,
                // so the reply corrects the client either way. With level 5 stored, going from 5
                // to 6 answers 6, while a request claiming 4 as the current level is refused and
                // answers 5.
                var outcome = Change(store, call.UserId, p => PlayerRules.SetLevel(p, request.CurrentLevel, request.NewLevel));
                return Answer(outcome, new SetPlayerLevelResponseData { Level = outcome.Value });
            }, onceOnly: true);

        router.MapBinary<AddPlayerXpRequest, AddPlayerXpResponseData>("/zentrel/player/add_xp2",
            new AddPlayerXpRequestDeserializer().Read, new AddPlayerXpResponseDataSerializer().Serialize, (call, request) =>
            {
                var outcome = Award(store, ledger, call, AwardLedger.Xp, request.DeltaXp, p => PlayerRules.AddXp(p, request.CurrentXp, request.DeltaXp),
                    p => p.Xp, (p, value) => p with { Xp = value });
                return Answer(outcome, new AddPlayerXpResponseData { CurrentXp = outcome.Value });
            }, onceOnly: true);

        // Once-only matters because the change is relative. With 100 coins, a delta of -30 and a
        // client value of 70 succeed; run again on the stored 70, the same request would compute
        // 40 and be refused as stale though it had been applied.
        router.MapBinary<AdjustCurrencyRequest, AdjustCurrencyResponseData>("/zentrel/player/adjust_currency2",
            new AdjustCurrencyRequestDeserializer().Read, new AdjustCurrencyResponseDataSerializer().Serialize, (call, request) =>
            {
                // The number comes from the client and may match no known currency. LedgerCurrency
                // then falls back to Coins, but AdjustCurrency refuses first, so neither the
                // ledger nor Balance, which would throw, is reached.
                var currency = (int)request.CurrencyType;
                var outcome = Award(store, ledger, call, LedgerCurrency(currency), request.DeltaValue,
                    p => PlayerRules.AdjustCurrency(p, currency, request.CurrentValue, request.DeltaValue),
                    p => PlayerRules.Balance(p, currency), (p, value) => PlayerRules.WithBalance(p, currency, value));
                return Answer(outcome, new AdjustCurrencyResponseData { Type = request.CurrencyType, NewValue = outcome.Value });
            }, onceOnly: true);

        router.Map("/zentrel/player/get_grade_level", true, call =>
            ServiceReply.Ok(PlayersView.Grades(store.GetPlayer(call.UserId)!)));

        router.Map("/zentrel/player/set_grade_level", true, call =>
        {
            var request = call.Body<SetGradeLevelRequest>();
            // A missing grade is not in the list either, so it is refused here and the value saved
            // below is never null.
            if (!PlayersView.GradeLevels.Contains(request.GradeLevel))
            {
                return ServiceReply.Refuse("invalid_grade_level", "Grade levels are 1 to 9");
            }

            // The row is read inside the transaction because SavePlayer takes the whole row: a
            // copy read earlier could put back an old balance.
            store.InPlayerTransaction(call.UserId, () =>
            {
                store.SavePlayer(store.GetPlayer(call.UserId)! with { GradeLevel = request.GradeLevel! });
                return true;
            });

            return ServiceReply.Ok(PlayersView.Grades(store.GetPlayer(call.UserId)!));
        });

        router.Map("/zentrel/player/set_opened_house", true, call =>
        {
            var request = call.Body<SetOpenedHouseRequest>();
            store.InPlayerTransaction(call.UserId, () =>
            {
                store.SavePlayer(store.GetPlayer(call.UserId)! with { OpenedHouse = request.OpenHouse });
                return true;
            });

            return ServiceReply.Ok(new AckResponseData());
        });
    }

    private static PlayerRules.Outcome Change(IServiceStore store, long userId, Func<PlayerRow, PlayerRules.Outcome> rule) =>
        store.InPlayerTransaction(userId, () =>
        {
            var player = store.GetPlayer(userId)!;
            var outcome = rule(player);
            // Changed is null for a refusal and also for a level equal to the stored one, which
            // succeeds without a write.
            if (outcome.Changed is { } changed)
            {
                store.SavePlayer(changed);
            }

            return outcome;
        });

    /// <summary>
    /// A change of a balance through the award ledger, in the player's transaction: the rule checks
    /// the request against the stored value, the ledger decides how much of a gain its source
    /// allows (a refusal when nothing), and the balance and its ledger entry are saved together.
    /// </summary>
    private static PlayerRules.Outcome Award(IServiceStore store, AwardLedger ledger, ServiceCall call, string currency, long delta,
        Func<PlayerRow, PlayerRules.Outcome> rule, Func<PlayerRow, int> valueOf, Func<PlayerRow, int, PlayerRow> withValue)
    {
        // An absent header becomes null, which keeps it distinct from one sent empty; repeated
        // headers are joined with commas.
        var headers = call.Http.Request.Headers[AwardLedger.Header];
        var source = headers.Count == 0 ? null : headers.ToString();
        return store.InPlayerTransaction(call.UserId, () =>
        {
            var player = store.GetPlayer(call.UserId)!;
            var outcome = rule(player);
            if (outcome.Changed is not { } changed)
            {
                return outcome;
            }

            var grant = ledger.Decide(call.UserId, source, currency, delta);
            if (grant.Error is not null)
            {
                return new PlayerRules.Outcome(grant.Error, grant.Message, valueOf(player), null);
            }

            // The ledger may grant less than asked, so the balance is rebuilt from the stored row,
            // not from the rule's result. With 100 stored, 50 asked and 30 granted, 130 is saved
            // and answered instead of 150.
            if (grant.Amount != delta)
            {
                var paid = (int)(valueOf(player) + grant.Amount);
                changed = withValue(player, paid);
                outcome = outcome with { Value = paid, Changed = changed };
            }

            store.SavePlayer(changed);
            ledger.Record(call.UserId, grant, currency);
            return outcome;
        });
    }

    private static string LedgerCurrency(int currency) => currency switch
    {
        PlayerRules.Gems => AwardLedger.Gems,
        PlayerRules.BrainPower => AwardLedger.BrainPower,
        _ => AwardLedger.Coins,
    };

    // Refusals still carry the data record with the true value; the client reads it from either form.
    private static ServiceReply Answer(PlayerRules.Outcome outcome, object data) =>
        outcome.Error is null ? ServiceReply.Ok(data) : ServiceReply.Refuse(outcome.Error, outcome.Message ?? outcome.Error, data);
}
