/*
 * Walks through pairs of numbers and opens one fact-family display for each, going on when that
 * display closes. StartSequence picks the operation and the first pair, ShowFamily builds and
 * starts the display, and the close callback destroys it and calls GoOn, which steps to the next
 * pair, changes over to multiplication or ends the run. Tick and OnAnimationComplete can each
 * replay the current display once, guarded by flags that ShowFamily resets. ActiveDisplay ties
 * these together: while it is null, neither the replays nor Stop do anything.
 */
using System.Globalization;
using Qel.App;
using Qel.Fluency;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Tollard.UI;

/// <summary>
/// A developer's bench for the family displays: it plays the addition families and then the
/// multiplication families for ranges of numbers, one after another, with a slider for the speed of
/// time and replays at a set moment and after each presentation, so every count and flight can be
/// watched quickly. Reached only in a development build.
/// </summary>
public sealed class TollardActivatePresentationTest : Component
{
    private bool _multiplying;
    private bool _hasReplayedAt;
    private bool _hasReplayedOnComplete;
    /// <summary>
    /// Counts down from ReplayAt; the timed replay comes when it falls below zero.
    /// </summary>
    private float _remainingTimeToReplay;

    public (int Min, int Max) NumberARange { get; set; } = (0, 12);

    public (int Min, int Max) NumberBRange { get; set; } = (0, 12);

    public int MaxAddition { get; set; } = 20;

    /// <summary>
    /// When set, a row ends at the pair whose numbers are equal, so from zero the order is 0,0 then
    /// 0,1 then 1,1 then 0,2.
    /// </summary>
    public bool SkipNumberAGreaterThanNumberB { get; set; }

    public bool DebugAddition { get; set; } = true;

    public bool DebugMultiplication { get; set; } = true;

    /// <summary>Seconds into a presentation at which it is replayed once; negative for never.</summary>
    public float ReplayAt { get; set; } = 6f;

    public bool ReplayOnceAfterOnAnimationCompleted { get; set; } = true;

    /// <summary>
    /// When true, a finished display stays open and the sequence waits until it is closed; when
    /// false, the bench closes it and so moves on to the next pair.
    /// </summary>
    public bool StopOnAnimationComplete { get; set; } = true;

    public float InitialTimeScale { get; set; } = 2f;

    public SceneObject Parent { get; set; } = null!;

    public UiSlider TimeScaleSlider { get; private set; } = null!;

    public UiLabel TimeScaleText { get; private set; } = null!;

    public TollardOperationFactFamilyDisplay? ActiveDisplay { get; private set; }

    public int NumberA { get; private set; }

    public int NumberB { get; private set; }

    public void OnTimeScaleChanged(float timeScale)
    {
        Object.Host.Time.Scale = timeScale;
        // The invariant culture keeps the point as decimal sign, so a scale of 2 reads 2.00 under
        // any system language.
        TimeScaleText.Text = timeScale.ToString("0.00", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Multiplication starts from here only if addition is switched off; otherwise GoOn starts it
    /// once the additions run out. With both switched off nothing happens.
    /// </summary>
    public void StartSequence()
    {
        if (DebugAddition) StartSequence(false);
        else if (DebugMultiplication) StartSequence(true);
    }

    private void StartSequence(bool multiplication)
    {
        _multiplying = multiplication;
        NumberA = NumberARange.Min;
        NumberB = NumberBRange.Min;
        ShowFamily();
    }

    private void ShowFamily()
    {
        var facts = _multiplying ? FactFamilyDebug.CreateMultiplicationFacts(NumberA, NumberB) : FactFamilyDebug.CreateAdditionFacts(NumberA, NumberB);
        TollardOperationFactFamilyDisplay display = _multiplying ? TollardMultiplicationFactFamilyDisplay.Create(Parent) : TollardAdditionFactFamilyDisplay.Create(Parent);
        // Set before Initialize, so a completion raised as soon as the display starts still
        // reaches the bench.
        display.OnAnimationCompleteAction = OnAnimationComplete;
        ActiveDisplay = display;
        display.Initialize(new FactFamilies { factFamily = facts }, () =>
        {
            // The callback keeps hold of its own display, because GoOn puts a new one into
            // ActiveDisplay. The old one is destroyed before the next is built under the same
            // parent.
            display.Object.Destroy();
            GoOn();
        });
        _hasReplayedAt = false;
        _hasReplayedOnComplete = false;
        _remainingTimeToReplay = ReplayAt;
    }

    private void GoOn()
    {
        if (IncrementNumbers())
        {
            ShowFamily();
            return;
        }

        // _multiplying still describes the run that has just ended, so additions lead on to
        // multiplications once, and a finished multiplication run falls through to the end.
        if (!_multiplying && DebugMultiplication)
        {
            StartSequence(true);
            return;
        }

        ActiveDisplay = null;
    }

    /// <summary>The next pair of numbers; false at the end of the ranges (or past the largest sum for addition).</summary>
    public bool IncrementNumbers()
    {
        // NumberA moves fastest: it climbs to the end of its row, then returns to its minimum
        // while NumberB goes up by one.
        if (SkipNumberAGreaterThanNumberB && NumberA == NumberB)
        {
            if (NumberB >= NumberBRange.Max) return false;
            NumberA = NumberARange.Min;
            NumberB++;
        }
        else if (NumberA < NumberARange.Max)
        {
            NumberA++;
        }
        else
        {
            if (NumberB >= NumberBRange.Max) return false;
            NumberA = NumberARange.Min;
            NumberB++;
        }

        // Only additions are held to MaxAddition. With the default ranges 11 + 9 = 20 is still
        // shown, and the step to 12 + 9 = 21 returns false, which ends the addition run.
        return _multiplying || NumberA + NumberB <= MaxAddition;
    }

    protected override void Tick()
    {
        if (ReplayAt < 0 || _hasReplayedAt || ActiveDisplay is null) return;
        _remainingTimeToReplay -= Object.Host.Time.Delta;
        if (_remainingTimeToReplay >= 0) return;
        ActiveDisplay.Replay();
        _hasReplayedAt = true;
    }

    private void OnAnimationComplete()
    {
        if (ActiveDisplay is not { } display) return;
        // With the default settings the first completion replays the display and the second leaves
        // it open.
        if (ReplayOnceAfterOnAnimationCompleted && !_hasReplayedOnComplete)
        {
            _hasReplayedOnComplete = true;
            display.Replay();
            return;
        }

        if (!StopOnAnimationComplete) display.Close();
    }

    public void Stop() => ActiveDisplay?.StopAnimation();

    /// <summary>The bench on its own board: the displays, and beneath them Start, Stop and the speed slider.</summary>
    public static TollardActivatePresentationTest Build(SceneObject parent)
    {
        var root = ShellArt.Root(parent, "Presentation test", 30, 1000);
        ShellArt.Backdrop(root.Object, ShellArt.Sky, ShellArt.Sea);
        var test = root.Object.Add<TollardActivatePresentationTest>();
        test.Parent = ShellArt.Centered(root.Object, "Displays", 0, 20, 1000, 700);
        test.Parent.Xform.LocalScale = new System.Numerics.Vector3(0.92f, 0.92f, 1);
        var start = ShellArt.Centered(root.Object, "Start", -380, -335, 150, 44);
        ShellArt.Button(start, "Start", ShellArt.Leaf).Button.Clicked += test.StartSequence;
        var stop = ShellArt.Centered(root.Object, "Stop", -220, -335, 150, 44);
        ShellArt.Button(stop, "Stop", ShellArt.Berry).Button.Clicked += test.Stop;

        var sliderBox = ShellArt.Centered(root.Object, "Time scale", 80, -335, 360, 24);
        ShellArt.Card(sliderBox, Color.White, ShellArt.Night, 2, 12, shadow: false);
        var slider = sliderBox.Add<UiSlider>();
        slider.Min = 0;
        slider.Max = 8;
        var handle = ShellArt.Centered(sliderBox, "Handle", 0, 0, 30, 30);
        ShellArt.Card(handle, ShellArt.Sun, ShellArt.Night, 2, 15, shadow: false);
        slider.Handle = handle.Get<UiRect>();
        test.TimeScaleSlider = slider;
        test.TimeScaleText = ShellArt.Text(ShellArt.Centered(root.Object, "Time scale text", 320, -335, 110, 44), "", 30, Color.White);
        slider.Value = test.InitialTimeScale;
        // Called directly because the handler is hooked to the slider only on the next line. It
        // needs TimeScaleText, so the label has to be created first.
        test.OnTimeScaleChanged(test.InitialTimeScale);
        slider.Changed += test.OnTimeScaleChanged;
        return test;
    }
}
