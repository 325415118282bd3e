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
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public Func<bool?> ActualFullScreen = () => null;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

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

    /// <summary>The window's actual full-screen state, or null where the platform cannot say.</summary>
    public static Func<bool?> ActualFullScreen
    {
        get => ThisRun.ActualFullScreen;
        set => ThisRun.ActualFullScreen = value;
    }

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
        if (!GameOptions.FullScreenSupported || FullScreenToggle == null || ActualFullScreen() is not { } actual) return;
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
