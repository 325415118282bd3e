using System.Globalization;
using Newtonsoft.Json.Linq;
using Qel.Zentrel.Models;
using Velmora.LocalService.Http;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Endpoints;

/// <summary>
/// Activities (session, minigame), analytics batches, time zone, parent links, message
/// acknowledgements and lobby membership. Analytics are stored for tests; there is deliberately
/// no operation that queries them with caller-supplied filters.
/// </summary>
internal static class ActivityEndpoints
{
    private const int MaxAnalyticsRecords = 500;
    private const int MaxProcessedIds = 1000;

    // A record without a user id speaks for the caller; one with any other id does not.
    private static bool IsCallersRecord(JToken record, long userId)
    {
        if (record is not JObject o) return false;
        var id = o.GetValue("UserId", StringComparison.OrdinalIgnoreCase);
        return id is null || id.Type == JTokenType.Null || (id.Type == JTokenType.Integer && id.Value<long>() == userId);
    }

    /// <summary>The activity types of a minigame play: the arcade's and the embedded players'.</summary>
    private static readonly HashSet<string> MinigameTypes = new(StringComparer.Ordinal) { "mini_game", "velmora_embd_mini_game" };

    /// <summary>
    /// The award sources of activities: a minigame play this service started (an assignment's step
    /// counts as one), paid by the time from its start to its end or to now; and any activity
    /// whose start and end it recorded, paid by the time between them (an academy activity by
    /// the puzzles that time allows).
    /// </summary>
    public static void RegisterAwardSources(AwardLedger ledger, IServiceStore store, TimeProvider clock)
    {
        ledger.Register("minigame", AwardRules.Daily["minigame"], (userId, id) =>
            AwardLedger.NumericId(id) is { } activityId && store.GetActivity(userId, activityId) is { } play
                && (MinigameTypes.Contains(play.Type ?? "") || play.Context == "assignment")
                ? new AwardSourceCheck(AwardRules.Minigame(((play.CompletedAt ?? clock.GetUtcNow()) - play.CreatedAt).TotalSeconds), id)
                : null);
        ledger.Register("activity", AwardRules.Daily["activity"], (userId, id) =>
            AwardLedger.NumericId(id) is { } activityId && store.GetActivity(userId, activityId) is { CompletedAt: { } end } activity
                ? new AwardSourceCheck(activity.Type == AwardRules.AcademyActivityType
                    ? AwardRules.AcademyActivity((end - activity.CreatedAt).TotalSeconds)
                    : AwardRules.Activity((end - activity.CreatedAt).TotalSeconds), id)
                : null);
    }

    public static void Map(ServiceRouter router, IServiceStore store, TimeProvider clock, ActivityWatch? watch = null)
    {
        ServiceReply Create(ServiceCall call) => CreateOf(call, null);

        // A minigame play is one whatever the body calls it, so its award source is the play's time.
        ServiceReply CreateOf(ServiceCall call, string? type)
        {
            var body = call.BodyObject();
            var uuid = Guid.NewGuid();
            var data = body.GetValue("Data", StringComparison.OrdinalIgnoreCase);
            var id = store.CreateActivity(call.UserId,
                type ?? body.GetValue("Type", StringComparison.OrdinalIgnoreCase)?.ToString(),
                body.GetValue("Context", StringComparison.OrdinalIgnoreCase)?.ToString(),
                data is null || data.Type == JTokenType.Null ? null : data.ToString(Newtonsoft.Json.Formatting.None),
                uuid, clock.GetUtcNow());
            watch?.OnCreated(call.UserId, id, type ?? body.GetValue("Type", StringComparison.OrdinalIgnoreCase)?.ToString(), data);
            return ServiceReply.Ok(new CreateActivityResponseData { PlayerActivityId = id, ClientUUID = uuid });
        }

        ServiceReply Complete(ServiceCall call)
        {
            var request = call.Body<ActivityCompleteRequest>();
            if (!store.CompleteActivity(call.UserId, request.PlayerActivityId, request.Data?.ToString(Newtonsoft.Json.Formatting.None), clock.GetUtcNow()))
            {
                return ServiceReply.Refuse("activity_not_found", "No open activity of this player has that id");
            }

            watch?.OnCompleted(call.UserId, request.PlayerActivityId);
            return ServiceReply.Ok(new ActivityCompleteResponseData());
        }

        router.Map("/zentrel/velmora/create_and_activate_activity", true, Create);
        router.Map("/zentrel/velmora/complete_activity", true, Complete);
        router.Map("/zentrel/minigame/play_minigame", true, call => CreateOf(call, "mini_game"));
        router.Map("/zentrel/minigame/complete_minigame", true, Complete);

        router.Map("/zentrel/analytics/send_analytics", true, call =>
        {
            var records = call.BodyObject().GetValue("Records", StringComparison.OrdinalIgnoreCase) as JArray ?? [];
            if (records.Count > MaxAnalyticsRecords)
            {
                return ServiceReply.Refuse("too_many_records", string.Create(CultureInfo.InvariantCulture, $"At most {MaxAnalyticsRecords} records per batch"));
            }

            // A player reports only for themself: a record naming anyone else refuses the batch.
            if (records.Any(r => !IsCallersRecord(r, call.UserId)))
            {
                return ServiceReply.Refuse("not_own_records", "Analytics records may only be sent for the signed-in player");
            }

            store.StoreAnalytics(call.UserId, records.ToString(Newtonsoft.Json.Formatting.None), clock.GetUtcNow());
            return ServiceReply.Ok(new AckResponseData());
        });

        router.Map("/zentrel/velmora/tz", true, call =>
        {
            var request = call.Body<SetUserTimezoneRequest>();
            return request.Iana is { Length: > 0 and < 64 } iana && TimeZoneInfo.TryFindSystemTimeZoneById(iana, out _)
                ? ServiceReply.Ok(new AckResponseData())
                : ServiceReply.Refuse("invalid_timezone", "Unknown time zone");
        });

        // The game reports the server messages it applied; only the caller's own are marked, and an id
        // reported twice or unknown changes nothing.
        router.Map("/zentrel/velmora/process_message_ids", true, call =>
        {
            var ids = call.Body<Qel.Zentrel.Models.MessageQueue.ProcessMessageIdsRequest>().ProcessedMessageIds ?? [];
            if (ids.Count > MaxProcessedIds)
            {
                return ServiceReply.Refuse("bad_request", string.Create(System.Globalization.CultureInfo.InvariantCulture, $"At most {MaxProcessedIds} message ids at once"));
            }

            store.MarkServerMessagesProcessed(call.UserId, [.. ids.Distinct().Select(id => (long)id)], clock.GetUtcNow());
            return ServiceReply.Ok(new AckResponseData());
        });

        router.Map("/zentrel/velmora/get_parents_data", true, call => ServiceReply.Ok(new GetParentsDataResponseData { Parents = ParentsOf(store, call.UserId) }));

        // The link is stored unverified and no mail is sent.
        router.Map("/zentrel/velmora/send_parent_link", true, call =>
        {
            var email = call.Body<SendParentLinkRequest>().Email?.Trim().ToLowerInvariant();
            if (email is null || email.Length is < 3 or > 254 || !email.Contains('@', StringComparison.Ordinal))
            {
                return ServiceReply.Refuse("invalid_email", "A valid e-mail address is required");
            }

            store.StoreParentLink(call.UserId, email, clock.GetUtcNow());
            return ServiceReply.Ok(new AckResponseData());
        });
    }

    /// <summary>The player's parent links: the reply of get_parents_data and the start data "parents_data".</summary>
    public static List<ParentData> ParentsOf(IServiceStore store, long userId) =>
        [.. store.GetParentLinks(userId).Select(l => new ParentData { Email = l.Email, UserId = l.ParentUserId, UpdatedAt = l.UpdatedAt.UtcDateTime })];
}
