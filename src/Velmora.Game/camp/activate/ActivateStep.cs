using System.Collections;
using Qel.App;
using Qel.Core;
using Qel.Fluency;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Tollard.UI;

/// <summary>Which picture teaches a family.</summary>
public enum FamilyDisplayKind
{
    Addition,
    Multiplication,
}

/// <summary>
/// The camp step before an establish round that teaches instead of scoring: each fact family of the
/// activity is shown counted out (ten frames or an array, with its equations and number pie), then the
/// child memorises its facts, covers them and types them back. It records no trials and gives nothing;
/// when the last family's recall closes it calls back and the round begins.
/// </summary>
public sealed class TollardActivateStep : Component
{
    public const float StartDelay = 0.5f;

    private readonly Queue<FactFamilyConcept> _factFamilies = new();
    private Action? _onFinished;
    private bool _skipActivate;
    private bool _skipRecall;

    /// <summary>Where the displays are made (the camp's board).</summary>
    public SceneObject Content { get; set; } = null!;

    /// <summary>The shade laid over the camp while the step runs.</summary>
    public SceneObject? Scrim { get; set; }

    /// <summary>The activity's establish data once the activity has started, else none.</summary>
    public Func<EstablishData?> EstablishData { get; set; } = () => null;

    /// <summary>Whether the camp's current activity is the establish round the step waits for.</summary>
    public Func<bool> IsEstablishActivity { get; set; } = () => false;

    /// <summary>
    /// Makes a family's recall display under the content, which calls the action when it has closed; none
    /// (without calling it) when the camp has no keyboard to type on, and the step goes on at once.
    /// </summary>
    public Func<TollardActivateStep, FactFamilyConcept, Action, TollardFactFamilyDisplay?> CreateRecall { get; set; } = DefaultRecall;

    /// <summary>The camp's number keyboard the facts are typed on.</summary>
    public NumberKeyboardController? Keyboard { get; set; }

    /// <summary>Families for developers to look at instead of the activity's, in a development build.</summary>
    public FactFamilyDebug[]? DebugFactFamilies { get; set; }

    /// <summary>The display shown now, or none.</summary>
    public TollardFactFamilyDisplay? Display { get; private set; }

    public bool IsRunning { get; private set; }

    /// <summary>Whether the child typed an incomplete fact already in this step: the explaining message is shown once a step.</summary>
    public bool HasEnteredMalformedFact { get; set; }

    public int FamiliesLeft => _factFamilies.Count;

    /// <summary>The addition concepts take ten frames, the multiplication ones arrays; any other, the opening fact's operation.</summary>
    public static FamilyDisplayKind SelectPrefab(FactFamilyConcept concept)
    {
        switch (concept.PracticeConcept)
        {
            case FluencySessionPracticeConcept.ADDITION:
            case FluencySessionPracticeConcept.ADD_TEN:
            case FluencySessionPracticeConcept.ADD_ZERO:
            case FluencySessionPracticeConcept.DOUBLE:
                return FamilyDisplayKind.Addition;
            case FluencySessionPracticeConcept.MULTIPLICATION:
            case FluencySessionPracticeConcept.SQUARE:
            case FluencySessionPracticeConcept.TIMES_TWO:
            case FluencySessionPracticeConcept.TIMES_TEN:
            case FluencySessionPracticeConcept.TIMES_ZERO:
            case FluencySessionPracticeConcept.TIMES_ELEVEN:
                return FamilyDisplayKind.Multiplication;
            default:
                var first = concept.FactFamily?.factFamily is { Length: > 0 } facts ? facts[0]?.Operation : null;
                return first is FluencyFactOperation.MUL or FluencyFactOperation.DIV ? FamilyDisplayKind.Multiplication : FamilyDisplayKind.Addition;
        }
    }

    /// <summary>
    /// Whether a family's display can teach it: its numbers can be read and drawn, and they are of the
    /// display's kind. One that cannot goes straight to its recall.
    /// </summary>
    public static bool CanPresent(FactFamilyConcept concept)
    {
        if (FamilyNumbers.Of(concept.FactFamily) is not { } numbers) return false;
        var multiplication = SelectPrefab(concept) == FamilyDisplayKind.Multiplication;
        return numbers.IsMultiplication == multiplication
            && numbers.Fits(TollardMultiplicationFactFamilyDisplay.DefaultMaxMultiplier, TollardAdditionFactFamilyDisplay.MaxSum);
    }

    /// <summary>True when the activity's establish data has come and holds no family; before it comes, false (and a warning).</summary>
    public bool ShouldSkipActivateStep()
    {
        if (EstablishData() is not { } data)
        {
            Log.Warning("[Activate] Checking EstablishData too soon. Safe to ignore.");
            return false;
        }

        return data.factFamilies is null || data.factFamilies.Length == 0;
    }

    public void StartAssessment(Action? onFinished, bool skipActivate, bool skipRecall)
    {
        HasEnteredMalformedFact = false;
        _onFinished = onFinished;
        _skipActivate = skipActivate;
        _skipRecall = skipRecall;
        _factFamilies.Clear();
        Scrim?.SetActive(false);
        IsRunning = true;
        Run(Starting());
    }

    private IEnumerator Starting()
    {
        yield return Wait.Seconds(StartDelay);
        Scrim?.SetActive(true);
        yield return Wait.Until(IsEstablishActivity);
        var data = EstablishData();
        var families = Object.Host.App.IsDevelopment && DebugFactFamilies is { Length: > 0 } debug
            ? FactFamilyDebug.CreateFactFamilyConcepts(debug)
            : FactFamilyConcept.Create(data?.factFamilies, data?.Concept ?? FluencySessionPracticeConcept.NONE);
        foreach (var family in families) _factFamilies.Enqueue(family);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[Activate] NumFamilies: {0}", _factFamilies.Count));
        ChooseNextFactFamily();
    }

    private void ChooseNextFactFamily()
    {
        DestroyDisplay();
        if (!_factFamilies.TryDequeue(out var concept))
        {
            OnVictory();
            return;
        }

        if (_skipActivate || !CanPresent(concept))
        {
            if (!_skipActivate) Log.Warning("[Activate] A family its display cannot draw goes straight to its recall");
            ShowRecallPopup(concept);
            return;
        }

        var display = SelectPrefab(concept) == FamilyDisplayKind.Addition
            ? (TollardOperationFactFamilyDisplay)TollardAdditionFactFamilyDisplay.Create(Content)
            : TollardMultiplicationFactFamilyDisplay.Create(Content);
        Display = display;
        display.Initialize(concept.FactFamily, () => ShowRecallPopup(concept));
    }

    private void ShowRecallPopup(FactFamilyConcept concept)
    {
        DestroyDisplay();
        if (_skipRecall || CreateRecall(this, concept, ChooseNextFactFamily) is not { } recall)
        {
            ChooseNextFactFamily();
            return;
        }

        Display = recall;
    }

    private void OnVictory()
    {
        Log.Info("[Activate] OnVictory");
        IsRunning = false;
        Scrim?.SetActive(false);
        var finished = _onFinished;
        _onFinished = null;
        finished?.Invoke();
    }

    private static TollardFactFamilyDisplay? DefaultRecall(TollardActivateStep step, FactFamilyConcept concept, Action onClosed)
    {
        if (step.Keyboard is not { } keyboard) return null;
        var recall = TollardFactFamilyDisplayRecall.Create(step.Content);
        recall.Step = step;
        recall.Keyboard = keyboard;
        recall.Initialize(concept.FactFamily, onClosed);
        return recall;
    }

    /// <summary>Closes the display shown now, which goes on with the sequence (the camp's developer skip).</summary>
    public void SkipDisplay() => Display?.Close();

    /// <summary>The camp's developer skip signal, asked each frame while a display shows.</summary>
    public Func<bool>? SkipSignal { get; set; }

    /// <summary>The developer's bench of the displays, opened over the step with F8 in a development build.</summary>
    public TollardActivatePresentationTest? Bench { get; private set; }

    public const Key BenchKey = Key.F8;

    protected override void Tick()
    {
        if (Display is { IsClosing: false } && SkipSignal?.Invoke() == true) SkipDisplay();
        if (Object.Host.App.IsDevelopment && Object.Host.Input.Pressed(BenchKey)) ToggleBench();
    }

    private void ToggleBench()
    {
        if (Bench is { } bench && bench.IsAlive())
        {
            Object.Host.Time.Scale = 1;
            bench.Object.Destroy();
            Bench = null;
            return;
        }

        Bench = TollardActivatePresentationTest.Build(Object);
    }

    /// <summary>The layer the step is drawn on at the camp site: over the camp, beneath its heads-up strip.</summary>
    public const int SiteDrawOrder = 110;

    /// <summary>
    /// The camp site's teaching before an establish round, as a routine to wait on: the step runs unless the
    /// round's data has no family, and is gone when the routine ends. <paramref name="showing"/> hears the
    /// step while it runs and none after.
    /// </summary>
    public static IEnumerator PlayBeforeEstablish(SceneObject parent, Action<TollardActivateStep?>? showing = null)
    {
        var step = ForCamp(parent, SiteDrawOrder);
        if (!step.ShouldSkipActivateStep())
        {
            var done = false;
            showing?.Invoke(step);
            step.StartAssessment(() => done = true, false, false);
            while (!done && step.IsAlive()) yield return null;
            showing?.Invoke(null);
        }

        if (step.IsAlive()) step.Object.Destroy();
    }

    /// <summary>
    /// The step as the camp site runs it: it waits for the camp's manager to start the establish round
    /// and reads that round's families from the fluency kit; the manager's skip signal skips a display.
    /// </summary>
    public static TollardActivateStep ForCamp(SceneObject parent, int drawOrder)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var step = Build(parent, drawOrder);
        var host = parent.Host;
        step.IsEstablishActivity = () => TollardManager.Of(host)?.CurrentGameType == GameType.ESTABLISH;
        step.EstablishData = () => step.IsEstablishActivity() ? Qel.Web.Fluency.FluencyKit.Of(host).GetStartData<EstablishData>() : null;
        step.SkipSignal = () => TollardManager.Of(host)?.Debug_IsSkipActivityHotkey() == true;
        return step;
    }

    private void DestroyDisplay()
    {
        if (Display is { } shown && shown.IsAlive() && shown.Object.IsAlive()) shown.Object.Destroy();
        Display = null;
    }

    /// <summary>The step on the camp's board, over a scrim, drawn above the camp's own interface.</summary>
    public static TollardActivateStep Build(SceneObject parent, int drawOrder)
    {
        var root = ShellArt.Root(parent, "Activate step", drawOrder, 1000);
        var step = root.Object.Add<TollardActivateStep>();
        var scrim = new SceneObject("Scrim", root.Object);
        scrim.Add<UiRect>().Stretch();
        scrim.Add<UiImage>().Color = new Color(0.05f, 0.08f, 0.2f, 0.45f);
        scrim.SetActive(false);
        step.Scrim = scrim;
        // A little smaller and lower than the board, so the camp's heads-up strip above never covers a display.
        step.Content = ShellArt.Centered(root.Object, "Displays", 0, -32, 1000, 720);
        step.Content.Xform.LocalScale = new System.Numerics.Vector3(0.9f, 0.9f, 1);
        step.Keyboard = RecallKeyboard(root.Object);
        return step;
    }

    /// <summary>
    /// The camp's keyboard as the recall needs it: one row of digits, the operators and equals, delete
    /// and OK, along the bottom under the displays, scaled to the board's width; hidden until a recall shows it.
    /// </summary>
    public static NumberKeyboardController RecallKeyboard(SceneObject parent)
    {
        var keyboard = NumberKeyboardController.Build(parent, ButtonLayout.KeyboardRow, AnchorPoint.CenterBottom);
        // Clearing is what delete does key by key; without it the row has room for bigger keys.
        keyboard.ClearButton?.Object.SetActive(false);
        keyboard.AreMultiplicationAndDivisionButtonsVisible = false;
        keyboard.SwitchButtonLayout(ButtonLayout.KeyboardRow);
        keyboard.ClearButton?.Object.SetActive(false);
        keyboard.ChangeButtonScale(0.6f);
        keyboard.Margin = 8;
        keyboard.SwitchAnchorPoint(AnchorPoint.CenterBottom);
        keyboard.Object.SetActive(false);
        return keyboard;
    }
}
