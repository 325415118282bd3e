/*
 * Runs one visit to the maths camp as a small state machine whose state is the Step text. Open
 * loads the camp record and starts the fluency kit, which reports each activity to GameStarted;
 * StartWaiting then sets it up, at once or when Next is pressed. Ask shows a question and restarts
 * the stopwatch, keypad and keyboard both feed Press, and Submit judges the answer, hands it to
 * the kit and moves on. Results are sent after the typing check, at the end of a round, or when a
 * started round is left. Show makes each change of step, except closing, and must run before a
 * question is asked.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Qel.App;
using Qel.Core;
using Qel.Fluency;
using Qel.Velmora.Platform;
using Qel.Web.Fluency;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Tollard;

/// <summary>
/// The maths camp's fact rounds, over the town until the camp's own scenes stand: a "Maths camp"
/// button opens a card that plays the learner's fluency sequence through the fluency kit and the
/// in-app player. First the typing check (type the number you see, which measures how fast the child
/// types and never goes to the service), then each activity the service chooses as a round of facts
/// answered on the keypad or the keyboard. Back leaves at any time; a failed request says so and
/// offers the way back.
/// </summary>
public sealed class CampFluencyCard : Component
{
    public const string Caption = "Maths camp";
    public const string FailedText = "The maths camp can't be reached just now. Let's try again later!";
    public const int CardDrawOrder = 150;

    /// <summary>
    /// StartWaiting needs a case for each type offered here, because a type without one ends on the
    /// "failed" card.
    /// </summary>
    private static readonly GameType Supported = GameType.TYPING | GameType.ASSESS | GameType.ESTABLISH | GameType.PRACTICE;

    /// <summary>
    /// Restarted by Ask and read by Submit, so it measures from the moment a question appears.
    /// </summary>
    private readonly Stopwatch _watch = new();
    private readonly List<UiButton> _keys = [];
    private SceneObject? _panel;
    private UiLabel? _title;
    private UiLabel? _prompt;
    private UiLabel? _typed;
    private UiLabel? _note;
    private SceneObject? _keypad;
    private SceneObject? _next;
    private LocalCampData? _camp;
    private Equation _answer = new(4);

    /// <summary>
    /// The activity on the card, kept through "done" because the title and the best score depend on
    /// it.
    /// </summary>
    private GameType _running;
    /// <summary>
    /// An activity reported but not yet begun; NONE means there is nothing for Next to start.
    /// </summary>
    private GameType _waiting;
    private int _typingTarget;
    private int _typingRight;
    private TypingData? _typing;
    private FluencyFact[] _facts = [];
    /// <summary>
    /// Both the index of the fact being asked and the number already answered; it equals the length
    /// of _facts once the round is over.
    /// </summary>
    private int _factIndex;
    private int _rightAnswers;

    public UiButton? OpenButton { get; private set; }

    public UiButton? BackButton { get; private set; }

    public UiButton? OkButton { get; private set; }

    public UiButton? NextButton { get; private set; }

    public bool IsOpen => _panel is { IsActive: true };

    /// <summary>What the card shows: "connecting", "typing", "round", "done" or "failed".</summary>
    public string Step { get; private set; } = "closed";

    /// <summary>The number or fact asked now.</summary>
    public string Prompt => _prompt?.Text ?? "";

    /// <summary>
    /// In the order the keys are built, so index 9 is delete, 10 is "0" and 11 is "OK".
    /// </summary>
    public IReadOnlyList<UiButton> Keypad => _keys;

    /// <summary>
    /// Builds everything once and leaves the panel hidden; opening and closing only switch it on
    /// and off.
    /// </summary>
    public static CampFluencyCard Build(SceneObject parent)
    {
        var card = parent.Add<CampFluencyCard>();
        // On the left beneath the Games button and the coins.
        var open = Qel.Velmora.UI.SideButton.Build(parent, "Camp", Caption, ShellArt.Sun, -150);
        open.Clicked += card.Open;
        card.OpenButton = open;

        var cardRoot = ShellArt.Root(parent, "Camp card root", CardDrawOrder);
        var panel = ShellArt.Centered(cardRoot.Object, "Camp card", 0, 0, 620, 640);
        ShellArt.Card(panel, ShellArt.Cream, ShellArt.Leaf, 4);
        card._title = ShellArt.Text(ShellArt.Centered(panel, "Title", 0, 282, 560, 50), Caption, 36, ShellArt.Ink);
        card._prompt = ShellArt.Text(ShellArt.Centered(panel, "Prompt", 0, 215, 560, 80), "", 64, ShellArt.Sea);
        var typedBox = ShellArt.Centered(panel, "Answer", 0, 142, 260, 60);
        ShellArt.Card(typedBox, Color.White, ShellArt.Sky, 3);
        card._typed = ShellArt.Text(typedBox, "", 44, ShellArt.Ink);
        card._note = ShellArt.Text(ShellArt.Centered(panel, "Note", 0, 88, 560, 36), "", 26, ShellArt.Ink, wrap: true);

        // The keypad: big keys a small hand can hit, 1-9, then delete (an arrow back), 0 and OK.
        card._keypad = ShellArt.Centered(panel, "Keypad", 0, -72, 330, 270);
        string[] labels = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "\u2190", "0", "OK"];
        for (var i = 0; i < labels.Length; i++)
        {
            // Three columns 108 apart and four rows 68 apart leave gaps of 8 between keys. Key 0
            // sits at (-108, 102); key 11 is column 2, row 3, so it sits at (108, -102).
            var key = ShellArt.Centered(card._keypad, "Key " + labels[i], ((i % 3) - 1) * 108, 102 - ((i / 3) * 68), 100, 60);
            var colour = labels[i] == "OK" ? ShellArt.Leaf : labels[i] == "\u2190" ? ShellArt.Berry : ShellArt.Sea;
            var (button, caption) = ShellArt.Button(key, labels[i], colour);
            caption.Size = 34;
            // Each click handler needs its own copy: a for loop shares one i between its lambdas,
            // and after the loop it is past the end of labels.
            var label = labels[i];
            button.Clicked += () => card.Press(label);
            card._keys.Add(button);
            if (label == "OK") card.OkButton = button;
        }

        var next = ShellArt.Centered(panel, "Next", 150, -268, 240, 64);
        (card.NextButton, _) = ShellArt.Button(next, "Next", ShellArt.Leaf);
        card.NextButton.Clicked += card.StartWaiting;
        card._next = next;
        var back = ShellArt.Centered(panel, "Back", -150, -268, 240, 64);
        (card.BackButton, _) = ShellArt.Button(back, "Back", ShellArt.Night);
        card.BackButton.Clicked += card.Close;
        panel.SetActive(false);
        card._panel = panel;
        return card;
    }

    public void Open()
    {
        if (_panel is not { } panel || panel.IsActive) return;
        panel.SetActive(true);
        // The panel is on and the step set before the kit starts, because GameStarted and Failed
        // drop calls while the card is closed.
        Show("connecting", "", "Getting the camp ready...");
        var host = Object.Host;
        // One LocalCampData serves every visit of this card, and its record is made current at
        // each opening. Nothing waits for the load; a best score not there yet reads as 0.
        _camp ??= new LocalCampData(new PlatformCampRecordStore(this));
        _camp.InitializeData(null);

        // The camp's instructor: the one chosen before, else the first of the focus list, else the child's own practice.
        if (!PlatformConnection.HasValidFluencyInstructor())
        {
            // Any missing link, or no entry with a non-empty id, gives null, and the player's own
            // id is used instead.
            var first = PlatformConnection.Api?.Store.FluencyFocusList?.Entries?.FirstOrDefault(e => e?.InstructorUser?.Id is { Length: > 0 })?.InstructorUser?.Id;
            PlatformConnection.SetFluencyInstructorId(first ?? PlatformConnection.GetUserId().ToString(CultureInfo.InvariantCulture));
        }

        // Each visit begins with the typing check: a new requester forgets the measured speed.
        var player = EmbeddedFluencyPlayer.Init(host, new FluencyNetwork(host), null);
        // Removing before adding keeps one subscription when the same player is met again;
        // removing a handler that is not there does nothing.
        player.Failed -= Failed;
        player.Failed += Failed;
        var kit = FluencyKit.Of(host);
        kit.Init(GameStarted, Supported);
        kit.GameIsReady();
    }

    private void Close()
    {
        if (_panel is not { } panel) return;
        // Hidden first, so an activity reported while the results are being sent is ignored by
        // GameStarted. Step must still hold its old value for the check below.
        panel.SetActive(false);
        // The facts answered before leaving a round still count: they go to the service.
        if (Step == "round" && _factIndex > 0) FluencyKit.Of(Object.Host).SendResults();
        Step = "closed";
        _running = GameType.NONE;
        _waiting = GameType.NONE;
        if (EmbeddedFluencyPlayer.Of(Object.Host) is { } player) player.Failed -= Failed;
        // Tick saves the record only while the card is open, so a pending best score has to go out
        // now.
        _camp?.Flush();
    }

    private void Failed(string message)
    {
        if (!IsOpen) return;
        Log.Warning("[CampFluencyCard] " + message);
        Show("failed", "", FailedText);
    }

    private void GameStarted(GameType type)
    {
        if (!this.IsAlive() || !IsOpen) return;
        if (Step is "round" or "done" && _running != GameType.TYPING)
        {
            // The next activity waits for the child's Next.
            _waiting = type;
            // During a round Next stays hidden, and Finish shows it because _waiting is set.
            _next?.SetActive(Step == "done");
            return;
        }

        _waiting = type;
        StartWaiting();
    }

    private void StartWaiting()
    {
        var type = _waiting;
        // Cleared on taking, so Finish finds only an activity reported since this one began.
        _waiting = GameType.NONE;
        var kit = FluencyKit.Of(Object.Host);
        // Set before Show, which chooses the title from it.
        _running = type;
        switch (type)
        {
            case GameType.TYPING:
                _typing = kit.GetStartData<TypingData>() ?? new TypingData();
                _typingRight = 0;
                Show("typing", "", "Type the number you see, then OK!");
                NextTypingNumber();
                break;
            case GameType.ASSESS or GameType.ESTABLISH or GameType.PRACTICE:
                _facts = type switch
                {
                    GameType.ASSESS => kit.GetStartData<AssessData>()?.facts,
                    GameType.ESTABLISH => kit.GetStartData<EstablishData>()?.facts,
                    _ => kit.GetStartData<PracticeData>()?.facts,
                } ?? [];
                _factIndex = 0;
                _rightAnswers = 0;
                // Missing data has become an empty array by now, and NextFact would index past its
                // end.
                if (_facts.Length == 0)
                {
                    Show("failed", "", FailedText);
                    return;
                }

                // Show comes before NextFact because it blanks the prompt; the other way round the
                // fact would be wiped.
                Show("round", "", "Answer as fast as you can!");
                NextFact();
                break;
            default:
                Show("failed", "", FailedText);
                break;
        }
    }

    private void NextTypingNumber()
    {
        // At least two numbers to pick from, whatever the data says, so the next is always a new one.
        var low = Math.Max(0, _typing!.startRange);
        // The upper end is exclusive. A range of 3 to 3 gives low 3 and high 5, so the bound drawn
        // from is 2; with a single candidate the loop below could never end.
        var high = Math.Max(low + 2, _typing.endRange);
        int number;
        // The very first question may be any number, as the target's starting 0 was never asked.
        // Once something has been answered, the last target is drawn again until it differs.
        do number = low + (int)Object.Host.Random.NextBelow((uint)(high - low)); while (number == _typingTarget && _typingRight + _factIndex > 0);
        _typingTarget = number;
        Ask(number.ToString(CultureInfo.InvariantCulture));
    }

    private void NextFact() => Ask(new FluencyQuestion(_facts[_factIndex]).FactString + " = ?");

    private void Ask(string prompt)
    {
        if (_prompt is not null)
        {
            _prompt.Text = prompt;
            _prompt.Color = ShellArt.Sea;
        }

        _answer = new Equation(4);
        ShowTyped();
        _watch.Restart();
    }

    protected override void Tick()
    {
        if (!IsOpen) return;
        // Runs in every step of an open card, so a best score set by Finish is saved while "done"
        // is showing.
        _camp?.Tick(Clock.RealDelta);
        if (Step is not ("typing" or "round")) return;
        // Digits as typed (whatever the keyboard's layout); where the window gave no text, the digit keys themselves.
        var typed = Keys.Typed.Where(c => c is >= '0' and <= '9').ToList();
        // The key check is only a fallback; using both sources would enter one press twice.
        if (typed.Count == 0)
        {
            for (var d = 0; d <= 9; d++)
            {
                if (Keys.Pressed(Key.D0 + d) || Keys.Pressed(Key.Kp0 + d)) typed.Add((char)('0' + d));
            }
        }

        // Digits go first, then delete, then OK, so a 7 and Enter in the same frame submit an
        // answer that includes the 7.
        foreach (var c in typed) Press(c.ToString());

        if (Keys.Pressed(Key.Backspace)) Press("\u2190");
        if (Keys.Pressed(Key.Enter) || Keys.Pressed(Key.KpEnter)) Press("OK");
    }

    protected override void Disabled() => _camp?.Flush();

    private void Press(string key)
    {
        if (Step is not ("typing" or "round")) return;
        switch (key)
        {
            case "\u2190":
                _answer.RemoveLastChar();
                break;
            case "OK":
                // OK with no number entered does nothing. Submit refreshes or hides the answer box
                // itself, hence the return.
                if (_answer.GetFirstNumber() is { } number) Submit(number.Value);
                return;
            default:
                _answer.AddDigit(key[0] - '0');
                break;
        }

        ShowTyped();
    }

    private void Submit(int given)
    {
        // Capped so that a question left open for weeks cannot overflow the cast.
        var latency = (int)Math.Min(_watch.ElapsedMilliseconds, int.MaxValue);
        // The start is worked back from now: an answer at 10:00:05.0 with a latency of 1500 ms
        // started at 10:00:03.5.
        var start = Object.Host.WallClock.GetUtcNow().UtcDateTime.AddMilliseconds(-latency);
        var kit = FluencyKit.Of(Object.Host);
        if (Step == "typing")
        {
            // A wrong number is not recorded and the target stays. The stopwatch runs on, so the
            // latency finally recorded includes the failed tries.
            if (given != _typingTarget)
            {
                Feedback(false, "Nearly! Look again and type it.");
                _answer = new Equation(4);
                ShowTyped();
                return;
            }

            kit.AddResult(_typingTarget, _typingTarget, FluencyFactOperation.MATCH, given, start, latency);
            _typingRight++;
            // A minimum of zero or less counts as one, so the check always takes at least one
            // right answer.
            if (_typingRight >= Math.Max(1, _typing!.minCorrect))
            {
                // The step leaves "typing" before the results go, so the next activity starts at
                // once and its display is not overwritten.
                Show("connecting", "", "Great typing! Here come the facts...");
                kit.SendResults();
                return;
            }

            Note(_typingRight + " of " + _typing.minCorrect + " - keep going!");
            NextTypingNumber();
            return;
        }

        var fact = _facts[_factIndex];
        var right = given == FluencyQuestion.CalculateCorrectAnswer(fact);
        if (right) _rightAnswers++;
        // Right and wrong answers are both recorded, and each fact is asked once per round.
        kit.AddResult(fact.a, fact.b, fact.Operation, given, start, latency);
        // Ask leaves the note alone, so this feedback stays readable while the next fact is shown.
        Feedback(right, right ? "Yes! " + FluencyQuestion.GenerateFactEquationString(fact) : FluencyQuestion.GenerateFactEquationString(fact));
        _factIndex++;
        if (_factIndex < _facts.Length)
        {
            NextFact();
            return;
        }

        Finish();
    }

    private void Finish()
    {
        var kit = FluencyKit.Of(Object.Host);
        // Practice has no key, so it neither reads nor stores a best score.
        var key = _running == GameType.ASSESS ? CampData.FluencyAssessmentHighScore : _running == GameType.ESTABLISH ? CampData.EstablishStepHighScore : null;
        // Read before the new score is stored, since the note below compares with the old best.
        // With a best of 7, 8 right is stored and praised as new, while 7 is not.
        var best = key is null || _camp is null ? 0 : _camp.CampData.GetInt(key, 0);
        if (key is not null && _rightAnswers > best) _camp?.CampData.SetInt(key, _rightAnswers);
        Show("done", _rightAnswers + " of " + _facts.Length + " right", _rightAnswers > best && key is not null ? "A new best! Press Next for more." : "Well done! Press Next for more.");
        // Show has just hidden Next, so this must follow it. If nothing is waiting yet,
        // GameStarted shows the button when an activity arrives.
        _next?.SetActive(_waiting != GameType.NONE);
        kit.SendResults();
    }

    private void Feedback(bool right, string text)
    {
        Note(text);
        // Note resets the colour to ink, so the feedback colour is set after it.
        if (_note is not null) _note.Color = right ? ShellArt.Leaf : ShellArt.Berry;
    }

    private void Note(string text)
    {
        if (_note is null) return;
        _note.Text = text;
        _note.Color = ShellArt.Ink;
    }

    private void ShowTyped()
    {
        if (_typed is not null) _typed.Text = _answer.ToString();
    }

    private void Show(string step, string prompt, string note)
    {
        Step = step;
        if (_prompt is not null) _prompt.Text = prompt;
        Note(note);
        _keypad?.SetActive(step is "typing" or "round");
        _typed?.Object.Parent?.SetActive(step is "typing" or "round");
        // Hidden at every change of step; a caller that wants Next visible switches it on
        // afterwards.
        _next?.SetActive(false);
        if (_title is not null) _title.Text = step == "typing" ? "Typing warm-up" : _running switch
        {
            GameType.ASSESS => "Fact check",
            GameType.ESTABLISH => "Learn a fact family",
            GameType.PRACTICE => "Practice",
            _ => Caption,
        };
    }
}
