using Qel.App;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Tollard.Site;

/// <summary>
/// What the pilot says, one short line at a time on a card at the bottom of the screen with the
/// pilot's name: a big arrow button (or a tap on the card, or Space/Enter) shows the next line, and a
/// line left alone goes on by itself after time to read it. The last line closes the card.
/// </summary>
public sealed class CampTalkCard : Component
{
    public const int DrawOrder = 130;

    private IReadOnlyList<string> _lines = [];
    private Action? _onDone;
    private float _shownFor;

    public SceneObject? Card { get; private set; }

    public UiLabel? NameLabel { get; private set; }

    public UiLabel? LineLabel { get; private set; }

    public UiButton? NextButton { get; private set; }

    public int LineIndex { get; private set; }

    public bool IsTalking => Card is { IsActive: true };

    /// <summary>The conversation shown now, if any.</summary>
    public ushort? ConversationId { get; private set; }

    public string CurrentLine => IsTalking && LineIndex < _lines.Count ? _lines[LineIndex] : "";

    /// <summary>Seconds a line stays before it goes on by itself: a little to look up, then time for each letter.</summary>
    public static float ReadingTime(string line) => 2.5f + 0.07f * (line?.Length ?? 0);

    public static CampTalkCard Build(SceneObject parent, string speaker)
    {
        var canvas = ShellArt.Root(parent, "CampTalkCanvas", DrawOrder).Object;
        var talk = canvas.Add<CampTalkCard>();
        var card = ShellArt.BottomCentered(canvas, "Talk card", 30, 900, 190);
        ShellArt.Card(card, ShellArt.Cream, ShellArt.Sun, 5, 36);
        // A tap anywhere on the card goes on too; the card itself stays its colour under the pointer.
        var tap = card.Add<UiButton>();
        tap.HoverTint = tap.PressedTint = tap.NormalTint;
        tap.Clicked += talk.Next;
        var badge = ShellArt.Centered(card, "Speaker", -330, 70, 220, 56);
        ShellArt.Card(badge, ShellArt.Sea, ShellArt.Cream, 4, 28).HitTarget = false;
        talk.NameLabel = ShellArt.Text(badge, speaker, 28, ShellArt.Cream);
        talk.NameLabel.HitTarget = false;
        var line = ShellArt.Centered(card, "Line", -70, -10, 680, 130);
        talk.LineLabel = ShellArt.Text(line, "", 34, ShellArt.Ink, wrap: true);
        talk.LineLabel.HitTarget = false;
        var next = ShellArt.Centered(card, "Next", 355, -10, 150, 110);
        var (button, _) = ShellArt.Button(next, "Next", ShellArt.Leaf);
        button.Clicked += talk.Next;
        talk.NextButton = button;
        talk.Card = card;
        card.SetActive(false);
        return talk;
    }

    /// <summary>Says the conversation of that id from the camp's scene data; one that is not there is logged and done at once.</summary>
    public void Say(CampScenesData scenes, ushort id, Action onDone)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(onDone);
        if (!scenes.Conversations.TryGetValue(id, out var conversation))
        {
            Qel.Core.Log.Warning("[Tollard] No conversation " + id);
            onDone();
            return;
        }

        Qel.Core.Log.Info("[Tollard] StartDialog(" + id + ")");
        Say(id, conversation.Lines, onDone);
    }

    public void Say(ushort id, IReadOnlyList<string> lines, Action? onDone)
    {
        ArgumentNullException.ThrowIfNull(lines);
        _lines = lines;
        _onDone = onDone;
        ConversationId = id;
        LineIndex = 0;
        _shownFor = 0;
        if (lines.Count == 0)
        {
            Finish();
            return;
        }

        Card?.SetActive(true);
        Show();
    }

    public void Next()
    {
        if (!IsTalking) return;
        LineIndex++;
        _shownFor = 0;
        if (LineIndex >= _lines.Count) Finish();
        else Show();
    }

    private void Show()
    {
        if (LineLabel is not null) LineLabel.Text = _lines[LineIndex];
        if (Card is not null) global::Velmora.Engine.Tweens.Tween.PunchScale(Card.Xform, new global::System.Numerics.Vector3(0.04f, 0.04f, 0), 0.3f);
    }

    private void Finish()
    {
        Card?.SetActive(false);
        ConversationId = null;
        var done = _onDone;
        _onDone = null;
        done?.Invoke();
    }

    protected override void Tick()
    {
        if (!IsTalking) return;
        if (Keys.Pressed(Key.Space) || Keys.Pressed(Key.Enter))
        {
            Next();
            return;
        }

        _shownFor += Clock.Delta;
        if (_shownFor >= ReadingTime(CurrentLine)) Next();
    }
}
