using Qel.Audio;
using Velmora.Engine;
using Velmora.Engine.Audio;

namespace Qel.Rorezeda;

/// <summary>The moments of the quiz show that are heard.</summary>
public enum QuizShowSound
{
    Music,
    Spring,
    RiskOrReward,
    PreReveal,
    Ratchet,
    TrapDoors,
    Fall,
    Correct,
    Incorrect,
    Cheer,
}

/// <summary>
/// The quiz show's sounds, made from tones: a bouncy game-show tune that loops while the studio waits
/// and plays, a boing as the spring throws the child up, a bright fanfare on the prize screen, a
/// drum-roll hush before a reveal, a click for each quarter turn of the wheel, a clunk as the trap
/// doors open, a falling whistle down the trap door, a chime for a right answer, a low bonk for a
/// wrong one and the studio's cheer.
/// </summary>
public static class QuizShowSounds
{
    // Two bars of a bright tune in C: up the chord, a skip, and back home, so it loops without a seam.
    private static ReadOnlySpan<float> Melody => [523, 659, 784, 659, 698, 880, 784, 0, 587, 698, 880, 698, 659, 587, 523, 0];

    public static SoundClip Make(QuizShowSound sound) => sound switch
    {
        QuizShowSound.Music => Tune("quiz show music", 0.2f, 0.22f),
        QuizShowSound.Spring => ToneClips.Sweep("spring boing", 0.45f, 180, 900, 0.4f),
        QuizShowSound.RiskOrReward => ToneClips.Notes("prize fanfare", 0.09f, 0.45f, 523, 659, 784, 1047, 1319),
        QuizShowSound.PreReveal => ToneClips.Noise("before the reveal", 1.2f, 0.6f, 0.35f),
        QuizShowSound.Ratchet => ToneClips.Notes("wheel click", 0.02f, 0.25f, 1500),
        QuizShowSound.TrapDoors => ToneClips.Noise("trap doors open", 0.18f, 0.004f, 0.5f),
        QuizShowSound.Fall => ToneClips.Sweep("falling whistle", 1.1f, 1200, 200, 0.35f),
        QuizShowSound.Correct => ToneClips.Notes("right answer", 0.08f, 0.45f, 784, 1047),
        QuizShowSound.Incorrect => ToneClips.Sweep("wrong answer", 0.35f, 260, 150, 0.4f),
        QuizShowSound.Cheer => Cheer(),
        _ => throw new ArgumentOutOfRangeException(nameof(sound), sound, "No such quiz show sound."),
    };

    // Soft bells on the beat (0 a rest); the clip is exactly the bars long so a loop keeps time.
    private static SoundClip Tune(string name, float beat, float volume)
    {
        var wave = new float[(int)(beat * Melody.Length * ToneClips.Rate)];
        for (var k = 0; k < Melody.Length; k++)
            if (Melody[k] > 0) ToneClips.Bell(wave, (int)(k * beat * ToneClips.Rate), Melody[k], beat * 1.6f, volume);
        return ToneClips.Clip(name, wave);
    }

    // The studio's cheer: a rush of voices under a happy chord.
    private static SoundClip Cheer()
    {
        var rush = ToneClips.Noise("cheer rush", 1.2f, 0.08f, 0.45f);
        var wave = new float[rush.Samples.Length];
        for (var i = 0; i < wave.Length; i++) wave[i] = rush.Samples[i] / 28000f;
        foreach (var (at, freq) in new[] { (0f, 523f), (0.05f, 659f), (0.1f, 784f), (0.3f, 1047f) })
            ToneClips.Bell(wave, (int)(at * ToneClips.Rate), freq, 0.8f, 0.18f);
        return ToneClips.Clip("studio cheer", wave);
    }
}

/// <summary>The studio's speaker: one-shot sounds and the looping music, each clip made once; what was heard is kept for a look.</summary>
public sealed class QuizShowSpeaker : Component
{
    private readonly Dictionary<QuizShowSound, SoundClip> _clips = [];
    private SoundPlayer? _effects;
    private SoundPlayer? _music;

    /// <summary>The one-shot sounds played so far, in order (what a child heard).</summary>
    public List<QuizShowSound> Heard { get; } = [];

    public bool MusicPlaying => _music is { Clip: not null } music && music.IsPlaying;

    public void Play(QuizShowSound sound)
    {
        Heard.Add(sound);
        _effects ??= Object.Add<SoundPlayer>();
        _effects.PlayOnce(Clip(sound));
    }

    /// <summary>Starts the tune after <paramref name="delay"/> seconds unless it is on already.</summary>
    public void StartMusic(float delay = 0)
    {
        if (_music is null)
        {
            _music = new SceneObject("Quiz show music", Object).Add<SoundPlayer>();
            _music.Group = MixerGroup.Music;
            _music.Loop = true;
            _music.Volume = 0.6f;
            _music.Clip = Clip(QuizShowSound.Music);
        }

        if (_music.IsPlaying) return;
        if (delay > 0) _music.PlayAfter(delay);
        else _music.Play();
    }

    public void StopMusic() => _music?.Stop();

    private SoundClip Clip(QuizShowSound sound) => _clips.TryGetValue(sound, out var clip) ? clip : _clips[sound] = QuizShowSounds.Make(sound);
}
