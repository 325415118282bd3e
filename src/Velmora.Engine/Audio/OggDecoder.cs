using System.Buffers.Binary;

namespace Velmora.Engine.Audio;

/// <summary>Ogg Vorbis to 16-bit PCM through NVorbis.</summary>
public static class OggDecoder
{
    /// <summary>The longest clip read, in seconds: a damaged length field must not become a huge buffer.</summary>
    public const int MaxSeconds = 15 * 60;

    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>An Ogg page capture pattern ("OggS") at the start.</summary>
    public static bool Looks(ReadOnlySpan<byte> d) => d.Length >= 4 && d[..4].SequenceEqual("OggS"u8);

    public static SoundClip Decode(byte[] bytes, string name)
    {
        if (!Looks(bytes)) throw new InvalidDataException($"\"{name}\" is not an Ogg stream.");
        CheckPages(bytes, name);
        using var vorbis = Library(name, () => new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true));
        var channels = vorbis.Channels;
        var rate = vorbis.SampleRate;
        if (channels is < 1 or > 2) throw new InvalidDataException($"\"{name}\" has {channels} channels; only mono and stereo play.");
        if (rate is <= 0 or > 384000) throw new InvalidDataException($"\"{name}\" has a sample rate of {rate}.");
        var limit = (long)MaxSeconds * rate * channels;
        // The stated length comes from the last page's granule position, which damage can inflate;
        // it only sizes the first buffer, and the decoded samples themselves are what count.
        var stated = Library(name, () => vorbis.TotalSamples);
        if (stated < 0 || stated > limit / channels) throw new InvalidDataException($"\"{name}\" claims {stated} samples; clips are read up to {MaxSeconds} seconds.");
        var pcm = new short[Math.Max(stated * channels, 4096)];
        var count = 0;
        var buffer = new float[4096 * channels];
        int read;
        while ((read = Library(name, () => vorbis.ReadSamples(buffer, 0, buffer.Length))) > 0)
        {
            if (count + (long)read > limit) throw new InvalidDataException($"\"{name}\" runs past {MaxSeconds} seconds.");
            if (count + read > pcm.Length) Array.Resize(ref pcm, (int)Math.Min(Math.Max((long)pcm.Length * 2, count + read), limit));
            for (var i = 0; i < read; i++) pcm[count++] = (short)Math.Clamp(buffer[i] * 32767f, -32768f, 32767f);
        }
        if (count == 0) throw new InvalidDataException($"\"{name}\" holds no Vorbis audio.");
        Array.Resize(ref pcm, count - count % channels);
        return new SoundClip(name, pcm, rate, channels);
    }

    /// <summary>
    /// Runs a call into the Vorbis reader. Its failures (its own InvalidDataException among them, which
    /// names no file) come back as this decoder's error, naming the clip.
    /// </summary>
    private static T Library<T>(string name, Func<T> call)
    {
        try
        {
            return call();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"\"{name}\" could not be decoded as Ogg Vorbis: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Walks the page headers: every page must sit whole where the one before it ends, and the last must
    /// close the stream. The Vorbis reader would otherwise play a cut-off file as a shorter clip.
    /// </summary>
    private static void CheckPages(ReadOnlySpan<byte> d, string name)
    {
        var pos = 0;
        var last = 0;
        while (pos < d.Length)
        {
            if (d.Length - pos < 27 || !d.Slice(pos, 4).SequenceEqual("OggS"u8))
                throw new InvalidDataException($"\"{name}\" is damaged: no Ogg page at byte {pos}.");
            var segments = d[pos + 26];
            if (d.Length - pos - 27 < segments) throw new InvalidDataException($"\"{name}\" is truncated inside an Ogg page header.");
            var body = 0;
            foreach (var lacing in d.Slice(pos + 27, segments)) body += lacing;
            var end = pos + 27 + segments + body;
            if (end > d.Length) throw new InvalidDataException($"\"{name}\" is truncated inside an Ogg page.");
            if (Crc(d[pos..end]) != BinaryPrimitives.ReadUInt32LittleEndian(d[(pos + 22)..]))
                throw new InvalidDataException($"\"{name}\" is damaged: the Ogg page at byte {pos} fails its checksum.");
            last = pos;
            pos = end;
        }
        if ((d[last + 5] & 0x04) == 0) throw new InvalidDataException($"\"{name}\" is truncated: its Ogg stream never ends.");
    }

    /// <summary>The page checksum: CRC-32 with polynomial 0x04C11DB7, unreflected, over the page with its checksum field as zeros.</summary>
    private static uint Crc(ReadOnlySpan<byte> page)
    {
        var crc = 0u;
        for (var i = 0; i < page.Length; i++)
        {
            var b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ CrcTable[(byte)(crc >> 24) ^ b];
        }
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var r = n << 24;
            for (var k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            table[n] = r;
        }
        return table;
    }
}
