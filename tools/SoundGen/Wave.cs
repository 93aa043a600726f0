using System.Buffers.Binary;
using System.Globalization;

namespace Longshot.SoundGen;

/// <summary>16-bit PCM mono WAV files with the plain 44-byte header and nothing else, so a run gives the same bytes.</summary>
public static class Wave
{
    public static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
            pcm[i] = (short)Math.Clamp(Math.Round(samples[i] * 32767.0), -32768, 32767);
        return pcm;
    }

    public static long Write(string path, short[] pcm, int rate)
    {
        int dataBytes = pcm.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], pcm[i]);
        File.WriteAllBytes(path, bytes);
        return bytes.Length;
    }

    /// <summary>The step from the last sample back to the first, beside the loop's ordinary steps: a click shows as a join far above them.</summary>
    public static string JoinReport(short[] pcm)
    {
        double sum = 0;
        int max = 0;
        for (int i = 1; i < pcm.Length; i++)
        {
            int d = Math.Abs(pcm[i] - pcm[i - 1]);
            sum += d;
            max = Math.Max(max, d);
        }
        int join = Math.Abs(pcm[0] - pcm[^1]), below = 0;
        for (int i = 1; i < pcm.Length; i++)
            if (Math.Abs(pcm[i] - pcm[i - 1]) < join) below++;
        return string.Create(CultureInfo.InvariantCulture,
            $"join {join} vs mean {sum / (pcm.Length - 1):0.0}, max {max}; larger than {100.0 * below / (pcm.Length - 1):0.0}% of steps");
    }
}
