/*
 * Plays clips through Raylib's audio device, or hands playback to a NullAudio when the constructor
 * finds no device ready. Play converts a clip on first use, caches the result, and files the
 * playback under a new id that Stop, SetVolume, SetPitch and IsPlaying look up. Update must be
 * called regularly: it restarts looping sounds that ran out and forgets the others that ended.
 * Converted sounds stay loaded until Dispose.
 */
using System.Runtime.CompilerServices;
using Velmora.Engine.Diagnostics;
using Rl = Raylib_cs.Raylib;

namespace Velmora.Engine.Raylib;

/// <summary>
/// Sounds through Raylib's audio device. Without a device (a headless box, Xvfb) it falls back to
/// timing sounds like the null backend, so the game behaves the same.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, Velmora.Engine.Audio.IVoiceControl
{
    private readonly NullAudio? _fallback;
    private readonly ConditionalWeakTable<SoundClip, SoundBox> _sounds = new();
    /// <summary>
    /// Holds the boxes strongly, so Dispose can still unload a sound whose clip has been collected
    /// and dropped from the weak table.
    /// </summary>
    private readonly List<SoundBox> _all = new();
    private readonly Dictionary<int, (SoundBox Sound, bool Loop)> _playing = new();
    private int _next;

    private sealed class SoundBox
    {
        public Raylib_cs.Sound Sound;
    }

    public RaylibAudio()
    {
        RaylibLog.Install();
        Rl.InitAudioDevice();
        if (!Rl.IsAudioDeviceReady())
        {
            EngineLog.Info("Sound is off: no sound device was found.");
            _fallback = new NullAudio();
        }
    }

    public int Play(SoundClip clip, float volume, bool loop)
    {
        if (_fallback is not null) return _fallback.Play(clip, volume, loop);
        var box = Load(clip);
        Rl.SetSoundVolume(box.Sound, Math.Clamp(volume, 0f, 1f));
        Rl.PlaySound(box.Sound);
        // Incremented before use, so the first id is 1.
        var id = ++_next;
        _playing[id] = (box, loop);
        return id;
    }

    public void Stop(int id)
    {
        if (_fallback is not null)
        {
            _fallback.Stop(id);
            return;
        }
        if (_playing.Remove(id, out var p)) Rl.StopSound(p.Sound.Sound);
    }

    // Mixer blends and volume changes reach a playing sound through these (one Raylib sound per clip).
    public void SetVolume(int voice, float volume)
    {
        // With the fallback in use _playing stays empty, so this and SetPitch do nothing.
        if (_playing.TryGetValue(voice, out var p)) Rl.SetSoundVolume(p.Sound.Sound, Math.Clamp(volume, 0f, 1f));
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_playing.TryGetValue(voice, out var p)) Rl.SetSoundPitch(p.Sound.Sound, Math.Clamp(pitch, 0.01f, 4f));
    }

    /// <summary>
    /// A sound that has run out still counts as playing until the next Update removes its id.
    /// </summary>
    public bool IsPlaying(int id) => _fallback?.IsPlaying(id) ?? _playing.ContainsKey(id);

    public void Update(double realNow)
    {
        if (_fallback is not null)
        {
            _fallback.Update(realNow);
            return;
        }
        foreach (var (id, p) in _playing)
        {
            if (Rl.IsSoundPlaying(p.Sound.Sound)) continue;
            if (p.Loop) Rl.PlaySound(p.Sound.Sound);
            else _playing.Remove(id);
        }
    }

    private SoundBox Load(SoundClip clip)
    {
        if (_sounds.TryGetValue(clip, out var box)) return box;
        // The samples need pinning only for the load, as Raylib copies them into its own buffer.
        fixed (short* data = clip.Samples)
        {
            var wave = new Raylib_cs.Wave
            {
                SampleCount = (uint)(clip.Samples.Length / clip.Channels),
                SampleRate = (uint)clip.Frequency,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            box = new SoundBox { Sound = Rl.LoadSoundFromWave(wave) };
        }
        _sounds.Add(clip, box);
        _all.Add(box);
        return box;
    }

    public void Dispose()
    {
        if (_fallback is not null) return;
        // Sounds are unloaded while the device is still open.
        foreach (var b in _all) Rl.UnloadSound(b.Sound);
        _all.Clear();
        Rl.CloseAudioDevice();
    }
}
