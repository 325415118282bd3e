/*
 * Drives TollardDebris from three on-screen buttons, with coin-flip answers in place of real
 * question rounds. Build lays out the panel and wires the buttons, all of which end in DoStep, a
 * small state machine that moves CurrentPhase from Start to Done. DoPhase and DoAll call it
 * repeatedly through one routine held in _repeating. The answer counters are kept here, apart from
 * the debris's own, and LateTick copies them into the labels.
 */
using System.Globalization;
using System.Numerics;
using Qel.App;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Tollard.Site;

/// <summary>
/// A developer's panel (a development build only) that plays the debris without the rounds: made-up
/// answers, right and fast each half the time, one step, a whole phase or everything, five a second.
/// </summary>
public sealed class TollardDebrisTest : Component
{
    public enum Phase
    {
        Start = 0,
        Assess = 1,
        Establish = 2,
        Done = 3,
    }

    private Routine? _repeating;
    private UiLabel? _phaseLabel;
    private UiLabel? _assessmentLabel;
    private UiLabel? _establishLabel;

    public int AssessmentQuestionCount { get; set; } = 10;

    /// <summary>
    /// Set this before the establish phase begins: DoStep compares against it at each step, but the
    /// debris receives it only once, in InitializeEstablish.
    /// </summary>
    public int EstablishQuestionCount { get; set; } = 15;

    public TollardDebris? Debris { get; set; }

    /// <summary>
    /// Only DoStep changes this, and only forwards, so once it is Done the buttons have no further
    /// effect.
    /// </summary>
    public Phase CurrentPhase { get; private set; }

    public int AssessmentQuestionsAnswered { get; private set; }

    public int EstablishQuestionsAnswered { get; private set; }

    /// <summary>The panel at the left edge, at most 200 wide; none outside a development build.</summary>
    public static TollardDebrisTest? Build(SceneObject parent, TollardDebris debris)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (!Qel.App.AppInfo.IsDebugWindowAvailable) return null;
        var canvas = ShellArt.Root(parent, "DebrisTestCanvas", 140).Object;
        var box = new SceneObject("Debris test", canvas);
        var rect = box.Add<UiRect>();
        rect.AnchorLo = rect.AnchorHi = rect.Pivot = new Vector2(0, 0.5f);
        rect.Offset = new Vector3(12, 0, 0);
        rect.ExtraSize = new Vector2(200, 260);
        ShellArt.Card(box, ShellArt.Cream, ShellArt.Shade, 2, 10);
        var test = canvas.Add<TollardDebrisTest>();
        test.Debris = debris;
        test._phaseLabel = Line(box, 100);
        test._assessmentLabel = Line(box, 70);
        test._establishLabel = Line(box, 40);
        Button(box, "Do Step", 0, test.DoStep);
        Button(box, "Do Phase", -50, test.DoPhase);
        Button(box, "Do All", -100, test.DoAll);
        return test;
    }

    private static UiLabel Line(SceneObject box, float y)
    {
        var label = ShellArt.Text(ShellArt.Centered(box, "Line", 0, y, 184, 28), "", 18, ShellArt.Ink);
        label.HitTarget = false;
        return label;
    }

    private static void Button(SceneObject box, string text, float y, Action action)
    {
        var (button, _) = ShellArt.Button(ShellArt.Centered(box, text, 0, y, 184, 42), text, ShellArt.Sea);
        button.Clicked += action;
    }

    protected override void LateTick()
    {
        // Build sets the three labels together, so this one check covers the other two; a
        // component added without Build has none.
        if (_phaseLabel is null) return;
        _phaseLabel.Text = string.Format(CultureInfo.InvariantCulture, "Phase: {0}", CurrentPhase);
        _assessmentLabel!.Text = string.Format(CultureInfo.InvariantCulture, "Assessment: {0}/{1}", AssessmentQuestionsAnswered, AssessmentQuestionCount);
        _establishLabel!.Text = string.Format(CultureInfo.InvariantCulture, "Establish: {0}/{1}", EstablishQuestionsAnswered, EstablishQuestionCount);
    }

    private bool Coin() => SharedRandom.ValueOf(Object.Host.Random) < 0.5f;

    /// <summary>
    /// Moving to the next phase takes a step of its own. With 10 and 15 questions a full run is 1 +
    /// 10 + 1 + 15 + 1 = 28 steps. Without Debris the phases and counters still advance.
    /// </summary>
    public void DoStep()
    {
        switch (CurrentPhase)
        {
            case Phase.Start:
                Debris?.InitializeAssess(AssessmentQuestionCount);
                CurrentPhase = Phase.Assess;
                break;
            // Reached while answers remain; the unguarded case below then catches the used-up
            // count, and a count of zero goes straight there.
            case Phase.Assess when AssessmentQuestionsAnswered < AssessmentQuestionCount:
                Debris?.OnAssessmentQuestionAnswered(Coin(), Coin());
                AssessmentQuestionsAnswered++;
                break;
            case Phase.Assess:
                Debris?.InitializeEstablish(EstablishQuestionCount);
                CurrentPhase = Phase.Establish;
                break;
            case Phase.Establish when EstablishQuestionsAnswered < EstablishQuestionCount:
                Debris?.OnEstablishQuestionAnswered(Coin(), Coin());
                EstablishQuestionsAnswered++;
                break;
            case Phase.Establish:
                CurrentPhase = Phase.Done;
                break;
        }
    }

    /// <summary>Steps every 0.2 s while the phase stays the same.</summary>
    public void DoPhase() => Repeat(() => CurrentPhase != Phase.Done, true);

    /// <summary>Steps every 0.2 s until done.</summary>
    public void DoAll() => Repeat(() => CurrentPhase != Phase.Done, false);

    private void Repeat(Func<bool> more, bool onePhase)
    {
        // Stopping the running routine first keeps two presses from stepping at double pace.
        if (_repeating is not null) Stop(_repeating);
        _repeating = Run(Steps(more, onePhase));
    }

    private System.Collections.IEnumerator Steps(Func<bool> more, bool onePhase)
    {
        // Remembered before the first step, so a one-phase run ends after the step that changes
        // the phase. From Start that is a single step; from a fresh Assess with 10 questions it is
        // 11, leaving the establish pieces already dealt.
        var phase = CurrentPhase;
        while (more() && (!onePhase || CurrentPhase == phase))
        {
            DoStep();
            yield return Wait.Seconds(0.2f);
        }

        _repeating = null;
    }
}
