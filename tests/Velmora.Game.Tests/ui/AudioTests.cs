/*
 * Checks the audio manager's mixer levels and snapshots, and the three components that fetch a
 * clip and play it through a SoundPlayer. The manager is driven only by publishing shared values,
 * and the results are read from the host's mixer. The asset-based players load clips from
 * factories registered with the host, with a set latency or a failing address. The address-based
 * player downloads over HTTP, either from a local service started for the test or from an address
 * that refuses it. Loading and playing move on only as frames are stepped, so the order and number
 * of steps is part of what is tested.
 */
using Qel;
using Qel.Audio;
using Qel.Core;
using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.LocalService;

namespace Velmora.Game.Tests.Ui;

/// <summary>The audio manager's levels and snapshots, and the three clip players, headless.</summary>
public sealed class AudioTests : UiTestBase
{
    /// <summary>
    /// The clip is silent mono at 8000 samples a second, so its length is exactly the seconds asked
    /// for.
    /// </summary>
    private static SoundClip Clip(string name, float seconds) => new(name, new short[(int)(8000 * seconds)], 8000, 1);

    private static AssetReference<SoundClip> Ref(string address) => new(address);

    private Mixer Mixer => Host.Audio.Mixer;

    private static AudioManager Manager() => new SceneObject("Audio").Add<AudioManager>();

    /// <summary>
    /// An unknown parameter name fails here instead of passing as level 0, which is also the level
    /// of full volume.
    /// </summary>
    private float Level(string parameter)
    {
        Assert.True(Mixer.GetParam(parameter, out var db));
        return db;
    }

    /// <summary>
    /// The level is -80 + 80 * volume with the volume clamped to 0..1. So 0.5 gives -40, where a
    /// logarithmic curve would give about -6, while 1.7 counts as 1 and -0.2 as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, -80f)]
    [InlineData(0.5f, -40f)]
    [InlineData(1f, 0f)]
    [InlineData(1.7f, 0f)]
    [InlineData(-0.2f, -80f)]
    public void A_published_volume_becomes_a_level_linear_in_decibels_also_when_published_before_the_mixer(float volume, float db)
    {
        // Music is published before the manager exists and sound effects after, to cover both the
        // value read at start and the later change.
        SharedValueManager.SetSharedValue(AudioManager.cMUSIC_VOLUME_NAME_SHARED, volume);
        var manager = Manager();
        Assert.Equal(db, Level(AudioManager.cMUSIC_VOLUME_NAME_MIXER), 3);
        SharedValueManager.SetSharedValue(AudioManager.cSOUNDFX_VOLUME_NAME_SHARED, volume);
        Assert.Equal(db, Level(AudioManager.cSOUNDFX_VOLUME_NAME_MIXER), 3);
        manager.Object.DestroyNow();
        // A destroyed manager must no longer follow the shared value. Volume 1 switches to 0,
        // because publishing 1 again would prove nothing.
        SharedValueManager.SetSharedValue(AudioManager.cMUSIC_VOLUME_NAME_SHARED, volume == 1 ? 0f : 1f);
        Assert.Equal(db, Level(AudioManager.cMUSIC_VOLUME_NAME_MIXER), 3);
    }

    [Fact]
    public void Speech_over_a_music_free_screen_takes_the_speech_snapshot_and_its_end_returns_to_normal()
    {
        // Shared values outlive the manager and are picked up when one starts, so both flags are
        // cleared first to begin from a known state.
        SharedValueManager.SetSharedValue(AudioManager.cTEXT_TO_SPEECH_ACTIVE_SHARED, false);
        SharedValueManager.SetSharedValue(AudioManager.cNO_MUSIC_ACTIVE_SHARED, false);
        var manager = Manager();
        SharedValueManager.SetSharedValue(AudioManager.cNO_MUSIC_ACTIVE_SHARED, true);
        Assert.Equal("NoMusic", Mixer.Current.Name);
        SharedValueManager.SetSharedValue(AudioManager.cTEXT_TO_SPEECH_ACTIVE_SHARED, true);
        Assert.Equal("TextToSpeech", Mixer.Current.Name);
        SharedValueManager.SetSharedValue(AudioManager.cTEXT_TO_SPEECH_ACTIVE_SHARED, false);
        // The music-free flag is still true here, yet the end of speech leads to Normal and not
        // back to NoMusic.
        Assert.Equal("Normal", Mixer.Current.Name);
        // The snapshot changes its name at once, but the gain is checked only after 30 frames,
        // when the blend has to be complete.
        Host.StepFrames(30);
        Assert.Equal(1, Mixer.SnapshotGain(MixerGroup.Music), 3);
        manager.Object.DestroyNow();
        SharedValueManager.SetSharedValue(AudioManager.cNO_MUSIC_ACTIVE_SHARED, false);
    }

    [Fact]
    public void Of_two_quick_plays_only_the_second_sounds_and_the_same_clip_again_is_not_loaded_again()
    {
        var first = Clip("first", 1);
        var second = Clip("second", 1);
        Host.Assets.RegisterFactory("sfx/first", () => first);
        Host.Assets.RegisterFactory("sfx/second", () => second);
        // Loads must take several frames, or the first clip would arrive before the second play
        // could overtake it.
        Host.Assets.LatencyFrames = 3;
        var o = new SceneObject("Sound");
        var source = o.Add<SoundPlayer>();
        var player = o.Add<PlayAudioAsync>();
        player.playAtStart = false;
        player.Play(Ref("sfx/first"));
        Host.Step();
        player.Play(Ref("sfx/second"));
        // Three frames have now passed since the first request, its full latency, but only two
        // since the second. The first clip must have been dropped, so the source is still empty.
        Host.StepFrames(2);
        Assert.True(player.IsRequesting);
        Assert.Null(source.Clip);
        Host.StepFrames(3);
        Assert.False(player.IsRequesting);
        Assert.Same(second, source.Clip);
        Assert.True(source.IsPlaying);
        source.Stop();
        // The clip is already in the source, so playing starts inside the call, with no request
        // and no frame step.
        player.Play(Ref("sfx/second"));
        Assert.False(player.IsRequesting);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void The_looper_plays_its_intro_once_then_its_loop_for_ever_and_stays_silent_when_a_clip_fails()
    {
        var intro = Clip("intro", 2);
        var loop = Clip("loop", 3);
        Host.Assets.RegisterFactory("music/intro", () => intro);
        Host.Assets.RegisterFactory("music/loop", () => loop);
        var o = new SceneObject("Music");
        var source = o.Add<SoundPlayer>();
        var looper = o.Add<MusicLooperAsync>();
        looper._introAssetReferenceAudioClip = Ref("music/intro");
        looper._loopAssetReferenceAudioClip = Ref("music/loop");
        // After 0.5 s the 2 s intro is still running. The 17 frames that follow bring the time to
        // 2.2 s, just past its end, where the loop must have taken over.
        Host.StepFrames(5, 0.1f);
        Assert.Same(intro, source.Clip);
        Assert.False(source.Loop);
        Host.StepFrames(17, 0.1f);
        Assert.Same(loop, source.Clip);
        Assert.True(source.Loop);
        Assert.True(Logger.Has("info", "[MusicLooperAsync] Preload of clip: intro was successful!"));

        // Only the intro fails here; the loop's address is good. The looper must still not skip
        // ahead to the loop, and it logs the failure as info, not as an error.
        Host.Assets.FailingAddresses.Add("music/broken");
        var silent = new SceneObject("Silent");
        var quiet = silent.Add<SoundPlayer>();
        var broken = silent.Add<MusicLooperAsync>();
        broken._introAssetReferenceAudioClip = Ref("music/broken");
        broken._loopAssetReferenceAudioClip = Ref("music/loop");
        Host.StepFrames(10, 0.1f);
        Assert.False(quiet.IsPlaying);
        Assert.True(Logger.Has("info", "[MusicLooperAsync] Could not load intro audio clip."));
    }

    [Fact]
    public void A_speech_clip_from_the_local_service_plays_and_every_caller_waiting_for_it_hears_back()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-tts-");
        Directory.CreateDirectory(Path.Combine(dir.FullName, "tts"));
        // The service's sample clip; no MP3 encoder is at hand here, and the decoder reads a clip by its bytes.
        File.WriteAllBytes(Path.Combine(dir.FullName, "tts", "sample.mp3"), Wav(0.5f));
        var service = StartService(dir.FullName);
        try
        {
            var o = new SceneObject("Speech");
            var source = o.Add<SoundPlayer>();
            var speech = o.Add<PlayAudioUrl>();
            var url = service.BaseAddress + "/content/tts/sample.mp3";
            var heard = new List<string>();
            // The second call comes while the first download of the same address is still under
            // way. It must join that download without silencing the first callback, and both are
            // called in the order they were asked.
            speech.PlayUrl(url, new ReferenceCallback(speech, () => heard.Add("first")));
            speech.PlayUrl(url, new ReferenceCallback(speech, () => heard.Add("second")));
            StepUntil(() => heard.Count == 2);
            Assert.Equal(["first", "second"], heard);
            Assert.True(speech.IsPlaying);
            // 4000 samples at 8000 a second make 0.5 s, which shows that the WAV data was decoded
            // despite the file's mp3 name.
            Assert.Equal(0.5f, source.Clip!.Length, 2);
            Assert.True(Logger.Has("info", "[PlayAudioUrl] Received AudioClip from " + url));

            // A failed download forgets its address, so asking again downloads again.
            var missing = service.BaseAddress + "/content/tts/missing.mp3";
            speech.PlayUrl(missing, null);
            StepUntil(() => Logger.Has("error", "[PlayAudioUrl] Error fetching audio clip from " + missing));
            Assert.Null(speech.Url);
            speech.PlayUrl(missing, null);
            Assert.Equal(missing, speech.Url);
        }
        finally
        {
            // The service is stopped before the folder is deleted, because its database and
            // content lie in that folder.
            Stop(service);
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_newer_address_makes_the_older_download_stale_and_tokens_stop_only_their_own_request()
    {
        var o = new SceneObject("Speech");
        o.Add<SoundPlayer>();
        var speech = o.Add<PlayAudioUrl>();
        speech.IsEnabled = false;
        // A refused call still returns a token, smaller than those of later calls, but leaves the
        // address unset.
        var refused = speech.PlayUrl("http://127.0.0.1:9/a.mp3", null);
        Assert.True(Logger.Has("warning", "Cannot call PlayUrl on a disabled PlayAudioUrl"));
        Assert.Null(speech.Url);
        speech.IsEnabled = true;
        // Both downloads are bound to fail, as nothing is expected to listen on that port. The
        // older one must end as a stale response logged as info, the newer one as an error.
        var older = speech.PlayUrl("http://127.0.0.1:9/a.mp3", null);
        var newer = speech.PlayUrl("http://127.0.0.1:9/b.mp3", null);
        Assert.True(newer > older && older > refused);
        StepUntil(() => Logger.Has("info", "[PlayAudioUrl] Received stale response from http://127.0.0.1:9/a.mp3; ignoring"));
        StepUntil(() => Logger.Has("error", "[PlayAudioUrl] Error fetching audio clip from http://127.0.0.1:9/b.mp3"));
        Assert.False(Logger.Has("error", "[PlayAudioUrl] Error fetching audio clip from http://127.0.0.1:9/a.mp3"));
    }

    // The service runs on its own threads; the test's host stays on this one.
    private static LocalServiceHost StartService(string dir) =>
        LocalServiceHost.StartAsync(new LocalServiceOptions { Port = 0, DatabasePath = Path.Combine(dir, "service.db"), ContentPath = dir }).GetAwaiter().GetResult();

    private static void Stop(LocalServiceHost service) => service.DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>
    /// Builds a 16-bit mono PCM file in memory: a 44-byte header and two bytes per sample. Half a
    /// second gives 4000 samples, 8000 data bytes and a RIFF size of 8036, which leaves out the
    /// first 8 bytes of the file. BinaryWriter writes little-endian, as the format requires.
    /// </summary>
    private static byte[] Wav(float seconds)
    {
        const int rate = 8000;
        var samples = (int)(rate * seconds);
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        // The tags are written as UTF-8 bytes, because writing a string would put a length before
        // the text.
        w.Write("RIFF"u8);
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // The casts matter: a plain int would take four bytes and shift the fields after it.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        // A sine at about a quarter of full scale, so the clip holds real sound and cannot clip.
        for (var i = 0; i < samples; i++) w.Write((short)(Math.Sin(i * 0.3) * 8000));
        w.Flush();
        return stream.ToArray();
    }
}
