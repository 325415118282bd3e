using System.Collections.Concurrent;
using System.Globalization;
using Qel.Zentrel.Models;
using Velmora.LocalService.Http;
using Velmora.LocalService.Learning;
using Velmora.LocalService.Storage;
using DuzavizKeyValue = Qel.Duzaviz.Simulation.KeyValue;

namespace Velmora.LocalService.Endpoints;

/// <summary>
/// Duzaviz battles with maths challenges graded here. Battles, challenges and asked questions are
/// kept in the store, so a battle started on one service process is played on with any other (they
/// last one battle; unused ones go after two hours, and a player holds a few); each belongs to the
/// player who started it, and a question is graded once, whichever process is asked. The "_forceFailure" twins of the operations always refuse.
/// </summary>
internal sealed class DuzavizChallengeEndpoints
{
    /// <summary>How long a battle, challenge or question unused is kept, and how many a player may hold.</summary>
    public static readonly TimeSpan KeptFor = TimeSpan.FromHours(2);
    public const int PerPlayer = 20;
    public const int QuestionsPerPlayer = 100;

    private readonly StoredTable<long> _battles;
    private readonly StoredTable<ChallengeEntry> _challenges;
    private readonly StoredTable<AskedQuestion> _questions;
    // The texts asked in each challenge (one question block), so a block never repeats a question.
    private readonly StoredTable<string[]> _askedTexts;
    private readonly IServiceStore _store;
    private readonly LearningPath _learning;
    private readonly Func<string> _baseAddress;
    private readonly AwardLedger? _ledger;

    private sealed record ChallengeEntry(long UserId, long BattleId);

    private sealed record AskedQuestion(long UserId, long ChallengeId, long QuestionId, QuestionBank.GeneratedQuestion Question, bool Answered = false);

    private DuzavizChallengeEndpoints(IServiceStore store, LearningPath learning, Func<string> baseAddress, TimeProvider clock, AwardLedger? ledger)
    {
        _ledger = ledger;
        _battles = new(store, "duzaviz_battles", clock, KeptFor, PerPlayer);
        _challenges = new(store, "duzaviz_challenges", clock, KeptFor, PerPlayer);
        _questions = new(store, "duzaviz_questions", clock, KeptFor, QuestionsPerPlayer);
        _askedTexts = new(store, "duzaviz_asked", clock, KeptFor, PerPlayer);
        _store = store;
        _learning = learning;
        _baseAddress = baseAddress;
    }

    public static void Map(ServiceRouter router, IServiceStore store, LearningPath learning, Func<string> baseAddress, TimeProvider clock, AwardLedger? ledger = null)
    {
        var endpoints = new DuzavizChallengeEndpoints(store, learning, baseAddress, clock, ledger);
        // A battle, or a question block outside battles, is a source of awards: one this service
        // started for the player, paying by the answers it graded right in it.
        ledger?.Register("battle", AwardRules.Daily["battle"], (userId, id) =>
            endpoints.OwnBattle(userId, id) is { } battle ? new AwardSourceCheck(AwardRules.Battle(ledger.RightAnswers(RightAnswerCounter(battle))), id) : null);
        ledger?.Register("question", AwardRules.Daily["question"], (userId, id) =>
            endpoints.OwnBattle(userId, id) is { } block ? new AwardSourceCheck(AwardRules.QuestionBlock(ledger.RightAnswers(RightAnswerCounter(block))), id) : null);
        router.Map("/zentrel/duzaviz/start_battle", true, endpoints.StartBattle);
        router.Map("/zentrel/duzaviz/start_challenge", true, endpoints.StartChallenge);
        router.Map("/zentrel/duzaviz/ask_challenge_question", true, endpoints.Ask);
        router.Map("/zentrel/duzaviz/answer_challenge_question", true, endpoints.Answer);
        foreach (var name in new[] { "save", "start_challenge", "ask_challenge_question", "answer_challenge_question" })
        {
            router.Map($"/zentrel/duzaviz/{name}_forceFailure", true, _ => ServiceReply.Refuse("forced_failure", "This operation always fails"));
        }
    }

    private long? OwnBattle(long userId, string id) =>
        AwardLedger.NumericId(id) is { } battleId && _battles.TryGetValue(battleId, out var owner) && owner == userId ? battleId : null;

    private static string RightAnswerCounter(long battleId) => "duzaviz/" + battleId.ToString(CultureInfo.InvariantCulture);

    // Ids are unique across every process on the store.
    private long NewId() => _store.NextCounter("duzaviz");

    private ServiceReply StartBattle(ServiceCall call)
    {
        var id = NewId();
        _battles.Set(id, call.UserId, call.UserId);
        return ServiceReply.Ok(new StartDuzavizBattleResponseData
        {
            DuzavizGameId = id,
            RenderBlankChallengeUrl = $"{_baseAddress()}/challenge/card?challenge={id.ToString(CultureInfo.InvariantCulture)}",
            UseServer = true,
        });
    }

    private ServiceReply StartChallenge(ServiceCall call)
    {
        var request = call.Body<StartDuzavizChallengeRequest>();
        if (!_battles.TryGetValue(request.DuzavizGameId, out var owner) || owner != call.UserId)
        {
            return ServiceReply.Refuse("battle_not_found", "There is no such battle of this player");
        }

        var id = NewId();
        _challenges.Set(id, call.UserId, new ChallengeEntry(call.UserId, request.DuzavizGameId));
        return ServiceReply.Ok(new StartDuzavizChallengeResponseData { ChallengeId = (int)id, ClientUUID = Guid.NewGuid() });
    }

    private ServiceReply Ask(ServiceCall call)
    {
        var request = call.Body<AskDuzavizChallengeQuestionRequest>();
        if (!_challenges.TryGetValue(request.ChallengeId, out var challenge) || challenge.UserId != call.UserId)
        {
            return ServiceReply.Refuse("challenge_not_found", "There is no such challenge of this player");
        }

        // Questions follow the player's current topic (its operations and number range) and are
        // new within the block.
        var topic = _learning.CurrentTopic(call.UserId);
        var questionId = NewId();
        var asked = new HashSet<string>(_askedTexts.TryGetValue(request.ChallengeId, out var texts) ? texts : [], StringComparer.Ordinal);
        // A question the game names by id is that one (its record keeps the id); an id this service
        // does not know gets the block's next question, as an ask without one does.
        var named = request.ForceQuestionId is { } wanted ? QuestionBank.ById(wanted) : null;
        var generated = named ?? QuestionBank.MakeUnasked(topic, ((ulong)questionId * 2654435761UL ^ (ulong)call.UserId) + AccountSalt(call.UserId), asked);
        if (named is not null) asked.Add(named.Text);
        _askedTexts.Set(request.ChallengeId, call.UserId, [.. asked]);

        _questions.Set(questionId, call.UserId, new AskedQuestion(call.UserId, request.ChallengeId, questionId, generated));
        return ServiceReply.Ok(new AskDuzavizChallengeQuestionResponseData
        {
            ChallengeId = request.ChallengeId,
            ChallengeQuestionId = questionId,
            Question = ToQuestion(generated, named is not null ? request.ForceQuestionId!.Value : questionId),
        });
    }

    /// <summary>
    /// Mixed into each question's seed: ids and counters start alike in every fresh store, and without
    /// it every new account met the same first questions in the same order. The account's own name
    /// gives each child their own order, the same on every process.
    /// </summary>
    private ulong AccountSalt(long userId)
    {
        var hash = 14695981039346656037UL;
        foreach (var c in _store.GetAccount(userId)?.Username ?? "")
        {
            hash ^= c;
            hash *= 1099511628211UL;
        }
        return hash;
    }

    /// <summary>The format of typed questions; it does not contain "choice", so the game shows its keypad.</summary>
    public const string TypedFormat = "number_input";

    /// <summary>
    /// A generated question as a question record: a multiple-choice one whose answer ids are the
    /// choices from 1, or a typed one with one named input (<see cref="QuestionBank.InputName"/>),
    /// no answers and no correct answer id, so the page cannot tell the answer.
    /// </summary>
    public static Question ToQuestion(QuestionBank.GeneratedQuestion generated, long questionId) => generated.Typed
        ? new()
        {
            Id = questionId,
            QuestionText = generated.Text,
            Format = TypedFormat,
            Layout = "default",
            DepthOfKnowledge = 1,
            Answers = [],
            CorrectAnswerId = 0,
            OpenAnswers = [new KeyValue { Key = QuestionBank.InputName, Value = "" }],
        }
        : new()
        {
            Id = questionId,
            QuestionText = generated.Text,
            Format = "multiple_choice",
            Layout = "default",
            DepthOfKnowledge = 1,
            Answers = generated.Choices.Select((value, i) => new Answer
            {
                Id = i + 1,
                AnswerText = value.ToString(CultureInfo.InvariantCulture),
                ChoiceNum = i + 1,
            }).ToArray(),
            CorrectAnswerId = generated.CorrectIndex + 1,
            OpenAnswers = [],
        };

    /// <summary>Grades an answer id or an open answer ("answer" entry); all three answer arrays are always sent.</summary>
    private ServiceReply Answer(ServiceCall call)
    {
        var request = call.Body<AnswerDuzavizChallengeQuestionRequest>();
        if (!_questions.TryGetValue(request.ChallengeQuestionId, out var asked) || asked.UserId != call.UserId || asked.ChallengeId != request.ChallengeId)
        {
            return ServiceReply.Refuse("question_not_found", "There is no such question in this challenge");
        }

        if ((request.AnswerId is null) == (request.AnswersList is null))
        {
            return ServiceReply.Refuse("bad_answer", "Give either an answer id or an answer list");
        }

        // Graded once: only the first answer turns the stored question answered, on any process.
        if (asked.Answered || !_questions.TryReplace(request.ChallengeQuestionId, asked, asked with { Answered = true }))
        {
            return ServiceReply.Refuse("already_answered", "This question was already answered");
        }

        string given;
        bool correct;
        if (request.AnswerId is { } answerId)
        {
            given = answerId.ToString(CultureInfo.InvariantCulture);
            // A typed question has no choices, so no id can be its answer.
            correct = !asked.Question.Typed && answerId == asked.Question.CorrectIndex + 1;
        }
        else
        {
            // The typed number comes under the input's name; an older client sends one unnamed entry.
            var entry = request.AnswersList!.FirstOrDefault(e => e.Key == QuestionBank.InputName) ?? request.AnswersList!.FirstOrDefault();
            given = entry?.Value?.Trim() ?? string.Empty;
            correct = QuestionBank.IsRightNumber(asked.Question, given);
        }

        var mastered = _learning.RecordAnswer(call.UserId, correct);
        if (correct && _ledger is not null && _challenges.TryGetValue(asked.ChallengeId, out var challenge))
        {
            _ledger.CountRightAnswer(call.UserId, RightAnswerCounter(challenge.BattleId));
        }

        var key = asked.QuestionId.ToString(CultureInfo.InvariantCulture);
        return ServiceReply.Ok(new AnswerDuzavizChallengeQuestionResponseData
        {
            ChallengeId = asked.ChallengeId,
            ChallengeQuestionId = asked.QuestionId,
            IsCorrect = correct,
            AnswersMap = [new DuzavizKeyValue { Key = key, Value = given }],
            AnswersMapGraded = [new DuzavizKeyValue { Key = key, Value = correct ? "correct" : "incorrect" }],
            QuestionScoreCard = [new DuzavizKeyValue { Key = key, Value = correct ? "1" : "0" }],
            LastCompletedDomainTopic = mastered,
            LastCompletedStandardUnit = _learning.UnitCompletedBy(call.UserId, mastered),
        });
    }
}
