using Qel.Audio;
using Velmora.Engine;
using Velmora.Engine.Audio;

namespace Qel.Web;

/// <summary>The question display's sounds.</summary>
public enum QuestionSound
{
    Shown,
    Hidden,
    Correct,
    Incorrect,
}

/// <summary>
/// The question display's sounds, made from tones (no recordings) on the sound-effects channel: a
/// rising chime when a question comes up, a soft drop when it goes, a bright run of bells for a right
/// answer and a gentle low glide for a wrong one (never a buzzer: a wrong answer is not a punishment).
/// </summary>
public sealed class QuestionEffects : Component
{
    private readonly Dictionary<QuestionSound, SoundPlayer> _players = [];

    /// <summary>Sounds played so far, by kind (for the checks).</summary>
    public Dictionary<QuestionSound, int> Played { get; } = [];

    public void Play(QuestionSound sound)
    {
        if (State == LifeState.Destroyed) return;
        Played[sound] = Played.GetValueOrDefault(sound) + 1;
        if (!_players.TryGetValue(sound, out var player))
        {
            player = new SceneObject("Sound " + sound, Object).Add<SoundPlayer>();
            player.Group = MixerGroup.SFX;
            player.Volume = 0.5f;
            player.Clip = Make(sound);
            _players[sound] = player;
        }

        player.Play();
    }

    public static SoundClip Make(QuestionSound sound) => sound switch
    {
        QuestionSound.Shown => ToneClips.Notes("question shown", 0.07f, 0.45f, 659f, 880f),
        QuestionSound.Hidden => ToneClips.Sweep("question hidden", 0.18f, 700f, 420f, 0.35f),
        QuestionSound.Correct => ToneClips.Notes("answer right", 0.08f, 0.55f, 784f, 988f, 1175f, 1568f),
        _ => ToneClips.Sweep("answer wrong", 0.35f, 330f, 220f, 0.45f),
    };
}
