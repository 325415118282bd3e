using Qel.Audio;
using Qel.Core.Vorn;
using Qel.Duzaviz.Simulation;
using Velmora.Engine;
using Velmora.Engine.Audio;

namespace Qel.Duzaviz.Battle;

/// <summary>The battle's sounds.</summary>
public enum BattleSound
{
    Whoosh,
    Bonk,
    Faint,
    Sparkle,
    LevelUp,
    Recharge,
    Catch,
    Pop,
    Intro,
    Victory,
}

/// <summary>
/// The battle scene's sounds, made from tones and soft noise when the scene is built (no recordings):
/// effects on the sound-effects channel, a light looping tune on the music channel (shared as "Music",
/// so the audio manager's music switch reaches it), and a jingle when the battle is won.
/// </summary>
public sealed class BattleSounds : SimulationViewComponent
{
    public const int Rate = ToneClips.Rate;

    private readonly Dictionary<BattleSound, SoundPlayer> _players = [];
    private SoundPlayer? _music;

    /// <summary>Plays a battle sound from anything inside the battle scene's arena; elsewhere nothing plays.</summary>
    public static void Play(SceneObject from, BattleSound sound)
    {
        if (from.IsAlive() && from.FindInParents<BattleSounds>() is { } sounds)
            sounds.Play(sound);
    }

    /// <summary>Sounds played so far, by kind (for the scene's checks).</summary>
    public Dictionary<BattleSound, int> Played { get; } = [];

    public SoundPlayer? Music => _music;

    public void Play(BattleSound sound)
    {
        Played[sound] = Played.GetValueOrDefault(sound) + 1;
        if (!_players.TryGetValue(sound, out var player))
        {
            player = new SceneObject("Sound " + sound, Object).Add<SoundPlayer>();
            player.Group = MixerGroup.SFX;
            player.Volume = sound is BattleSound.Intro or BattleSound.Victory ? 0.8f : 0.6f;
            player.Clip = Make(sound);
            _players[sound] = player;
        }
        player.Play();
    }

    /// <summary>Starts the battle tune on the music channel.</summary>
    public void StartMusic()
    {
        if (_music == null)
        {
            var o = new SceneObject(AudioManager.MusicObjectName, Object);
            var shared = o.Add<SetSharedObject>();
            shared.sharedName = AudioManager.MusicObjectName;
            shared.type = SetSharedObject.ObjectType.LocalGameObject;
            _music = o.Add<SoundPlayer>();
            _music.Group = MixerGroup.Music;
            _music.Loop = true;
            _music.Volume = 0.35f;
            _music.Clip = SynthMusic();
        }
        if (!_music.IsPlaying)
            _music.Play();
    }

    protected override void ConnectDelegates(BattleDeltaDispatcher dispatcher) =>
        Subscribe(new WinnerFoundSubscriber(dispatcher) { OnWinnerFound = d => Play(d.SquadID == 0 ? BattleSound.Victory : BattleSound.Faint) });

    // ---- synthesis ------------------------------------------------------------------------------

    public static SoundClip Make(BattleSound sound) => sound switch
    {
        BattleSound.Whoosh => ToneClips.Noise("whoosh", 0.35f, 0.05f, 0.6f),
        BattleSound.Bonk => ToneClips.Sweep("bonk", 0.25f, 260f, 90f, 0.9f),
        BattleSound.Faint => ToneClips.Sweep("faint", 0.9f, 520f, 140f, 0.6f),
        BattleSound.Sparkle => ToneClips.Notes("sparkle", 0.07f, 0.5f, 1568f, 1976f, 2349f, 2637f),
        BattleSound.LevelUp => ToneClips.Notes("level up", 0.11f, 0.55f, 523f, 659f, 784f, 1047f, 1319f),
        BattleSound.Recharge => ToneClips.Sweep("recharge", 0.7f, 300f, 900f, 0.5f),
        BattleSound.Catch => ToneClips.Notes("catch", 0.14f, 0.6f, 784f, 1047f, 1568f),
        BattleSound.Pop => ToneClips.Sweep("pop", 0.12f, 700f, 1200f, 0.6f),
        BattleSound.Intro => ToneClips.Notes("intro", 0.16f, 0.6f, 392f, 523f, 659f, 784f, 659f, 784f, 1047f),
        BattleSound.Victory => ToneClips.Notes("victory", 0.15f, 0.6f, 523f, 523f, 523f, 659f, 784f, 659f, 784f, 1047f),
        _ => ToneClips.Notes("blip", 0.1f, 0.5f, 880f),
    };

    /// <summary>Eight seconds of a bouncy tune (bass, chords and a pentatonic melody) that loops without a seam.</summary>
    public static SoundClip SynthMusic()
    {
        const float beat = 0.5f;
        var wave = new float[(int)(16 * beat * Rate)];
        float[] bass = [131f, 131f, 175f, 175f, 196f, 196f, 131f, 131f];
        float[] melody = [523f, 587f, 659f, 784f, 659f, 587f, 523f, 587f, 659f, 659f, 784f, 880f, 784f, 659f, 587f, 523f];
        for (int b = 0; b < 16; b++)
        {
            int at = (int)(b * beat * Rate);
            if (b % 2 == 0)
                ToneClips.Bell(wave, at, bass[b / 2], beat * 2f, 0.35f);
            ToneClips.Bell(wave, at, melody[b], beat * 0.9f, 0.22f);
            if (b % 4 == 2)
                ToneClips.Bell(wave, at, melody[b] * 1.5f, beat, 0.08f);
        }
        return ToneClips.Clip("battle tune", wave);
    }
}
