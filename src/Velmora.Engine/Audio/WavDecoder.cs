/*
 * Converts WAVE bytes to interleaved 16-bit samples and writes such samples back out. Decode
 * checks the header with Looks, walks the chunks to collect the format fields and a slice of the
 * sample bytes, and converts only after the walk, so fmt and data may come in either order.
 * Unsupported input throws InvalidDataException with the clip's name. Encode builds a fixed
 * 44-byte header followed by the samples, and keeps no state.
 */
using System.Buffers.Binary;

namespace Velmora.Engine.Audio;

/// <summary>Reads RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, mono or stereo, to 16-bit PCM.</summary>
public static class WavDecoder
{
    public static bool Looks(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static SoundClip Decode(byte[] bytes, string name)
    {
        var d = bytes.AsSpan();
        if (!Looks(d)) throw new InvalidDataException($"\"{name}\" is not a WAVE file.");
        int format = 0, channels = 0, rate = 0, bits = 0;
        var pos = 12;
        ReadOnlySpan<byte> data = default;
        var haveData = false;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            // A declared size that runs past the end is cut to the bytes left, so a truncated last
            // chunk still decodes and the cast to int cannot overflow.
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(d[(pos + 4)..]), (uint)(d.Length - pos - 8));
            var body = d.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // 0xFFFE marks the extensible layout, where the real format code is the first two
                // bytes of the sub-format at offset 24; hence at least 26 bytes.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = body;
                haveData = true;
            }
            // Chunks are padded to even length: a body of 5 bytes advances 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        if (format == 0 || !haveData) throw new InvalidDataException($"\"{name}\" lacks its fmt or data chunk.");
        if (channels is < 1 or > 2) throw new InvalidDataException($"\"{name}\" has {channels} channels; only mono and stereo play.");
        if (rate <= 0 || rate > 384000) throw new InvalidDataException($"\"{name}\" has a sample rate of {rate}.");
        var bytesPer = bits / 8;
        var isFloat = format == 3 && bits == 32;
        // Also keeps bytesPer from being zero in the division below.
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !isFloat)
            throw new InvalidDataException($"\"{name}\" uses WAVE format {format} with {bits} bits; only PCM and 32-bit float are read.");
        // Keeps whole frames only: 10 bytes of 16-bit stereo hold 5 samples, of which 4 are kept.
        var count = data.Length / bytesPer / channels * channels;
        var samples = new short[count];
        for (var i = 0; i < count; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            // Floats are scaled, then clamped so values beyond ±1 do not wrap. 8-bit samples are
            // unsigned around 128, so 0 gives -32768 and 255 gives 32512. Wider integers keep
            // their top 16 bits.
            samples[i] = isFloat
                ? (short)Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(s) * 32767f, -32768f, 32767f)
                : bits switch
                {
                    8 => (short)((s[0] - 128) << 8),
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s),
                    24 => (short)((s[1]) | (s[2] << 8)),
                    _ => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
                };
        }
        return new SoundClip(name, samples, rate, channels);
    }

    /// <summary>Writes 16-bit PCM as a WAVE file (tools and tests).</summary>
    public static byte[] Encode(short[] samples, int rate, int channels)
    {
        var bytes = new byte[44 + samples.Length * 2];
        var d = bytes.AsSpan();
        "RIFF"u8.CopyTo(d);
        // The RIFF size leaves out its own 8-byte header: 44 - 8 = 36, plus the samples.
        BinaryPrimitives.WriteUInt32LittleEndian(d[4..], (uint)(36 + samples.Length * 2));
        "WAVEfmt "u8.CopyTo(d[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(d[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(d[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(d[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(d[24..], (uint)rate);
        // Bytes per second, then bytes per frame: 44100 Hz stereo gives 176400 and 4.
        BinaryPrimitives.WriteUInt32LittleEndian(d[28..], (uint)(rate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(d[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(d[34..], 16);
        "data"u8.CopyTo(d[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(d[40..], (uint)(samples.Length * 2));
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(d[(44 + i * 2)..], samples[i]);
        return bytes;
    }
}
