/*
 * Loads and saves one JSON record of quiz state per player, passing the text through without
 * interpreting its fields; a save only checks that the state is an object.
 */
using Newtonsoft.Json.Linq;
using Velmora.LocalService.Http;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Endpoints;

/// <summary>The quiz show's per-player state, kept as sent (one record per player).</summary>
internal static class QuizPlayerEndpoints
{
    public const string QuizPlayerRecord = "rorezeda_player";

    public static void Map(ServiceRouter router, IServiceStore store, TimeProvider clock)
    {
        router.Map("/zentrel/rorezeda/load", true, call =>
        {
            // JRaw writes the stored text into the reply as it stands, without parsing it; a
            // player with no record gets an explicit null.
            var stored = store.GetRecord(call.UserId, QuizPlayerRecord);
            return ServiceReply.Ok(new JObject { ["data"] = stored is null ? JValue.CreateNull() : new JRaw(stored.Data) });
        });

        router.Map("/zentrel/rorezeda/save", true, call =>
        {
            var data = call.RawMember("Data");
            // The raw text alone does not show its kind, so the parsed body is checked too: an
            // array, a number or null is refused.
            if (data is null || !(call.BodyObject().GetValue("Data", StringComparison.OrdinalIgnoreCase) is JObject))
            {
                return ServiceReply.Refuse("missing_data", "A player state is required");
            }

            store.SaveRecord(call.UserId, QuizPlayerRecord, 0, data, clock.GetUtcNow());
            return ServiceReply.Ok(new JObject { ["success"] = true });
        });
    }
}
