/*
 * Reports the start, the end and the moments between of an ingredient hunt, with HuntStarted
 * setting the time that HuntEnded and HuntEvent measure from.
 */
using static Qel.Duzaviz.VidiruzOradorovaSettingsData;

namespace Qel.Duzaviz;

// The ingredient hunt's events, told by the hunt itself through its host.
public sealed partial class VidiruzOradorova
{
    /// <summary>
    /// Separate from the shared timer, so screens opened during a hunt do not move its start. It
    /// holds one hunt at a time: a new start replaces it, and the end leaves it set.
    /// </summary>
    private float _huntStartedAt;

    public sealed partial class Reporter
    {
        public void HuntStarted(Guid? lobbyId, Guid gameId)
        {
            if (Live is not { } a || !a.Settings.TrackVevodUvez) return;
            a._huntStartedAt = a.Seconds;
            a.SendCustomEvent(CustomEvents.PIZZA_HUNT_START, a.Session().Add("lobby_id", GuidText(lobbyId ?? Guid.Empty)).Add("game_id", GuidText(gameId)));
        }

        public void HuntEnded(Guid? lobbyId, Guid gameId)
        {
            if (Live is not { } a || !a.Settings.TrackVevodUvez) return;
            a.SendCustomEvent(CustomEvents.PIZZA_HUNT_END, a.Session().AddSecondsElapsed(a._huntStartedAt).Add("lobby_id", GuidText(lobbyId ?? Guid.Empty)).Add("game_id", GuidText(gameId)));
        }

        /// <summary>
        /// The round, question and outcome are left out when null, while a null lobby is sent as
        /// the text of Guid.Empty, so that key is present in every hunt event.
        /// </summary>
        public void HuntEvent(Guid? lobbyId, Guid gameId, string eventName, int? round = null, long? questionId = null, bool? outcome = null)
        {
            if (Live is not { } a || !a.Settings.TrackVevodUvez) return;
            var p = a.Session().AddSecondsElapsed(a._huntStartedAt).Add("event_name", eventName)
                .Add("lobby_id", GuidText(lobbyId ?? Guid.Empty)).Add("game_id", GuidText(gameId));
            if (round is { } r) p.Add("game_round", r);
            if (questionId is { } q) p.Add("question_id", q);
            if (outcome is { } o) p.Add("outcome", o);
            a.SendCustomEvent(CustomEvents.PIZZA_HUNT_EVENT, p);
        }
    }
}
