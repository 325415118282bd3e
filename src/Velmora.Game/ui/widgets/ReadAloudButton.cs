using System.Numerics;
using Qel.App;
using Qel.Audio;
using Qel.Velmora.Platform;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.UI;

namespace Qel.Velmora.UI;

/// <summary>
/// The read-aloud button of a window: pressed, it reads its text out. A recorded reading is played
/// from its address; a text without one is spoken by the service's speech first. While the service
/// cannot speak, the button says nothing and the text stays on the screen to read.
/// </summary>
public sealed class ReadAloudButton : Component, ITextToSpeechControl
{
    private string? _url;
    private string? _text;
    private PlayAudioUrl? _player;

    /// <summary>Whether a reading was asked of the service and not answered yet.</summary>
    public bool IsAsking { get; private set; }

    /// <summary>The address last played, for the screens and their tests.</summary>
    public string? PlayedUrl { get; private set; }

    public void SetShown(bool shown) => Object.SetActive(shown);

    public void SetTextToSpeechUrl(string url)
    {
        _url = url;
        _text = null;
    }

    public void SetTextToSpeechText(string text)
    {
        _text = text;
        _url = null;
    }

    /// <summary>Where the text comes from when it is read at the press (a window whose text changes while open).</summary>
    public Func<string>? TextSource { get; set; }

    /// <summary>Reads the text out: the recording at once, or the service's reading once it answers.</summary>
    public void Read()
    {
        if (TextSource?.Invoke() is { Length: > 0 } current && current != _text) SetTextToSpeechText(current);
        if (!string.IsNullOrEmpty(_url))
        {
            Play(_url);
            return;
        }

        if (string.IsNullOrWhiteSpace(_text) || IsAsking) return;
        IsAsking = true;
        var text = _text;
        PlatformConnection.RuntimeTextToSpeech(text, "English", "en-US", new Qel.ReferenceCallback<Qel.Zentrel.Models.TextToSpeechResponse?>(this, reply =>
        {
            IsAsking = false;
            // A reading is kept for its text, so the next press plays it at once.
            if (reply?.File is { Length: > 0 } file && _text == text)
            {
                _url = file;
                Play(file);
            }
        }), error =>
        {
            IsAsking = false;
            Qel.Core.Log.Warning("[ReadAloud] The text could not be read aloud: " + error);
        });
    }

    private void Play(string url)
    {
        PlayedUrl = url;
        _player?.PlayUrl(url, null);
    }

    /// <summary>A round read-aloud button of at least 48 pixels under <paramref name="parent"/>, at (x, y) from its centre.</summary>
    public static ReadAloudButton Build(SceneObject parent, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var box = ShellArt.Centered(parent, "Read aloud", x, y, 64, 64);
        var (button, caption) = ShellArt.Button(box, "Hear", UiTheme.Current.Sea);
        caption.Size = 20;
        var read = box.Add<ReadAloudButton>();
        var sound = box.Add<SoundPlayer>();
        sound.Group = MixerGroup.SFX;
        read._player = box.Add<PlayAudioUrl>();
        read._player._audioSource = sound;
        button.Clicked += read.Read;
        box.Get<UiRect>()!.ExtraSize = new Vector2(72, 64);
        return read;
    }
}
