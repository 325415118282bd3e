/*
 * Sends the player's collection to the service and steps a battle through its questions, keeping
 * the ids that each reply returns so that the next request can name them. The calls build on one
 * another: StartBattle, then StartChallenge, then AskChallengeQuestion, then one of the
 * AnswerChallengeQuestion forms. Replies also pass learning progress into the shared
 * UserDataStore, and newly completed units or topics raise the learning badge through the hooks.
 * The collection itself lives in that store, while the battle ids and the listeners live here.
 */
using Newtonsoft.Json.Linq;
using Qel.Core;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.LearningProgression;
using DuzavizKeyValue = Qel.Duzaviz.Simulation.KeyValue;

namespace Qel.Zentrel.Client.Duzaviz;

/// <summary>
/// The duzaviz area: saves the collection (the session cache holds the only copy) and drives the
/// service side of battle questions: battle, challenge, question, answer.
/// </summary>
public sealed class Api : DisposableBase
{
    public const string SavePath = "/zentrel/duzaviz/save";
    public const string StartBattlePath = "/zentrel/duzaviz/start_battle";
    public const string StartChallengePath = "/zentrel/duzaviz/start_challenge";
    public const string AskPath = "/zentrel/duzaviz/ask_challenge_question";
    public const string AnswerPath = "/zentrel/duzaviz/answer_challenge_question";
    public const string ForceFailureSuffix = "_forceFailure";

    private readonly IServiceInterface _serviceInterface;
    private readonly UserDataStore _store;
    private readonly IClientHooks _hooks;
    /// <summary>
    /// Null means that no reply has supplied the id yet. The later steps test these three ids
    /// before they send anything.
    /// </summary>
    private long? _duzavizGameId;
    private long? _currentChallengeId;
    private long? _currentChallengeQuestionId;
    /// <summary>
    /// Replaced only when a StartBattle reply arrives, so the previous battle's value stays
    /// readable while a new battle is being requested.
    /// </summary>
    private string? _renderBlankChallengeUrl;
    private Action<JObject>? _onDuzavizCollectionUpdated;

    public Api(IServiceInterface serviceInterface, UserDataStore store, IClientHooks hooks)
    {
        _serviceInterface = serviceInterface;
        _store = store;
        _hooks = hooks;
    }

    /// <summary>
    /// Reads and writes go straight to the session cache, so clearing that cache also empties the
    /// collection seen here.
    /// </summary>
    private JObject? duzavizCollectionData { get => _store.DuzavizCollectionData; set => _store.DuzavizCollectionData = value; }

    public JObject? GetDuzavizData() => duzavizCollectionData;

    public string? GetRenderBlankChallengeUrl() => _renderBlankChallengeUrl;

    /// <summary>
    /// A null callback is ignored. With sendImmediately the callback also runs once during this
    /// call, but only if a collection is cached; otherwise it first runs at the next save of a
    /// non-null collection.
    /// </summary>
    public void AddOnDuzavizCollectionUpdatedListener(Action<JObject>? callback, bool sendImmediately)
    {
        if (callback == null)
        {
            return;
        }

        _onDuzavizCollectionUpdated += callback;
        if (sendImmediately && duzavizCollectionData != null)
        {
            callback(duzavizCollectionData);
        }
    }

    /// <summary>
    /// With forceFailure the suffix joins the path directly, so the save path becomes
    /// "/zentrel/duzaviz/save_forceFailure".
    /// </summary>
    private static string PathOf(string path, bool forceFailure) => forceFailure ? path + ForceFailureSuffix : path;

    /// <summary>
    /// The cache is replaced and the listeners run before the request goes out, so the new
    /// collection stays cached whatever the service answers. A null collection empties the cache
    /// and skips the listeners, yet the request is still sent.
    /// </summary>
    public void SaveDuzavizData(int version, JObject? collection, Action<JObject?>? onComplete, Action<Exception>? onError, bool forceFailure = false)
    {
        duzavizCollectionData = collection;
        if (duzavizCollectionData != null)
        {
            _onDuzavizCollectionUpdated?.Invoke(duzavizCollectionData);
        }

        // Completion receives the collection cached when the reply arrives, not the reply's data;
        // if a second save has run meanwhile, the first completion sees the second collection.
        AreaRequest.Execute<SaveDuzavizResponseData, SaveDuzavizRequest>(_serviceInterface, PathOf(SavePath, forceFailure),
            new SaveDuzavizRequest { ApiRequirement = "0.1", Version = version, DuzavizCollectionData = collection },
            "Save Duzaviz failed. Message: ", _ => onComplete?.Invoke(duzavizCollectionData), onError);
    }

    public void StartBattle(Action<StartDuzavizBattleResponseData?>? onComplete, Action<Exception>? onError)
    {
        // Dropped before sending, so that StartChallenge cannot use the previous battle's id while
        // the new one is pending.
        _duzavizGameId = null;
        AreaRequest.Execute<StartDuzavizBattleResponseData, StartDuzavizBattleRequest>(_serviceInterface, StartBattlePath, new StartDuzavizBattleRequest { ApiRequirement = "0.1" },
            "StartBattle failed. Message: ",
            r =>
            {
                _duzavizGameId = r.Data?.DuzavizGameId;
                _renderBlankChallengeUrl = r.Data?.RenderBlankChallengeUrl;
                onComplete?.Invoke(r.Data);
            }, onError);
    }

    public void StartChallenge(Action<StartDuzavizChallengeResponseData?>? onComplete, Action<Exception>? onError, bool forceFailure = false)
    {
        // A missing battle is thrown to the caller at once and does not go through onError.
        long gameId = _duzavizGameId ?? throw new InvalidOperationException("StartChallenge failed. Message: You must start a duzaviz battle first!");
        _currentChallengeId = null;
        AreaRequest.Execute<StartDuzavizChallengeResponseData, StartDuzavizChallengeRequest>(_serviceInterface, PathOf(StartChallengePath, forceFailure),
            new StartDuzavizChallengeRequest { ApiRequirement = "0.1", DuzavizGameId = gameId, ForceCamalCase = true },
            "StartChallenge failed. Message: ",
            r =>
            {
                var data = r.Data;
                _currentChallengeId = data?.ChallengeId;
                // Progression and topic overwrite the cache only when the reply carries them; a
                // reply without them leaves the earlier values current.
                if (data?.CurrentLearningProgressionData != null)
                {
                    _store.CurrentLearningProgressionData = data.CurrentLearningProgressionData;
                }

                if (data?.CurrentLearningDomainTopic != null)
                {
                    _store.CurrentLearningDomainTopic = data.CurrentLearningDomainTopic;
                }

                // The result is not needed here, since only a graded answer carries a refresh
                // flag.
                ApplyStandardUnit(data?.LastCompletedStandardUnit);
                onComplete?.Invoke(data);
            }, onError, ContentType.JSON, SerializationDefaults.JexonDeserializer());
    }

    public void AskChallengeQuestion(Action<Question?>? onComplete, Action<Exception>? onError, long? debugForceQuestionId = null, bool forceFailure = false)
    {
        // The challenge is checked before the battle, so with neither started the caller gets the
        // ApiException. Both checks throw and bypass onError.
        long challengeId = _currentChallengeId ?? throw new ApiException("AskChallengeQuestion failed. Message: You must start a challenge first!");
        long gameId = _duzavizGameId ?? throw new InvalidOperationException("AskChallengeQuestion failed. Message: You must start a duzaviz battle first!");
        // Until the reply brings a new id, answering is refused, so an answer cannot be filed
        // under the previous question.
        _currentChallengeQuestionId = null;
        AreaRequest.Execute<AskDuzavizChallengeQuestionResponseData, AskDuzavizChallengeQuestionRequest>(_serviceInterface, PathOf(AskPath, forceFailure),
            new AskDuzavizChallengeQuestionRequest { ApiRequirement = "0.1", DuzavizGameId = gameId, ChallengeId = challengeId, ForceQuestionId = debugForceQuestionId },
            "AskChallengeQuestion failed. Message: ",
            r =>
            {
                _currentChallengeQuestionId = r.Data?.ChallengeQuestionId;
                onComplete?.Invoke(r.Data?.Question);
            }, onError);
    }

    /// <summary>
    /// Answers by a single id; the request's answer list stays null.
    /// </summary>
    public void AnswerChallengeQuestion(long answerId, Action<GradedAnswer>? onComplete, Action<Exception>? onError, bool forceFailure = false) =>
        Answer(answerId, null, onComplete, onError, forceFailure);

    /// <summary>
    /// Answers by key and value pairs, with no answer id. The list must not be null, and it is
    /// copied to an array before sending.
    /// </summary>
    public void AnswerChallengeQuestion(List<DuzavizKeyValue> answers, Action<GradedAnswer>? onComplete, Action<Exception>? onError) =>
        Answer(null, answers.ToArray(), onComplete, onError, false);

    /// <summary>
    /// Shared by both answer forms. Unlike the start and ask steps, a missing id is passed to
    /// AreaRequest.Fail together with onError, and nothing is sent. The checks run battle,
    /// challenge, question, so the message names the earliest missing step.
    /// </summary>
    private void Answer(long? answerId, DuzavizKeyValue[]? answers, Action<GradedAnswer>? onComplete, Action<Exception>? onError, bool forceFailure)
    {
        if (_duzavizGameId is not long gameId)
        {
            AreaRequest.Fail("AnswerChallengeQuestion failed. Message: You start a duzaviz battle and ask a question first!", onError);
            return;
        }

        if (_currentChallengeId is not long challengeId)
        {
            AreaRequest.Fail("AnswerChallengeQuestion failed. Message: You start a challenge and ask a question first!", onError);
            return;
        }

        if (_currentChallengeQuestionId is not long questionId)
        {
            AreaRequest.Fail("AnswerChallengeQuestion failed. Message: You must ask a question first!", onError);
            return;
        }

        var request = new AnswerDuzavizChallengeQuestionRequest { ApiRequirement = "0.1", DuzavizGameId = gameId, ChallengeId = challengeId, ChallengeQuestionId = questionId, AnswerId = answerId, AnswersList = answers };
        AreaRequest.Execute<AnswerDuzavizChallengeQuestionResponseData, AnswerDuzavizChallengeQuestionRequest>(_serviceInterface, PathOf(AnswerPath, forceFailure), request,
            "AnswerChallengeQuestion failed. Message: ",
            r =>
            {
                var data = r.Data;
                // One graded reply uses up the question: another answer is refused until
                // AskChallengeQuestion supplies a new id.
                _currentChallengeQuestionId = null;
                bool refresh = ApplyStandardUnit(data?.LastCompletedStandardUnit);
                var topic = data?.LastCompletedDomainTopic;
                // A topic counts when it has a first-mastered time and its objective differs from
                // the one recorded in the store. With "12" recorded, topic "12" changes nothing,
                // while "15" is cached, shows the badge and asks for a refresh.
                if (topic?.FirstMasteredAt != null && _store.LastDomainLearningObjectiveIdCertGivenThisSession != topic.LearningObjective?.Id)
                {
                    _store.LastCompletedDomainTopic = topic;
                    _hooks.ShowLearningBadge();
                    refresh = true;
                }

                // A reply without data still completes, graded as not correct.
                onComplete?.Invoke(new GradedAnswer
                {
                    IsCorrect = data?.IsCorrect ?? false,
                    AnswersMap = AnswerDuzavizChallengeQuestionResponseData.ConvertKeyValueArray(data?.AnswersMap),
                    AnswersMapGraded = AnswerDuzavizChallengeQuestionResponseData.ConvertKeyValueArray(data?.AnswersMapGraded),
                    QuestionScoreCard = AnswerDuzavizChallengeQuestionResponseData.ConvertKeyValueArray(data?.QuestionScoreCard),
                    RefreshQuestionDisplay = refresh,
                });
            }, onError);
    }

    /// <summary>
    /// Returns true only when the unit was cached and the badge shown. With 7 recorded in the
    /// store, unit 7 or no unit gives false and unit 8 gives true. The recorded id is only compared
    /// here, not updated.
    /// </summary>
    private bool ApplyStandardUnit(StandardUnitCompleted? unit)
    {
        if (unit == null || unit.StandardUnitId == _store.LastStandardUnitIdCertGivenThisSession)
        {
            return false;
        }

        _store.LastCompletedStandardUnit = unit;
        _hooks.ShowLearningBadge();
        return true;
    }

    /// <summary>Forgets the battle, challenge and question of the previous user (sign-out).</summary>
    public void ClearCache()
    {
        // With the ids gone, a new battle must be started before any challenge, question or
        // answer.
        _duzavizGameId = null;
        _currentChallengeId = null;
        _currentChallengeQuestionId = null;
        _renderBlankChallengeUrl = null;
    }
}
