using static Qel.Duzaviz.VidiruzOradorovaSettingsData;

namespace Qel.Duzaviz;

// The ingredient hunt's events for code that has a host: sent by that run's analytics.
public sealed partial class VidiruzOradorova
{
    private float _huntStartedAt;

    private bool TracksHunt => !_retired && Settings.TrackVevodUvez;

    public void HuntStarted(Guid? lobbyId, Guid gameId)
    {
        if (!TracksHunt) return;
        _huntStartedAt = Seconds;
        SendCustomEvent(CustomEvents.PIZZA_HUNT_START, Session().Add("lobby_id", GuidText(lobbyId ?? Guid.Empty)).Add("game_id", GuidText(gameId)));
    }

    public void HuntEnded(Guid? lobbyId, Guid gameId)
    {
        if (!TracksHunt) return;
        SendCustomEvent(CustomEvents.PIZZA_HUNT_END, Session().AddSecondsElapsed(_huntStartedAt).Add("lobby_id", GuidText(lobbyId ?? Guid.Empty)).Add("game_id", GuidText(gameId)));
    }

    public void HuntEvent(Guid? lobbyId, Guid gameId, string eventName, int? round = null, long? questionId = null, bool? outcome = null)
    {
        if (!TracksHunt) return;
        var p = Session().AddSecondsElapsed(_huntStartedAt).Add("event_name", eventName)
            .Add("lobby_id", GuidText(lobbyId ?? Guid.Empty)).Add("game_id", GuidText(gameId));
        if (round is { } r) p.Add("game_round", r);
        if (questionId is { } q) p.Add("question_id", q);
        if (outcome is { } o) p.Add("outcome", o);
        SendCustomEvent(CustomEvents.PIZZA_HUNT_EVENT, p);
    }
}
