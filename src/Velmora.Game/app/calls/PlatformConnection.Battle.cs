using Qel.Core;
using System.Globalization;
using Newtonsoft.Json.Linq;
using Qel.App;
using Qel.Zentrel.Models;
using DuzavizKeyValue = Qel.Duzaviz.Simulation.KeyValue;

namespace Qel.Velmora.Platform;

// The maths questions of duzaviz battles (question block, fetch, answer), the assignment answer and
// the duzaviz collection. In development builds (--dev) counters make the next requests fail on
// purpose, to exercise the failure paths.
public sealed partial class PlatformConnection
{
    public const string EmptyAnswerMap = "Empty Question Answer Map";
    public const string InvalidAnswerId = "Question Answer Id Is Not A Whole Number";

    /// <summary>The graded answer of a battle question as the question display takes it.</summary>
    public readonly record struct AnswerResult(long? correctID, bool wasCorrect, string? answersMap, string? answersMapGraded, string? questionScoreCard, bool refreshQuestionDisplay);

    // Forced failures of the next requests; read only in development builds.
    public int failBeginDuzavizQuestioning { get; set; }
    public int failGetDuzavizQuestion { get; set; }
    public int failAnswerDuzavizQuestion { get; set; }
    public int failSaveDuzavizs { get; set; }

    // Uses one turn of a forced-failure counter; never in a release build.
    public static void StartDuzavizBattle(Action<StartDuzavizBattleResponseData?>? callback, Action<string>? errorHandler) => ThreadGateway.StartDuzavizBattle(callback, errorHandler);

    // The service's ids of the last battle launched and of the last question block opened: the
    // sources their payouts name, so the service pays them as far as what it recorded allows.
    private long? _lastBattleId;
    private long? _lastQuestionBlockId;

    public static string? LastBattleSource => ThreadGateway.LastBattleSource;

    public static string? LastQuestionBlockSource => ThreadGateway.LastQuestionBlockSource;

    public static void BeginServiceBattle() => ThreadGateway.BeginServiceBattle();

    public static void StartNewDuzavizQuestionBlock(ReferenceCallback<(string? Url, bool NeedsKeypad)>? callback = null, Action<string>? onError = null) => ThreadGateway.StartNewDuzavizQuestionBlock(callback, onError);

    public static void RetrieveNewDuzavizQuestion(ReferenceCallback<(Question? Question, bool NeedsKeypad)>? callback, long? debugForceQuestionId = null, Action<string>? onError = null) => ThreadGateway.RetrieveNewDuzavizQuestion(callback, debugForceQuestionId, onError);

    public static void SubmitDuzavizAnswer(JObject? jsonAnswer, ReferenceCallback<AnswerResult>? callback, Action<string>? onError) => ThreadGateway.SubmitDuzavizAnswer(jsonAnswer, callback, onError);

    private static bool IsEmpty(JToken? token) => token is null || token.Type == JTokenType.Null
        || (token.Type == JTokenType.String && string.IsNullOrEmpty(token.Value<string>()))
        || (token is JContainer container && !container.HasValues);

    private static AnswerResult Result(long? id, GradedAnswer graded) =>
        new(id, graded.IsCorrect, graded.AnswersMap, graded.AnswersMapGraded, graded.QuestionScoreCard, graded.RefreshQuestionDisplay);

    public static void SubmitAssignmentAnswer(string playerActivityId, string activityQuestionId, ReferenceCallback<JObject?>? callback, Action<string>? onError, string? answerId = null, Qel.Zentrel.Models.Assignments.KeyValue[]? answersMap = null) => ThreadGateway.SubmitAssignmentAnswer(playerActivityId, activityQuestionId, callback, onError, answerId, answersMap);

    public static void SaveDuzavizs(int version, JObject? duzavizsData, Action<JObject?>? callback, Action<string>? errorHandler) => ThreadGateway.SaveDuzavizs(version, duzavizsData, callback, errorHandler);

    public static void SaveDuzavizs(int version, JObject? duzavizsData, Action<JObject?>? callback, Action<string, bool> onFailed) => ThreadGateway.SaveDuzavizs(version, duzavizsData, callback, onFailed);

    /// <summary>The service's error code for a save whose revision is not above the stored one.</summary>
    public const string DuzavizStaleRevision = "stale_revision";

    public static JObject? GetDuzavizs() => ThreadGateway.GetDuzavizs();

    public sealed partial class Gateway
    {
        private bool ForceFailure(Func<PlatformConnection, int> read, Action<PlatformConnection, int> write)
        {
            if (!AppInfo.IsDevelopmentBuild || Live is not { } self || read(self) <= 0) return false;
            write(self, read(self) - 1);
            return true;
        }

        private void BeginDuzavizQuestioning(Action<string?> callback, Action<string>? onError)
        {
            if (!Admits(CallGate.ReadyReply))
            {
                onError?.Invoke(NotInitialized);
                return;
            }

            Live?.Heartbeats?.EndCurrentArea();
            var forced = ForceFailure(p => p.failBeginDuzavizQuestioning, (p, v) => p.failBeginDuzavizQuestioning = v);
            Call(ReadyLogReport, onError, (api, fail) => api.DuzavizApi.StartChallenge(reply =>
            {
                if (reply is not null && Live is { } self)
                {
                    self._clientHeartbeatUUID = reply.ClientUUID;
                    if (_run.Host is { } host && LoadingManager.IsCombatSceneOf(host)) self.Heartbeats?.StartNewArea(reply.ChallengeId, VelmoraHeartbeatArea.DUZAVIZ_BATTLE);
                }
                callback(api.DuzavizApi.GetRenderBlankChallengeUrl());
            }, fail, forced));
        }

        /// <summary>
        /// Opens a question block: the battle start, then the challenge; the callback receives the blank
        /// card's address. A failed battle start stops the block.
        /// </summary>
        public void StartNewDuzavizQuestionBlock(ReferenceCallback<(string? Url, bool NeedsKeypad)>? callback = null, Action<string>? onError = null) =>
            StartDuzavizBattle(reply =>
            {
                if (reply is not null && Live is { } self) self._lastQuestionBlockId = reply.DuzavizGameId;
                BeginDuzavizQuestioning(url => callback?.Invoke((url + "&card_version=3", false)), onError);
            }, onError);

        /// <summary>The next question with whether it is typed (needs the keypad) rather than multiple choice.</summary>
        public void RetrieveNewDuzavizQuestion(ReferenceCallback<(Question? Question, bool NeedsKeypad)>? callback, long? debugForceQuestionId = null, Action<string>? onError = null)
        {
            if (!Admits(CallGate.ReadyReply))
            {
                onError?.Invoke(NotInitialized);
                return;
            }

            var forced = ForceFailure(p => p.failGetDuzavizQuestion, (p, v) => p.failGetDuzavizQuestion = v);
            Call(ReadyLogReport, onError, (api, fail) => api.DuzavizApi.AskChallengeQuestion(
                question => callback?.Invoke((question, !(question?.Format ?? "").Contains("choice", StringComparison.Ordinal))), fail, debugForceQuestionId, forced));
        }

        /// <summary>
        /// Submits an answer by its id ("answerId") or as an answers map ("answersMap"). An id that is
        /// not a whole number is refused with its own text, without a request.
        /// </summary>
        public void SubmitDuzavizAnswer(JObject? jsonAnswer, ReferenceCallback<AnswerResult>? callback, Action<string>? onError)
        {
            if (!Admits(CallGate.ReadyReply))
            {
                onError?.Invoke(NotInitialized);
                return;
            }

            var answerId = jsonAnswer?["answerId"];
            if (IsEmpty(answerId))
            {
                if (jsonAnswer?["answersMap"] is not JObject map || !map.HasValues)
                {
                    onError?.Invoke(EmptyAnswerMap);
                    return;
                }

                var answers = map.Properties().Select(p => new DuzavizKeyValue { Key = p.Name, Value = p.Value.Type == JTokenType.String ? p.Value.Value<string>() : p.Value.ToString(Newtonsoft.Json.Formatting.None) }).ToList();
                Call(ReadyLogReport, onError, (api, fail) => api.DuzavizApi.AnswerChallengeQuestion(answers, graded => callback?.Invoke(Result(null, graded)), fail));
                return;
            }

            if (answerId!.Type is not (JTokenType.Integer or JTokenType.String) || !long.TryParse(answerId.ToString(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id))
            {
                onError?.Invoke(InvalidAnswerId);
                return;
            }

            var forced = ForceFailure(p => p.failAnswerDuzavizQuestion, (p, v) => p.failAnswerDuzavizQuestion = v);
            Call(ReadyLogReport, onError, (api, fail) => api.DuzavizApi.AnswerChallengeQuestion(id, graded => callback?.Invoke(Result(id, graded)), fail, forced));
        }

        public void SubmitAssignmentAnswer(string playerActivityId, string activityQuestionId, ReferenceCallback<JObject?>? callback, Action<string>? onError, string? answerId = null, Qel.Zentrel.Models.Assignments.KeyValue[]? answersMap = null) =>
            Call(ReadyLogReportPass, onError, (api, fail) => api.AssignmentsApi.AnswerQuestion(playerActivityId, activityQuestionId, Svc(callback), TextFailure(fail), answerId, answersMap));

        public void SaveDuzavizs(int version, JObject? duzavizsData, Action<JObject?>? callback, Action<string>? errorHandler)
        {
            var forced = ForceFailure(p => p.failSaveDuzavizs, (p, v) => p.failSaveDuzavizs = v);
            Call(OpenLogReport, errorHandler, (api, fail) => api.DuzavizApi.SaveDuzavizData(version, duzavizsData, callback, fail, forced));
        }

        /// <summary>
        /// The same save, telling its failure apart: <paramref name="onFailed"/> gets the message and whether
        /// the service refused the record's revision (a newer copy is stored), which retrying cannot mend.
        /// </summary>
        public void SaveDuzavizs(int version, JObject? duzavizsData, Action<JObject?>? callback, Action<string, bool> onFailed)
        {
            ArgumentNullException.ThrowIfNull(onFailed);
            var forced = ForceFailure(p => p.failSaveDuzavizs, (p, v) => p.failSaveDuzavizs = v);
            Call(OpenLogReport, (Action<Exception>)(e => onFailed(e.Message, e is Qel.Zentrel.ApiException { Error: DuzavizStaleRevision })),
                (api, fail) => api.DuzavizApi.SaveDuzavizData(version, duzavizsData, callback, fail, forced));
        }

        public JObject? GetDuzavizs() => Run._api?.DuzavizApi.GetDuzavizData();

        public void StartDuzavizBattle(Action<StartDuzavizBattleResponseData?>? callback, Action<string>? errorHandler) =>
            Call(ReadyLogReport, errorHandler, (api, fail) => api.DuzavizApi.StartBattle(callback, fail));

        /// <summary>The award source of the battle launched last ("battle:ID"), or none.</summary>
        public string? LastBattleSource => Live?._lastBattleId is { } id ? "battle:" + id.ToString(CultureInfo.InvariantCulture) : null;

        /// <summary>The award source of the question block opened last ("question:ID"), or none.</summary>
        public string? LastQuestionBlockSource => Live?._lastQuestionBlockId is { } id ? "question:" + id.ToString(CultureInfo.InvariantCulture) : null;

        /// <summary>
        /// Tells the service a battle begins, so that what the battle pays names a battle the service
        /// started (the service keeps it for the battle's length).
        /// </summary>
        public void BeginServiceBattle() =>
            StartDuzavizBattle(reply =>
            {
                if (reply is not null && Live is { } self) self._lastBattleId = reply.DuzavizGameId;
            }, Log.Error);
    }
}
