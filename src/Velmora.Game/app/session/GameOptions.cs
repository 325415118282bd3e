using System.Globalization;
using Newtonsoft.Json.Linq;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Velmora.Engine;

namespace Qel.App;

/// <summary>One option: whether it is on, and whether it applies on this platform.</summary>
public sealed class GameOption
{
    public GameOption(bool state, bool supported = true)
    {
        State = state;
        Supported = supported;
    }

    public GameOption(GameOption other)
    {
        ArgumentNullException.ThrowIfNull(other);
        State = other.State;
        Supported = other.Supported;
    }

    public bool State { get; set; }

    public bool Supported { get; set; }
}

/// <summary>The four device options; a new record holds sound and music on, full screen and full resolution off.</summary>
public sealed class GameOptionsSettings
{
    public GameOptionsSettings()
    {
    }

    public GameOptionsSettings(GameOptionsSettings other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Sound = new GameOption(other.Sound);
        Music = new GameOption(other.Music);
        FullScreen = new GameOption(other.FullScreen);
        FullResolution = new GameOption(other.FullResolution);
    }

    public GameOption Sound { get; set; } = new(true);

    public GameOption Music { get; set; } = new(true);

    public GameOption FullScreen { get; set; } = new(false);

    public GameOption FullResolution { get; set; } = new(false);
}

/// <summary>Option ids as analytics reports them.</summary>
public enum OptionsKeys
{
    sounds = 0,
    music = 1,
    autotexttospeech = 2,
    fullscreen = 3,
    fullresolution = 4,
}

/// <summary>How big the game's buttons and windows are drawn, on top of the window's own scaling.</summary>
public enum UiSize
{
    Small = 0,
    Normal = 1,
    Large = 2,
}

/// <summary>
/// The player's options. Sound, music, full screen and full resolution belong to the device and are
/// kept in the profile's stored settings; automatic speech and the last ingredient-hunt start belong
/// to the user and live in the per-user settings record on the service. Kept across scene loads.
/// </summary>
public sealed class GameOptions : Component
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public GameOptions? CurrentSettings;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    private GameContext? _context;

    // This component's own run, whichever host the thread runs; kept from its first ask, so its
    // tear-down (when its object can no longer be asked) still finds it.
    private GameContext Context => _context ??= GameContext.For(Object.Host);

    private RunState OwnRun => Context.Get<RunState>();

    public const string SoundKey = "Qel.Velmora.SoundEnabled";
    public const string MusicKey = "Qel.Velmora.MusicEnabled";
    public const string FullScreenKey = "Qel.Velmora.FullScreenEnabled";
    public const string FullResolutionKey = "Qel.Velmora.FullResolutionEnabled";

    /// <summary>The interface size (0 small, 1 normal, 2 large); an addition of this game to the device options.</summary>
    public const string UiSizeKey = "Qel.Velmora.UiSize";
    public const string SoundVolumeValue = "SoundFXVolume";
    public const string MusicVolumeValue = "MusicVolume";
    public const string AutoTextToSpeechValue = "AutoTextToSpeechEnabled";

    private GameOptionsSettings _current = new();

    public static GameOptions? CurrentSettings
    {
        get => ThisRun.CurrentSettings;
    }

    /// <summary>The options of the run on <paramref name="host"/>, or none before they were made.</summary>
    public static GameOptions? Of(global::Velmora.Engine.GameHost host) => GameContext.For(host).Get<RunState>().CurrentSettings;

    /// <summary>The interface size the player chose in the run on <paramref name="host"/> (normal until then, and without options).</summary>
    public static UiSize UiSizeOf(global::Velmora.Engine.GameHost host) => Of(host)?._uiSize ?? UiSize.Normal;

    // Defaults of each platform, data of the build; a new record where the build gives none.
    public GameOptionsSettings EditorDefaults { get; set; } = new();
    public GameOptionsSettings AndroidDefaults { get; set; } = new();
    public GameOptionsSettings IosDefaults { get; set; } = new();
    public GameOptionsSettings WebGLDefaults { get; set; } = new();
    public GameOptionsSettings WindowsDefaults { get; set; } = new();
    public GameOptionsSettings OsxDefaults { get; set; } = new();
    // The desktop draws at the window's full resolution on a GPU unless the player asks for the lighter half.
    public GameOptionsSettings LinuxDefaults { get; set; } = new() { FullResolution = new(true) };

    /// <summary>Sets the render scale (1 full, 0.5 half) of <paramref name="host"/>'s camera passes.</summary>
    private static void ApplyHostRenderScale(global::Velmora.Engine.GameHost host, float scale)
    {
        if (!(scale > 0 && scale <= 1))
        {
            Log.Error($"[GameOptions] Render scale {scale} refused: it must be above 0 and at most 1.");
            return;
        }
        host.Render.Settings.RenderScale = scale;
    }


    public static bool Sound { get => CurrentSettings?._current.Sound.State ?? false; set => CurrentSettings?.SetSound(value); }
    public static bool Music { get => CurrentSettings?._current.Music.State ?? false; set => CurrentSettings?.SetMusic(value); }
    public static bool FullScreen { get => CurrentSettings?._current.FullScreen.State ?? false; set => CurrentSettings?.SetFullScreen(value); }
    public static bool FullResolution { get => CurrentSettings?._current.FullResolution.State ?? false; set => CurrentSettings?.SetFullResolution(value); }
    private UiSize _uiSize = UiSize.Normal;

    /// <summary>The interface size the player chose (normal until then).</summary>
    public UiSize UiSize => _uiSize;

    public static bool SoundSupported => CurrentSettings?._current.Sound.Supported ?? false;
    public static bool MusicSupported => CurrentSettings?._current.Music.Supported ?? false;
    public static bool FullScreenSupported => CurrentSettings?._current.FullScreen.Supported ?? false;
    public static bool FullResolutionSupported => CurrentSettings?._current.FullResolution.Supported ?? false;
    public static bool AutoTextToSpeechSupported => true;

    /// <summary>Speak texts automatically; false while the session holds no settings record.</summary>
    public static bool AutoTextToSpeech
    {
        get => ReadUserSettings()?.autoSpeak ?? false;
        set => CurrentSettings?.SetAutoTextToSpeech(value);
    }

    public static long VevodUvezLastStartTime
    {
        get => CurrentSettings is null ? 0 : ReadUserSettings()?.vevodUvezLastStartTime ?? 0;
        set => CurrentSettings?.SetVevodUvezLastStartTime(value);
    }

    /// <summary>Replaces the user's settings with a new record and saves it.</summary>
    public static void ClearRemoteUserSettings()
    {
        WriteUserSettings(new UserSettings());
        CurrentSettings?.SaveRemote();
    }

    protected override void Created()
    {
        var run = OwnRun;
        if (run.CurrentSettings.IsAlive() && run.CurrentSettings != this)
        {
            Qel.Core.Assertions.Assert.IsTrue(false, "[GameOptions] A second GameOptions was created");
            return;
        }

        run.CurrentSettings = this;
        if (!Object.Scene.IsPersistent) Scenes.KeepAcrossLoads(Object);
    }

    protected override void Enabled()
    {
        if (OwnRun.CurrentSettings != this) return;
        _current = new GameOptionsSettings(PlatformDefaults());
        _current.Sound.State = ReadStored(SoundKey, _current.Sound.State);
        _current.Music.State = ReadStored(MusicKey, _current.Music.State);
        _current.FullScreen.State = ReadStored(FullScreenKey, _current.FullScreen.State);
        _current.FullResolution.State = ReadStored(FullResolutionKey, _current.FullResolution.State);
        _uiSize = ReadUiSize();
        WriteUserSettings(new UserSettings());
        ApplySound();
        ApplyMusic();
        ApplyAutoTextToSpeech();
        ApplyFullScreenState();
        ApplyFullResolution();
        var session = PlatformConnection.EventsIn(Context);
        session.OnVelmoraStarted += HandleSessionStarted;
        session.OnLoggedOut += HandleLoggedOut;
    }

    protected override void Disabled()
    {
        var session = PlatformConnection.EventsIn(Context);
        session.OnVelmoraStarted -= HandleSessionStarted;
        session.OnLoggedOut -= HandleLoggedOut;
    }

    protected override void Destroyed()
    {
        if (OwnRun.CurrentSettings == this) OwnRun.CurrentSettings = null;
    }

    private GameOptionsSettings PlatformDefaults()
    {
        if (AppInfo.IsEditor) return EditorDefaults;
        if (AppInfo.IsAndroid) return AndroidDefaults;
        if (AppInfo.IsIOS) return IosDefaults;
        if (AppInfo.IsWebGL) return WebGLDefaults;
        if (AppInfo.IsWindows) return WindowsDefaults;
        if (AppInfo.IsOSX) return OsxDefaults;
        return LinuxDefaults;
    }

    // A stored 1 is on and any other number off; a value that is no number at all is damaged.
    private static bool ReadStored(string key, bool fallback)
    {
        if (!Settings.Has(key)) return fallback;
        const int Missing = int.MinValue;
        var stored = Settings.GetInt(key, Missing);
        if (stored == Missing)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[GameOptions] The stored {0} is damaged; using the default {1}", key, fallback ? "on" : "off"));
            return fallback;
        }

        if (stored is not (0 or 1)) Log.Warning(string.Format(CultureInfo.InvariantCulture, "[GameOptions] The stored {0} reads {1}; taken as off", key, stored));
        return stored == 1;
    }

    public void SetUiSize(UiSize value)
    {
        if (!Enum.IsDefined(value) || value == _uiSize) return;
        _uiSize = value;
        Settings.SetInt(UiSizeKey, (int)value);
        SaveLocal();
    }

    // Like the switches: a value that is no number, or no size, falls back to normal with a warning.
    private static UiSize ReadUiSize()
    {
        if (!Settings.Has(UiSizeKey)) return UiSize.Normal;
        var stored = Settings.GetInt(UiSizeKey, int.MinValue);
        if (stored is >= (int)UiSize.Small and <= (int)UiSize.Large) return (UiSize)stored;
        Log.Warning("[GameOptions] The stored " + UiSizeKey + " is damaged; using normal");
        return UiSize.Normal;
    }

    public void SetSound(bool value) => SetDeviceOption(_current.Sound, value, OptionsKeys.sounds, SoundKey, ApplySound);

    public void SetMusic(bool value) => SetDeviceOption(_current.Music, value, OptionsKeys.music, MusicKey, ApplyMusic);

    public void SetFullScreen(bool value) => SetDeviceOption(_current.FullScreen, value, OptionsKeys.fullscreen, FullScreenKey, ApplyFullScreenState);

    public void SetFullResolution(bool value) => SetDeviceOption(_current.FullResolution, value, OptionsKeys.fullresolution, FullResolutionKey, ApplyFullResolution);

    private void SetDeviceOption(GameOption option, bool value, OptionsKeys id, string key, Action apply)
    {
        if (option.State == value) return;
        // Reported to the analytics hub (it keeps it while the options are open).
        Qel.Duzaviz.VidiruzOradorova.Of(Object.Host).GameOptionsChanged(id, value);
        Settings.SetInt(key, value ? 1 : 0);
        SaveLocal();
        option.State = value;
        apply();
    }

    public void SetAutoTextToSpeech(bool value)
    {
        var settings = ReadUserSettings() ?? new UserSettings();
        if (settings.autoSpeak == value && ReadUserSettings() is not null) return;
        Qel.Duzaviz.VidiruzOradorova.Of(Object.Host).GameOptionsChanged(OptionsKeys.autotexttospeech, value);
        settings.autoSpeak = value;
        settings.autoSpeakManuallySet = true;
        WriteUserSettings(settings);
        SaveRemote();
        ApplyAutoTextToSpeech();
    }

    /// <summary>The options as they stand now (a copy: they change through the setters).</summary>
    public GameOptionsSettings Choices => new(_current);

    /// <summary>Whether this player's texts are spoken automatically; false while the session holds no settings record.</summary>
    public bool AutoSpeaks => ReadUserSettings()?.autoSpeak ?? false;

    /// <summary>When this player's last ingredient hunt started (Unix seconds; 0 for none).</summary>
    public long LastHuntStartTime => ReadUserSettings()?.vevodUvezLastStartTime ?? 0;

    public void SetVevodUvezLastStartTime(long value)
    {
        var settings = ReadUserSettings() ?? new UserSettings();
        if (settings.vevodUvezLastStartTime == value) return;
        settings.vevodUvezLastStartTime = value;
        WriteUserSettings(settings);
        SaveRemote();
    }

    public void SaveLocal()
    {
        Log.Info("[GameOptions] Saving options");
        Settings.Save();
    }

    public void SaveRemote()
    {
        var settings = ReadUserSettings() ?? new UserSettings();
        PlatformConnection.GatewayOf(Object.Host).SaveUserSettings(0, settings,
            new ReferenceCallback<bool>(this, ok => Log.Info("User settings saved: " + (ok ? "True" : "False"))), Log.Error);
    }

    private void ApplySound()
    {
        if (_current.Sound.Supported) SharedValueManager.Of(Object.Host).SetSharedValue(SoundVolumeValue, _current.Sound.State ? 1f : 0f);
    }

    private void ApplyMusic()
    {
        if (_current.Music.Supported) SharedValueManager.Of(Object.Host).SetSharedValue(MusicVolumeValue, _current.Music.State ? 1f : 0f);
    }

    // The session record's switch, as AutoTextToSpeech reads it.
    private static void ApplyAutoTextToSpeech() => SharedValueManager.SetSharedValue(AutoTextToSpeechValue, ReadUserSettings()?.autoSpeak ?? false);

    private void ApplyFullScreenState()
    {
        if (_current.FullScreen.Supported) Object.Host.Window.SetFullScreen(_current.FullScreen.State);
    }

    private void ApplyFullResolution()
    {
        if (!_current.FullResolution.Supported) return;
        var scale = _current.FullResolution.State ? 1f : 0.5f;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[GameOptions] Changing application renderScale to {0}", scale));
        ApplyHostRenderScale(Object.Host, scale);
    }

    private void HandleSessionStarted()
    {
        if (PlatformConnection.GatewayOf(Object.Host).Api?.Store is not { } store) return;
        if (store.UserSettings is not null)
        {
            OnRemoteSettings(ReadUserSettings());
            return;
        }

        WriteUserSettings(new UserSettings());
        PlatformConnection.GatewayOf(Object.Host).LoadUserSettings(0, new ReferenceCallback<UserSettings?>(this, OnRemoteSettings), Log.Error);
    }

    private void HandleLoggedOut() => WriteUserSettings(new UserSettings());

    /// <summary>The user's settings arrived: automatic speech is on for everyone who has not switched it off himself.</summary>
    public void OnRemoteSettings(UserSettings? settings)
    {
        settings ??= new UserSettings();
        if (!settings.autoSpeakManuallySet) settings.autoSpeak = true;
        WriteUserSettings(settings);
        ApplyAutoTextToSpeech();
    }

    // The session cache keeps the record as JSON; a damaged one reads as a new record.
    private static UserSettings? ReadUserSettings()
    {
        if (PlatformConnection.Api?.Store.UserSettings is not JObject json) return null;
        try
        {
            return UserSettings.FromJson(json);
        }
        catch (FormatException e)
        {
            Log.Warning("[GameOptions] " + e.Message + "; using a new record");
            return new UserSettings();
        }
    }

    private static void WriteUserSettings(UserSettings settings)
    {
        if (PlatformConnection.Api?.Store is { } store) store.UserSettings = settings.ToJson();
    }
}
