/*
 * Recognises MP3 data by its first bytes and decodes a whole in-memory file to interleaved 16-bit
 * samples. SoundClips also sends data here on an ".mp3" name alone, so Decode may get bytes that
 * Looks rejects.
 */
namespace Velmora.Engine.Audio;

/// <summary>MPEG audio (MP3) to 16-bit PCM through NLayer.</summary>
public static class Mp3Decoder
{
    /// <summary>An ID3 tag or an MPEG frame sync at the start.</summary>
    public static bool Looks(ReadOnlySpan<byte> d) =>
        (d.Length >= 3 && d[0] == (byte)'I' && d[1] == (byte)'D' && d[2] == (byte)'3') ||
        (d.Length >= 2 && d[0] == 0xFF && (d[1] & 0xE0) == 0xE0);

    public static SoundClip Decode(byte[] bytes, string name)
    {
        try
        {
            using var mpeg = new NLayer.MpegFile(new MemoryStream(bytes, writable: false));
            var channels = mpeg.Channels;
            var rate = mpeg.SampleRate;
            if (channels is < 1 or > 2 || rate <= 0) throw new InvalidDataException($"\"{name}\" has {channels} channels at {rate} Hz.");
            var pcm = new List<short>(bytes.Length * 8);
            var buffer = new float[4096 * channels];
            int read;
            // Reads until the library returns 0. The clamp keeps a peak above full scale, such as
            // 1.2 (about 39320), within a short.
            while ((read = mpeg.ReadSamples(buffer, 0, buffer.Length)) > 0)
                for (var i = 0; i < read; i++) pcm.Add((short)Math.Clamp(buffer[i] * 32767f, -32768f, 32767f));
            if (pcm.Count == 0) throw new InvalidDataException($"\"{name}\" holds no MPEG audio frames.");
            return new SoundClip(name, pcm.ToArray(), rate, channels);
        }
        catch (Exception ex) when (ex is not InvalidDataException && ex is not OutOfMemoryException)
        {
            // Library failures become InvalidDataException, which SoundClips.FromUrl catches; the
            // errors thrown above already name the clip and pass unwrapped.
            throw new InvalidDataException($"\"{name}\" could not be decoded as MPEG audio: {ex.Message}", ex);
        }
    }
}
