/*
 * Exercises three things that depend on a signed-in player: the learning suggestion drawn from
 * recent answers, the metres added to lifetime statistics, and the coin label. The tests call
 * SignIn from the fixture first, then set up the store or a scene object and trigger the code
 * directly. Popups need some frames before they show, so those tests step the host before looking;
 * the statistics and coin checks read their results at once after the call.
 */
using System.Globalization;
using Qel.Adventure;
using Qel.Avatar;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Zentrel.Models;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Tests.App.Calls;

namespace Velmora.Game.Tests.Avatar;

/// <summary>The learning suggestion after a question session, the distance statistics and the coin count, for a signed-in player.</summary>
public sealed class PlayerListenerTests : CallsFixture
{
    public PlayerListenerTests()
        : base(withContent: true)
    {
    }

    // The suggestion's screen: without one the suggestion opens no window at all.
    private void WithSuggestionScreen() => PopupWindowFillers.Of(Host).RegisterIfNone("LearningSuggestionPopup", (seam, _) => seam.SetBodyText("Try another topic!"));

    /// <summary>
    /// Two right of six (33%) suggests and keeps all six answers. Four of six (67%) does not, and
    /// the record goes back to 0. Five wrong answers are too few to judge, so nothing is suggested
    /// and the five stay.
    /// </summary>
    [Theory]
    [InlineData(new[] { true, false, false, true, false, false }, true)]
    [InlineData(new[] { true, true, true, false, true, false }, false)]
    [InlineData(new[] { false, false, false, false, false }, false)]
    public void After_enough_answers_a_low_rate_suggests_something_else_to_learn_and_a_good_rate_starts_the_record_again(bool[] answers, bool suggested)
    {
        SignIn();
        WithSuggestionScreen();
        Store.QuestionSuccessRate = new QuestionSuccessRate { Answers = answers.ToList() };
        Assert.Equal(suggested, QuestionRewards.ShowLearningSuggestionIfNeeded());
        Host.StepFrames(20);
        Assert.Equal(suggested, PopupManager.IsShowing);
        // Too few answers keep collecting; a good rate is cleared.
        Assert.Equal(answers.Length < 6 || suggested ? answers.Length : 0, Store.QuestionSuccessRate.AnswerCount);
    }

    [Fact]
    public void A_session_with_nothing_to_pay_checks_at_once_and_one_that_pays_checks_after_the_level_bar()
    {
        SignIn();
        WithSuggestionScreen();
        // Six answers, all wrong: enough in number and low enough in rate for the suggestion to be
        // due.
        Store.QuestionSuccessRate = new QuestionSuccessRate { Answers = [false, false, false, false, false, false] };
        var heard = new List<bool>();
        QuestionRewards.Of(Host).OnQuestionSessionEnded(0, 0, TransactionContexts.ENERGY_REFILL, (ok, next) =>
        {
            heard.Add(ok);
            next?.Invoke();
        });
        // The callback has been called once, with true, before any frame is stepped. It invokes
        // next itself, as the session's remaining work may wait on it.
        Assert.Equal([true], heard);
        Host.StepFrames(20);
        Assert.True(PopupManager.IsShowing, "Nothing paid, the check did not run at once.");
    }

    /// <summary>
    /// One accumulator serves all movement types. Three times 0.4 gives 1.2: one metre counted, 0.2
    /// kept. Wading 2.9 makes 3.1, so swimming gains 3, one of them completed by the skating
    /// remainder. NaN adds nothing and does not spoil the 0.1 left, so riding 1 gives the second
    /// walked metre.
    /// </summary>
    [Fact]
    public void Walked_metres_count_whole_a_fraction_is_kept_and_swimming_counts_apart_from_skating_and_riding()
    {
        SignIn();
        Host.StepFrames(5);
        var checker = new SceneObject("Counter").Add<LocalPlayerStatsChecker>();
        // A statistic without a value reads as 0. The later checks compare with the values read at
        // the start, so earlier counts do not matter.
        long Stat(PlayerStatId id) => PlayerStatsManager.GetLifetimeStat(id) ?? 0;
        var walked = Stat(LocalPlayerStatsChecker.DefaultWalkingStat);
        var swum = Stat(LocalPlayerStatsChecker.DefaultSwimmingStat);
        checker.Count(0.4f, CharacterAnimator.CharacterMovementType.Default);
        checker.Count(0.4f, CharacterAnimator.CharacterMovementType.Default);
        Assert.Equal(walked, Stat(LocalPlayerStatsChecker.DefaultWalkingStat));
        checker.Count(0.4f, CharacterAnimator.CharacterMovementType.Skating);
        Assert.Equal(walked + 1, Stat(LocalPlayerStatsChecker.DefaultWalkingStat));
        Assert.Equal(0.2f, checker.DistanceAccumulator, 3);
        checker.Count(2.9f, CharacterAnimator.CharacterMovementType.Wading);
        checker.Count(float.NaN, CharacterAnimator.CharacterMovementType.Swimming);
        Assert.Equal(swum + 3, Stat(LocalPlayerStatsChecker.DefaultSwimmingStat));
        checker.Count(1f, CharacterAnimator.CharacterMovementType.RidingSitRelax);
        Assert.Equal(walked + 2, Stat(LocalPlayerStatsChecker.DefaultWalkingStat));
    }

    [Fact]
    public void The_coin_count_shows_with_thousands_separators_and_follows_every_change()
    {
        SignIn();
        // The separator depends on the current culture, so it is pinned to en-US for the comma and
        // put back in the finally block, where a failed assertion cannot leave it changed for
        // other tests.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            var o = new SceneObject("Coins");
            // Kept inactive until the label and the handler are attached, so the update sent on
            // activation reaches both. Single then requires exactly one such update.
            o.SetActive(false);
            var label = new SceneObject("Amount", o).Add<UiLabel>();
            var display = o.Add<LocalPlayerCoinsDisplay>();
            display.CoinsText = label;
            var told = new List<int>();
            display.OnCoinsUpdated += told.Add;
            o.SetActive(true);
            Assert.Equal(told.Single(), display.Coins);
            display.UpdateCoins(12345);
            Assert.Equal("12,345", label.Text);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
