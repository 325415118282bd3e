/*
 * Runs a typing warm-up as a loop of phases. StartAssessment loads the settings and calls
 * ChooseNextTargetNumber, which shows a number, opens the keyboard and restarts the timer.
 * OnInputChanged judges what is typed and goes to CorrectAnswer or IncorrectAnswer; both hold the
 * answer briefly through WaitThenReset before the next number. Phase guards the loop, since input
 * outside "typing" is ignored. Once enough quick answers are recorded, OnVictory sends them and,
 * after a pause, runs the callback given at the start.
 */
using Qel.App;
using Qel.Core;
using Qel.Fluency;
using Qel.Tollard.UI;
using Qel.Web.Fluency;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Tollard;

/// <summary>
/// The welcome's typing step: numbers shown one by one, typed on the number keyboard. Each number typed
/// right within the activity's threshold is a typing trial; after the required count the trials go to
/// the fluency kit, which turns them into the child's measured typing time. No coins: it is a warm-up.
/// </summary>
public sealed class TollardTypingAssessment : Component
{
    public const int DefaultStartRange = 0;
    /// <summary>
    /// Left out of the draw, so the default numbers are 0 to 18.
    /// </summary>
    public const int DefaultEndRange = 19;

    private Action? _onFinished;
    private TypingData _data = new();
    private RealStopwatch? _timer;
    private int _targetNumber;
    /// <summary>
    /// Counts the recorded trials, not the right answers: a right but slow answer leaves it
    /// unchanged.
    /// </summary>
    private int _correctCount;
    /// <summary>
    /// Right answers still to pass without a cheer. It starts at 0, so the first one cheers.
    /// </summary>
    private int _cheerCooldown;
    private int _cheerIndex;
    private Random _random = new(0);
    private int _start = DefaultStartRange;
    private int _end = DefaultEndRange;

    public NumberKeyboardController? NumberRowController { get; set; }

    public UiLabel? TargetNumberLabel { get; set; }

    public UiLabel? AnswerNumberLabel { get; set; }

    public UiImage? AnswerNumberImage { get; set; }

    public UiLabel? CheerLabel { get; set; }

    /// <summary>
    /// Used twice: as the pause after an answer, and as part of the wait after the last one.
    /// </summary>
    public float AnswerHoldTime { get; set; } = 0.5f;

    public float VictoryDuration { get; set; } = 1f;

    public float HighProgressThreshold { get; set; } = 0.75f;

    public int CheerCooldown { get; set; } = 2;

    public IReadOnlyList<string> LowProgressCheers { get; set; } = ["Nice!", "Good typing!", "Keep going!"];

    public IReadOnlyList<string> HighProgressCheers { get; set; } = ["Almost there!", "Super fast!", "Nearly done!"];

    public event Action<float>? ProgressAction;

    public event Action<string>? CheerAction;

    public event Action? VictoryAction;

    public int TargetNumber => _targetNumber;

    public int CorrectCount => _correctCount;

    /// <summary>"waiting", "typing", "held" or "finished".</summary>
    public string Phase { get; private set; } = "waiting";

    /// <summary>The numbers to draw from, start included and end left out; a range of fewer than two numbers is replaced by 0 to 18.</summary>
    public static (int Start, int End) ValidRange(int startRange, int endRange)
    {
        // NextNumber needs two numbers to choose from: 3 to 5 passes and gives 3 or 4, while 3 to
        // 4 holds just the 3 and would make it loop forever. A negative start is replaced too.
        if (endRange - startRange >= 2 && startRange >= 0) return (startRange, endRange);
        Log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[Tollard] The typing step's numbers {startRange} to {endRange} leave fewer than two to choose from; 0 to 18 are used"));
        return (DefaultStartRange, DefaultEndRange);
    }

    /// <summary>A number of the range that differs from <paramref name="previous"/>.</summary>
    public static int NextNumber(Random random, int start, int end, int previous)
    {
        ArgumentNullException.ThrowIfNull(random);
        int number;
        // Draws again until the number changes, so the child sees a new one after each answer. As
        // _targetNumber starts at 0, the first draw of a step also skips 0.
        do number = random.Next(start, end);
        while (number == previous);
        return number;
    }

    /// <summary>Starts the step with the activity's typing data (the kit's when none is given).</summary>
    public void StartAssessment(Action? onFinished, TypingData? data = null)
    {
        _onFinished = onFinished;
        _timer = new RealStopwatch(() => Clock.RealNow);
        if (NumberRowController is { } keyboard)
        {
            // Closed until ChooseNextTargetNumber opens it, so nothing can be typed before there
            // is a number to match.
            keyboard.Interactable = false;
            keyboard.OnInputChanged += OnInputChanged;
        }

        if (TargetNumberLabel is not null) TargetNumberLabel.Text = "";
        if (AnswerNumberLabel is not null) AnswerNumberLabel.Text = "";
        // Data passed in wins, then the kit's start data; if neither exists, a fresh TypingData
        // keeps the fields below usable.
        _data = data ?? FluencyKit.Of(Object.Host).GetStartData<TypingData>() ?? new TypingData();
        (_start, _end) = ValidRange(_data.startRange, _data.endRange);
        // Seeded from the clock's low 32 bits, where overflow is harmless. It replaces a generator
        // given to UseRandom earlier; one given after this call serves from the second number on.
        _random = new Random(unchecked((int)Object.Host.WallClock.GetUtcNow().Ticks));
        ChooseNextTargetNumber();
    }

    /// <summary>Starts with a given generator (a test's, so the numbers are known).</summary>
    public void UseRandom(Random random) => _random = random ?? throw new ArgumentNullException(nameof(random));

    public void ChooseNextTargetNumber()
    {
        _targetNumber = NextNumber(_random, _start, _end, _targetNumber);
        if (TargetNumberLabel is not null) TargetNumberLabel.Text = TimedRoundScoring.AsText(_targetNumber);
        // Set before Clear, because OnInputChanged drops changes in other phases, and that method
        // is what updates the answer label.
        Phase = "typing";
        NumberRowController?.Clear();
        if (NumberRowController is not null) NumberRowController.Interactable = true;
        // Latency is measured from here to the change that completes the right answer, so it
        // covers reading the number and typing all its digits.
        _timer?.Restart();
        SetColour(Color.White);
    }

    public void OnInputChanged(Equation equation)
    {
        ArgumentNullException.ThrowIfNull(equation);
        if (Phase != "typing") return;
        var typed = equation.ToString();
        if (AnswerNumberLabel is not null) AnswerNumberLabel.Text = typed;
        // A judgement that is neither Correct nor Wrong changes nothing: the child types on and
        // the timer keeps running.
        switch (TimedRoundScoring.Judge(TimedRoundScoring.AsText(_targetNumber), typed))
        {
            case AnswerJudgement.Correct:
                CorrectAnswer();
                break;
            case AnswerJudgement.Wrong:
                IncorrectAnswer();
                break;
        }
    }

    private void CorrectAnswer()
    {
        var t = _timer?.ElapsedMilliseconds ?? 0;
        _timer?.Stop();
        // The limit is strict: with a threshold of 3000, 2999 ms counts and 3000 does not. A slow
        // answer still turns the correct colour and moves on, but is not recorded.
        if (t < _data.latencyThresholdMs)
        {
            // Capped so that a very long time cannot overflow the cast. The latency is also taken
            // off the present time, which dates the trial to when the number appeared: 800 ms
            // ending at second 5.0 is dated 4.2.
            var latency = (int)Math.Min(t, int.MaxValue);
            FluencyKit.Of(Object.Host).AddResult(_targetNumber, _targetNumber, FluencyFactOperation.MATCH, _targetNumber, Object.Host.WallClock.GetUtcNow().UtcDateTime.AddMilliseconds(-latency), latency);
            _correctCount++;
        }

        SetColour(TollardQuestionDisplay.AnswerCorrectColor);
        // A required count of 0 or less still takes one trial.
        if (_correctCount >= Math.Max(1, _data.minCorrect))
        {
            OnVictory();
            return;
        }

        var progress = _correctCount / (float)_data.minCorrect;
        ProgressAction?.Invoke(progress);
        Cheer(progress);
        WaitThenReset();
    }

    private void Cheer(float progress)
    {
        // With a CheerCooldown of 2, the first right answer cheers, the next two are silent and
        // the fourth cheers again.
        if (_cheerCooldown >= 1)
        {
            _cheerCooldown--;
            return;
        }

        // The threshold itself counts as high: 3 of 4 trials is 0.75 and takes the high list. Both
        // lists share one index, so a switch of list carries on from the same position instead of
        // starting over.
        var cheers = HighProgressThreshold <= progress ? HighProgressCheers : LowProgressCheers;
        if (cheers.Count == 0) return;
        var text = cheers[_cheerIndex % cheers.Count];
        _cheerIndex++;
        _cheerCooldown = CheerCooldown;
        if (CheerLabel is not null)
        {
            CheerLabel.Text = text;
            CheerLabel.Object.SetActive(true);
            After(1f, () => CheerLabel.Object.SetActive(false));
        }

        CheerAction?.Invoke(text);
    }

    private void IncorrectAnswer()
    {
        _timer?.Stop();
        // Lets the next right answer cheer at once. The trials so far are kept, and the wrong
        // answer is not recorded.
        _cheerCooldown = 0;
        SetColour(TollardQuestionDisplay.AnswerIncorrectColor);
        WaitThenReset();
    }

    private void WaitThenReset()
    {
        // Stops further typing from being judged while the colour shows, until the next number is
        // chosen.
        Phase = "held";
        if (NumberRowController is not null) NumberRowController.Interactable = false;
        After(AnswerHoldTime, ChooseNextTargetNumber);
    }

    private void OnVictory()
    {
        // Ends both typing and the skip in Tick, which run just in the "typing" phase, so the
        // results are not sent twice.
        Phase = "finished";
        if (NumberRowController is not null) NumberRowController.Interactable = false;
        FluencyKit.Of(Object.Host).SendResults();
        VictoryAction?.Invoke();
        (TollardManager.Of(Object.Host)?.Calls ?? new GatewayTollardCalls()).CompleteArea();
        // Waits 0.5 + 1 = 1.5 with the defaults, so the last answer stays visible. The callback
        // may destroy this step, so the results are sent before it, and the field is cleared first
        // so that it runs once.
        After(AnswerHoldTime + VictoryDuration, () =>
        {
            var done = _onFinished;
            _onFinished = null;
            done?.Invoke();
        });
    }

    protected override void Tick()
    {
        // A developer's skip records the missing typing trials and finishes.
        if (Phase != "typing" || TollardManager.Of(Object.Host) is not { } manager || !manager.Debug_IsSkipActivityHotkey()) return;
        var kit = FluencyKit.Of(Object.Host);
        // Fills up from the trials already made: with 3 of 5 done it records 3 and 4 as the
        // numbers, each with a latency of 1000 ms and dated that far back.
        for (var k = _correctCount; k < _data.minCorrect; k++)
        {
            kit.AddResult(k, k, FluencyFactOperation.MATCH, k, Object.Host.WallClock.GetUtcNow().UtcDateTime.AddMilliseconds(-1000), 1000);
            _correctCount++;
        }

        OnVictory();
    }

    private void SetColour(Color colour)
    {
        if (AnswerNumberImage is not null) AnswerNumberImage.Color = colour;
    }

    /// <summary>Builds the step's screen: the number to type, the typed answer, a cheer line and the keyboard.</summary>
    public static TollardTypingAssessment Build(SceneObject parent)
    {
        // Builds the screen without starting it; the caller runs StartAssessment afterwards, which
        // finds the labels and keyboard set here.
        var step = parent.Add<TollardTypingAssessment>();
        var canvas = ShellArt.Root(parent, "TypingCanvas", 60).Object;
        ShellArt.Text(ShellArt.Centered(canvas, "Hint", 0, 220, 900, 44), "Type the number you see!", 32, ShellArt.Ink).HitTarget = false;
        var target = ShellArt.Centered(canvas, "TargetNumber", -150, 120, 220, 130);
        ShellArt.Card(target, Color.White, ShellArt.Sea, 4, 40).HitTarget = false;
        step.TargetNumberLabel = ShellArt.Text(target, "", 80, ShellArt.Sea);
        var answer = ShellArt.Centered(canvas, "AnswerNumber", 150, 120, 220, 130);
        step.AnswerNumberImage = ShellArt.Card(answer, Color.White, ShellArt.Leaf, 4, 40);
        step.AnswerNumberImage.HitTarget = false;
        step.AnswerNumberLabel = ShellArt.Text(answer, "", 80, ShellArt.Ink);
        step.CheerLabel = ShellArt.Text(ShellArt.Centered(canvas, "Cheer", 0, 30, 600, 44), "", 30, ShellArt.Leaf);
        step.CheerLabel.Object.SetActive(false);
        step.NumberRowController = NumberKeyboardController.Build(canvas);
        return step;
    }
}
