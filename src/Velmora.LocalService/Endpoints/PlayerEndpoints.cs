using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Players;
using Velmora.LocalService.Http;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Endpoints;

/// <summary>Server-held player values: level, experience, currencies, grade, opened house.</summary>
internal static class PlayerEndpoints
{
    public static void Map(ServiceRouter router, IServiceStore store)
    {
        router.MapBinary<SetPlayerLevelRequest, SetPlayerLevelResponseData>("/zentrel/player/set_level2",
            new SetPlayerLevelRequestDeserializer().Read, new SetPlayerLevelResponseDataSerializer().Serialize, (call, request) =>
            {
                var outcome = Change(store, call.UserId, p => PlayerRules.SetLevel(p, request.CurrentLevel, request.NewLevel));
                return Answer(outcome, new SetPlayerLevelResponseData { Level = outcome.Value });
            }, onceOnly: true);

        router.MapBinary<AddPlayerXpRequest, AddPlayerXpResponseData>("/zentrel/player/add_xp2",
            new AddPlayerXpRequestDeserializer().Read, new AddPlayerXpResponseDataSerializer().Serialize, (call, request) =>
            {
                var outcome = Change(store, call.UserId, p => PlayerRules.AddXp(p, request.CurrentXp, request.DeltaXp));
                return Answer(outcome, new AddPlayerXpResponseData { CurrentXp = outcome.Value });
            }, onceOnly: true);

        router.MapBinary<AdjustCurrencyRequest, AdjustCurrencyResponseData>("/zentrel/player/adjust_currency2",
            new AdjustCurrencyRequestDeserializer().Read, new AdjustCurrencyResponseDataSerializer().Serialize, (call, request) =>
            {
                var outcome = Change(store, call.UserId, p => PlayerRules.AdjustCurrency(p, (int)request.CurrencyType, request.CurrentValue, request.DeltaValue));
                return Answer(outcome, new AdjustCurrencyResponseData { Type = request.CurrencyType, NewValue = outcome.Value });
            }, onceOnly: true);

        router.Map("/zentrel/player/get_grade_level", true, call =>
            ServiceReply.Ok(PlayersView.Grades(store.GetPlayer(call.UserId)!)));

        router.Map("/zentrel/player/set_grade_level", true, call =>
        {
            var request = call.Body<SetGradeLevelRequest>();
            if (!PlayersView.GradeLevels.Contains(request.GradeLevel))
            {
                return ServiceReply.Refuse("invalid_grade_level", "Grade levels are 1 to 9");
            }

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
            if (outcome.Changed is { } changed)
            {
                store.SavePlayer(changed);
            }

            return outcome;
        });

    // Refusals still carry the data record with the true value; the client reads it from either form.
    private static ServiceReply Answer(PlayerRules.Outcome outcome, object data) =>
        outcome.Error is null ? ServiceReply.Ok(data) : ServiceReply.Refuse(outcome.Error, outcome.Message ?? outcome.Error, data);
}
