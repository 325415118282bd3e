/*
 * Registers the routes for a player's fluency focus, session light and facts, and for a quiz state
 * the client saves and loads. Map is called once with the router, store and clock, which its
 * handlers capture; they keep no state of their own, so what one call leaves for the next goes
 * through the store's records, keyed by user id and record name. The set-focus handler writes the
 * record that the activity handler and FocusList read, while the trial and restart handlers write
 * the light that the session and activity replies report. FocusList is public because the start
 * data carries the same object as the focus routes.
 */
using Newtonsoft.Json.Linq;
using Velmora.LocalService.Http;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Endpoints;

/// <summary>
/// The first part of fluency (the focus list, the session's blue light and trials, fact
/// statuses) and the quiz show's per-player state. Fluency state is a record of the player;
/// the blue light rises by 25 per recorded batch of trials up to 100.
/// </summary>
internal static class FluencyAndQuizEndpoints
{
    /// <summary>
    /// Stored records are found by these names, so changing one leaves the state already saved
    /// under the old name unread. FluencyEndpoints declares the same two fluency names.
    /// </summary>
    public const string FluencySessionRecord = "fluency_session";
    public const string FluencyFocusRecord = "fluency_focus";
    public const string QuizPlayerRecord = "rorezeda_player";
    public const int BlueLightStep = 25;
    public const int FactsPerActivity = 10;
    private const int MaxTrialText = 64 * 1024;

    public static void Map(ServiceRouter router, IServiceStore store, TimeProvider clock)
    {
        // A player with no session record, or one without the member, reads as 0, so a session
        // needs no setup before its first batch.
        int BlueLight(long userId) =>
            store.GetRecord(userId, FluencySessionRecord) is { } s ? ServiceJson.Parse(s.Data).Value<int?>("blueLightPercent") ?? 0 : 0;

        // Replaces the whole record with this one member; anything else stored under the name is
        // dropped.
        void SaveBlueLight(long userId, int percent) =>
            store.SaveRecord(userId, FluencySessionRecord, 0, new JObject { ["blueLightPercent"] = percent }.ToString(Newtonsoft.Json.Formatting.None), clock.GetUtcNow());

        // The client posts the JSON text "" here, with no requirement string.
        router.Map("/zentrel/fluency/list_fluency_focuses_v2", true, call => ServiceReply.Ok(FocusList(store, call.UserId)));

        router.Map("/zentrel/fluency/set_self_fluency_focus", true, call =>
        {
            var focus = call.BodyObject().GetValue("Focus", StringComparison.OrdinalIgnoreCase)?.ToObject<int?>();
            // A missing Focus is null, which also fails this pattern, so focus.Value below always
            // has a value.
            if (focus is not (>= 0 and <= 5))
            {
                return ServiceReply.Refuse("invalid_focus", "Focus must be 0 to 5");
            }

            // Bare invariant digits serve both readers: the activity route parses them as an
            // integer, and FocusList parses them as a JSON number.
            store.SaveRecord(call.UserId, FluencyFocusRecord, 0, focus.Value.ToString(System.Globalization.CultureInfo.InvariantCulture), clock.GetUtcNow());
            return ServiceReply.Ok(FocusList(store, call.UserId));
        });

        router.Map("/zentrel/fluency/get_fluency_session", true, call =>
            ServiceReply.Ok(new JObject { ["blueLightPercent"] = BlueLight(call.UserId) }));

        router.Map("/zentrel/fluency/put_fluency_trials", true, call =>
        {
            var results = call.BodyObject().GetValue("Results", StringComparison.OrdinalIgnoreCase);
            // Results has to be a JSON string, not a nested object. Length counts characters, so
            // 65,536 pass and 65,537 are refused.
            if (results is null || results.Type != JTokenType.String || ((string)results!).Length > MaxTrialText)
            {
                return ServiceReply.Refuse("invalid_results", "Results must be a JSON text of at most 64 KB");
            }

            // From 0 the light goes 25, 50, 75, 100 and then stays at 100.
            var percent = Math.Min(100, BlueLight(call.UserId) + BlueLightStep);
            SaveBlueLight(call.UserId, percent);
            return ServiceReply.Ok(new JObject { ["blueLightPercent"] = percent });
        });

        router.Map("/zentrel/fluency/restart_fluency_session", true, call =>
        {
            SaveBlueLight(call.UserId, 0);
            return ServiceReply.Ok(new JObject());
        });

        router.Map("/zentrel/fluency/get_fluency_fact_progress_statuses", true, _ =>
            ServiceReply.Ok(new JObject { ["add"] = new JArray(), ["mul"] = new JArray() }));

        // The session's facts for the fluency game: the focus picks addition (0, 1) or
        // multiplication (2 and up); the client reads "gameType" and passes the rest on.
        router.Map("/zentrel/fluency/get_fluency_session_activity", true, call =>
        {
            // With no stored focus, or text that is not an integer, this is 0 and the player gets
            // addition.
            var focus = store.GetRecord(call.UserId, FluencyFocusRecord) is { } f && int.TryParse(f.Data, out var value) ? value : 0;
            var gameType = focus <= 1 ? "add" : "mul";
            var facts = new JArray();
            for (var i = 0; i < FactsPerActivity; i++)
            {
                // The second argument depends only on the player and the index: user 7 passes 217
                // to 226, user 8 passes 248 to 257. Neighbouring ids share no number while
                // FactsPerActivity is at most 31.
                var q = Learning.QuestionBank.Make(gameType == "add" ? 1 : 3, (ulong)call.UserId * 31UL + (ulong)i);
                facts.Add(new JObject { ["question"] = q.Text, ["answer"] = q.Correct });
            }

            return ServiceReply.Ok(new JObject { ["gameType"] = gameType, ["blueLightPercent"] = BlueLight(call.UserId), ["facts"] = facts });
        });

        router.Map("/zentrel/rorezeda/load", true, call =>
        {
            var stored = store.GetRecord(call.UserId, QuizPlayerRecord);
            // JRaw writes the stored text into the reply unparsed, which relies on save accepting
            // only a JSON object. A player who never saved gets null.
            return ServiceReply.Ok(new JObject { ["data"] = stored is null ? JValue.CreateNull() : new JRaw(stored.Data) });
        });

        router.Map("/zentrel/rorezeda/save", true, call =>
        {
            var data = call.RawMember("Data");
            // Arrays, strings, numbers and an explicit null are refused along with a missing
            // member.
            if (data is null || !(call.BodyObject().GetValue("Data", StringComparison.OrdinalIgnoreCase) is JObject))
            {
                return ServiceReply.Refuse("missing_data", "A player state is required");
            }

            store.SaveRecord(call.UserId, QuizPlayerRecord, 0, data, clock.GetUtcNow());
            return ServiceReply.Ok(new JObject { ["success"] = true });
        });
    }

    /// <summary>The player's fluency focuses, as the focus-list reply and the start data "fluency_focus_data" carry them.</summary>
    public static JObject FocusList(IServiceStore store, long userId)
    {
        var entries = new JArray();
        // Without a chosen focus the list stays empty; otherwise it has one entry, naming the
        // player as their own instructor.
        if (store.GetRecord(userId, FluencyFocusRecord) is { } focus)
        {
            var player = store.GetPlayer(userId);
            entries.Add(new JObject
            {
                ["Focus"] = ServiceJson.Parse(focus.Data),
                ["InstructorUser"] = new JObject { ["FirstName"] = player?.Name, ["LastName"] = null, ["Id"] = userId, ["HeadshotImageUrl"] = null, ["PlayerAvatar"] = null },
            });
        }

        // The paging figures follow the entries: one focus gives size 1, total 1 and one page, and
        // none gives 0 for all three.
        return new JObject
        {
            ["listFluencyFocuses"] = new JObject
            {
                ["Entries"] = entries,
                ["PageNumber"] = 1,
                ["PageSize"] = entries.Count,
                ["TotalEntries"] = entries.Count,
                ["TotalPages"] = entries.Count == 0 ? 0 : 1,
            },
        };
    }
}
