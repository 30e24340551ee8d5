/*
 * Turns the bytes of a sound file into interleaved float samples, choosing the parser from the
 * format string alone, not from the content. The WAV path walks the chunks by hand and converts
 * the first data chunk it meets; the OGG path lets NVorbis decode block by block. Both pass
 * channel count and rate through the same range check before sizing anything by them. No state is
 * kept between calls.
 */
using System.Buffers.Binary;
using NVorbis;

namespace Zel.Engine;

/// <summary>Decodes WAV (PCM 8, 16, 24 or 32 bits, or 32-bit float) and OGG Vorbis bytes into samples.
/// Every size and offset in the file is checked; bad data ends in <see cref="InvalidDataException"/>.</summary>
public static class PcmDecoder
{
    private const int MaxChannels = 8;
    private const int MaxSampleRate = 384000;
    /// <summary>
    /// Counts single samples over all channels, so a stereo sound may hold half as many frames as a
    /// mono one.
    /// </summary>
    private const long MaxSamples = 64L * 1024 * 1024;

    public static PcmSound Decode(byte[] data, string format) => format switch
    {
        "wav" => DecodeWav(data),
        "ogg" => DecodeOgg(data),
        _ => throw new InvalidDataException($"'{format}' sounds cannot be decoded here (wav and ogg can)"),
    };

    public static PcmSound DecodeWav(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("the sound is not a WAV file (no RIFF/WAVE header)");
        int channels = 0, rate = 0, bits = 0, format = 0;
        int pos = 12;
        // Eight bytes are needed for a chunk's id and size; a shorter tail ends the search.
        while (pos <= data.Length - 8)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]);
            int body = pos + 8;
            // The loop condition keeps body within the data, so the subtraction cannot go
            // negative, and a size that passes also fits the int casts below.
            if (size > (uint)(data.Length - body)) throw new InvalidDataException("the WAV file is truncated (a chunk runs past its end)");
            var chunk = data.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16) throw new InvalidDataException("the WAV format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // 0xFFFE marks the extensible header, where the actual encoding is the first two
                // bytes of the sub-format at offset 24.
                if (format == 0xFFFE && chunk.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0) throw new InvalidDataException("the WAV data comes before its format chunk");
                return new PcmSound(WavSamples(chunk, format, bits, Check(channels, rate)), channels, rate);
            }
            // Chunks are padded to even length: a size of 5 moves on by 6.
            pos = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException("the WAV file has no data chunk");
    }

    private static int Check(int channels, int rate)
    {
        if (channels is < 1 or > MaxChannels) throw new InvalidDataException($"the sound has {channels} channels (1 to {MaxChannels} are read)");
        if (rate is < 1 or > MaxSampleRate) throw new InvalidDataException($"the sound's sample rate {rate} is out of range");
        return channels;
    }

    private static float[] WavSamples(ReadOnlySpan<byte> chunk, int format, int bits, int channels)
    {
        int bytes = bits / 8;
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool ieee = format == 3 && bits == 32;
        if (!pcm && !ieee) throw new InvalidDataException($"WAV encoding {format} with {bits} bits is not read (PCM 8/16/24/32 or float 32 are)");
        // Rounds down to whole frames: 11 bytes of 16-bit stereo give 5 samples, then 2 frames, so
        // 4 samples. The encoding check above rules out dividing by zero bytes.
        int count = chunk.Length / bytes / channels * channels;
        if (count > MaxSamples) throw new InvalidDataException("the sound is too long");
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = chunk.Slice(i * bytes, bytes);
            // 8-bit samples are unsigned around 128, so 0 becomes -1. The 24-bit case shifts its
            // bytes to the top of an int and back to extend the sign: FF FF FF becomes -1 before
            // scaling.
            samples[i] = ieee ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[2] << 24 | s[1] << 16 | s[0] << 8) >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return samples;
    }

    public static PcmSound DecodeOgg(byte[] data)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            int channels = Check(reader.Channels, reader.SampleRate);
            var all = new List<float>();
            // A multiple of the channel count, so a full buffer ends on a frame boundary.
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                if (all.Count + (long)read > MaxSamples) throw new InvalidDataException("the sound is too long");
                all.AddRange(buffer.AsSpan(0, read));
            }
            // Unlike a WAV with an empty data chunk, which yields a sound of zero frames, an empty
            // OGG is an error.
            if (all.Count == 0) throw new InvalidDataException("the OGG file holds no sound");
            return new PcmSound(all.ToArray(), channels, reader.SampleRate);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            // Wraps the decoder's own exceptions so callers handle one type; the errors thrown
            // above keep their messages.
            throw new InvalidDataException("the sound is not a readable OGG Vorbis file: " + e.Message, e);
        }
    }
}
