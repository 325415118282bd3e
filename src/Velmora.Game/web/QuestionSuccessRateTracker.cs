using Qel.Adventure;
using Qel.Core;
using Qel.Duzaviz;
using Qel.Velmora.Platform;
using Qel.Zentrel.Client;
using Qel.Zentrel.Models;

namespace Qel.Web;

/// <summary>
/// Records, per learning objective, whether each maths question was answered right, and saves the
/// record on the service (per-user state "qel.vlm.usr.qstn.scs.rate", version 1) after every change.
/// Forced answers (no question, a grading failure, the time-out) are not the player's and are
/// ignored. Readers judge the rate only once <see cref="QuestionSuccessTrackCount"/> answers are in.
/// </summary>
public sealed class QuestionSuccessRateTracker
{
    private readonly IQuestionAsker _asker;
    private readonly Func<UserDataStore?> _store;
    private readonly Action<QuestionSuccessRate> _save;

    /// <param name="asker">Whose answers are recorded.</param>
    /// <param name="store">The session's store (none before sign-in).</param>
    /// <param name="save">Sends the record; the game's is <see cref="SaveToService"/>.</param>
    public QuestionSuccessRateTracker(IQuestionAsker asker, Func<UserDataStore?> store, Action<QuestionSuccessRate>? save = null)
    {
        _asker = asker ?? throw new ArgumentNullException(nameof(asker));
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _save = save ?? SaveToService;
        _asker.OnPersistentAnswerResult += OnQuestionAnswered;
    }

    /// <summary>Answers a reader waits for before it judges the rate (remote "questionSuccessTrackCount", 6 by default).</summary>
    public static int QuestionSuccessTrackCount => RemoteConfigManager.GetInt("questionSuccessTrackCount", 6);

    public void OnQuestionAnswered(bool isCorrect, bool isForcedCorrect)
    {
        if (isForcedCorrect || _store() is not { } store)
        {
            return;
        }

        store.QuestionSuccessRate ??= new QuestionSuccessRate();
        store.QuestionSuccessRate.OnQuestionAnswered(store.GetLearningCurrentLearningObjectiveId(), isCorrect);
        _save(store.QuestionSuccessRate);
    }

    /// <summary>Answers of an activity that asked without the display (web minigames, the tutorial).</summary>
    public void OnQuestionSessionWithoutQuestionDisplayEnded(IReadOnlyList<bool> answers)
    {
        ArgumentNullException.ThrowIfNull(answers);
        if (_store() is not { } store)
        {
            return;
        }

        store.QuestionSuccessRate ??= new QuestionSuccessRate();
        store.QuestionSuccessRate.OnQuestionsAnswered(store.GetLearningCurrentLearningObjectiveId(), answers);
        _save(store.QuestionSuccessRate);
    }

    /// <summary>Empties the record, saving only when it held answers.</summary>
    public void ResetQuestionSuccessRateTracking()
    {
        if (_store()?.QuestionSuccessRate is { } record && record.Reset())
        {
            _save(record);
        }
    }

    /// <summary>Saves the record on the service; a failure is logged and the record goes out with the next save.</summary>
    public static void SaveToService(QuestionSuccessRate record) => QuestionRewards.SaveSuccessRate(record);

    /// <summary>Stops recording.</summary>
    public void Detach() => _asker.OnPersistentAnswerResult -= OnQuestionAnswered;
}
