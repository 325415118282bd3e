/*
 * Checks the device options from storage to effect: what a profile holds before boot, what
 * GameOptions reads from it, and what then reaches the render scale, the shared volume values, the
 * mixer and the analytics report. Stored values have to be written before BootWithoutSession,
 * because the boot reads and applies them. The last test signs in instead, since automatic speech
 * is kept with the user's settings on the service and not on the device.
 */
using Newtonsoft.Json.Linq;
using Qel.App;
using Qel.Core.Vorn;
using Velmora.Engine;
using Qel.Duzaviz;
using Qel.Zentrel.Models;
using Velmora.Game.Tests.App.Analytics;
using Velmora.Game.Tests.App.Calls;
using PC = Qel.Velmora.Platform.PlatformConnection;

namespace Velmora.Game.Tests.App.Session;

/// <summary>Device options in the profile's stored settings, and the user's settings on the service.</summary>
public sealed class GameOptionsTests : CallsFixture
{
    /// <summary>
    /// Filled by the fake analytics world on each upload; records not yet uploaded are still in the
    /// sink's pending list, so Reported reads both.
    /// </summary>
    private readonly List<AnalyticsEventRecord> _sent = new();

    // Analytics counts the player as signed in, so the options' reports become records to read.
    public GameOptionsTests() => Host.Services.Add<AnalyticsWorld>(new FakeAnalyticsWorld { Uploading = (records, _, _) => _sent.AddRange(records) });

    /// <summary>What the options reported to the analytics hub since the last look (the options visit's record).</summary>
    private List<(OptionsKeys, bool)> Reported()
    {
        // Ending the visit is what produces the record, so each call closes one visit and a later
        // call returns just the changes made after it.
        VidiruzOradorova.GameOptionsEnd();
        // Uploaded records come before pending ones, so Last finds the newest visit wherever it
        // is. It throws if there is none, so a visit without changes must still leave a record.
        var visit = _sent.Concat(AnalyticsSink.Of(Host).Pending).Last(r => r.Event == "screen_visit");
        var blob = Convert.FromBase64String((string)visit.Params!["data_blob"]!);
        // The blob holds two bytes for each change, first the option's key and then 1 for on. Four
        // bytes give two pairs in the order of the changes, and an empty blob gives an empty list.
        return blob.Chunk(2).Select(p => ((OptionsKeys)p[0], p[1] == 1)).ToList();
    }

    [Fact]
    public void The_resolution_option_sets_the_running_host_s_render_scale()
    {
        BootWithoutSession();
        Assert.Equal(1f, Host.Render.Settings.RenderScale);
        GameOptions.FullResolution = false;
        Assert.Equal(0.5f, Host.Render.Settings.RenderScale);
    }

    [Fact]
    public void A_fresh_profile_starts_with_the_defaults_applied()
    {
        BootWithoutSession();
        Assert.True(GameOptions.Sound && GameOptions.Music);
        Assert.False(GameOptions.FullScreen);
        Assert.True(GameOptions.FullResolution);
        Assert.Equal(1f, SharedValueManager.GetSharedValue<float>(GameOptions.SoundVolumeValue));
        Assert.Equal(1f, SharedValueManager.GetSharedValue<float>(GameOptions.MusicVolumeValue));
        Assert.Equal(1f, Host.Render.Settings.RenderScale);
        Assert.False(((NullWindow)Host.Window).FullScreen);
        // Applying the defaults at boot is not a change by the player, so the visit's report stays
        // empty.
        Assert.Empty(Reported());
    }

    /// <summary>
    /// Null stands for a profile that has no size stored, which reads normal without a warning. 7
    /// is a number but no known size, and "huge" is no number; both read normal with a warning.
    /// </summary>
    [Theory]
    [InlineData(null, UiSize.Normal, false)]
    [InlineData("0", UiSize.Small, false)]
    [InlineData("2", UiSize.Large, false)]
    [InlineData("7", UiSize.Normal, true)]
    [InlineData("huge", UiSize.Normal, true)]
    public void The_interface_size_is_kept_under_its_own_key_and_a_damaged_one_reads_normal(string? stored, UiSize read, bool warned)
    {
        if (stored is not null)
        {
            // A numeric text is stored as an integer, as the game stores it. Anything else goes in
            // as a string, which puts the wrong type under the key.
            if (int.TryParse(stored, out var n)) Host.Settings.SetInt(GameOptions.UiSizeKey, n);
            else Host.Settings.SetString(GameOptions.UiSizeKey, stored);
        }
        BootWithoutSession();
        Assert.Equal(read, GameOptions.UiSizeOf(Host));
        Assert.Equal(warned, Logged("The stored Qel.Velmora.UiSize is damaged; using normal"));
        GameOptions.CurrentSettings!.SetUiSize(UiSize.Large);
        // Setting a size overwrites whatever was stored, so a damaged value is gone after the
        // first choice. The fallback of -1 is no size and would show a missing key.
        Assert.Equal((int)UiSize.Large, Host.Settings.GetInt(GameOptions.UiSizeKey, -1));
    }

    private float MixerDb(string parameter)
    {
        // GetParam returns false for a name the mixer does not know, so a misspelt parameter fails
        // here with its name instead of comparing a meaningless level.
        Assert.True(Host.Audio.Mixer.GetParam(parameter, out var db), parameter + " is no mixer parameter");
        return db;
    }

    [Fact]
    public void The_running_game_carries_the_option_volumes_to_the_hosts_mixer()
    {
        Host.Settings.SetInt(GameOptions.SoundKey, 0);
        BootWithoutSession();
        // Sound off from the stored settings, music on by default: silence and full level.
        Assert.Equal(-80f, MixerDb(Qel.Audio.AudioManager.cSOUNDFX_VOLUME_NAME_MIXER));
        Assert.Equal(0f, MixerDb(Qel.Audio.AudioManager.cMUSIC_VOLUME_NAME_MIXER));
        // Both options are flipped, so the two levels must change places: -80 dB for off and 0 dB
        // for on, with no frame stepped in between.
        GameOptions.Music = false;
        GameOptions.Sound = true;
        Assert.Equal(-80f, MixerDb(Qel.Audio.AudioManager.cMUSIC_VOLUME_NAME_MIXER));
        Assert.Equal(0f, MixerDb(Qel.Audio.AudioManager.cSOUNDFX_VOLUME_NAME_MIXER));
    }

    [Fact]
    public void Stored_values_are_read_and_a_damaged_one_falls_back_to_its_default_with_a_warning()
    {
        Host.Settings.SetInt(GameOptions.SoundKey, 0);
        // A string where a number belongs is the damaged case, and it falls back to on.
        Host.Settings.SetString(GameOptions.MusicKey, "loud");
        // A stored 2 reads as off, while the 1 stored for full screen reads as on.
        Host.Settings.SetInt(GameOptions.FullResolutionKey, 2);
        Host.Settings.SetInt(GameOptions.FullScreenKey, 1);
        BootWithoutSession();
        Assert.False(GameOptions.Sound);
        Assert.True(GameOptions.Music);
        Assert.True(Logged("The stored Qel.Velmora.MusicEnabled is damaged; using the default on"));
        Assert.False(GameOptions.FullResolution);
        Assert.True(GameOptions.FullScreen);
        Assert.Equal(0f, SharedValueManager.GetSharedValue<float>(GameOptions.SoundVolumeValue));
    }

    [Fact]
    public void A_change_is_stored_in_the_profile_reported_and_applied_and_setting_the_same_value_does_nothing()
    {
        BootWithoutSession();
        // A scale the options never set shows whether setting the same value applies it again.
        Host.Render.Settings.RenderScale = 0.75f;
        GameOptions.Sound = true;
        GameOptions.FullResolution = true;
        Assert.Empty(Reported());
        Assert.Equal(0.75f, Host.Render.Settings.RenderScale);
        // Setting the value an option already has writes nothing, so a profile that never changed
        // has no key for it.
        Assert.False(Host.Settings.Has(GameOptions.SoundKey));

        GameOptions.Sound = false;
        GameOptions.FullResolution = false;
        // The list holds exactly these two, in the order they were set; the visit ended by the
        // earlier check does not show up again.
        Assert.Equal([(OptionsKeys.sounds, false), (OptionsKeys.fullresolution, false)], Reported());
        Assert.Equal(0f, SharedValueManager.GetSharedValue<float>(GameOptions.SoundVolumeValue));
        Assert.Equal(0.5f, Host.Render.Settings.RenderScale);
        // On disk for the next start of this profile.
        var reread = new DeviceSettings(Host.Settings.FilePath);
        // The fallback of -1 differs from the stored 0, so a key that never reached the disk
        // cannot pass for off.
        Assert.Equal(0, reread.GetInt(GameOptions.SoundKey, -1));
        Assert.Equal(0, reread.GetInt(GameOptions.FullResolutionKey, -1));
    }

    [Fact]
    public void Automatic_speech_is_on_after_sign_in_unless_the_player_switched_it_off_which_is_saved_for_him()
    {
        SignIn();
        // The sign-in alone is not enough: the option turns on when the user's settings have
        // arrived, so the test waits for it.
        StepUntil(() => GameOptions.AutoTextToSpeech, "automatic speech");
        Assert.True(SharedValueManager.GetSharedValue<bool>(GameOptions.AutoTextToSpeechValue));

        GameOptions.AutoTextToSpeech = false;
        Assert.Equal((OptionsKeys.autotexttospeech, false), Reported()[^1]);
        // The save reaches the service some time after the setter returns, so the state is polled
        // before it is parsed.
        StepUntil(() => Service.Store.GetUserState(PC.GetUserId(), UserSettings.StateKey, 0) is not null, "the saved settings");
        var stored = JObject.Parse(Service.Store.GetUserState(PC.GetUserId(), UserSettings.StateKey, 0)!);
        Assert.False(stored.Value<bool>("autoSpeak"));
        // This flag marks the off as the player's own choice. Without it, the next arrival of
        // settings could not tell his choice from a default.
        Assert.True(stored.Value<bool>("autoSpeakManuallySet"));

        // The player's own choice survives the next arrival of his settings.
        GameOptions.CurrentSettings!.OnRemoteSettings(UserSettings.FromJson(stored));
        Assert.False(GameOptions.AutoTextToSpeech);
        // Null means the service has no settings for this user, so the earlier choice is dropped
        // and speech is on again.
        GameOptions.CurrentSettings.OnRemoteSettings(null);
        Assert.True(GameOptions.AutoTextToSpeech);
    }
}
