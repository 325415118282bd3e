using Qel.Audio;
using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.Engine.Audio;

namespace Qel.Tollard.Site;

/// <summary>
/// The camp's background music, made from soft bells when the scene is built (no recordings): a calm
/// meadow tune while the child listens and explores, and a quicker, steadier one while they type
/// answers. Both loop without a seam on the music channel (shared as "Music", so the options' music
/// switch reaches it); changing tune starts the other from its beginning, asking for the playing one
/// changes nothing.
/// </summary>
public sealed class CampMusic : Component
{
    private SoundPlayer? _player;
    private SoundClip? _ambient;
    private SoundClip? _typing;

    /// <summary>Whether the typing tune is the one playing (null before any plays).</summary>
    public bool? PlayingTyping { get; private set; }

    public SoundPlayer? Player => _player;

    public static CampMusic Build(SceneObject parent)
    {
        var o = new SceneObject(Qel.Audio.AudioManager.MusicObjectName, parent);
        var shared = o.Add<SetSharedObject>();
        shared.sharedName = Qel.Audio.AudioManager.MusicObjectName;
        shared.type = SetSharedObject.ObjectType.LocalGameObject;
        var music = o.Add<CampMusic>();
        music._player = o.Add<SoundPlayer>();
        music._player.Group = MixerGroup.Music;
        music._player.Loop = true;
        music._player.Volume = 0.3f;
        return music;
    }

    public void Play(bool typing)
    {
        if (_player is null || (PlayingTyping == typing && _player.IsPlaying)) return;
        PlayingTyping = typing;
        _player.Clip = typing ? _typing ??= TypingTune() : _ambient ??= AmbientTune();
        _player.Play();
    }

    /// <summary>Twelve slow seconds in G: a low drone on each bar and a gentle rising and falling line.</summary>
    public static SoundClip AmbientTune() => Tune("camp meadow tune", 0.75f,
        [98f, 98f, 131f, 147f],
        [392f, 440f, 494f, 587f, 494f, 440f, 392f, 330f, 392f, 440f, 494f, 440f, 392f, 330f, 294f, 392f]);

    /// <summary>Eight even seconds in C: a steady pulse under short repeating notes, for concentrating.</summary>
    public static SoundClip TypingTune() => Tune("camp typing tune", 0.25f,
        [131f, 131f, 175f, 196f, 131f, 131f, 175f, 196f],
        [523f, 659f, 784f, 659f, 523f, 659f, 784f, 880f, 698f, 784f, 880f, 784f, 659f, 587f, 523f, 587f,
         523f, 659f, 784f, 659f, 523f, 659f, 784f, 880f, 698f, 784f, 880f, 784f, 659f, 587f, 523f, 523f]);

    // One melody note a beat and one bass note every four beats; the last notes are shortened to fade
    // out inside the clip, so the loop's seam is silent.
    private static SoundClip Tune(string name, float beat, float[] bass, float[] melody)
    {
        var rate = ToneClips.Rate;
        var wave = new float[(int)(melody.Length * beat * rate)];
        for (var b = 0; b < melody.Length; b++)
        {
            var at = (int)(b * beat * rate);
            if (b % 4 == 0) ToneClips.Bell(wave, at, bass[b / 4 % bass.Length], beat * 4, 0.3f);
            ToneClips.Bell(wave, at, melody[b], MathF.Min(beat * 1.6f, (melody.Length - b) * beat), 0.2f);
        }

        return ToneClips.Clip(name, wave);
    }
}
