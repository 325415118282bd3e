using Qel.App;
using Qel.Core;
using Qel.Fluency;
using Qel.Tollard.UI;
using Qel.Web.Fluency;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Tollard;

/// <summary>A stopwatch in real milliseconds over the host's clock, so a test steps it with the host.</summary>
public sealed class RealStopwatch(Func<double> now)
{
    private double _started;
    private double _stoppedAt;

    public bool IsRunning { get; private set; }

    public long ElapsedMilliseconds => (long)Math.Round(((IsRunning ? now() : _stoppedAt) - _started) * 1000.0);

    public void Restart()
    {
        _started = now();
        IsRunning = true;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        _stoppedAt = now();
        IsRunning = false;
    }
}

/// <summary>
/// A scored round of typed answers: one fact at a time on the capsule, the answer judged the moment it
/// is complete or can no longer be right, points by speed with a streak, one trial per answer, then
/// the trials sent, the coins asked for under the accepted batch, and the summary with the best score.
/// The kinds differ in the order of the facts, what a wrong answer does and when a round stops early.
/// </summary>
public abstract class TollardNumberInputAssessment : Component
{
    private Action? _onFinished;
    private RealStopwatch? _questionTimer;
    private RealStopwatch? _activityTimer;
    private long _activityTimeLimitMs;
    private long _skipButtonDelayMs;
    private bool _draining;

    public NumberKeyboardController? NumberRowController { get; set; }

    public TollardQuestionDisplay? QuestionDisplay { get; set; }

    public TollardScoreDisplay? ScoreDisplay { get; set; }

    public SceneObject? Scrim { get; set; }

    public TollardSummaryDisplay? SummaryDisplay { get; set; }

    public string SummaryTitle { get; set; } = "Well done!";

    public float AnswerHoldTime { get; set; } = 1f;

    public float CorrectionHoldTime { get; set; } = 3f;

    public float VictoryDuration { get; set; } = 1f;

    public int MaxQuestions { get; set; }

    public int MaxTimeLimit { get; set; }

    /// <summary>The game type whose activity this round plays.</summary>
    public abstract GameType PlaysType { get; }

    public abstract string HighScoreKey { get; }

    public int CorrectAnswers { get; set; }

    public TollardQuestionQueue QuestionQueue { get; } = new();

    public bool AssessmentSkipped { get; private set; }

    /// <summary>Where the round is: "waiting", "question", "held", "draining", "victory", "summary" or "finished".</summary>
    public string Phase { get; private set; } = "waiting";

    /// <summary>The coins the round asked the service for (10 per right answer).</summary>
    public int Coins { get; private set; }

    /// <summary>The trials recorded this round (one per answered or skipped question).</summary>
    public int Trials { get; private set; }

    public event Action? SkipAssessmentAction;

    /// <summary>The camp's debris, moved along by each answer (none where the round plays without scenery).</summary>
    public Qel.Tollard.Site.TollardDebris? Debris { get; set; }

    /// <summary>Tells the debris of an answer; each kind of round moves it its own way.</summary>
    protected abstract void FireDebrisOnQuestionAnsweredEvent(bool isCorrect, bool isFast);

    public event Action? VictoryAction;

    protected TollardManager? Manager => TollardManager.Of(Object.Host);

    protected QelFluencySDK Kit => FluencyKit.Of(Object.Host);

    protected int InputLatencyMs => FluencyNetwork.InputLatencyMsOf(Object.Host);

    protected ITollardCalls Calls => Manager?.Calls ?? new GatewayTollardCalls();

    public long QuestionElapsedMs => _questionTimer?.ElapsedMilliseconds ?? 0;

    public string QuestionText => QuestionQueue.Current is { } q ? q.FactString + " = " : "";

    /// <summary>Starts the round; <paramref name="onFinished"/> runs once the summary has closed.</summary>
    public void StartAssessment(Action? onFinished)
    {
        _onFinished = onFinished;
        _kit = Kit;
        _questionTimer = new RealStopwatch(() => Clock.RealNow);
        _activityTimer = new RealStopwatch(() => Clock.RealNow);
        QuestionDisplay?.SetText("", "");
        if (NumberRowController is { } keyboard)
        {
            keyboard.OnInputChanged += OnInputChanged;
            keyboard.OnSkipButtonClicked += OnSkipQuestion;
        }

        Scrim?.SetActive(false);
        SummaryDisplay?.Object.SetActive(false);
        Run(StartRoutine());
    }

    public void SkipAssessment()
    {
        if (AssessmentSkipped) return;
        AssessmentSkipped = true;
        SkipAssessmentAction?.Invoke();
    }

    /// <summary>Waits for the activity, fills the queue, then asks the first question.</summary>
    protected abstract System.Collections.IEnumerator StartRoutine();

    protected abstract void SubmitAnswer(int? answer, bool isCorrect, bool hold);

    /// <summary>The base rule: past the time limit with a question left after this one (tested on each answer only).</summary>
    protected virtual bool ShouldSkipRemainingQuestions =>
        _activityTimeLimitMs > 0 && _activityTimer is { } timer && timer.ElapsedMilliseconds >= _activityTimeLimitMs && QuestionQueue.Count > 1;

    protected void OnInitialize()
    {
        ChooseNextQuestion();
        _activityTimer?.Restart();
        _activityTimeLimitMs = TimedRoundScoring.TimeLimitMs(MaxTimeLimit);
    }

    public void ChooseNextQuestion()
    {
        if (!QuestionQueue.MoveNext())
        {
            OnVictory();
            return;
        }

        var question = QuestionQueue.Current!;
        Phase = "question";
        var q = question.FactString + " = ";
        QuestionDisplay?.SetText(q, "");
        QuestionDisplay?.SetSizeForText(q + TimedRoundScoring.AsText(question.CorrectAnswer));
        QuestionDisplay?.SetToNeutralColor();
        QuestionDisplay?.Punch();
        NumberRowController?.Clear();
        if (NumberRowController is not null) NumberRowController.Interactable = true;
        _questionTimer?.Restart();
        _skipButtonDelayMs = GetSkipButtonDelay(question);
    }

    public void OnInputChanged(Equation inputEquation)
    {
        ArgumentNullException.ThrowIfNull(inputEquation);
        if (Phase != "question") return;
        var answer = inputEquation.GetFirstNumber()?.Value;
        var answerText = inputEquation.ToString();
        var expected = QuestionQueue.Current is { } q ? TimedRoundScoring.AsText(q.CorrectAnswer) : "";
        QuestionDisplay?.SetText(QuestionText, answerText);
        switch (TimedRoundScoring.Judge(expected, answerText))
        {
            case AnswerJudgement.Correct:
                SubmitAnswer(answer, true, true);
                break;
            case AnswerJudgement.Wrong:
                SubmitAnswer(answer, false, true);
                break;
        }
    }

    public void OnSkipQuestion()
    {
        if (Phase == "question") SubmitAnswer(null, false, false);
    }

    /// <summary>Stops the question timer and gives its reading.</summary>
    protected long StopQuestionTimer()
    {
        var e = _questionTimer?.ElapsedMilliseconds ?? 0;
        _questionTimer?.Stop();
        Phase = "held";
        return e;
    }

    public void AddScore(long elapsedMs, bool isCorrect)
    {
        if (ScoreDisplay is not { } display) return;
        var (points, streak) = TimedRoundScoring.Score(elapsedMs, InputLatencyMs, isCorrect, display.Streak);
        display.SetStreak(streak);
        if (points > 0) display.SetScore(display.Score + points);
    }

    public bool IsFastAnswer(long elapsedMs) => TimedRoundScoring.IsFastAnswer(elapsedMs, InputLatencyMs);

    public long GetSkipButtonDelay(FluencyQuestion? question)
    {
        if (question?.Fact is not { } fact) return 0;
        return TimedRoundScoring.SkipDelayKey(fact.Operation) is { } key ? Calls.RemoteInt(key, TimedRoundScoring.cDEFAULT_SKIP_BUTTON_DELAY_MS) : TimedRoundScoring.cDEFAULT_SKIP_BUTTON_DELAY_MS;
    }

    /// <summary>One trial for the current question: the answer (none for a skip), shown <paramref name="elapsedMs"/> ago.</summary>
    protected void RecordTrial(int? answer, long elapsedMs)
    {
        if (QuestionQueue.Current?.Fact is not { } fact) return;
        var latency = (int)Math.Min(elapsedMs, int.MaxValue);
        var start = Object.Host.WallClock.GetUtcNow().UtcDateTime.AddMilliseconds(-latency);
        Kit.AddResult(fact.a, fact.b, fact.Operation, answer, start, latency);
        Trials++;
    }

    /// <summary>Takes the keyboard away and hides its skip key while an answer is held.</summary>
    protected void HoldKeyboard()
    {
        if (NumberRowController is not { } keyboard) return;
        keyboard.Interactable = false;
        keyboard.ShowSkipButton(false);
    }

    /// <summary>Ends the round early: what is left is passed over as wrong, without points or trials.</summary>
    public void SkipRemainingQuestions()
    {
        if (_draining) return;
        _draining = true;
        _questionTimer?.Stop();
        QuestionDisplay?.Object.SetActive(false);
        if (NumberRowController is not null) NumberRowController.Interactable = false;
        Phase = "draining";
        Run(Drain());
    }

    private System.Collections.IEnumerator Drain()
    {
        yield return null;
        while (QuestionQueue.MoveNext())
        {
            FireDebrisOnQuestionAnsweredEvent(false, false);
            yield return global::Velmora.Engine.Wait.Seconds(0.1f);
        }

        OnVictory();
    }

    public void OnVictory()
    {
        if (Phase is "victory" or "summary" or "finished") return;
        Phase = "victory";
        if (NumberRowController is { } keyboard)
        {
            keyboard.Interactable = false;
            keyboard.Object.SetActive(false);
            keyboard.ShowSkipButton(false);
        }

        QuestionDisplay?.Object.SetActive(false);
        VictoryAction?.Invoke();
        var coins = CorrectAnswers * TimedRoundScoring.cCOIN_REWARD_PER_CORRECT;
        Coins = coins;
        var before = FluencyNetwork.LastAcceptedBatchOf(Object.Host);
        Kit.SendResults();
        Calls.CompleteArea();
        // The coins name the batch the service accepted: it pays no more than that batch's right trials allow.
        if (coins > 0) Run(PayWhenAccepted(coins, before));
        After(VictoryDuration, () => ShowSummaryScreen(coins));
    }

    private System.Collections.IEnumerator PayWhenAccepted(int coins, string? before)
    {
        yield return global::Velmora.Engine.Wait.Until(() => FluencyNetwork.LastAcceptedBatchOf(Object.Host) is { } batch && batch != before);
        Manager?.AdjustCoins(coins, "fluency:" + FluencyNetwork.LastAcceptedBatchOf(Object.Host));
    }

    public void ShowSummaryScreen(int coins)
    {
        Phase = "summary";
        ScoreDisplay?.Object.SetActive(false);
        Scrim?.SetActive(true);
        var score = ScoreDisplay?.Score ?? 0;
        var camp = Manager?.CampData;
        var best = camp?.GetInt(HighScoreKey, 0) ?? 0;
        if (SummaryDisplay is { } summary)
        {
            summary.Object.SetActive(true);
            summary.SetTitleText(SummaryTitle);
            summary.OnClosed += SummaryClosed;
        }

        if (best < score)
        {
            best = score;
            camp?.SetInt(HighScoreKey, score);
            After(1f, () => SummaryDisplay?.SetCurrentScore(score));
            After(2f, () => SummaryDisplay?.ShowBestScoreBadge());
        }
        else
        {
            After(1f, () => SummaryDisplay?.SetCurrentScore(score));
        }

        After(2.5f, () => SummaryDisplay?.SetBestScore(best));
        After(4f, () => SummaryDisplay?.SetCoins(coins));
    }

    private void SummaryClosed()
    {
        Scrim?.SetActive(false);
        SummaryDisplay?.Object.SetActive(false);
        Phase = "finished";
        var done = _onFinished;
        _onFinished = null;
        done?.Invoke();
    }

    // A child who leaves in the middle of a round keeps what they answered: the trials go to the service.
    protected override void Destroyed()
    {
        if (Phase is "question" or "held" && Trials > 0) _kit?.SendResults();
    }

    // Kept from the start: a component being destroyed can no longer ask its object for the host.
    private QelFluencySDK? _kit;

    protected override void LateTick()
    {
        if (_questionTimer is { IsRunning: true } timer)
        {
            var e = timer.ElapsedMilliseconds;
            QuestionDisplay?.SetTimerPercentage(TimedRoundScoring.TimerFill(e, InputLatencyMs));
            if (TimedRoundScoring.ShowsSkip(e, InputLatencyMs, _skipButtonDelayMs)) NumberRowController?.ShowSkipButton(true);
        }
        else
        {
            QuestionDisplay?.SetTimerPercentage(0f);
        }

        if (Manager is not { } manager || !manager.Debug_IsSkipActivityHotkey()) return;
        if (NumberRowController is { Interactable: true })
        {
            RecordTrial(null, 1000);
            FireDebrisOnQuestionAnsweredEvent(false, IsFastAnswer(1000));
            SkipRemainingQuestions();
        }
        else if (Phase == "summary")
        {
            SummaryDisplay?.Close();
        }
    }

    /// <summary>Waits for the running activity to be of this round's type.</summary>
    protected System.Collections.IEnumerator WaitForActivity()
    {
        while (Manager is not { } manager || manager.CurrentGameType != PlaysType) yield return null;
    }

    /// <summary>Builds a round's screen (capsule, keyboard, score, scrim and summary) under <paramref name="parent"/>.</summary>
    public static T Build<T>(SceneObject parent)
        where T : TollardNumberInputAssessment, new()
    {
        var round = parent.Add<T>();
        var canvas = ShellArt.Root(parent, "RoundCanvas", 60).Object;
        round.QuestionDisplay = TollardQuestionDisplay.Build(canvas);
        round.ScoreDisplay = TollardScoreDisplay.Build(canvas);
        round.NumberRowController = NumberKeyboardController.Build(canvas);
        var scrim = new SceneObject("Scrim", canvas);
        scrim.Add<UiRect>().Stretch();
        scrim.Add<UiImage>().Color = new Color(0.1f, 0.15f, 0.25f, 0.45f);
        round.Scrim = scrim;
        round.SummaryDisplay = TollardSummaryDisplay.Build(canvas);
        return round;
    }
}

/// <summary>The fluency assessment: the facts shuffled, five wrong or skipped answers in a row end it early.</summary>
public sealed class TollardFluencyAssessment : TollardNumberInputAssessment
{
    public const int cCONSECUTIVE_WRONG_ANSWER_LIMIT = 5;
    public const string cHIGH_SCORE_KEY = CampData.FluencyAssessmentHighScore;

    private int _consecutiveWrongAnswers;

    public override GameType PlaysType => GameType.ASSESS;

    public override string HighScoreKey => cHIGH_SCORE_KEY;

    public int ConsecutiveWrongAnswers => _consecutiveWrongAnswers;

    protected override bool ShouldSkipRemainingQuestions => base.ShouldSkipRemainingQuestions || _consecutiveWrongAnswers > cCONSECUTIVE_WRONG_ANSWER_LIMIT - 1;

    protected override void FireDebrisOnQuestionAnsweredEvent(bool isCorrect, bool isFast) => Debris?.OnAssessmentQuestionAnswered(isCorrect, isFast);

    protected override System.Collections.IEnumerator StartRoutine()
    {
        yield return WaitForActivity();
        var data = Kit.GetStartData<AssessData>();
        var count = TollardQuestionQueue.QuestionCount(MaxQuestions, data?.facts.Length ?? 0);
        QuestionQueue.InitializeQueue(data, count, new Random(unchecked((int)Object.Host.WallClock.GetUtcNow().Ticks)));
        Debris?.InitializeAssess(count);
        OnInitialize();
    }

    protected override void SubmitAnswer(int? answer, bool isCorrect, bool hold)
    {
        var e = StopQuestionTimer();
        AddScore(e, isCorrect);
        if (isCorrect)
        {
            _consecutiveWrongAnswers = 0;
            CorrectAnswers++;
            QuestionDisplay?.SetToCorrectColor();
        }
        else
        {
            _consecutiveWrongAnswers++;
        }

        RecordTrial(answer, e);
        FireDebrisOnQuestionAnsweredEvent(isCorrect, IsFastAnswer(e));
        HoldKeyboard();
        if (ShouldSkipRemainingQuestions) SkipRemainingQuestions();
        else if (hold) After(AnswerHoldTime, ChooseNextQuestion);
        else ChooseNextQuestion();
    }
}

/// <summary>
/// The establish step (and, until the web practice games come, practice): the facts in order, a wrong
/// answer shows the right one before the next question, and only the time limit stops it early.
/// </summary>
public sealed class TollardEstablishStep : TollardNumberInputAssessment
{
    public const string cHIGH_SCORE_KEY = CampData.EstablishStepHighScore;

    private GameType _plays = GameType.ESTABLISH;

    public override GameType PlaysType => _plays;

    public override string HighScoreKey => cHIGH_SCORE_KEY;

    protected override void FireDebrisOnQuestionAnsweredEvent(bool isCorrect, bool isFast) => Debris?.OnEstablishQuestionAnswered(isCorrect, isFast);

    /// <summary>Plays a practice activity's facts the same way.</summary>
    public void PlayPractice() => _plays = GameType.PRACTICE;

    protected override System.Collections.IEnumerator StartRoutine()
    {
        yield return WaitForActivity();
        var facts = _plays == GameType.PRACTICE ? Kit.GetStartData<PracticeData>()?.facts : Kit.GetStartData<EstablishData>()?.facts;
        var count = TollardQuestionQueue.QuestionCount(MaxQuestions, facts?.Length ?? 0);
        QuestionQueue.InitializeQueue(facts, count);
        Debris?.InitializeEstablish(count);
        OnInitialize();
    }

    protected override void SubmitAnswer(int? answer, bool isCorrect, bool hold)
    {
        var e = StopQuestionTimer();
        AddScore(e, isCorrect);
        if (isCorrect)
        {
            CorrectAnswers++;
            QuestionDisplay?.SetToCorrectColor();
        }

        RecordTrial(answer, e);
        FireDebrisOnQuestionAnsweredEvent(isCorrect, IsFastAnswer(e));
        HoldKeyboard();
        if (ShouldSkipRemainingQuestions)
        {
            SkipRemainingQuestions();
            return;
        }

        if (hold && isCorrect)
        {
            After(AnswerHoldTime, ChooseNextQuestion);
        }
        else if (hold)
        {
            After(AnswerHoldTime, ShowCorrection);
            After(AnswerHoldTime + CorrectionHoldTime, ChooseNextQuestion);
        }
        else
        {
            ShowCorrection();
            After(CorrectionHoldTime, ChooseNextQuestion);
        }
    }

    private void ShowCorrection()
    {
        if (QuestionQueue.Current is { } q) QuestionDisplay?.AnimateCorrectedAnswer(QuestionText, TimedRoundScoring.AsText(q.CorrectAnswer));
    }
}
