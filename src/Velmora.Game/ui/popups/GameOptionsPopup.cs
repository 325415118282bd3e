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

    protected override void Started()
    {
        SoundsToggle?.SetState(GameOptions.Sound);
        MusicToggle?.SetState(GameOptions.Music);
        AutoTextToSpeechToggle?.SetState(GameOptions.AutoTextToSpeech);
        FullScreenToggle?.SetState(GameOptions.FullScreen);
        FullResolutionToggle?.SetState(GameOptions.FullResolution);

        SoundsToggle?.OnStateChange.Add(SetSoundEnabled);
        MusicToggle?.OnStateChange.Add(SetMusicEnabled);
        AutoTextToSpeechToggle?.OnStateChange.Add(SetAutoTextToSpeechEnabled);
        FullScreenToggle?.OnStateChange.Add(SetFullScreenEnabled);
        FullResolutionToggle?.OnStateChange.Add(SetFullResolutionEnabled);

        SoundOption?.SetActive(GameOptions.SoundSupported);
        MusicOption?.SetActive(GameOptions.MusicSupported);
        AutoTextToSpeechOption?.SetActive(GameOptions.AutoTextToSpeechSupported);
        FullScreenOption?.SetActive(GameOptions.FullScreenSupported);
        FullResolutionOption?.SetActive(GameOptions.FullResolutionSupported);
    }

    protected override void Tick()
    {
        if (!GameOptions.FullScreenSupported || FullScreenToggle == null || ActualFullScreen is not { } actual) return;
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
