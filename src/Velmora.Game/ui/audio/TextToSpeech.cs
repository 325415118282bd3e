using System.Numerics;
using System.Text.RegularExpressions;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.UI;

namespace Qel.Audio;

/// <summary>Asks the service to speak a text and hands back the address of the spoken audio.</summary>
public static partial class TextToSpeechUtility
{
    /// <summary>
    /// Speaks <paramref name="text"/> in the given language ("en" / "en-US", "es" / "es-ES"): the
    /// callback gets the audio's address, or none when the service could not speak it, so the caller
    /// never waits for ever.
    /// </summary>
    public static void RequestTextToSpeech(string text, string lang, string langCode, ReferenceCallback<string?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        PlatformConnection.RuntimeTextToSpeech(text, lang, langCode,
            new ReferenceCallback<Qel.Zentrel.Models.TextToSpeechResponse?>(callback.Target, reply => callback.Invoke(reply?.File is { Length: > 0 } f ? f : null)),
            error =>
            {
                Log.Warning("[TextToSpeech] The text could not be spoken: " + error);
                callback.Invoke(null);
            });
    }

    /// <summary>The text the synthesiser should read: rich-text tags removed, curly apostrophes made plain.</summary>
    public static string CleanForSpeech(string text) => Tag().Replace(text ?? "", "").Replace('\u2019', '\'');

    [GeneratedRegex("<[^>]+>")]
    private static partial Regex Tag();
}

/// <summary>
/// Tells the mixer while speech plays: the shared value "TextToSpeechActive" turns true when the
/// speech player starts and false when it stops (only changes are published, the first frame always).
/// </summary>
public sealed class TextToSpeechAudio : Component
{
    public const string SharedName = "TextToSpeechAudio";

    private SoundPlayer? _audioSource;
    private bool? _wasPlaying;

    public PlayAudioUrl? Player { get; private set; }

    // The run's shared objects, kept for the removal (a destroyed component can no longer ask its object).
    private SharedObjects? _shared;

    protected override void Created()
    {
        _audioSource = Object.Get<SoundPlayer>() ?? Object.Add<SoundPlayer>();
        _audioSource.Group = MixerGroup.SFX;
        Player = Object.Get<PlayAudioUrl>() ?? Object.Add<PlayAudioUrl>();
        Player._audioSource = _audioSource;
        // The scene's first speech player is the shared one; a window's own does not take its place.
        _shared = SharedObjectManager.Of(Object.Host);
        if (_shared.GetSharedObject<TextToSpeechAudio>(SharedName) is not { } shared || !shared.IsAlive()) _shared.SetSharedObject(SharedName, this);
    }

    protected override void Destroyed() => _shared?.RemoveSharedObject(SharedName, this);

    protected override void Tick()
    {
        var playing = _audioSource is { IsPlaying: true };
        if (playing && _wasPlaying != true) Publish(true);
        else if (!playing && _wasPlaying != false) Publish(false);
    }

    protected override void Disabled()
    {
        if (_wasPlaying != false) Publish(false);
    }

    private void Publish(bool playing)
    {
        _wasPlaying = playing;
        SharedValueManager.Of(Object.Host).SetSharedValue<bool?>(AudioManager.cTEXT_TO_SPEECH_ACTIVE_SHARED, playing);
    }
}

/// <summary>
/// The speech button beside a text: it plays a prepared recording, or has the service speak the
/// text (in the text's own language) and plays that. With the read-aloud option on, and this button
/// allowed to, it speaks by itself whenever it is given something new. Every change of what it
/// holds bumps a token, so a late reply or an owner that has been replaced cannot disturb it.
/// </summary>
public sealed class TextToSpeechControl : Component, ITextToSpeechControl
{
    public const string cAUTO_TTS_ENABLED_NAME = GameOptions.AutoTextToSpeechValue;

    private string? _ttsUrl;
    private string? _ttsText;
    private string _lang = "en";
    private string _langCode = "en-US";
    private int _token;
    private int _audioToken;

    /// <summary>This button may speak by itself when the read-aloud option is on.</summary>
    public bool AllowAutoPlay { get; set; } = true;

    /// <summary>The speech player; the shared "TextToSpeechAudio" one when none is given.</summary>
    public TextToSpeechAudio? Audio { get; set; }

    public UiButton? Button { get; set; }

    public UiLabel? Caption { get; set; }

    /// <summary>Whether the button shows its busy look (asking the service, or the audio loading).</summary>
    public bool IsLoading { get; private set; }

    public string? HeldUrl => _ttsUrl;

    public string? HeldText => _ttsText;

    public int Token => _token;

    /// <summary>How many times the service was asked to speak (one request per new text).</summary>
    public int Requests { get; private set; }

    private static bool AutoOn => SharedValueManager.GetSharedValue<bool?>(cAUTO_TTS_ENABLED_NAME) == true;

    private bool Usable => IsEnabledInTree;

    public void SetShown(bool shown) => Object.SetActive(shown);

    void ITextToSpeechControl.SetTextToSpeechUrl(string url) => SetTextToSpeechUrl(url);

    void ITextToSpeechControl.SetTextToSpeechText(string text) => SetTextToSpeechText(text);

    public int SetTextToSpeechUrl(string? url)
    {
        _ttsUrl = url;
        _ttsText = null;
        Normal();
        if (url is not null && Usable && AllowAutoPlay && AutoOn) Play();
        else Stop();
        return ++_token;
    }

    /// <summary>
    /// Holds a line: its recording when it has one, otherwise its text to be spoken in its own
    /// language, so every line can be heard.
    /// </summary>
    public int SetTextToSpeechLine(string? recordingUrl, string text, string lang, string langCode)
    {
        if (!string.IsNullOrWhiteSpace(recordingUrl))
        {
            Object.SetActive(true);
            return SetTextToSpeechUrl(recordingUrl);
        }
        return SetTextToSpeechText(text, lang, langCode);
    }

    public int SetTextToSpeechText(string? text, string lang = "en", string langCode = "en-US")
    {
        _token++;
        if (text is null)
        {
            _ttsUrl = _ttsText = null;
            Normal();
            Stop();
            return _token;
        }
        var cleaned = TextToSpeechUtility.CleanForSpeech(text);
        if (cleaned != _ttsText || lang != _lang)
        {
            _ttsUrl = null;
            _ttsText = cleaned;
            _lang = lang;
            _langCode = langCode;
            Stop();
            Normal();
            if (Usable && AllowAutoPlay && AutoOn) Synthesize();
        }
        else if (_ttsUrl is not null && Usable && AllowAutoPlay)
        {
            if (AutoOn) Play();
            else Stop();
        }
        else
        {
            Stop();
        }
        return _token;
    }

    public void Clear()
    {
        _ttsUrl = _ttsText = null;
        _token++;
        Normal();
        Stop();
    }

    /// <summary>Clears only when <paramref name="token"/> is still the current one.</summary>
    public void Clear(int token)
    {
        if (token == _token) Clear();
    }

    /// <summary>Where the text comes from when it is read at the press (a window whose text changes while it is open).</summary>
    public Func<string>? TextSource { get; set; }

    /// <summary>The address played last, or none.</summary>
    public string? PlayedUrl { get; private set; }

    public void ButtonClicked()
    {
        // A window's current text replaces what was held; the same text keeps its reading.
        if (TextSource?.Invoke() is { Length: > 0 } current && TextToSpeechUtility.CleanForSpeech(current) != _ttsText)
        {
            var auto = AllowAutoPlay;
            AllowAutoPlay = false;
            SetTextToSpeechText(current, _lang, _langCode);
            AllowAutoPlay = auto;
        }
        if (_ttsUrl is not null) Play();
        else if (_ttsText is not null) Synthesize();
    }

    public void Play()
    {
        var audio = FindAudio();
        if (audio?.Player is not { } player || _ttsUrl is null) return;
        Loading();
        PlayedUrl = _ttsUrl;
        _audioToken = player.PlayUrl(_ttsUrl, new ReferenceCallback(this, Normal));
    }

    public void Stop()
    {
        if (FindAudio()?.Player is { } player) player.Stop(_audioToken);
    }

    private void Synthesize()
    {
        if (_ttsText is not { } text) return;
        Loading();
        var token = _token;
        Requests++;
        TextToSpeechUtility.RequestTextToSpeech(text, _lang, _langCode, new ReferenceCallback<string?>(this, file =>
        {
            if (!Object.IsAlive() || token != _token) return;
            // A failed synthesis gives the button back, so the child can press it again.
            if (file is null)
            {
                Normal();
                return;
            }
            _ttsUrl = file;
            if (Usable) Play();
            else Stop();
        }));
    }

    private TextToSpeechAudio? FindAudio() => Audio.IsAlive() ? Audio : SharedObjectManager.Of(Object.Host).GetSharedObject<TextToSpeechAudio>(TextToSpeechAudio.SharedName);

    protected override void Enabled()
    {
        Normal();
        if (_ttsUrl is not null && AllowAutoPlay && AutoOn) Play();
    }

    protected override void Disabled() => Stop();

    private void Normal()
    {
        IsLoading = false;
        if (Caption.IsAlive()) Caption!.Text = "Hear";
    }

    private void Loading()
    {
        IsLoading = true;
        if (Caption.IsAlive()) Caption!.Text = "...";
    }

    /// <summary>
    /// A speech button of 96 by 64 pixels under <paramref name="parent"/>, at (x, y) from its centre;
    /// with <paramref name="ownAudio"/> it has a speech player of its own (a window that may open
    /// where no talk's panel is).
    /// </summary>
    public static TextToSpeechControl Build(SceneObject parent, float x, float y, bool ownAudio = false)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var box = ShellArt.Centered(parent, "Speech button", x, y, 96, 64);
        var (button, caption) = ShellArt.Button(box, "Hear", UiTheme.Current.Sea);
        caption.Size = 24;
        var control = box.Add<TextToSpeechControl>();
        control.Button = button;
        control.Caption = caption;
        button.Clicked += control.ButtonClicked;
        if (ownAudio) control.Audio = new SceneObject("Speech audio", box).Add<TextToSpeechAudio>();
        return control;
    }
}
