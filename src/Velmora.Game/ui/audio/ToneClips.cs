using Velmora.Engine;

namespace Qel.Audio;

/// <summary>
/// Short sounds made from tones and soft noise (no recordings), for screens that want a chime or a
/// bonk: soft bells in a row, a glide between two pitches, a rush of air. Mono at <see cref="Rate"/>.
/// </summary>
public static class ToneClips
{
    public const int Rate = 22050;

    /// <summary>Samples in -1..1 as a clip (clipped at the ends).</summary>
    public static SoundClip Clip(string name, float[] wave)
    {
        var samples = new short[wave.Length];
        for (int i = 0; i < wave.Length; i++)
            samples[i] = (short)(Math.Clamp(wave[i], -1f, 1f) * 28000);
        return new SoundClip(name, samples, Rate, 1);
    }

    /// <summary>Adds a soft bell at <paramref name="start"/>: a quick attack, an even fade, an octave partial for brightness.</summary>
    public static void Bell(float[] into, int start, float freq, float seconds, float volume)
    {
        int n = Math.Min(into.Length - start, (int)(seconds * Rate));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t / 0.008f) * MathF.Exp(-4.5f * t / seconds);
            into[start + i] += volume * env * (MathF.Sin(MathF.Tau * freq * t) + 0.3f * MathF.Sin(MathF.Tau * 2 * freq * t));
        }
    }

    /// <summary>Soft bells one after another, <paramref name="step"/> seconds apart.</summary>
    public static SoundClip Notes(string name, float step, float volume, params float[] freqs)
    {
        float tail = 0.45f;
        var wave = new float[(int)((step * freqs.Length + tail) * Rate)];
        for (int k = 0; k < freqs.Length; k++)
            Bell(wave, (int)(k * step * Rate), freqs[k], tail, volume * 0.6f);
        return Clip(name, wave);
    }

    /// <summary>A tone gliding from one pitch to another, fading out.</summary>
    public static SoundClip Sweep(string name, float seconds, float from, float to, float volume)
    {
        var wave = new float[(int)(seconds * Rate)];
        double phase = 0;
        for (int i = 0; i < wave.Length; i++)
        {
            float u = i / (float)wave.Length;
            float freq = from * MathF.Pow(to / from, u);
            phase += MathF.Tau * freq / Rate;
            float env = MathF.Min(1f, u / 0.03f) * (1 - u) * (1 - u);
            wave[i] = volume * env * (float)(Math.Sin(phase) + 0.25 * Math.Sin(2 * phase));
        }
        return Clip(name, wave);
    }

    /// <summary>Noise through a low-pass whose opening rises and falls: the rush of air of a lunge.</summary>
    public static SoundClip Noise(string name, float seconds, float attack, float volume)
    {
        var wave = new float[(int)(seconds * Rate)];
        uint state = 2463534242u;
        float low = 0;
        for (int i = 0; i < wave.Length; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            float white = state / (float)uint.MaxValue * 2f - 1f;
            float t = i / (float)Rate;
            float u = t / seconds;
            float open = 0.04f + 0.25f * MathF.Sin(MathF.PI * u);
            low += open * (white - low);
            float env = MathF.Min(1f, t / attack) * (1 - u);
            wave[i] = volume * 2.2f * env * low;
        }
        return Clip(name, wave);
    }
}
