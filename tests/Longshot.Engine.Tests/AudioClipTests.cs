using System.Buffers.Binary;
using Longshot.Engine;

namespace Longshot.Engine.Tests;

public class AudioClipTests : IDisposable
{
    /// <summary>
    /// One folder for each test case, since xUnit creates the class anew each time; Dispose removes
    /// it.
    /// </summary>
    private readonly AudioFiles files = new();

    public void Dispose() => files.Dispose();

    public static TheoryData<string, byte[], double> Readable => new()
    {
        { "mono", AudioFiles.Wave(44100, 1, 44100), 1.0 },
        { "stereo counts frames, not samples", AudioFiles.Wave(22050, 2, 11025), 0.5 },
        { "odd-sized chunk before the data", AudioFiles.Wave(8000, 1, 2000, chunkBeforeData: AudioFiles.OddChunk("LIST", 5)), 0.25 },
        { "extensible header", AudioFiles.Wave(48000, 2, 12000, extensible: true), 0.25 },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void Length_ComesFromTheHeader(string why, byte[] file, double seconds)
    {
        var clip = files.ClipOf("clip", file);
        Assert.True(clip.TryGetFormat(out var format, out var reason), $"{why}: {reason}");
        Assert.Equal(seconds, clip.Length, 9);
        Assert.Equal(16, format.BitsPerSample);
    }

    public static TheoryData<byte[], string> Refused => new()
    {
        { "ID3 tags are not a WAVE file"u8.ToArray(), "not a RIFF WAVE file" },
        { AudioFiles.Wave(44100, 1, 100, bits: 24), "24-bit" },
        { AudioFiles.Wave(44100, 1, 100, bits: 32, formatTag: 3), "not PCM" },
        { AudioFiles.Wave(44100, 6, 100), "6 channels" },
        { AudioFiles.Wave(44100, 1, 100)[..36], "no data chunk" },
        // Left unset by a writer that streams, or cut short: the audio device would size its buffer from the claim.
        { AudioFiles.Wave(1000, 1, 500, declaredDataBytes: 0xFFFFFFFF), "its data chunk claims 4294967295 bytes of samples, but the file holds 1000" },
    };

    /// <summary>
    /// The two ways of asking differ: TryGetFormat returns false with a reason, while Length
    /// throws, and its message must name the file.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void FilesTheGameCannotPlay_AreRefusedWithTheReason(byte[] file, string reason)
    {
        var clip = files.ClipOf("bad", file);
        Assert.False(clip.TryGetFormat(out _, out var why));
        Assert.Contains(reason, why);
        var e = Assert.Throws<InvalidDataException>(() => clip.Length);
        Assert.Contains(clip.FilePath, e.Message);
    }

    [Fact]
    public void SceneFile_SetsUpASourceByClipName_AndRefusesAMissingClip()
    {
        using var content = new ContentFixture();
        // 2000 frames at 1000 Hz give the 2.0 s expected below. The file name without its
        // extension is what the scene uses as the clip's name.
        File.WriteAllBytes(Directory.CreateDirectory(content.PathOf("sounds")).FullName + "/wind.wav", AudioFiles.Wave(1000, 1, 2000));
        content.Scene("Desert", """
            { "objects": [
              { "name": "Camera", "components": [ { "class": "SoundListener" } ] },
              { "name": "Wind", "components": [ { "class": "SoundSource", "clip": "wind", "loop": true, "playOnStart": true,
                "spatial": true, "rolloff": "Linear", "minDistance": 5, "maxDistance": 50, "volume": 0.4 } ] }
            ] }
            """);
        content.Scene("Broken", """{ "objects": [ { "name": "Wind", "components": [ { "class": "SoundSource", "clip": "gale" } ] } ] }""");
        var world = content.Loaded("Desert");
        world.Step(0.1f);
        var wind = world.Find("Wind")!.GetComponent<SoundSource>()!;
        Assert.True(wind.IsPlaying);
        Assert.Equal(2.0, wind.clip!.Length, 9);
        Assert.Equal((SoundRolloff.Linear, 5f, 50f, 0.4f), (wind.rolloff, wind.minDistance, wind.maxDistance, wind.volume));
        Assert.Same(world.Find("Camera")!.GetComponent<SoundListener>(), AudioSystem.For(world).Listener);

        // A refused scene makes LoadSceneNow return false and puts the reason in the log rather
        // than throwing.
        Assert.False(world.LoadSceneNow("Broken"));
        Assert.Contains(world.Log.Lines, l => l.Message.Contains("missing asset: no sound named gale (sounds/gale.wav)"));
    }

    [Fact]
    public void ContentSounds_AllParse_LoopsJoinWithoutAClick_AndStayWithinTheSizeBudget()
    {
        var folder = Path.Combine(RepositoryRoot.AboveBuild(), "content", "sounds");
        var wavs = Directory.GetFiles(folder, "*.wav");
        var names = wavs.Select(Path.GetFileNameWithoutExtension).ToHashSet();
        string[] expected =
        [
            "rifle_a_shot", "rifle_b_shot", "rifle_c_shot", "bolt", "reload", "impact_flesh", "impact_concrete", "impact_sand",
            "impact_metal", "impact_wood", "impact_glass", "explosion", "glass_break", "footstep_1", "footstep_2", "ui_click",
            "ambience_city", "ambience_desert", "ambience_sea", "ambience_island", "menu_theme", "hit_tick", "hit_head",
        ];
        Assert.Empty(expected.Except(names));
        Assert.True(File.Exists(Path.Combine(folder, "LICENSE.txt")));

        long bytes = 0;
        foreach (var path in wavs)
        {
            var format = WaveFormat.ReadFile(path);
            Assert.True(format.Length > 0.03, $"{path}: {format.Length} s");
            bytes += new FileInfo(path).Length;
            var name = Path.GetFileNameWithoutExtension(path);
            if (name.StartsWith("ambience_") || name == "menu_theme")
                AssertJoinsSmoothly(path, format);
        }
        // Three MiB, as tools/SoundGen reports them: room for the four locations' loops beside the menu's theme.
        Assert.True(bytes < 3 * 1024 * 1024, $"content/sounds holds {bytes} bytes");
    }

    /// <summary>The step from the last sample round to the first must look like any other step of the loop.</summary>
    private static void AssertJoinsSmoothly(string path, WaveFormat format)
    {
        // Sorts the changes between neighbouring frames and takes the one 99.9 % of the way up as
        // the limit for the jump from last to first. With 10,001 frames there are 10,000 steps and
        // the limit is entry 9,990, so a few rare peaks do not raise it.
        var data = File.ReadAllBytes(path);
        int frames = (int)format.FrameCount, channels = format.Channels;
        var steps = new int[frames - 1];
        // Reads the first channel of a frame: a frame takes two bytes for each channel, counted
        // from the start of the data chunk.
        short Sample(int frame) => BitConverter.ToInt16(data, (int)format.DataOffset + frame * channels * 2);
        for (int i = 1; i < frames; i++) steps[i - 1] = Math.Abs(Sample(i) - Sample(i - 1));
        Array.Sort(steps);
        int join = Math.Abs(Sample(0) - Sample(frames - 1));
        Assert.True(join <= steps[(int)(steps.Length * 0.999)], $"{path}: the loop jumps by {join} where it joins");
    }
}

/// <summary>WAV files made to measure for the audio tests, in a folder that goes away with the fixture.</summary>
public sealed class AudioFiles : IDisposable
{
    /// <summary>
    /// The system picks a fresh folder name, so fixtures alive at the same time do not share files.
    /// </summary>
    public AudioFiles() => Root = Directory.CreateTempSubdirectory("longshot-audio-").FullName;

    public string Root { get; }

    /// <summary>A clip of 16-bit PCM silence lasting <paramref name="seconds"/>.</summary>
    public SoundClip Clip(string name, double seconds, int rate = 1000, int channels = 1) =>
        ClipOf(name, Wave(rate, channels, (int)Math.Round(seconds * rate)));

    /// <summary>
    /// The file is on disk before the clip is returned, and its bytes are not checked, so damaged
    /// ones can be passed. Using a name twice replaces the earlier file.
    /// </summary>
    public SoundClip ClipOf(string name, byte[] bytes)
    {
        var path = Path.Combine(Root, name + ".wav");
        File.WriteAllBytes(path, bytes);
        return new SoundClip { Name = name, FilePath = path };
    }

    /// <summary>
    /// A WAV file: RIFF header, format chunk, optional chunk before the data, data chunk.
    /// <paramref name="declaredDataBytes"/> overrides the data size written in the header.
    /// </summary>
    public static byte[] Wave(int rate, int channels, int frames, int bits = 16, int formatTag = 1,
        byte[]? chunkBeforeData = null, long? declaredDataBytes = null, bool extensible = false)
    {
        // Bytes in one frame across all channels: two channels of 16 bits make 4, so 12,000 frames
        // take 48,000 bytes.
        int blockAlign = channels * bits / 8;
        int dataBytes = frames * blockAlign;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // Holds the place of the RIFF size, which is filled in at the end once the total is known.
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        // The extensible form adds 24 bytes to the plain 16: a two-byte count and the 22 bytes it
        // announces. This number must match what the block below writes, or a reader would look
        // for the next chunk in the wrong place.
        w.Write(extensible ? 40 : 16);
        w.Write((short)(extensible ? 0xFFFE : formatTag));
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * blockAlign);
        w.Write((short)blockAlign);
        w.Write((short)bits);
        if (extensible)
        {
            // The 22 bytes are the valid bits (2), the speaker mask (4) and the sub-format (16).
            // The real format tag opens the sub-format, because the usual tag field holds 0xFFFE
            // here.
            w.Write((short)22);
            w.Write((short)bits);
            w.Write(channels == 1 ? 4 : 3);
            w.Write((short)formatTag);
            w.Write(new byte[14]);
        }
        // Copied in as it stands, so it must bring its own id, size and padding, as OddChunk
        // provides.
        if (chunkBeforeData is not null) w.Write(chunkBeforeData);
        w.Write("data"u8);
        // Only the stated size changes with the override; the silence that follows keeps its real
        // length.
        w.Write((uint)(declaredDataBytes ?? dataBytes));
        w.Write(new byte[dataBytes]);
        var bytes = ms.ToArray();
        // The RIFF size leaves out the first eight bytes, the id and the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>A chunk of an odd size, padded to even as RIFF wants.</summary>
    public static byte[] OddChunk(string id, int size)
    {
        // Adds one byte when the size is odd: 5 gives 8 + 5 + 1 = 14 bytes in all. The size field
        // still says 5, so a reader must skip the padding itself to find the next chunk.
        var bytes = new byte[8 + size + (size & 1)];
        System.Text.Encoding.ASCII.GetBytes(id).CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), size);
        return bytes;
    }

    /// <summary>
    /// Takes the folder and all the files in it, so clips from this fixture cannot be read
    /// afterwards.
    /// </summary>
    public void Dispose() => Directory.Delete(Root, recursive: true);
}
