using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.Engine.Audio;

namespace Qel.Audio;

/// <summary>
/// Owns the mixer for the whole run. The music and sound-effect volumes published as shared values
/// become mixer levels (linear in decibels, −80 dB at 0 and 0 dB at 1), and speech or a music-free
/// screen switches the mixer's snapshot. Nothing calls it directly except <see cref="SetSceneMusicEnabled"/>.
/// </summary>
public sealed class AudioManager : Component
{
    public const string cNO_MUSIC_ACTIVE_SHARED = "NoMusicActive";
    public const string cMUSIC_VOLUME_NAME_SHARED = "MusicVolume";
    public const string cSOUNDFX_VOLUME_NAME_SHARED = "SoundFXVolume";
    public const string cTEXT_TO_SPEECH_ACTIVE_SHARED = "TextToSpeechActive";
    public const string cMUSIC_VOLUME_NAME_MIXER = "MusicVolume";
    public const string cSOUNDFX_VOLUME_NAME_MIXER = "SoundFXVolume";
    public const string cNORMAL_SNAPSHOT_NAME = "Normal";
    public const string cTEXT_TO_SPEECH_SNAPSHOT_NAME = "TextToSpeech";
    public const string cNO_MUSIC_SNAPSHOT_NAME = "NoMusic";
    public const float cMUTE_VOLUME_dB = -80;
    public const float cNORMAL_VOLUME_dB = 0;

    /// <summary>The shared object whose sound player plays the scene's own music.</summary>
    public const string MusicObjectName = "Music";

    private Mixer? _mixer;
    private MixerSnapshot? _normalSnapshot;
    private MixerSnapshot? _textToSpeechSnapshot;
    private MixerSnapshot? _noMusicSnapshot;
    private bool _listening;
    // The run's shared values, kept for the tear-down (a destroyed component can no longer ask its object).
    private SharedValues? _values;

    public float TextToSpeechTransitionInTime { get; set; } = 0.2f;

    public float TextToSpeechTransitionOutTime { get; set; } = 0.2f;

    public float _noMusicTransitionInTime { get; set; } = 0.2f;

    public float _noMusicTransitionOutTime { get; set; } = 0.2f;

    /// <summary>The level a published volume maps to: −80 + 80 × v dB, v clamped to 0..1.</summary>
    public static float VolumeToDecibels(float volume) => cMUTE_VOLUME_dB + (cNORMAL_VOLUME_dB - cMUTE_VOLUME_dB) * Math.Clamp(volume, 0, 1);

    /// <summary>Switches the audio source of the scene object shared as "Music" on or off, when there is one.</summary>
    public static void SetSceneMusicEnabled(bool enabled)
    {
        if (SharedObjectManager.GetSharedObject<SceneObject>(MusicObjectName)?.Get<SoundPlayer>() is { } player) player.IsEnabled = enabled;
    }

    protected override void Created()
    {
        if (!Object.Scene.IsPersistent) Scenes.KeepAcrossLoads(Object);
        // The mixer is the host's own, so it is there at once; until now the published values have
        // only been kept by the registry, and the listeners pick them up as they register.
        OnMixerLoaded(Object.Host.Audio.Mixer);
    }

    private void OnMixerLoaded(Mixer mixer)
    {
        _mixer = mixer;
        _normalSnapshot = mixer.TryGetSnapshot(cNORMAL_SNAPSHOT_NAME, out var n) ? n : null;
        _textToSpeechSnapshot = mixer.TryGetSnapshot(cTEXT_TO_SPEECH_SNAPSHOT_NAME, out var t) ? t : null;
        _noMusicSnapshot = mixer.TryGetSnapshot(cNO_MUSIC_SNAPSHOT_NAME, out var m) ? m : null;
        var values = _values = SharedValueManager.Of(Object.Host);
        values.RegisterListener<float?>(cMUSIC_VOLUME_NAME_SHARED, OnMusicVolumeChanged, true);
        values.RegisterListener<float?>(cSOUNDFX_VOLUME_NAME_SHARED, OnSoundFxVolumeChanged, true);
        values.RegisterListener<bool?>(cTEXT_TO_SPEECH_ACTIVE_SHARED, OnTextToSpeechChanged, true);
        values.RegisterListener<bool?>(cNO_MUSIC_ACTIVE_SHARED, OnNoMusicChanged, true);
        _listening = true;
    }

    protected override void Destroyed()
    {
        if (!_listening || _values is not { } values) return;
        values.UnregisterListener<float?>(cMUSIC_VOLUME_NAME_SHARED, OnMusicVolumeChanged);
        values.UnregisterListener<float?>(cSOUNDFX_VOLUME_NAME_SHARED, OnSoundFxVolumeChanged);
        values.UnregisterListener<bool?>(cTEXT_TO_SPEECH_ACTIVE_SHARED, OnTextToSpeechChanged);
        values.UnregisterListener<bool?>(cNO_MUSIC_ACTIVE_SHARED, OnNoMusicChanged);
        _listening = false;
    }

    private void OnMusicVolumeChanged(float? volume) => SetVolume(cMUSIC_VOLUME_NAME_MIXER, volume);

    private void OnSoundFxVolumeChanged(float? volume) => SetVolume(cSOUNDFX_VOLUME_NAME_MIXER, volume);

    private void SetVolume(string parameter, float? volume)
    {
        if (_mixer is null || volume is not { } v) return;
        _mixer.SetParam(parameter, VolumeToDecibels(v));
    }

    // The snapshots are exclusive: ending either speech or no-music returns to "Normal", also while
    // the other is still set.
    private void OnTextToSpeechChanged(bool? active) => Transition(_textToSpeechSnapshot, active, TextToSpeechTransitionInTime, TextToSpeechTransitionOutTime);

    private void OnNoMusicChanged(bool? active) => Transition(_noMusicSnapshot, active, _noMusicTransitionInTime, _noMusicTransitionOutTime);

    private void Transition(MixerSnapshot? snapshot, bool? active, float inTime, float outTime)
    {
        if (_mixer is null || _normalSnapshot is null || snapshot is null || active is not { } on) return;
        if (on) snapshot.BlendTo(inTime);
        else _normalSnapshot.BlendTo(outTime);
    }
}
