using System.Globalization;
using Newtonsoft.Json.Linq;
using Qel.Fluency;
using Qel.Zentrel.Models;
using Velmora.LocalService.Http;
using Velmora.LocalService.Learning;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Endpoints;

/// <summary>
/// Fact fluency. The player's instructors are the player (once they chose a focus of their own) and
/// each teacher of their class (with the focus the teacher chose, addition to 10 until then). Every
/// trial is stored with the input time the game measured in its own typing check; fact statuses and
/// the next activity follow from the stored trials (see <see cref="FluencyFacts"/>). The typing
/// check never reaches the service. Each batch of trials completes the activity of the sequence
/// (assess, establish, practice, again) and raises the session's blue light by a step of 20 times the
/// share of its trials that were right and quick; it never passes 100 and a restart clears it.
/// </summary>
internal static class FluencyEndpoints
{
    public const string FluencySessionRecord = "fluency_session";
    public const string FluencyFocusRecord = "fluency_focus";
    public const string PracticeStatePrefix = "qel.flu.prac_";
    public const int BlueLightStep = 20;
    public const int MaxTrialsPerBatch = 500;
    public const int MaxInputLatencyMs = 60_000;
    public const int MaxTrialLatencyMs = 10 * 60_000;
    public const int MaxOperand = 10_000;
    private const int MaxTrialText = 64 * 1024;

    public static void Map(ServiceRouter router, IServiceStore store, LocalServiceOptions options, AwardLedger? ledger = null)
    {
        var clock = options.Clock;

        // A batch of trials the service accepted is a source of coins: 10 for each right trial in it, once.
        ledger?.Register("fluency", AwardRules.Daily["fluency"], (userId, id) =>
            ledger.KeptRightAnswers(BatchCounter(userId, id)) is { } right ? new AwardSourceCheck(AwardRules.FluencyBatch(right), id) : null);

        // The client posts the JSON text "" here, with no requirement string.
        router.Map("/zentrel/fluency/list_fluency_focuses_v2", true, call => ServiceReply.Ok(FocusList(store, call.UserId)));

        router.Map("/zentrel/fluency/set_self_fluency_focus", true, call =>
        {
            var focus = call.BodyObject().GetValue("Focus", StringComparison.OrdinalIgnoreCase)?.ToObject<int?>();
            if (focus is not (>= 0 and <= 5))
            {
                return ServiceReply.Refuse("invalid_focus", "Focus must be 0 to 5");
            }

            store.SaveRecord(call.UserId, FluencyFocusRecord, 0, focus.Value.ToString(CultureInfo.InvariantCulture), clock.GetUtcNow());
            return ServiceReply.Ok(FocusList(store, call.UserId));
        });

        router.Map("/zentrel/fluency/get_fluency_session", true, call =>
            ServiceReply.Ok(new JObject { ["blueLightPercent"] = Session(store, call.UserId).BlueLight }));

        router.Map("/zentrel/fluency/get_fluency_session_activity", true, call =>
        {
            var focus = InstructorFocus(store, call.UserId, call.Body<FluencyInstructorRequest>().InstructorId);
            var latest = FluencyFacts.Latest(store.FluencyTrials(call.UserId));
            return ServiceReply.Ok(FluencyFacts.NextActivity(focus, Session(store, call.UserId).Step, latest));
        });

        router.Map("/zentrel/fluency/put_fluency_trials", true, call => PutTrials(call, store, clock, ledger));

        router.Map("/zentrel/fluency/restart_fluency_session", true, call =>
        {
            store.InPlayerTransaction(call.UserId, () =>
            {
                SaveSession(store, call.UserId, new FluencySession(0, 0), clock);
                return true;
            });

            return ServiceReply.Ok(new JObject());
        });

        router.Map("/zentrel/fluency/get_fluency_fact_progress_statuses", true, call =>
        {
            var latest = FluencyFacts.Latest(store.FluencyTrials(call.UserId));
            return ServiceReply.Ok(new JObject { ["add"] = FluencyFacts.Statuses(latest, addition: true), ["mul"] = FluencyFacts.Statuses(latest, addition: false) });
        });

        // Destructive and meant for developers only: refused unless the service runs in Development.
        // It deletes the trials, the session, the self focus and the practice games' saved states.
        router.Map("/zentrel/fluency/dangerously-permanently-delete-all-my-fluency-data", true, call =>
        {
            if (!string.Equals(options.EnvironmentName, "Development", StringComparison.Ordinal))
            {
                return ServiceReply.Refuse("not_allowed", "This operation is available only in a development service");
            }

            store.InPlayerTransaction(call.UserId, () => store.DeleteFluencyData(call.UserId, [FluencySessionRecord, FluencyFocusRecord], PracticeStatePrefix));

            return ServiceReply.OkWithMessage("All fluency data of this player was deleted");
        });
    }

    /// <summary>The player's fluency focuses, as the focus-list reply and the start data "fluency_focus_data" carry them.</summary>
    public static JObject FocusList(IServiceStore store, long userId)
    {
        var entries = new JArray();
        var teachers = store.TeachersOf(userId).Select(store.GetAccount).OfType<AccountRow>().ToList();
        // A child with no teacher practises on their own (addition to 10 until they choose), so the camp is open to every child.
        var own = store.GetRecord(userId, FluencyFocusRecord);
        if ((own is not null || teachers.Count == 0) && store.GetAccount(userId) is { } self)
        {
            entries.Add(Entry(own is null ? FluencyFocusType.ADD10 : ParseFocus(own.Data), self, store.GetPlayer(userId)?.Name));
        }

        foreach (var teacher in teachers)
        {
            entries.Add(Entry(StoredFocus(store, teacher.Id) ?? FluencyFocusType.ADD10, teacher, teacher.FirstName ?? teacher.Username));
        }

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

        static JObject Entry(FluencyFocusType focus, AccountRow instructor, string? firstName) => new()
        {
            ["Focus"] = (int)focus,
            ["InstructorUser"] = new JObject
            {
                ["FirstName"] = firstName,
                ["LastName"] = instructor.Role == TeacherEndpoints.TeacherRole ? instructor.LastInitial : null,
                ["Id"] = instructor.Id.ToString(CultureInfo.InvariantCulture),
                ["HeadshotImageUrl"] = null,
                ["PlayerAvatar"] = null,
            },
        };
    }

    /// <summary>The focus the named instructor set: one of the player's teachers, else the player's own.</summary>
    private static FluencyFocusType InstructorFocus(IServiceStore store, long userId, string? instructorId)
    {
        if (long.TryParse(instructorId, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id != userId && store.TeachersOf(userId).Contains(id))
        {
            return StoredFocus(store, id) ?? FluencyFocusType.ADD10;
        }

        return StoredFocus(store, userId) ?? FluencyFocusType.ADD10;
    }

    private static FluencyFocusType? StoredFocus(IServiceStore store, long userId) =>
        store.GetRecord(userId, FluencyFocusRecord) is { } record ? ParseFocus(record.Data) : null;

    private static FluencyFocusType ParseFocus(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && Enum.IsDefined((FluencyFocusType)value) ? (FluencyFocusType)value : FluencyFocusType.ADD10;

    /// <summary>The player's blue light and the place of the next activity in the sequence (0 assess, 1 establish, 2 practice).</summary>
    private sealed record FluencySession(int BlueLight, int Step);

    private static FluencySession Session(IServiceStore store, long userId)
    {
        if (store.GetRecord(userId, FluencySessionRecord) is not { } record)
        {
            return new FluencySession(0, 0);
        }

        var data = ServiceJson.Parse(record.Data);
        return new FluencySession(data.Value<int?>("blueLightPercent") ?? 0, data.Value<int?>("step") ?? 0);
    }

    private static void SaveSession(IServiceStore store, long userId, FluencySession session, TimeProvider clock) =>
        store.SaveRecord(userId, FluencySessionRecord, 0,
            new JObject { ["blueLightPercent"] = session.BlueLight, ["step"] = session.Step }.ToString(Newtonsoft.Json.Formatting.None),
            clock.GetUtcNow());

    // The results are the kit's text {"trials":[{a,b,op,startTime,latencyMs,answer}]}, each trial
    // carrying the input time the game measured ("inputLatencyMs"), which grades it.
    /// <summary>The ledger's counter of one player's batch: the batch id the game named, kept apart per player.</summary>
    private static string BatchCounter(long userId, string batchId) => string.Create(CultureInfo.InvariantCulture, $"fluency-{userId}-{batchId}");

    private static ServiceReply PutTrials(ServiceCall call, IServiceStore store, TimeProvider clock, AwardLedger? ledger)
    {
        var results = call.BodyObject().GetValue("Results", StringComparison.OrdinalIgnoreCase);
        if (results is null || results.Type != JTokenType.String || ((string)results!).Length > MaxTrialText)
        {
            return ServiceReply.Refuse("invalid_results", "Results must be a JSON text of at most 64 KB");
        }

        JObject parsed;
        try
        {
            parsed = ServiceJson.ParseStrict((string)results!) as JObject ?? [];
        }
        catch (Newtonsoft.Json.JsonException)
        {
            return ServiceReply.Refuse("bad_request", "The results are not JSON");
        }

        if (ReadTrials(parsed) is not { } trials)
        {
            return ServiceReply.Refuse("bad_request", string.Create(CultureInfo.InvariantCulture,
                $"The results need 1 to {MaxTrialsPerBatch} trials, each with whole numbers a, b, latencyMs and inputLatencyMs (1 to {MaxInputLatencyMs}), an operation and an answer or null"));
        }

        // The game may name the batch ("batchId"), so the round's coins can name it as their source.
        string? batchId = null;
        if (parsed.GetValue("batchId", StringComparison.Ordinal) is { } named)
        {
            if (named.Type != JTokenType.String || AwardLedger.ParseSource("fluency:" + (string)named!) is null)
            {
                return ServiceReply.Refuse("bad_request", "The batch id is 1 to 64 letters, digits, '-', '_' or '.'");
            }

            batchId = (string)named!;
        }

        // One player's blue light is read, raised and written back; two batches at once (on any
        // process) must not lose one.
        return store.InPlayerTransaction(call.UserId, () =>
        {
            if (batchId is not null && ledger is not null)
            {
                var right = trials.Count(t => t.Answer is { } given && Enum.TryParse<Qel.Fluency.FluencyFactOperation>(t.Op, out var op) && new FluencyFacts.Fact(t.A, t.B, op).Answer == given);
                // A batch sent again is not counted again: its trials and its coins were had once.
                if (!ledger.RecordRightAnswers(call.UserId, BatchCounter(call.UserId, batchId), right))
                {
                    return ServiceReply.Refuse("duplicate_batch", "This batch of trials was already accepted");
                }
            }

            var session = Session(store, call.UserId);
            store.AddFluencyTrials(call.UserId, trials, clock.GetUtcNow());
            var gained = BlueLightStep * trials.Count(t => t.Fluent) / trials.Count;
            session = new FluencySession(Math.Min(100, session.BlueLight + gained), (session.Step + 1) % FluencyFacts.Sequence.Length);
            SaveSession(store, call.UserId, session, clock);
            return ServiceReply.Ok(new JObject { ["blueLightPercent"] = session.BlueLight });
        });
    }

    /// <summary>The batch's trials, graded; null when the batch is empty, too long or has a malformed trial.</summary>
    private static List<FluencyTrialRow>? ReadTrials(JObject results)
    {
        if (results.GetValue("trials", StringComparison.Ordinal) is not JArray { Count: > 0 and <= MaxTrialsPerBatch } trials)
        {
            return null;
        }

        var rows = new List<FluencyTrialRow>(trials.Count);
        foreach (var item in trials)
        {
            if (item is not JObject trial
                || Whole(trial["a"], MaxOperand) is not { } a || Whole(trial["b"], MaxOperand) is not { } b
                || Whole(trial["latencyMs"], MaxTrialLatencyMs) is not { } latencyMs || latencyMs < 0
                || Whole(trial["inputLatencyMs"], MaxInputLatencyMs) is not { } inputLatencyMs || inputLatencyMs < 1
                || (trial["startTime"] is { } start && (start.Type != JTokenType.String || ((string)start!).Length > 40))
                || trial["op"] is not JValue { Type: JTokenType.String } opText
                || !Enum.TryParse<FluencyFactOperation>((string)opText!, ignoreCase: false, out var op) || !Enum.IsDefined(op)
                || trial["answer"] is not { } answerToken || (answerToken.Type != JTokenType.Null && Whole(answerToken, int.MaxValue) is null))
            {
                return null;
            }

            int? answer = answerToken.Type == JTokenType.Null ? null : (int)answerToken;
            var fact = new FluencyFacts.Fact(a, b, op);
            rows.Add(new FluencyTrialRow(0, a, b, op.ToString(), answer, latencyMs, FluencyFacts.IsFluent(fact, answer, latencyMs, inputLatencyMs), default)
            {
                InputLatencyMs = inputLatencyMs,
                StartTime = (string?)trial["startTime"],
            });
        }

        return rows;

        static int? Whole(JToken? token, int bound) =>
            token is JValue { Type: JTokenType.Integer } value && (long)value >= -bound && (long)value <= bound ? (int)(long)value : null;
    }
}
