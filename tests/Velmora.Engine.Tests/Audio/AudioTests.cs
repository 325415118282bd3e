/*
 * Tests the sound path from decibel conversion and mixer groups to players, backend voices and
 * file decoding. Mixer tests step a mixer by hand; player tests step a host, so playing time is
 * simulated and not heard. A recording backend shows which volumes reach a voice during a blend.
 * Decoder tests build their WAV and MPEG bytes in memory.
 */
using Velmora.Engine.Audio;

namespace Velmora.Engine.Tests.Audio;

public class AudioTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void Decibels_map_to_gains(float db, float gain)
    {
        // Gain is 10^(db / 20), so -20 dB gives 0.1 and -6.0206 dB gives 0.5. At -80 and below it
        // is exactly 0.
        Assert.Equal(gain, Mixer.DbToGain(db), 4);
        // Silence cannot be turned back into its input: -80 and -200 both give gain 0, which maps
        // to the one SilenceDb value.
        if (gain > 0) Assert.Equal(db, Mixer.GainToDb(gain), 3);
        else Assert.Equal(Mixer.SilenceDb, Mixer.GainToDb(gain));
    }

    [Fact]
    public void Exposed_volumes_set_their_groups_and_the_master_scales_all()
    {
        var m = new Mixer();
        Assert.True(m.SetParam("MusicVolume", -20));
        Assert.False(m.SetParam("Nope", -20));
        // NaN is refused and must leave the group as it was; the SFX gain of 1 below confirms it.
        Assert.False(m.SetParam("SoundFXVolume", float.NaN));
        Assert.Equal(0.1f, m.Gain(MixerGroup.Music), 4);
        Assert.Equal(1f, m.Gain(MixerGroup.SFX), 4);
        m.SetParam("MasterVolume", -6.0206f);
        // Group and master gains multiply: 0.1 * 0.5 = 0.05.
        Assert.Equal(0.05f, m.Gain(MixerGroup.Music), 4);
        Assert.Equal(0.5f, m.Gain(MixerGroup.SFX), 4);
    }

    [Fact]
    public void Snapshots_blend_gains_linearly_over_time()
    {
        var m = new Mixer();
        m.Snapshot("NoMusic").BlendTo(2f);
        m.Step(0.5f);
        // The blend runs from 1 to 0 over 2 seconds, so 0.5 seconds leaves 0.75. It is linear in
        // gain, not in decibels.
        Assert.Equal(0.75f, m.SnapshotGain(MixerGroup.Music), 4);
        m.Step(0.5f);
        Assert.Equal(0.5f, m.SnapshotGain(MixerGroup.Music), 4);
        m.Step(5f);
        Assert.Equal(0f, m.Gain(MixerGroup.Music));
        Assert.False(m.IsBlending);

        // A blend that starts mid-way starts from where the gains are.
        m.Snapshot("Normal").BlendTo(1f);
        m.Step(0.25f);
        Assert.Equal(0.25f, m.SnapshotGain(MixerGroup.Music), 4);
        // A zero duration applies at once, with no Step needed, and replaces the blend still in
        // progress.
        m.Snapshot("TextToSpeech").BlendTo(0);
        Assert.Equal(Mixer.DbToGain(-15), m.SnapshotGain(MixerGroup.Music), 4);
        Assert.Throws<KeyNotFoundException>(() => m.Snapshot("Loud"));
    }

    [Fact]
    public void Headless_sounds_play_for_their_length_and_delays_count()
    {
        using var host = new TestHost();
        // 22050 mono samples at 44100 Hz last 0.5 seconds: still playing after 0.4 seconds,
        // finished by 0.8.
        var clip = new SoundClip("beep", new short[22050], 44100, 1);
        var p = new SceneObject("Speaker").Add<SoundPlayer>();
        p.Clip = clip;
        host.Step();
        p.Play();
        host.StepFrames(2, 0.2f);
        Assert.True(p.IsPlaying);
        host.StepFrames(2, 0.2f);
        Assert.False(p.IsPlaying);

        p.PlayAfter(1f);
        host.StepFrames(3, 0.25f);
        // Only 0.75 of the 1 second delay has passed, so IsPlaying also covers a sound waiting to
        // start, and Stop cancels it.
        Assert.True(p.IsPlaying);
        p.Stop();
        Assert.False(p.IsPlaying);
    }

    [Fact]
    public void Player_gain_follows_its_group()
    {
        using var host = new TestHost();
        var p = new SceneObject("Music").Add<SoundPlayer>();
        p.Group = MixerGroup.Music;
        p.Volume = 0.5f;
        host.Audio.Mixer.SetParam("MusicVolume", -20);
        // Player volume 0.5 times the group's 0.1 gives 0.05.
        Assert.Equal(0.05f, p.EffectiveGain, 4);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(16)]
    public void Wave_files_decode_to_16_bit(int bits)
    {
        // Six values make three stereo frames and include both 16-bit extremes, where a wrong sign
        // or scale would show.
        var samples = new short[] { 0, 16384, -16384, 32767, -32768, 256 };
        var bytes = WavDecoder.Encode(samples, 22050, 2);
        if (bits == 8)
        {
            bytes = ToEightBit(samples, 22050, 2);
            var clip8 = WavDecoder.Decode(bytes, "t.wav");
            // 8 bits keep only the high byte: 16384 becomes 64 + 128 = 192 in the file, and
            // decoding gives 64 << 8 = 16384 again.
            Assert.Equal(16384 >> 8 << 8, clip8.Samples[1]);
            return;
        }
        var clip = SoundClips.Decode(bytes, "t.wav");
        Assert.Equal(samples, clip.Samples);
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(2, clip.Channels);
        Assert.Throws<InvalidDataException>(() => SoundClips.Decode([1, 2, 3, 4], "x.ogg"));
    }

    [Fact]
    public void A_bad_url_fails_the_request_at_once()
    {
        using var host = new TestHost();
        using var http = new HttpClient();
        var r = SoundClips.FromUrl(host, "file:///etc/passwd", http);
        // No frame is stepped, so the file scheme must be refused inside the call, before any
        // request is queued.
        Assert.Equal(ClipState.Failed, r.State);
    }

    /// <summary>
    /// Borrows the 44-byte header from the 16-bit encoder and overwrites the fields that depend on
    /// sample size: RIFF size at 4, byte rate at 28, block size at 32, bits at 34 and data size at
    /// 40. The number of samples passed to the encoder does not matter, because its size fields are
    /// replaced.
    /// </summary>
    private static byte[] ToEightBit(short[] s, int rate, int channels)
    {
        var wav = WavDecoder.Encode(new short[s.Length / 2], rate, channels);
        // Rewrite as 8-bit: same header layout with 1 byte per sample.
        var data = s.Select(v => (byte)((v >> 8) + 128)).ToArray();
        var bytes = new byte[44 + data.Length];
        Array.Copy(wav, bytes, 44);
        BitConverter.GetBytes(36 + data.Length).CopyTo(bytes, 4);
        BitConverter.GetBytes(rate * channels).CopyTo(bytes, 28);
        BitConverter.GetBytes((short)channels).CopyTo(bytes, 32);
        BitConverter.GetBytes((short)8).CopyTo(bytes, 34);
        BitConverter.GetBytes(data.Length).CopyTo(bytes, 40);
        data.CopyTo(bytes, 44);
        return bytes;
    }
}

public class VoiceControlTests
{
    /// <summary>
    /// Records the starting volume and every later change in one list, in order. Its voice never
    /// finishes, so the mixer's changes keep having a voice to reach.
    /// </summary>
    private sealed class ControlledAudio : IAudioBackend, IVoiceControl
    {
        public List<(int Voice, float Volume)> Volumes { get; } = new();

        public int Play(SoundClip clip, float volume, bool loop)
        {
            Volumes.Add((1, volume));
            return 1;
        }

        public void Stop(int id) { }

        public bool IsPlaying(int id) => true;

        public void Update(double realNow) { }

        public void SetVolume(int voice, float volume) => Volumes.Add((voice, volume));

        public void SetPitch(int voice, float pitch) { }

        public void Dispose() { }
    }

    [Fact]
    public void A_snapshot_blend_reaches_a_playing_music_voice()
    {
        var audio = new ControlledAudio();
        var config = Path.Combine(Path.GetTempPath(), "velmora-voice-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new GameHost(new HostOptions { Audio = audio, Clock = new ManualClock(), Seed = 1, ConfigRoot = config });
            // The host is disposed at the end of the try block, before the finally block deletes
            // its config folder.
            Blend(host, audio);
        }
        finally
        {
            if (Directory.Exists(config)) Directory.Delete(config, recursive: true);
        }
    }

    private static void Blend(GameHost host, ControlledAudio audio)
    {
        var clock = (ManualClock)host.Options.Clock!;
        var p = new SceneObject("Music").Add<SoundPlayer>();
        p.Group = MixerGroup.Music;
        p.Clip = new SoundClip("loop", new short[100], 100, 1);
        p.Loop = true;
        clock.Advance(0.1);
        host.RunFrame();
        p.Play();
        host.Audio.Mixer.Snapshot("NoMusic").BlendTo(1f);
        // Five frames of 0.25 seconds make 1.25, which carries the 1 second blend past its end.
        // The second frame falls near gain 0.5, the middle value looked for below.
        for (var i = 0; i < 5; i++)
        {
            clock.Advance(0.25);
            host.RunFrame();
        }
        // The first entry is the volume at the start of play, before the blend has moved; the last
        // must be full silence.
        Assert.Equal(1f, audio.Volumes[0].Volume);
        Assert.Equal(0f, audio.Volumes[^1].Volume);
        Assert.Contains(audio.Volumes, v => v.Volume is > 0.4f and < 0.6f);
    }
}

public class Mp3Tests
{
    /// <summary>
    /// The first case begins with the ASCII letters ID3, the second with an MPEG frame sync, and
    /// the third with RIFF, which belongs to WAV.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x49, 0x44, 0x33, 3, 0, 0, 0, 0, 0, 0 }, true)]
    [InlineData(new byte[] { 0xFF, 0xFB, 0x90, 0x00 }, true)]
    [InlineData(new byte[] { 0x52, 0x49, 0x46, 0x46 }, false)]
    public void Mpeg_audio_is_recognised_by_its_first_bytes(byte[] head, bool mpeg) => Assert.Equal(mpeg, Mp3Decoder.Looks(head));

    [Fact]
    public void A_damaged_mp3_is_a_clear_error()
    {
        var junk = new byte[2048];
        // These two bytes look like a frame start, so the data passes for MPEG and the failure has
        // to come from decoding what follows.
        junk[0] = 0xFF;
        junk[1] = 0xFB;
        for (var i = 2; i < junk.Length; i++) junk[i] = (byte)(i * 7);
        Assert.Throws<InvalidDataException>(() => SoundClips.Decode(junk, "voice.mp3"));
        // Ten zero bytes carry no MPEG start, so only the .mp3 name suggests the format; this too
        // must end in InvalidDataException.
        Assert.Throws<InvalidDataException>(() => SoundClips.Decode(new byte[10], "empty.mp3"));
    }
}
