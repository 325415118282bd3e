using Qel.Audio;
using Velmora.Engine;

namespace Qel.Tollard.UI;

/// <summary>The moments of the teaching displays that are heard.</summary>
public enum CampSound
{
    UnitPopup,
    NumberMove,
    UnitMove,
    PunchScale,
    AnimationComplete,
    GroupPopup,
    CardFlip,
    CorrectFact,
    IncorrectFact,
    AllCardsCorrect,
}

/// <summary>
/// The teaching displays' sounds, made from tones rather than recordings: a tick as each unit pops up,
/// a rising glide as a number flies, a soft tap as a unit moves, a bright double note on an emphasis,
/// a little run of notes when a presentation is done; for the recall cards a paper flick, a chime for a
/// right fact, a falling bonk for a wrong one and a fanfare when every card is right.
/// </summary>
public static class CampSounds
{
    public static SoundClip Make(CampSound sound) => sound switch
    {
        CampSound.UnitPopup => ToneClips.Notes("unit pops up", 0.04f, 0.3f, 880),
        CampSound.NumberMove => ToneClips.Sweep("number flies", 0.18f, 440, 700, 0.3f),
        CampSound.UnitMove => ToneClips.Notes("unit moves", 0.03f, 0.22f, 660),
        CampSound.PunchScale => ToneClips.Notes("number emphasised", 0.07f, 0.4f, 523, 784),
        CampSound.AnimationComplete => ToneClips.Notes("presentation complete", 0.12f, 0.45f, 523, 659, 784),
        CampSound.GroupPopup => ToneClips.Notes("group pops up", 0.05f, 0.32f, 587, 740),
        CampSound.CardFlip => ToneClips.Noise("card flip", 0.09f, 0.01f, 0.3f),
        CampSound.CorrectFact => ToneClips.Notes("correct fact", 0.08f, 0.45f, 659, 988),
        CampSound.IncorrectFact => ToneClips.Sweep("incorrect fact", 0.25f, 300, 180, 0.4f),
        CampSound.AllCardsCorrect => ToneClips.Notes("all cards correct", 0.1f, 0.5f, 523, 659, 784, 1047),
        _ => throw new ArgumentOutOfRangeException(nameof(sound), sound, "No such camp sound."),
    };
}
