/*
 * Shows a panel over a dimmed screen where a child picks one of several teachers.
 * TollardTeacherSelect.Build makes the canvas, the card area and the OK button, then runs Show,
 * which makes a TollardTeacherDisplay per entry and hands it ActivateConfirmButton as callback.
 * Switching a card on reports its InstructorId through ITollardCalls.SetInstructor and then runs
 * that callback, so the instructor is set before OK comes on. Confirm removes the whole choice and
 * runs the caller's action. A card comes empty from its own Build and is filled by Set, which also
 * starts loading the portrait.
 */
using System.Numerics;
using Qel.App;
using Qel.Core;
using Qel.Zentrel.Models;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Tollard;

/// <summary>
/// The camp's teacher choice for a child with several teachers: one card per teacher (portrait, name,
/// what they practise with its two signs) and an OK that waits until a card is chosen. Choosing a card
/// makes its teacher the instructor at once; OK goes on into the camp.
/// </summary>
public sealed class TollardTeacherSelect : Component
{
    public const int DrawOrder = 1500;
    private readonly List<TollardTeacherDisplay> _cards = [];
    private Action? _confirm;
    /// <summary>
    /// Confirm destroys this outer object, because the component itself sits on the panel below it;
    /// destroying the panel alone would leave the canvas and the shade behind.
    /// </summary>
    private SceneObject? _root;

    public UiButton? ConfirmButton { get; private set; }

    public IReadOnlyList<TollardTeacherDisplay> Cards => _cards;

    public static TollardTeacherSelect Build(GameHost host, FluencyFocusList list, ITollardCalls calls, Action? confirm)
    {
        var root = new SceneObject("TollardTeacherSelect");
        var canvas = ShellArt.Root(root, "Teacher select canvas", DrawOrder).Object;
        var shade = new SceneObject("Shade", canvas);
        shade.Add<UiRect>().Stretch();
        shade.Add<UiImage>().Color = new Color(0.1f, 0.15f, 0.25f, 0.55f);
        var panel = ShellArt.Centered(canvas, "Panel", 0, 0, 1000, 600);
        ShellArt.Card(panel, ShellArt.Cream, ShellArt.Sea, 4);
        ShellArt.Text(ShellArt.Centered(panel, "Title", 0, 250, 900, 60), "Who are you practising with?", 38, ShellArt.Ink);
        var select = panel.Add<TollardTeacherSelect>();
        select._root = root;
        var listParent = ShellArt.Centered(panel, "List", 0, 10, 940, 380);
        var confirmBox = ShellArt.Centered(panel, "Confirm", 0, -240, 260, 76);
        var (button, _) = ShellArt.Button(confirmBox, "OK", ShellArt.Leaf);
        // Must be set before Show runs: without a button, Show skips both switching it off and
        // hooking up Confirm.
        select.ConfirmButton = button;
        select.Show(list, calls, listParent, confirm);
        return select;
    }

    /// <summary>One card per entry in list order; OK stays off until a card is chosen.</summary>
    public void Show(FluencyFocusList list, ITollardCalls calls, SceneObject listParent, Action? confirm)
    {
        // Show is to run once per component, and Build already runs it: a second call would add to
        // _cards and hook Confirm to the button again. A null action is allowed; OK then just
        // closes the choice.
        _confirm = confirm;
        // Missing entries count as an empty list. With no cards there is nothing to switch OK on,
        // so it stays off.
        var entries = list.Entries ?? [];
        // The cards side by side, as many as fit in a row of the panel.
        var width = Math.Min(300f, 920f / Math.Max(1, entries.Length));
        var height = 380f;
        for (var i = 0; i < entries.Length; i++)
        {
            // Centres the row on x = 0. Two cards get 300 each and stand at -150 and 150; four
            // shrink to 920 / 4 = 230 and stand at -345, -115, 115 and 345. The box is 20 narrower
            // than its slot, which leaves the gap between neighbours.
            var x = ((i - ((entries.Length - 1) / 2f)) * width);
            var box = ShellArt.Centered(listParent, "Teacher " + i, x, 0, width - 20, height);
            var card = TollardTeacherDisplay.Build(box);
            card.Set(entries[i], calls, ActivateConfirmButton, i);
            _cards.Add(card);
        }

        if (ConfirmButton is not null)
        {
            ConfirmButton.Interactable = false;
            ConfirmButton.Clicked += Confirm;
        }
    }

    public void ActivateConfirmButton()
    {
        if (ConfirmButton is not null) ConfirmButton.Interactable = true;
    }

    public void Confirm()
    {
        // Takes the action out of the field first, so a second press or call cannot run it again.
        // The choice is destroyed before the action runs, so whatever the action opens does not
        // have to close it.
        var confirm = _confirm;
        _confirm = null;
        (_root ?? Object).Destroy();
        confirm?.Invoke();
    }
}

/// <summary>One teacher's card on the teacher choice.</summary>
public sealed class TollardTeacherDisplay : Component
{
    public const string Add = "+";
    public static readonly Color AddColor = ShellArt.Sky;
    public static readonly Color DivideColor = ShellArt.Sun;

    private Texture? _portraitTexture;

    public UiToggle? Toggle { get; private set; }

    public UiImage? Border { get; private set; }

    public UiImage? TeacherAvatarImage { get; private set; }

    public UiLabel? TeacherName { get; private set; }

    public UiLabel? Initial { get; private set; }

    public UiLabel? FocusText { get; private set; }

    public UiLabel? SymbolLeft { get; private set; }

    public UiLabel? SymbolRight { get; private set; }

    public SceneObject? SymbolBGLeft { get; private set; }

    public SceneObject? SymbolBGRight { get; private set; }

    public string? InstructorId { get; private set; }

    public static TollardTeacherDisplay Build(SceneObject box)
    {
        // Texts start empty and the sign discs get no colour here; Set fills both. Set also relies
        // on the toggle made here and would throw without it.
        var card = box.Add<TollardTeacherDisplay>();
        card.Border = ShellArt.Card(box, Color.White, ShellArt.Sea, 1);
        card.Toggle = box.Add<UiToggle>();
        card.Toggle.Target = card.Border;
        var portrait = ShellArt.Centered(box, "Portrait", 0, 100, 120, 120);
        card.TeacherAvatarImage = portrait.Add<UiImage>();
        card.TeacherAvatarImage.Sprite = ShellArt.DotOf(box.Host);
        card.TeacherAvatarImage.Color = ShellArt.Sky;
        // The portrait takes no hits itself, which leaves a click on it to the card's toggle.
        card.TeacherAvatarImage.HitTarget = false;
        // Until a portrait arrives, the teacher's first letter on the disc.
        card.Initial = ShellArt.Text(portrait, "", 60, Color.White);
        card.Initial.HitTarget = false;
        card.TeacherName = ShellArt.Text(ShellArt.Centered(box, "Name", 0, 14, 260, 40), "", 28, ShellArt.Ink);
        card.FocusText = ShellArt.Text(ShellArt.Centered(box, "Focus", 0, -48, 260, 100), "", 22, ShellArt.Ink, wrap: true);
        card.SymbolBGLeft = Symbol("Left", -44, out var left);
        card.SymbolBGRight = Symbol("Right", 44, out var right);
        card.SymbolLeft = left;
        card.SymbolRight = right;
        return card;

        // Makes one sign disc: the disc is returned for colouring and nudging, its label comes
        // back through the out parameter for the sign's text.
        SceneObject Symbol(string side, float x, out UiLabel label)
        {
            var disc = ShellArt.Centered(box, "Symbol " + side, x, -138, 56, 56);
            var image = disc.Add<UiImage>();
            image.Sprite = ShellArt.DotOf(box.Host);
            image.HitTarget = false;
            label = ShellArt.Text(disc, "", 36, ShellArt.Ink);
            return disc;
        }
    }

    /// <summary>What a focus practises, as the card shows it.</summary>
    public static string FocusTypeToText(FluencyFocusType focusType) => focusType switch
    {
        FluencyFocusType.ADD10 => "Addition &\nSubtraction\n<color=#C0C4C8><size=16>0 to 10</size></color>",
        FluencyFocusType.ADD9 => "Addition &\nSubtraction\n<color=#C0C4C8><size=16>0 to 9</size></color>",
        FluencyFocusType.MUL10 => "Multiplication &\nDivision\n<color=#C0C4C8><size=16>0 to 10</size></color>",
        FluencyFocusType.MUL12 => "Multiplication &\nDivision\n<color=#C0C4C8><size=16>0 to 12</size></color>",
        FluencyFocusType.MUL9 => "Multiplication &\nDivision\n<color=#C0C4C8><size=16>0 to 9</size></color>",
        FluencyFocusType.ADD5 => "Addition &\nSubtraction\n<color=#C0C4C8><size=16>0 to 5</size></color>",
        _ => "",
    };

    /// <summary>The two signs a focus practises: times and divide for multiplication, plus and minus otherwise.</summary>
    public static (string Left, string Right, bool Multiplication) SymbolsOf(FluencyFocusType focusType) =>
        focusType is FluencyFocusType.MUL10 or FluencyFocusType.MUL12 or FluencyFocusType.MUL9
            ? (FluencyQuestion.MultiplicationSign, FluencyQuestion.DivisionSign, true)
            : (Add, FluencyQuestion.MinusSign, false);

    /// <summary>
    /// Call once per card, after Build: a second call would add another toggle handler and shift
    /// the sign discs again. A null focus throws, but a focus without an instructor is accepted and
    /// gives a null InstructorId.
    /// </summary>
    public void Set(FluencyFocus focus, ITollardCalls calls, Action onClick, int index)
    {
        ArgumentNullException.ThrowIfNull(focus);
        if (FocusText is not null) FocusText.Text = FocusTypeToText(focus.Focus);
        SetSymbols(focus.Focus);
        InstructorId = focus.InstructorUser?.Id;
        // Null parts join as empty text, so a missing instructor shows a single space instead of
        // failing.
        if (TeacherName is not null) TeacherName.Text = focus.InstructorUser?.FirstName + " " + focus.InstructorUser?.LastName;
        // A first name "sam" gives "S"; a missing or empty one leaves the disc without a letter.
        if (Initial is not null) Initial.Text = focus.InstructorUser?.FirstName is { Length: > 0 } first ? first[..1].ToUpperInvariant() : "";
        // Runs when the toggle goes on and when it goes off. Both redraw the border, 5 thick when
        // on and 1 when off, but switching off stops there, so the instructor is reported just for
        // the card being chosen.
        Toggle!.Changed += on =>
        {
            if (Border?.Shape is { } shape) Border.Shape = shape with { Border = on ? 5 : 1 };
            if (!on) return;
            calls.SetInstructor(InstructorId);
            onClick();
        };

        // Neighbouring cards are staggered the other way.
        var lift = index % 2 == 1 ? -5f : 5f;
        // Card 0 moves its left sign by 5 and its right sign by -5; card 1 does the reverse.
        Nudge(SymbolBGLeft, lift);
        Nudge(SymbolBGRight, -lift);
        DownloadPortrait(focus.InstructorUser?.HeadshotImageUrl);
    }

    /// <summary>
    /// MUL12, for example, gives the times and divide signs on DivideColor. A focus outside the
    /// three MUL values takes plus and minus on AddColor, even when FocusTypeToText has no text for
    /// it.
    /// </summary>
    public void SetSymbols(FluencyFocusType focusType)
    {
        var (left, right, multiplication) = SymbolsOf(focusType);
        if (SymbolLeft is not null) SymbolLeft.Text = left;
        if (SymbolRight is not null) SymbolRight.Text = right;
        foreach (var disc in new[] { SymbolBGLeft, SymbolBGRight })
        {
            if (disc?.Get<UiImage>() is { } image) image.Color = multiplication ? DivideColor : AddColor;
        }
    }

    // The portrait belongs to this card: it is dropped if the card went first, and released with it.
    private void DownloadPortrait(string? url)
    {
        if (string.IsNullOrEmpty(url)) return;
        url.GetTextureOwnedBy(this, texture =>
        {
            // Without a texture the card keeps its coloured disc and initial.
            if (texture is null || TeacherAvatarImage is null) return;
            // Releases an earlier portrait before the field is overwritten, since Destroyed can
            // dispose just the one the field still holds.
            _portraitTexture?.Dispose();
            _portraitTexture = texture;
            TeacherAvatarImage.Sprite = new Sprite(texture, new UiBox(0, 0, texture.Width, texture.Height), Vector2.Zero);
            // White replaces the sky colour Build gave the plain disc, which would otherwise stay
            // on the picture.
            TeacherAvatarImage.Color = Color.White;
            Initial?.Object.SetActive(false);
        }, compress: false);
    }

    protected override void Destroyed()
    {
        _portraitTexture?.Dispose();
        _portraitTexture = null;
    }

    private static void Nudge(SceneObject? disc, float y)
    {
        // Adds to the present offset instead of setting it, so the disc keeps the place Build gave
        // it. A missing disc or rect is passed over.
        if (disc?.Get<UiRect>() is { } rect) rect.Offset = rect.Offset with { Y = rect.Offset.Y + y };
    }
}
