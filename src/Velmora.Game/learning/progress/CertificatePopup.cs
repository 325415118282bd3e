/*
 * Fills the certificate window with a drawn certificate and handles sending it to a grown-up.
 * RegisterFiller hooks into the popup system; when a window is filled, it adds this component to
 * the content area, stores the unit or topic id and calls Show. TextsOf turns either kind of
 * argument into the same Texts, so drawing is shared, and IsTopic later decides which send request
 * is made. AskParent runs from the button Show may add, and reports the result in the label Show
 * created.
 */
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.LearningProgression;

/// <summary>
/// The certificate of a completed unit or a mastered topic: the child's name and avatar name, what
/// was mastered, the date, and, while the child has no verified parent, a button that asks for a
/// grown-up's e-mail and has the service send the certificate there (the service sends it only to
/// the parent it has on record; the request names the unit or topic alone).
/// </summary>
public sealed class CertificatePopup : Component
{
    /// <summary>
    /// Key the filler is registered under; despite its wording, it serves topic certificates as
    /// well as unit ones.
    /// </summary>
    public const string Kind = "LearningUnitCompletePopup";
    public const string UnitTitle = "MASTERED TOPICS IN";
    public const string TopicTitle = "MASTERED TOPIC";
    public const string SentText = "Sent! Your grown-up will get your certificate.";
    public const string NotSentText = "We could not send it this time.";

    /// <summary>The certificate's texts, whichever kind it is.</summary>
    public sealed record Texts(string PlayerName, string AvatarLine, string Mastered, string Date, string Heading, bool IsTopic);

    public static Texts TextsOf(LearningUnitCompletedArgument unit) =>
        new(unit.PlayerName, AvatarLine(unit.AvatarName), unit.UnitName, unit.Date, UnitTitle, false);

    public static Texts TextsOf(LearningTopicCompletedArgument topic) =>
        new(topic.PlayerName, AvatarLine(topic.AvatarName), topic.LoName, topic.Date, TopicTitle, true);

    private static string AvatarLine(string avatarName) => "(a.k.a. " + avatarName + ")";

    /// <summary>
    /// The filler sets just one of the two ids, matching Shown.IsTopic, and AskParent reads them
    /// only when an address has been given.
    /// </summary>
    private uint? _unitId;
    private string? _objectiveId;
    private UiLabel? _sent;

    /// <summary>
    /// Stays null when the window carries neither a unit nor a topic, as Show is then not called.
    /// </summary>
    public Texts? Shown { get; private set; }

    /// <summary>Whether the send-to-parent button is offered.</summary>
    public bool OffersParent { get; private set; }

    public string SentMessage => _sent?.Text ?? "";

    public static void RegisterFiller(GameHost host) => PopupWindowFillers.Of(host).Register<CertificateWindow>(Kind, (seam, window) =>
    {
        if (seam.ContentArea is not { } area) return;
        var o = new SceneObject("Certificate", area);
        o.Add<UiRect>().Stretch();
        var popup = o.Add<CertificatePopup>();
        // A unit takes precedence if the window has both; with neither, the component stays empty.
        if (window.Unit is { } unit)
        {
            popup._unitId = unit.StandardUnitId;
            popup.Show(TextsOf(unit), unit.ImageKey);
        }
        else if (window.Topic is { } topic)
        {
            popup._objectiveId = topic.LearningObjectiveId;
            popup.Show(TextsOf(topic), topic.ImageKey);
        }
    });

    /// <summary>
    /// Meant to run once per component: each call adds another frame under the object without
    /// removing an earlier one.
    /// </summary>
    private void Show(Texts texts, string pictureKey)
    {
        Shown = texts;
        var theme = UiTheme.Current;
        var frame = ShellArt.Centered(Object, "Frame", 0, 0, 880, 440);
        ShellArt.Card(frame, theme.Cream, theme.Gold, 8);
        var seal = ShellArt.Centered(frame, "Seal", -330, 110, 130, 130);
        // The radius of 65 is half the seal's 130, which makes the square card round.
        ShellArt.Card(seal, theme.Gold, theme.Sun, 5, 65, shadow: false);
        ShellArt.Text(seal, UnitPictures.Symbol(pictureKey), 52, Color.White);
        ShellArt.Text(ShellArt.Centered(frame, "PlayerName", 40, 160, 700, 56), texts.PlayerName, 44, theme.Night);
        ShellArt.Text(ShellArt.Centered(frame, "AvatarName", 40, 110, 700, 36), texts.AvatarLine, 24, theme.Shade);
        ShellArt.Text(ShellArt.Centered(frame, "Heading", 40, 50, 700, 36), texts.Heading, 24, theme.Berry);
        ShellArt.Text(ShellArt.Centered(frame, "Mastered", 40, 0, 700, 56), texts.Mastered, 40, theme.Ink);
        ShellArt.Text(ShellArt.Centered(frame, "Date", 40, -50, 700, 32), texts.Date, 22, theme.Shade);
        // Starts empty and is created whether or not the button is offered; AskParent writes the
        // outcome here.
        _sent = ShellArt.Text(ShellArt.Centered(frame, "Sent", 0, -110, 800, 32), "", 22, theme.Leaf);
        var calls = PlatformConnection.LearningOf(Object.Host);
        // Read once while drawing, so a parent verified later does not remove the button from an
        // open certificate.
        OffersParent = !calls.HasVerifiedParent;
        if (OffersParent)
        {
            Qel.Overworld.SocialArt.Button(frame, "SendToParent", "Send to my grown-up", 0, -170, 340, theme.Sea, AskParent, 64);
        }
    }

    /// <summary>
    /// Does nothing without a popup manager. The address arrives later through the callback, by
    /// which time the certificate may have been closed, hence the check before anything else.
    /// </summary>
    private void AskParent() => PopupManager.Of(Object.Host)?.ShowParentEmail(false, email =>
    {
        if (!this.IsAlive()) return;
        var calls = PlatformConnection.LearningOf(Object.Host);
        var done = new ReferenceCallback(this, () =>
        {
            Log.Info("Learning Email Sent");
            _sent!.Text = SentText;
        });
        // A plain function, unlike the success callback bound to this component, so it logs in any
        // case but checks that the component is alive before writing to the label.
        void Failed(Exception e)
        {
            Log.Warning("[CertificatePopup] " + e.Message);
            if (this.IsAlive()) _sent!.Text = NotSentText;
        }

        // Anything not marked as a topic takes the unit request.
        if (Shown?.IsTopic == true) calls.SendTopicCertificate(_objectiveId, email, done, Failed);
        else calls.SendUnitCertificate(_unitId, email, done, Failed);
    });
}
