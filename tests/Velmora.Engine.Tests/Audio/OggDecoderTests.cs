using System.Net;
using System.Runtime.CompilerServices;
using Velmora.Engine.Audio;

namespace Velmora.Engine.Tests.Audio;

/// <summary>
/// The fixture fixtures/tone-stereo-22k.ogg is half a second of stereo sine at 22050 Hz (440 Hz left,
/// 660 Hz right, amplitude 12000 of 32767), written as a 16-bit WAV by a short script and encoded with
/// vorbis-tools 1.4.2: <c>oggenc -Q -q 0 --discard-comments -o tone-stereo-22k.ogg tone.wav</c>.
/// fixtures/six-channel-8k.ogg is a tenth of a second of six sines (300..550 Hz) at 8000 Hz, made the
/// same way from a six-channel WAV: a well-formed stream with more channels than a clip can hold.
/// </summary>
public class OggDecoderTests
{
    private const float FixtureSeconds = 0.5f;

    private static byte[] Fixture(string file = "tone-stereo-22k.ogg", [CallerFilePath] string here = "") =>
        File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(here)!, "fixtures", file));

    [Fact]
    public void The_fixture_decodes_to_stereo_pcm_of_its_length_and_carries_the_tone()
    {
        var clip = OggDecoder.Decode(Fixture(), "tone.ogg");
        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(0, clip.Samples.Length % 2);
        Assert.InRange(clip.Length, FixtureSeconds - 0.02f, FixtureSeconds + 0.02f);

        // Each channel keeps roughly the sine's level (RMS of 12000 peak is about 8500) and its pitch.
        for (var ch = 0; ch < 2; ch++)
        {
            double sum = 0;
            var crossings = 0;
            var frames = clip.Samples.Length / 2;
            for (var i = 0; i < frames; i++)
            {
                var s = clip.Samples[i * 2 + ch];
                sum += (double)s * s;
                if (i > 0 && (clip.Samples[(i - 1) * 2 + ch] < 0) != (s < 0)) crossings++;
            }
            Assert.InRange(Math.Sqrt(sum / frames), 6000, 11000);
            var hz = crossings / 2.0 / clip.Length;
            Assert.InRange(hz, (ch == 0 ? 440 : 660) * 0.9, (ch == 0 ? 440 : 660) * 1.1);
        }
    }

    [Theory]
    [InlineData("cut-in-first-header", 20)]
    [InlineData("cut-in-first-page", 40)]
    [InlineData("cut-mid-stream", -2)]
    [InlineData("cut-last-byte", -1)]
    [InlineData("flipped-byte-in-audio", 0)]
    [InlineData("garbage-after-capture", 1)]
    [InlineData("capture-only", 2)]
    public void Damaged_or_truncated_ogg_is_a_clear_error(string name, int damage)
    {
        var good = Fixture();
        var bytes = damage switch
        {
            > 2 => good[..damage],
            -2 => good[..(good.Length / 2)],
            -1 => good[..^1],
            0 => Flip(good, good.Length * 3 / 4),
            1 => "OggS"u8.ToArray().Concat(Enumerable.Range(0, 4096).Select(i => (byte)(i * 31))).ToArray(),
            _ => "OggS"u8.ToArray(),
        };
        var file = name + ".ogg";
        var ex = Assert.Throws<InvalidDataException>(() => SoundClips.Decode(bytes, file));
        Assert.Contains(file, ex.Message);
        Assert.Contains("Ogg", ex.Message);
    }

    [Theory]
    [InlineData("signature", "could not be decoded as Ogg Vorbis")]
    [InlineData("channels", "could not be decoded as Ogg Vorbis")]
    [InlineData("six-channel", "6 channels")]
    [InlineData("length", "claims")]
    public void Sound_pages_with_impossible_contents_are_refused_before_decoding(string field, string expected)
    {
        // Page checksums hold (each edited page is resealed), so only the decoder's own checks stand
        // between these and a crash or a huge buffer. The identification packet starts at byte 28.
        var bytes = Fixture(field == "six-channel" ? "six-channel-8k.ogg" : "tone-stereo-22k.ogg");
        var page = 0;
        switch (field)
        {
            case "signature":
                bytes[28 + 1] ^= 0xFF;
                break;
            case "channels":
                bytes[28 + 11] = 6;
                break;
            case "six-channel":
                break;
            default:
                page = LastPage(bytes);
                BitConverter.GetBytes(long.MaxValue / 4).CopyTo(bytes, page + 6);
                break;
        }
        Reseal(bytes, page);
        var ex = Assert.Throws<InvalidDataException>(() => OggDecoder.Decode(bytes, "head.ogg"));
        Assert.Contains("head.ogg", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    private static int LastPage(byte[] d)
    {
        var pos = 0;
        var last = 0;
        while (pos < d.Length)
        {
            last = pos;
            var end = pos + 27 + d[pos + 26];
            for (var i = 0; i < d[pos + 26]; i++) end += d[pos + 27 + i];
            pos = end;
        }
        return last;
    }

    [Theory]
    [InlineData("music/theme.ogg")]
    [InlineData("music/theme")]
    [InlineData("music/theme.bin")]
    public void The_clip_loader_picks_the_ogg_decoder_by_its_first_bytes_or_extension(string address)
    {
        var clip = SoundClips.Decode(Fixture(), address);
        Assert.Equal((2, 22050, address), (clip.Channels, clip.Frequency, clip.Name));

        // An .ogg name on bytes that are not Ogg still reaches this decoder and says so.
        if (address.EndsWith(".ogg", StringComparison.Ordinal))
            Assert.Contains("not an Ogg stream", Assert.Throws<InvalidDataException>(() => SoundClips.Decode(new byte[64], address)).Message);
    }

    [Fact]
    public void A_content_address_and_a_url_both_arrive_as_ogg_clips()
    {
        var content = Path.Combine(Path.GetTempPath(), "velmora-ogg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "sfx"));
        try
        {
            File.WriteAllBytes(Path.Combine(content, "sfx", "tone.ogg"), Fixture());
            using var host = new TestHost(contentRoot: content);
            var clip = host.Assets.Load<SoundClip>("sfx/tone.ogg");
            host.Step();
            Assert.Equal((2, "sfx/tone.ogg"), (clip.Asset!.Channels, clip.Asset.Name));
            Assert.Equal(22050, SoundClips.FromFile(Path.Combine(content, "sfx", "tone.ogg")).Frequency);

            using var http = new HttpClient(new Serve(Fixture()));
            var r = SoundClips.FromUrl(host, "https://cdn.example/clips/tone", http);
            // The fetch runs off the main thread; frames are stepped until its result is posted back.
            for (var i = 0; i < 1000 && r.State == ClipState.Pending; i++)
            {
                host.Step();
                if (r.State == ClipState.Pending) Thread.Sleep(10);
            }
            Assert.Equal(ClipState.Loaded, r.State);
            Assert.Equal(2, r.Clip!.Channels);
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }

    [Fact]
    public void A_headless_ogg_clip_plays_for_its_length()
    {
        using var host = new TestHost();
        var p = new SceneObject("Speaker").Add<SoundPlayer>();
        p.Clip = OggDecoder.Decode(Fixture(), "tone.ogg");
        host.Step();
        p.Play();
        host.StepFrames(2, 0.2f);
        Assert.True(p.IsPlaying);
        host.StepFrames(2, 0.2f);
        Assert.False(p.IsPlaying);
    }

    private static byte[] Flip(byte[] good, int at)
    {
        var bytes = (byte[])good.Clone();
        bytes[at] ^= 0x5A;
        return bytes;
    }

    /// <summary>Recomputes the checksum of the page at <paramref name="pos"/> after an edit.</summary>
    private static void Reseal(byte[] d, int pos)
    {
        var segments = d[pos + 26];
        var end = pos + 27 + segments;
        for (var i = 0; i < segments; i++) end += d[pos + 27 + i];
        for (var i = 22; i < 26; i++) d[pos + i] = 0;
        var crc = 0u;
        for (var i = pos; i < end; i++)
        {
            crc ^= (uint)d[i] << 24;
            for (var k = 0; k < 8; k++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        BitConverter.GetBytes(crc).CopyTo(d, pos + 22);
    }

    private sealed class Serve(byte[] body) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body) });
    }
}
