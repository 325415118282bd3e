/*
 * Builds and drives a modal requirements card, with one variant for training and one for evolving.
 * Build lays out the hidden card, whose label texts double as templates with @ placeholders.
 * CheckInitialization captures those templates once, and each showing fills in fresh copies of
 * them. A showing takes two calls: a Show overload for the texts and the callback, and
 * SetAreRequirementsMet for the marks and the choice of buttons. From there Proceed leads to a
 * confirmation, and Confirm runs the callback and hides the card.
 */
using System.Globalization;
using System.Numerics;
using Qel.App;
using Qel.UI;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;
using DuzavizRecord = Qel.Duzaviz.Simulation.Duzaviz;

namespace Qel.Duzaviz;

/// <summary>
/// Before a training or an evolution: the three requirements of the step, each ticked or crossed (a
/// trainer of a high enough tier is being visited, the duzaviz's level, the coins). With all three
/// met the card offers to go ahead and asks to confirm the price; otherwise it only offers "OK". The
/// screen that opens it works out which requirements hold; the card checks nothing itself.
/// </summary>
public class DuzavizRequirementsPopup : Component
{
    /// <summary>
    /// The numbering differs between the two strings: in the title {0} is the name, while in the
    /// body {0} is the price text and {1} the name.
    /// </summary>
    public static readonly Message ConfirmationMessage = new("Upgrade {0}?", "Are you sure you want to pay {0} to upgrade {1}?");

    private static readonly Color MetColour = new(0.16f, 0.6f, 0.25f, 1f);
    private static readonly Color NotMetColour = new(0.8f, 0.15f, 0.15f, 1f);

    /// <summary>
    /// Label texts as they stood before any placeholder was replaced. Filling always starts from
    /// these, because a label that has been filled once no longer contains its placeholder.
    /// </summary>
    private string _visitingTrainerOriginal = "";
    private string _levelOriginal = "";
    private string _metOriginal = "";
    private string _notMetOriginal = "";
    private bool _isInitialized;
    private Action? _proceedCallback;

    public UiLabel? VisitingTrainerRequirementIcon { get; set; }
    public UiLabel? DuzavizLevelRequirementIcon { get; set; }
    public UiLabel? CostRequirementIcon { get; set; }
    public UiLabel? VisitingTrainerRequirementText { get; set; }
    public UiLabel? DuzavizLevelRequirementText { get; set; }
    public UiLabel? CostRequirementText { get; set; }
    public UiLabel? RequirementsMetText { get; set; }
    public UiLabel? RequirementsNotMetText { get; set; }
    public UiLabel? TitleText { get; set; }
    public SceneObject? ProceedButton { get; set; }
    public SceneObject? CancelButton { get; set; }
    public SceneObject? OkButton { get; set; }

    public string DuzavizName { get; private set; } = "";

    /// <summary>
    /// Written only by SetAreRequirementsMet. Show leaves it as it was, so the requirements have to
    /// be set again for each showing.
    /// </summary>
    public bool AllMet { get; private set; }

    protected override void Created() => CheckInitialization();

    /// <summary>
    /// Must first run after the labels are assigned: a missing label is captured as empty text, and
    /// later calls return early without trying again. The methods that fill or mark labels call it
    /// first, so the templates are captured before anything overwrites them.
    /// </summary>
    public void CheckInitialization()
    {
        if (_isInitialized) return;
        _visitingTrainerOriginal = VisitingTrainerRequirementText?.Text ?? "";
        _levelOriginal = DuzavizLevelRequirementText?.Text ?? "";
        _metOriginal = RequirementsMetText?.Text ?? "";
        _notMetOriginal = RequirementsNotMetText?.Text ?? "";
        _isInitialized = true;
    }

    /// <summary>"an " before a vowel of either case, "a " otherwise; only the first character counts.</summary>
    public static string Article(string name) => name.Length > 0 && "aeiouAEIOU".Contains(name[0], StringComparison.Ordinal) ? "an " : "a ";

    public void Show(TrainerTier trainerTier, string duzavizName, int cost, Action? proceedCallback)
    {
        ArgumentNullException.ThrowIfNull(trainerTier);
        CheckInitialization();
        DuzavizName = duzavizName ?? "";
        Object.SetActive(true);
        if (VisitingTrainerRequirementText != null)
            VisitingTrainerRequirementText.Text = _visitingTrainerOriginal.Replace("@trainerTier", Article(trainerTier.Name) + trainerTier.Name, StringComparison.Ordinal);
        // A cost of 12500 reads "12,500 coins" in every locale. OnProceedButton reuses this text
        // as the price in its question.
        if (CostRequirementText != null) CostRequirementText.Text = cost.ToString("N0", CultureInfo.InvariantCulture) + " coins";
        var once = proceedCallback;
        _proceedCallback = () =>
        {
            // Cleared before the call, so a second confirm, even one made from inside the
            // callback, finds null and does nothing.
            var run = once;
            once = null;
            run?.Invoke();
        };
    }

    public void SetAreRequirementsMet(bool visitingTrainer, bool duzavizLevelRequirement, bool cost)
    {
        CheckInitialization();
        Mark(VisitingTrainerRequirementIcon, VisitingTrainerRequirementText, visitingTrainer);
        Mark(DuzavizLevelRequirementIcon, DuzavizLevelRequirementText, duzavizLevelRequirement);
        Mark(CostRequirementIcon, CostRequirementText, cost);
        AllMet = visitingTrainer && duzavizLevelRequirement && cost;
        // The two groups occupy the same area of the card, so exactly one may be active: summary,
        // Proceed and Cancel, or the unmet text and OK.
        RequirementsMetText?.Object.SetActive(AllMet);
        ProceedButton?.SetActive(AllMet);
        CancelButton?.SetActive(AllMet);
        RequirementsNotMetText?.Object.SetActive(!AllMet);
        OkButton?.SetActive(!AllMet);
    }

    public void ReplaceRequirementsMetText(IReadOnlyList<(string Placeholder, string Value)> pairs)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        CheckInitialization();
        var text = _metOriginal;
        foreach (var (placeholder, value) in pairs) text = text.Replace(placeholder, value, StringComparison.Ordinal);
        if (RequirementsMetText != null) RequirementsMetText.Text = text;
    }

    /// <summary>
    /// Handles one placeholder per showing: each call restarts from the template, so a second call
    /// discards the first replacement.
    /// </summary>
    public void ReplaceRequirementsNotMetText(string text, string replacement)
    {
        CheckInitialization();
        if (RequirementsNotMetText != null) RequirementsNotMetText.Text = _notMetOriginal.Replace(text, replacement, StringComparison.Ordinal);
    }

    public void SetDuzavizLevelRequirementText(int level)
    {
        CheckInitialization();
        if (DuzavizLevelRequirementText != null)
            DuzavizLevelRequirementText.Text = _levelOriginal.Replace("@duzavizLevel", level.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    /// <summary>The confirmation naming the price; confirming runs the purchase once and closes the card.</summary>
    public void OnProceedButton()
    {
        // The button is hidden while a requirement is unmet, but this method is public and so
        // checks for itself.
        if (!AllMet) return;
        var title = string.Format(CultureInfo.InvariantCulture, ConfirmationMessage.Title, DuzavizName);
        var body = string.Format(CultureInfo.InvariantCulture, ConfirmationMessage.Body, CostRequirementText?.Text ?? "", DuzavizName);
        // Nothing is paid here; only Confirm runs the callback. Without a popup manager no
        // question opens and the card stays as it is.
        PopupManager.Of(Object.Host)?.ShowConfirmation(title, body, null, Confirm, null);
    }

    /// <summary>The confirmation's "yes": the purchase runs at most once per showing, then the card closes.</summary>
    public void Confirm()
    {
        _proceedCallback?.Invoke();
        Close();
    }

    /// <summary>
    /// Only deactivates the object, so the captured templates survive and the next Show can reuse
    /// the card.
    /// </summary>
    public void Close() => Object.SetActive(false);

    private static void Mark(UiLabel? icon, UiLabel? text, bool met)
    {
        var colour = met ? MetColour : NotMetColour;
        if (icon != null)
        {
            icon.Text = met ? "Yes" : "No";
            icon.Color = colour;
        }

        if (text != null) text.Color = colour;
    }

    /// <summary>The card over <paramref name="parent"/>'s middle, closed.</summary>
    public static T Build<T>(SceneObject parent, string metText, string notMetText) where T : DuzavizRequirementsPopup, new()
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = new SceneObject(typeof(T).Name, parent);
        o.SetActive(false);
        o.Add<UiRect>().Stretch();
        var scrim = o.Add<UiImage>();
        scrim.Color = new Color(0.1f, 0.12f, 0.2f, 0.45f);
        var card = ShellArt.Centered(o, "Card", 0, 0, 620, 420);
        ShellArt.Card(card, ShellArt.Cream, ShellArt.Night, 4);
        var popup = o.Add<T>();
        popup.TitleText = ShellArt.Text(ShellArt.Centered(card, "Title", 0, 170, 560, 44), "", 34, ShellArt.Night);
        (popup.VisitingTrainerRequirementIcon, popup.VisitingTrainerRequirementText) = Line(card, 100, "Visit @trainerTier trainer");
        (popup.DuzavizLevelRequirementIcon, popup.DuzavizLevelRequirementText) = Line(card, 50, "Reach level @duzavizLevel");
        (popup.CostRequirementIcon, popup.CostRequirementText) = Line(card, 0, "");
        // Shares its position with the unmet text below; SetAreRequirementsMet decides which of
        // them is visible.
        popup.RequirementsMetText = ShellArt.Text(ShellArt.Centered(card, "Met", 0, -70, 560, 60), metText, 24, ShellArt.Ink, wrap: true);
        popup.RequirementsNotMetText = ShellArt.Text(ShellArt.Centered(card, "Not met", 0, -70, 560, 60), notMetText, 24, ShellArt.Ink, wrap: true);
        popup.ProceedButton = ShellArt.Centered(card, "Proceed", -130, -160, 220, 70);
        ShellArt.Button(popup.ProceedButton, "Go!", UiTheme.Current.Leaf).Button.Clicked += popup.OnProceedButton;
        popup.CancelButton = ShellArt.Centered(card, "Cancel", 130, -160, 220, 70);
        ShellArt.Button(popup.CancelButton, "Cancel", UiTheme.Current.Sky).Button.Clicked += popup.Close;
        popup.OkButton = ShellArt.Centered(card, "OK", 0, -160, 220, 70);
        ShellArt.Button(popup.OkButton, "OK", UiTheme.Current.Sea).Button.Clicked += popup.Close;
        return popup;
    }

    /// <summary>
    /// One requirement row at height y. The template becomes the label's starting text, and the
    /// colour is provisional until Mark sets it.
    /// </summary>
    private static (UiLabel Icon, UiLabel Text) Line(SceneObject card, float y, string template)
    {
        var icon = ShellArt.Text(ShellArt.Centered(card, "Mark", -250, y, 70, 44), "", 26, MetColour);
        var text = ShellArt.Text(ShellArt.Centered(card, "Requirement", 40, y, 480, 44), template, 26, MetColour, global::Velmora.Engine.Text.TextAlign.Left);
        return (icon, text);
    }
}

/// <summary>The requirements of training a duzaviz to a trainer tier's higher level cap.</summary>
public sealed class TrainDuzavizPopup : DuzavizRequirementsPopup
{
    /// <summary>
    /// Show fills the label's captured text, not this constant, so it matters only when passed to
    /// Build. Its placeholders must match the ones Show replaces.
    /// </summary>
    public const string MetTemplate = "Its level cap goes from @from to @to.";
    public const string NotMetTemplate = "Meet every step to raise its level cap to @to.";

    public void Show(TrainerTier trainerTier, DuzavizRecord duzaviz, string duzavizName, Action? trainCallback)
    {
        ArgumentNullException.ThrowIfNull(trainerTier);
        ArgumentNullException.ThrowIfNull(duzaviz);
        if (TitleText != null) TitleText.Text = trainerTier.TrainingType.Length > 0 ? trainerTier.TrainingType : "Training";
        // Resolves to the base overload, since a string cannot stand in for the duzaviz record.
        Show(trainerTier, duzavizName, trainerTier.TrainingCost, trainCallback);
        var to = trainerTier.MaxLevel.ToString(CultureInfo.InvariantCulture);
        // The old cap comes from the duzaviz and the new one from the tier: 10 and 20 give "Its
        // level cap goes from 10 to 20."
        ReplaceRequirementsMetText([("@from", duzaviz.MaxLevel.ToString(CultureInfo.InvariantCulture)), ("@to", to)]);
        ReplaceRequirementsNotMetText("@to", to);
        SetDuzavizLevelRequirementText(trainerTier.DuzavizLevelRequirement);
    }
}

/// <summary>The requirements of evolving a duzaviz into its next stage.</summary>
public sealed class EvolveDuzavizPopup : DuzavizRequirementsPopup
{
    public const string MetTemplate = "It grows from @fromStage to @toStage!";
    public const string NotMetTemplate = "Meet every step to help it evolve.";

    /// <summary>
    /// targetStage is the stage being evolved into, so 2 names stages 1 and 2 and looks up the
    /// level requirement for 2. The unmet text has no placeholder and is left alone.
    /// </summary>
    public void Show(TrainerTier trainerTier, string duzavizName, int cost, int targetStage, DuzavizAssetDataCollection content, Action? evolveCallback)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (TitleText != null) TitleText.Text = "Evolve";
        Show(trainerTier, duzavizName, cost, evolveCallback);
        ReplaceRequirementsMetText([("@fromStage", content.GetDuzavizStageName(targetStage - 1)), ("@toStage", content.GetDuzavizStageName(targetStage))]);
        SetDuzavizLevelRequirementText(content.GetEvolutionDuzavizLevelRequirement(targetStage));
    }
}
