using Qel.Audio;
using Velmora.Engine;

namespace Qel.VevodUvez;

/// <summary>
/// The hunt's sounds, made from tones: a soft tick each second of the last ten and a low buzz when
/// the clock runs out, a bell for news, a sparkle on finding a spot and a hop up on picking its
/// ingredient, a thump as the cart is thrown in (softer for another child's), a rising swoosh for
/// bonus time, a short fanfare as a round starts and a falling one as it ends, a run down at the
/// game's end, a coin ring for each completed round and a big chord when every round was done.
/// </summary>
public static class VevodUvezSounds
{
    public static SoundClip Make(VevodUvezSound sound) => sound switch
    {
        VevodUvezSound.Tick => ToneClips.Notes("hunt clock tick", 0.03f, 0.25f, 1200),
        VevodUvezSound.TimerEnd => ToneClips.Sweep("hunt clock out", 0.45f, 330, 160, 0.4f),
        VevodUvezSound.Notification => ToneClips.Notes("hunt news", 0.06f, 0.3f, 784, 1047),
        VevodUvezSound.Find => ToneClips.Notes("spot found", 0.05f, 0.35f, 988, 1319, 1568),
        VevodUvezSound.Pickup => ToneClips.Sweep("ingredient picked up", 0.16f, 440, 880, 0.35f),
        VevodUvezSound.Return => ToneClips.Noise("cart thrown in", 0.14f, 0.005f, 0.4f),
        VevodUvezSound.RemoteReturn => ToneClips.Noise("another cart thrown in", 0.1f, 0.005f, 0.2f),
        VevodUvezSound.BonusTime => ToneClips.Sweep("bonus time", 0.3f, 520, 1040, 0.35f),
        VevodUvezSound.RoundStart => ToneClips.Notes("round starts", 0.1f, 0.45f, 523, 659, 784),
        VevodUvezSound.RoundEnd => ToneClips.Notes("round ends", 0.1f, 0.4f, 784, 659, 523),
        VevodUvezSound.GameEnd => ToneClips.Notes("hunt over", 0.12f, 0.45f, 784, 698, 587, 523),
        VevodUvezSound.RewardPerRound => ToneClips.Notes("round's reward", 0.07f, 0.4f, 1319, 1760),
        VevodUvezSound.RewardComplete => ToneClips.Notes("every round done", 0.1f, 0.5f, 523, 659, 784, 1047),
        _ => throw new ArgumentOutOfRangeException(nameof(sound), sound, "No such hunt sound."),
    };
}
