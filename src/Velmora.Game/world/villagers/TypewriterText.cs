using Qel.Audio;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Villagers;

/// <summary>
/// A label that types its text out one letter at a time: the first after <see cref="InitialDelay"/>,
/// then one every <see cref="CharacterAdvanceTime"/>, never more than one a frame. The whole text is
/// laid out from the start and only revealed, so a line's words do not jump to the next row as they
/// grow. A label made with a text types it at once ("\n" and "\t" written as two characters are a line
/// break and a tab); <see cref="Type"/> types a new one (the talk panel, line after line).
/// </summary>
public sealed class TypewriterText : Component
{
    private UiLabel? _label;
    private string _fullText = "";
    private float _timer;
    private int _characterCount;
    private int _maxCharacters;
    private bool _finishPending;

    public float CharacterAdvanceTime { get; set; } = 0.75f;

    public float InitialDelay { get; set; }

    /// <summary>Heard once per text, when all of it shows (typed out or finished early).</summary>
    public event Action? Finished;

    public bool IsTyping => _characterCount < _maxCharacters;

    public int CharacterCount => _characterCount;

    public string FullText => _fullText;

    /// <summary>The part of the text showing now.</summary>
    public string ShownText => _fullText[..Math.Min(_characterCount, _fullText.Length)];

    protected override void Created()
    {
        _label = Object.Get<UiLabel>();
        if (_label is { Text.Length: > 0 } label) Type(label.Text.Replace("\\n", "\n", StringComparison.Ordinal).Replace("\\t", "\t", StringComparison.Ordinal));
    }

    /// <summary>Starts typing <paramref name="text"/> from its first letter.</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _fullText = text;
        _maxCharacters = text.Length;
        _characterCount = 0;
        _timer = InitialDelay;
        _finishPending = true;
        if (_label is null) return;
        _label.Text = text;
        _label.VisibleLimit = 0;
    }

    /// <summary>Shows the whole text at once.</summary>
    public void FinishNow()
    {
        _characterCount = _maxCharacters;
        if (_label is not null) _label.VisibleLimit = int.MaxValue;
        Finish();
    }

    /// <summary>Stops typing without finishing: the text stays as far as it got and nobody is told.</summary>
    public void Halt()
    {
        _maxCharacters = _characterCount;
        _finishPending = false;
    }

    /// <summary>
    /// When true a slow frame adds every letter due in it, so a line takes its time however slowly the
    /// game draws (the talk panel); by default a label adds at most one letter a frame.
    /// </summary>
    public bool KeepsPace { get; set; }

    /// <summary>When true the owner calls <see cref="Step"/> (the talk panel types on while its text is covered or hidden).</summary>
    public bool ManualUpdate { get; set; }

    protected override void Tick()
    {
        if (!ManualUpdate) Step(Clock.Delta);
    }

    /// <summary>One frame of typing: at most one more letter.</summary>
    public void Step(float dt)
    {
        if (!IsTyping)
        {
            Finish();
            return;
        }
        _timer -= dt;
        if (_timer > 0) return;
        // One letter a frame; keeping pace adds every letter whose time has come.
        do
        {
            _characterCount++;
            _timer += CharacterAdvanceTime;
        }
        while (KeepsPace && _timer <= 0 && IsTyping && CharacterAdvanceTime > 0);
        if (_label is not null) _label.VisibleLimit = IsTyping ? _characterCount : int.MaxValue;
        if (!IsTyping) Finish();
    }

    private void Finish()
    {
        if (!_finishPending) return;
        _finishPending = false;
        Finished?.Invoke();
    }
}

/// <summary>
/// A label that shows one dialogue line by its id in the player's language (a sign, a board), and
/// while it shows, lends its spoken form to a speech button. Going away clears the button only if no
/// one else has set it since.
/// </summary>
public sealed class TranslatedTextMesh : Component
{
    private UiLabel? _tmpText;
    private int _ttsToken;

    /// <summary>The line shown; 0 shows nothing.</summary>
    public uint DialogLineId { get; set; }

    public TextToSpeechControl? TtsControl { get; set; }

    protected override void Created() => _tmpText = Object.Get<UiLabel>();

    protected override void Enabled()
    {
        if (_tmpText is null || DialogLineId == 0) return;
        var lines = DialogAssets.Of(Object.Host);
        _tmpText.Text = lines.GetLine(DialogLineId, true, null) ?? "";
        if (TtsControl is not null) _ttsToken = TtsControl.SetTextToSpeechUrl(lines.GetTextToSpeechUrl(DialogLineId));
    }

    protected override void Disabled()
    {
        if (TtsControl.IsAlive()) TtsControl!.Clear(_ttsToken);
    }
}
