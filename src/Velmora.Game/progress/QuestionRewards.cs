using Qel.Core;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Zentrel.Models;
using Velmora.Engine;

namespace Qel.Adventure;

/// <summary>
/// What every question-based activity does when it ends: pay experience for the right answers and
/// the activity's coins, then, once the level bar has shown the reward, look at how the child is
/// doing and suggest something else to learn when most recent answers were wrong. The local
/// player's static entry points forward here. One per run (<see cref="Of(GameHost)"/>).
/// </summary>
public sealed class QuestionRewards
{
    public const float DefaultSuccessRateToShowSuggestion = 0.5f;

    /// <summary>The rewards of <paramref name="host"/>'s run.</summary>
    public static QuestionRewards Of(GameHost host) => GameContext.For(host).Get<QuestionRewards>();

    /// <summary>The rewards of <paramref name="run"/>.</summary>
    public static QuestionRewards Of(GameContext run)
    {
        ArgumentNullException.ThrowIfNull(run);
        return run.Get<QuestionRewards>();
    }

    /// <summary>A check was asked for while no local player existed; the next one runs it.</summary>
    public bool CheckPending { get; private set; }

    /// <summary>
    /// Pays <paramref name="questionsCorrect"/> right answers' experience and <paramref name="coins"/>
    /// under <paramref name="context"/>, then checks for a learning suggestion after the level bar.
    /// Without a level controller nothing is paid; with nothing to pay the caller's callback (or the
    /// check at once, without one) gets the continuation.
    /// </summary>
    public void OnQuestionSessionEnded(int questionsCorrect, int coins, TransactionContexts context, Action<bool, Action?>? onCoinsAndXPAwarded) =>
        OnQuestionSessionEnded(questionsCorrect, 0, coins, context, onCoinsAndXPAwarded);

    /// <summary>As above, with <paramref name="otherXp"/> the activity pays besides its right answers (a battle's win), in the same window.</summary>
    public void OnQuestionSessionEnded(int questionsCorrect, int otherXp, int coins, TransactionContexts context, Action<bool, Action?>? onCoinsAndXPAwarded)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(otherXp);
        Action next = CheckIfNeedsSuggestion;
        if (PlayerLevelController.Instance is not { } levels)
        {
            if (onCoinsAndXPAwarded != null) onCoinsAndXPAwarded(false, next);
            else next();
            return;
        }
        if (questionsCorrect > 0 || coins >= 1 || otherXp > 0)
        {
            levels.AddCoinsAndXPBasedOnQuestions(questionsCorrect, otherXp, coins, context, onCoinsAndXPAwarded);
            levels.ListenToDisplayedLevelProgressTweensCompletedOnShot(next);
            return;
        }
        if (onCoinsAndXPAwarded != null) onCoinsAndXPAwarded(true, next);
        else next();
    }

    /// <summary>Runs the check once the level bar has shown what was just paid (at once when nothing shows it).</summary>
    public void CheckAfterLevelDisplay()
    {
        if (PlayerLevelController.Instance is { } levels) levels.ListenToDisplayedLevelProgressTweensCompletedOnShot(CheckIfNeedsSuggestion);
        else CheckIfNeedsSuggestion();
    }

    /// <summary>Checks at the end of this frame when the local player is here, else when the next one starts.</summary>
    public void CheckIfNeedsSuggestion()
    {
        if (SharedObjectManager.GetSharedObject<SceneObject>("LocalPlayer").IsAlive()) VornThread.ExecuteInLateUpdate(() => ShowLearningSuggestionIfNeeded());
        else CheckPending = true;
    }

    /// <summary>Runs a check asked for while no local player existed (the local player calls it when it starts).</summary>
    public void RunPendingCheck()
    {
        if (!CheckPending) return;
        CheckPending = false;
        ShowLearningSuggestionIfNeeded();
    }

    /// <summary>
    /// Once enough answers of the current learning goal are in, a rate at or below the threshold
    /// suggests something else to learn (the suggestion resets the record when it opens); a better
    /// rate starts the record again.
    /// </summary>
    public static bool ShowLearningSuggestionIfNeeded()
    {
        if (PlatformConnection.Api?.Store.QuestionSuccessRate is not { } record) return false;
        if (record.AnswerCount < RemoteConfigManager.GetInt("questionSuccessTrackCount", 6)) return false;
        var rate = record.Answers!.Count(a => a) / (float)record.AnswerCount;
        if (rate <= RemoteConfigManager.GetFloat("questionSuccessRateToShowSuggestion", DefaultSuccessRateToShowSuggestion))
        {
            PopupManager.ShowLearningSuggestionPopup(null, false, launchFromMouse: false);
            return true;
        }
        if (record.Reset()) SaveSuccessRate(record);
        return false;
    }

    /// <summary>Saves the success-rate record on the service; a failure is logged and the record goes out with the next save.</summary>
    public static void SaveSuccessRate(QuestionSuccessRate record) =>
        PlatformConnection.SaveUserQuestionSuccessRate(QuestionSuccessRate.DataVersion, record,
            new global::Qel.ReferenceCallback<bool>(record, ok => Log.Info("Question success rate saved: " + ok)),
            error => Log.Warning("Question success rate not saved: " + error));
}
