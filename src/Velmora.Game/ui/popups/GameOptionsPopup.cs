using Qel.App;
using Velmora.Engine;
using Qel.Core.Vorn;

namespace Qel.Velmora.UI;

/// <summary>
/// The device half of the options popup: switches for sound, music, automatic read-aloud, full
/// screen and full resolution, each shown only where the device supports it. Switches are set before
/// they are listened to, so opening the popup writes nothing back; a full-screen change made outside
/// the game (the system or the browser) flips the switch and the stored option.
/// </summary>
public sealed class GameOptionsPopup : Component
{
    public Toggle? SoundsToggle { get; set; }
    public Toggle? MusicToggle { get; set; }
    public Toggle? AutoTextToSpeechToggle { get; set; }
    public Toggle? FullScreenToggle { get; set; }
    public Toggle? FullResolutionToggle { get; set; }
    public SceneObject? SoundOption { get; set; }
    public SceneObject? MusicOption { get; set; }
    public SceneObject? AutoTextToSpeechOption { get; set; }
    public SceneObject? FullScreenOption { get; set; }
    public SceneObject? FullResolutionOption { get; set; }

    /// <summary>The window's actual full-screen state (the player may switch it outside the game), or null where the window cannot say.</summary>
    public bool? ActualFullScreen => Object.Host.Window.IsFullScreen;

    public static void SetSoundEnabled(bool on) => GameOptions.Sound = on;

    public static void SetMusicEnabled(bool on) => GameOptions.Music = on;

    public static void SetAutoTextToSpeechEnabled(bool on) => GameOptions.AutoTextToSpeech = on;

    public static void SetFullScreenEnabled(bool on) => GameOptions.FullScreen = on;

    public static void SetFullResolutionEnabled(bool on) => GameOptions.FullResolution = on;

    // Whether the window can be full screen, as the options said when the popup opened.
    private bool _fullScreenSupported;

    protected override void Started()
    {
        // Without the run's options (no session yet) every choice shows off and unavailable.
        var options = GameOptions.Of(Object.Host);
        var choices = options?.Choices;
        SoundsToggle?.SetState(choices?.Sound.State ?? false);
        MusicToggle?.SetState(choices?.Music.State ?? false);
        AutoTextToSpeechToggle?.SetState(options?.AutoSpeaks ?? false);
        FullScreenToggle?.SetState(choices?.FullScreen.State ?? false);
        FullResolutionToggle?.SetState(choices?.FullResolution.State ?? false);

        SoundsToggle?.OnStateChange.Add(SetSoundEnabled);
        MusicToggle?.OnStateChange.Add(SetMusicEnabled);
        AutoTextToSpeechToggle?.OnStateChange.Add(SetAutoTextToSpeechEnabled);
        FullScreenToggle?.OnStateChange.Add(SetFullScreenEnabled);
        FullResolutionToggle?.OnStateChange.Add(SetFullResolutionEnabled);

        SoundOption?.SetActive(choices?.Sound.Supported ?? false);
        MusicOption?.SetActive(choices?.Music.Supported ?? false);
        AutoTextToSpeechOption?.SetActive(GameOptions.AutoTextToSpeechSupported);
        _fullScreenSupported = choices?.FullScreen.Supported ?? false;
        FullScreenOption?.SetActive(_fullScreenSupported);
        FullResolutionOption?.SetActive(choices?.FullResolution.Supported ?? false);
    }

    protected override void Tick()
    {
        if (!_fullScreenSupported || FullScreenToggle == null || ActualFullScreen is not { } actual) return;
        if (actual != FullScreenToggle.IsOn) FullScreenToggle.SetState(actual);
    }

    protected override void Destroyed()
    {
        if (SoundsToggle.IsAlive()) SoundsToggle!.OnStateChange.Remove(SetSoundEnabled);
        if (MusicToggle.IsAlive()) MusicToggle!.OnStateChange.Remove(SetMusicEnabled);
        if (AutoTextToSpeechToggle.IsAlive()) AutoTextToSpeechToggle!.OnStateChange.Remove(SetAutoTextToSpeechEnabled);
        if (FullScreenToggle.IsAlive()) FullScreenToggle!.OnStateChange.Remove(SetFullScreenEnabled);
        if (FullResolutionToggle.IsAlive()) FullResolutionToggle!.OnStateChange.Remove(SetFullResolutionEnabled);
    }
}
