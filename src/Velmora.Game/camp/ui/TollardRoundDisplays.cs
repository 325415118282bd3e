/*
 * Shows a round in play and its result: score and streak, the question capsule with its timer, and
 * the summary card. Each of these three displays has a static Build that creates its objects and
 * fills its label properties; the setters skip a label that is missing. Numbers go through
 * IntegerLabelDisplay, which holds a target and a moving current value and closes the gap on each
 * Tick. The score and the summary rows count this way, while the streak jumps through SetValue.
 * The summary's Close raises OnClosed once its shrink time has passed.
 */
using System.Globalization;
using System.Numerics;
using Qel.App;
using Velmora.Engine;
using Velmora.Engine.Tweens;
using Velmora.Engine.UI;

namespace Qel.Tollard.UI;

/// <summary>A number label that counts toward its value, always in <see cref="TweenDuration"/> seconds whatever the distance.</summary>
public sealed class IntegerLabelDisplay : Component
{
    private int _targetValue;
    private float _currentValue;
    /// <summary>
    /// Units per second, signed. Advance uses only its size and takes the direction from the
    /// distance left.
    /// </summary>
    private float _stepRate;

    public UiLabel? Label { get; set; }

    public float TweenDuration { get; set; } = 1f;

    public bool GroupDigits { get; set; } = true;

    /// <summary>
    /// The target, not the number on screen: after TweenValue(100) it reads 100 at once, while
    /// CurrentValue is still on its way.
    /// </summary>
    public int Value => _targetValue;

    /// <summary>The value shown now, on its way to <see cref="Value"/>.</summary>
    public float CurrentValue => _currentValue;

    public void SetValue(int value)
    {
        // Making both fields equal also ends a count in progress, because Advance returns when no
        // distance is left.
        _currentValue = value;
        _targetValue = value;
        UpdateLabel();
    }

    public void TweenValue(int value)
    {
        _targetValue = value;
        // The rate covers the distance from the value shown now, so a new target halfway through a
        // count again takes the full TweenDuration. From 90 to 100 in 1 second it is 10 a second.
        // The floor keeps a duration of 0 from dividing by zero; the rate is then so large that
        // the next ordinary frame reaches the target.
        _stepRate = (value - _currentValue) / Math.Max(TweenDuration, 0.00001f);
    }

    /// <summary>Advances the count by <paramref name="dt"/> seconds (the frame's step).</summary>
    public void Advance(float dt)
    {
        if (Math.Abs(_currentValue - _targetValue) <= 0.00001f) return;
        var step = Math.Abs(_stepRate) * dt;
        var distance = _targetValue - _currentValue;
        // Lands exactly on the target when the rest fits in one step, so the count cannot
        // overshoot and swing back. From 90 to 100 at 10 a second with dt 0.25, the step is 2.5:
        // the value goes 92.5, 95, 97.5, 100 and shows as 92, 95, 98, 100.
        _currentValue = Math.Abs(distance) <= step ? _targetValue : _currentValue + (Math.Sign(distance) * step);
        UpdateLabel();
    }

    /// <summary>The text a value shows as: rounded half to even, thousands grouped with commas when asked.</summary>
    public static string Format(float value, bool groupDigits)
    {
        var rounded = (long)MathF.Round(value, MidpointRounding.ToEven);
        return rounded.ToString(groupDigits ? "#,0" : "0", CultureInfo.InvariantCulture);
    }

    public void UpdateLabel()
    {
        if (Label is null) return;
        var text = Format(_currentValue, GroupDigits);
        // Several frames in a row can round to the same text, so the label is written only when
        // the text changes.
        if (Label.Text != text) Label.Text = text;
    }

    protected override void Enabled() => UpdateLabel();

    protected override void Tick() => Advance(Clock.Delta);
}

/// <summary>The round's score (counting up) and streak (at once, with a little punch).</summary>
public sealed class TollardScoreDisplay : Component
{
    public IntegerLabelDisplay? ScoreLabel { get; set; }

    public IntegerLabelDisplay? StreakLabel { get; set; }

    public SceneObject? StreakPunchTarget { get; set; }

    public int Score => ScoreLabel?.Value ?? 0;

    public int Streak => StreakLabel?.Value ?? 0;

    public void SetScore(int score) => ScoreLabel?.TweenValue(score);

    public void SetStreak(int streak)
    {
        StreakLabel?.SetValue(streak);
        // A streak back at 0 changes the number without a punch. Each positive call punches, even
        // one that repeats the same streak.
        if (streak > 0 && StreakPunchTarget is { } target) Tween.PunchScale(target.Xform, new Vector3(0.25f, 0.25f, 0), 0.5f);
    }

    public static TollardScoreDisplay Build(SceneObject parent)
    {
        var box = new SceneObject("ScoreDisplay", parent);
        var rect = box.Add<UiRect>();
        rect.AnchorLo = rect.AnchorHi = rect.Pivot = new Vector2(1, 1);
        rect.Offset = new Vector3(-24, -104, 0);
        rect.ExtraSize = new Vector2(220, 130);
        ShellArt.Card(box, Color.White, ShellArt.Sea, 3, 20).HitTarget = false;
        var display = box.Add<TollardScoreDisplay>();
        display.ScoreLabel = Counter(box, "Score", 28, "Score");
        var streakBox = ShellArt.Centered(box, "StreakBox", 0, -32, 200, 50);
        display.StreakLabel = Counter(streakBox, "Streak", 0, "Streak");
        display.StreakPunchTarget = streakBox;
        return display;

        static IntegerLabelDisplay Counter(SceneObject parent, string name, float y, string caption)
        {
            ShellArt.Text(ShellArt.Centered(parent, name + " caption", -50, y, 100, 40), caption, 22, ShellArt.Ink).HitTarget = false;
            var label = ShellArt.Text(ShellArt.Centered(parent, name, 50, y, 100, 44), "0", 32, ShellArt.Sea);
            label.HitTarget = false;
            var counter = label.Object.Add<IntegerLabelDisplay>();
            counter.Label = label;
            return counter;
        }
    }
}

/// <summary>
/// The round's question capsule: the fact on top, the typed answer right after it (the answer label
/// repeats the question invisibly so the answer stands just behind it), a timer bar, and colours for right.
/// </summary>
public sealed class TollardQuestionDisplay : Component
{
    /// <summary>
    /// The neutral, correct and incorrect colours tint the capsule's background; AnswerColor and
    /// CorrectedAnswerTextColor are for the answer's text.
    /// </summary>
    public static readonly Color AnswerNeutralColor = Color.White;
    public static readonly Color AnswerCorrectColor = new(0.55f, 0.9f, 0.55f, 1f);
    public static readonly Color AnswerIncorrectColor = new(1f, 0.6f, 0.6f, 1f);
    public static readonly Color CorrectedAnswerTextColor = new(0f, 0f, 0f, 1f);
    public static readonly Color AnswerColor = Color.FromHex("#2E6FD8");

    public UiLabel? QuestionLabel { get; set; }

    public UiLabel? AnswerLabel { get; set; }

    public UiImage? Background { get; set; }

    public UiImage? TimerWipeImage { get; set; }

    public string QuestionText => QuestionLabel?.Text ?? "";

    /// <summary>
    /// The label's raw text, so it includes the markup and the hidden copy of the question, not
    /// just the typed answer.
    /// </summary>
    public string AnswerText => AnswerLabel?.Text ?? "";

    public float TimerPercentage => TimerWipeImage?.FillRatio ?? 0f;

    /// <summary>
    /// Space left and right of the labels and the timer bar. SetSizeForText adds it twice to the
    /// text's width, so the capsule follows a change here.
    /// </summary>
    public const float TextInset = 40;

    public static TollardQuestionDisplay Build(SceneObject parent)
    {
        var box = ShellArt.Centered(parent, "QuestionDisplay", 0, 170, 560, 120);
        var display = box.Add<TollardQuestionDisplay>();
        display.Background = ShellArt.Card(box, Color.White, ShellArt.Sea, 4, 60);
        display.Background.HitTarget = false;
        display.QuestionLabel = Label(box, "Question", ShellArt.Ink);
        display.AnswerLabel = Label(box, "Answer", ShellArt.Ink);
        var bar = new SceneObject("Timer", box);
        // In the 120-high capsule, insets of 96 above and 10 below leave a bar 14 high near the
        // bottom.
        bar.Add<UiRect>().Insets(TextInset, 96, TextInset, 10);
        var wipe = bar.Add<UiImage>();
        wipe.Color = ShellArt.Sun;
        wipe.Fill = UiFill.Bar;
        wipe.FillRatio = 0;
        wipe.HitTarget = false;
        display.TimerWipeImage = wipe;
        return display;

        // The two labels fill the capsule inside its rounded ends, one over the other.
        static UiLabel Label(SceneObject box, string name, Color colour)
        {
            var o = new SceneObject(name, box);
            // Question and answer must keep the same insets, size and left alignment: the hidden
            // question pushes the answer to the right place only if both labels lay out their text
            // alike.
            o.Add<UiRect>().Insets(TextInset, 6, TextInset, 22);
            var label = o.Add<UiLabel>();
            label.Size = 64;
            label.Color = colour;
            label.Align = global::Velmora.Engine.Text.TextAlign.Left;
            label.HitTarget = false;
            return label;
        }
    }

    public void SetText(string questionText, string answerText)
    {
        if (QuestionLabel is not null) QuestionLabel.Text = questionText;
        // The answer stands right behind the question: the second label repeats it unseen.
        if (AnswerLabel is not null) AnswerLabel.Text = "<alpha=#00>" + questionText + "<color=#" + Hex8(AnswerColor) + ">" + answerText;
    }

    /// <summary>Widens the capsule to fit the whole equation, with the labels' insets round it.</summary>
    public void SetSizeForText(string text)
    {
        if (QuestionLabel is null || Object.Get<UiRect>() is not { } rect) return;
        // The text must be the whole equation, since the answer stands on the same line after the
        // question. A measured width of 400 gives 400 + 80 + 20 = 500; one of 150 gives 250, which
        // is raised to the minimum of 300. The height stays as it is.
        var width = QuestionLabel.MeasureWidth(text) + (2 * TextInset) + 20;
        Tween.Size(rect, new Vector2(Math.Max(300, width), rect.ExtraSize.Y), 0.25f).Ease(SwivraType.easeOutBack);
    }

    public void Punch() => Tween.PunchScale(Object.Xform, new Vector3(0.5f, 0.5f, 0), 0.5f);

    public void SetBackgroundColor(Color color)
    {
        if (Background is not null) Background.Color = color;
    }

    public void SetToCorrectColor() => SetBackgroundColor(AnswerCorrectColor);

    public void SetToIncorrectColor() => SetBackgroundColor(AnswerIncorrectColor);

    public void SetToNeutralColor() => SetBackgroundColor(AnswerNeutralColor);

    public void SetTimerPercentage(float percentage)
    {
        // Takes a ratio as FillRatio does, with 1 for a full bar, not a number out of 100. Keeping
        // it in range is up to the caller.
        if (TimerWipeImage is not null) TimerWipeImage.FillRatio = percentage;
    }

    /// <summary>A colour as eight hexadecimal digits: red, green, blue, alpha.</summary>
    public static string Hex8(Color c) =>
        string.Concat(new[] { c.R, c.G, c.B, c.A }.Select(v => ((int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255)).ToString("X2", CultureInfo.InvariantCulture)));

    /// <summary>Shows the right answer in bold after a wrong one, with a little bounce.</summary>
    public void AnimateCorrectedAnswer(string questionText, string answerText)
    {
        Tween.PunchScale(Object.Xform, new Vector3(0.1f, 0.1f, 0), 0.5f);
        if (QuestionLabel is not null) QuestionLabel.Text = questionText;
        if (AnswerLabel is null) return;
        var hex = Hex8(CorrectedAnswerTextColor);
        // Bold letters may be wider, but the bold tag opens after the hidden question, so the
        // answer still starts at the same place.
        AnswerLabel.Text = "<alpha=#00>" + questionText + "<alpha=#ff><color=#" + hex + "><b>" + answerText;
        Tween.PunchScale(AnswerLabel.Object.Xform, new Vector3(0.2f, 0.2f, 0), 0.3f);
    }
}

/// <summary>The end-of-round card: title, this round's score, the best score (with a badge when beaten) and the coins.</summary>
public sealed class TollardSummaryDisplay : Component
{
    /// <summary>
    /// Set by Close and cleared by Enabled, so the card can be closed again after each new showing.
    /// </summary>
    private bool _isClosing;

    public UiLabel? TitleLabel { get; set; }

    public IntegerLabelDisplay? CurrentScoreLabel { get; set; }

    public IntegerLabelDisplay? BestScoreLabel { get; set; }

    public IntegerLabelDisplay? CoinAmountLabel { get; set; }

    public SceneObject? BestScoreBadge { get; set; }

    public UiButton? CloseButton { get; set; }

    public float ZoomInDuration { get; set; } = 0.5f;

    /// <summary>How many counting sounds were started (a label counting from 0 to more than 0).</summary>
    public int CountingSounds { get; private set; }

    public event Action? OnClosed;

    public static TollardSummaryDisplay Build(SceneObject parent)
    {
        var box = ShellArt.Centered(parent, "Summary", 0, 0, 600, 520);
        ShellArt.Card(box, ShellArt.Cream, ShellArt.Gold, 5);
        var summary = box.Add<TollardSummaryDisplay>();
        summary.TitleLabel = ShellArt.Text(ShellArt.Centered(box, "Title", 0, 200, 540, 60), "", 40, ShellArt.Ink);
        summary.CurrentScoreLabel = Row(box, "Score", 100, "Score");
        summary.BestScoreLabel = Row(box, "Best", 20, "Best");
        summary.CoinAmountLabel = Row(box, "Coins", -60, "Coins");
        var badge = ShellArt.Centered(box, "BestBadge", 220, 20, 130, 50);
        ShellArt.Card(badge, ShellArt.Sun, ShellArt.Gold, 3, 25).HitTarget = false;
        ShellArt.Text(badge, "New best!", 24, ShellArt.Ink).HitTarget = false;
        badge.SetActive(false);
        summary.BestScoreBadge = badge;
        var close = ShellArt.Centered(box, "Close", 0, -190, 260, 76);
        var (button, _) = ShellArt.Button(close, "Next", ShellArt.Leaf);
        button.Clicked += summary.Close;
        summary.CloseButton = button;
        return summary;

        static IntegerLabelDisplay Row(SceneObject box, string name, float y, string caption)
        {
            ShellArt.Text(ShellArt.Centered(box, name + " caption", -110, y, 200, 50), caption, 32, ShellArt.Ink).HitTarget = false;
            var label = ShellArt.Text(ShellArt.Centered(box, name, 90, y, 200, 56), "0", 40, ShellArt.Sea);
            label.HitTarget = false;
            var counter = label.Object.Add<IntegerLabelDisplay>();
            counter.Label = label;
            return counter;
        }
    }

    protected override void Enabled()
    {
        _isClosing = false;
        Object.Xform.LocalScale = Vector3.Zero;
        Tween.Scale(Object.Xform, 1f, ZoomInDuration).Ease(SwivraType.easeOutBack);
    }

    public void SetTitleText(string text)
    {
        if (TitleLabel is not null) TitleLabel.Text = text;
    }

    public void SetCurrentScore(int score) => Count(CurrentScoreLabel, score);

    public void SetBestScore(int score) => Count(BestScoreLabel, score);

    public void SetCoins(int coins) => Count(CoinAmountLabel, coins);

    public void ShowBestScoreBadge()
    {
        if (BestScoreBadge is null) return;
        BestScoreBadge.SetActive(true);
        Tween.PunchScale(BestScoreBadge.Xform, new Vector3(0.2f, 0.2f, 0), 1f);
    }

    /// <summary>Closes once per showing: a second press while closing does nothing.</summary>
    public void Close()
    {
        if (_isClosing) return;
        _isClosing = true;
        Tween.Scale(Object.Xform, 0f, ZoomInDuration).Ease(SwivraType.easeInBack);
        // OnClosed waits as long as the shrink lasts, so listeners act when the card has gone from
        // view. Close itself neither deactivates nor destroys the object; that is left to them.
        After(ZoomInDuration, () => OnClosed?.Invoke());
    }

    private void Count(IntegerLabelDisplay? label, int value)
    {
        if (label is null) return;
        label.TweenValue(value);
        Tween.PunchScale(label.Object.Xform, new Vector3(0.2f, 0.2f, 0), 1f);
        // Goes by the value alone, not by whether the number moves: a score of 120, a best of 300
        // and 0 coins add 2.
        if (value > 0) CountingSounds++;
    }
}
