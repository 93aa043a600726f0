using System.Buffers.Binary;

namespace Longshot.Engine;

/// <summary>What a WAV file holds: 16-bit PCM, mono or stereo, at some sample rate; the samples start at <paramref name="DataOffset"/> bytes.</summary>
public readonly record struct WaveFormat(int SampleRate, int Channels, int BitsPerSample, long FrameCount, long DataOffset)
{
    /// <summary>Seconds of sound at the file's own rate (pitch 1).</summary>
    public double Length => SampleRate > 0 ? (double)FrameCount / SampleRate : 0;

    public static WaveFormat ReadFile(string path)
    {
        using var stream = ContentFile.Open(path, ContentFile.MaxSoundBytes, bufferSize: 256);
        return Read(stream);
    }

    /// <summary>
    /// Reads the RIFF header and chunk table, not the samples. Throws <see cref="InvalidDataException"/>
    /// saying what is wrong, a data chunk that claims more bytes than the file holds among it.
    /// </summary>
    public static WaveFormat Read(Stream stream)
    {
        Span<byte> head = stackalloc byte[12];
        if (!ReadFully(stream, head) || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");

        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[40];
        bool haveFormat = false;
        int channels = 0, rate = 0, bits = 0, blockAlign = 0;
        while (ReadFully(stream, chunk))
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            var id = chunk[..4];
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException($"format chunk of {size} bytes is too short");
                int used = (int)Math.Min(size, (uint)fmt.Length);
                if (!ReadFully(stream, fmt[..used])) throw new InvalidDataException("the file ends inside its format chunk");
                Skip(stream, size - (uint)used + (size & 1));
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // Extensible headers carry the real format tag in the first two bytes of their sub-format GUID.
                if (tag == 0xFFFE && used >= 26) tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                if (tag != 1) throw new InvalidDataException($"format tag {tag} is not PCM");
                if (bits != 16) throw new InvalidDataException($"{bits}-bit samples; expected 16-bit");
                if (channels is not (1 or 2)) throw new InvalidDataException($"{channels} channels; expected mono or stereo");
                if (rate <= 0) throw new InvalidDataException($"sample rate {rate}");
                if (blockAlign != channels * 2) throw new InvalidDataException($"block align {blockAlign} does not fit {channels} channel(s) of 16 bits");
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("data chunk before the format chunk");
                long offset = stream.CanSeek ? stream.Position : -1;
                // The audio device sizes its buffer from the claim: one past the end would be filled with noise, or never.
                if (stream.CanSeek && size > stream.Length - offset)
                    throw new InvalidDataException($"its data chunk claims {size} bytes of samples, but the file holds {stream.Length - offset} after the chunk's header (truncated or damaged)");
                return new WaveFormat(rate, channels, bits, size / blockAlign, offset);
            }
            else Skip(stream, size + (size & 1));
        }
        throw new InvalidDataException(haveFormat ? "no data chunk" : "no format chunk");
    }

    private static bool ReadFully(Stream stream, Span<byte> into)
    {
        int read = 0;
        while (read < into.Length)
        {
            int n = stream.Read(into[read..]);
            if (n == 0) return false;
            read += n;
        }
        return true;
    }

    private static void Skip(Stream stream, long bytes)
    {
        if (bytes <= 0) return;
        if (stream.CanSeek)
        {
            stream.Seek(bytes, SeekOrigin.Current);
            return;
        }
        Span<byte> sink = stackalloc byte[256];
        while (bytes > 0)
        {
            int n = stream.Read(sink[..(int)Math.Min(bytes, sink.Length)]);
            if (n == 0) return;
            bytes -= n;
        }
    }
}
