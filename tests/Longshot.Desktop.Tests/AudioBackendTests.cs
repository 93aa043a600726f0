using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Longshot.Desktop.Audio;
using Longshot.Engine;
using Raylib_cs;

namespace Longshot.Desktop.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AudioDeviceCollection
{
    public const string Name = "audio device";
}

/// <summary>
/// The Raylib backend: without a device it falls back quietly; with one (ALSA's null device, so
/// the tests make no sound and need no sound card) it plays, pans, overlaps and loops.
/// </summary>
[Collection(AudioDeviceCollection.Name)]
public sealed class AudioBackendTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("longshot-audio-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string, Func<bool>> MissingDevices => new()
    {
        { "the device does not open", () => false },
        { "the native library is missing", () => throw new DllNotFoundException("libraylib.so") },
    };

    [Theory]
    [MemberData(nameof(MissingDevices))]
    public void MissingDevice_WarnsOnce_AndTheGameRunsOnSilently(string why, Func<bool> openDevice)
    {
        var log = new DebugLog(null, echoToStandardError: false);
        var backend = RaylibAudioBackend.Open(log, openDevice);
        Assert.IsType<SilentAudioBackend>(backend);

        var world = new World(new WorldOptions { Log = log });
        AudioSystem.For(world).Backend = backend;
        var source = world.CreateObject("Speaker").AddComponent<SoundSource>(s =>
        {
            s.clip = Clip("half", Tone(0.5, 440));
            s.playOnStart = true;
        });
        for (int i = 0; i < 5; i++) world.Step(0.1f);
        Assert.True(source.IsPlaying, why);
        world.Step(0.1f);
        Assert.False(source.IsPlaying, why);

        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith("Sound is off", line.Message);
    }

    [SkippableFact]
    public void OnADevice_VoicesPanOverlapAndLoop_WithoutAllocatingPerFrame()
    {
        Skip.IfNot(NullAudioDevice.Usable, NullAudioDevice.Why);
        var log = new DebugLog(null, echoToStandardError: false);
        using var backend = Assert.IsType<RaylibAudioBackend>(NullAudioDevice.Open(log));
        var clip = Clip("tone", Tone(0.25, 440));

        // Right and left come out of the matching channel.
        var (left, right) = Mixed.While(() => PlayToEnd(backend, 0, clip, pan: 1f));
        Assert.True(right > 20 * left, $"panned right: left {left:0}, right {right:0}");
        (left, right) = Mixed.While(() => PlayToEnd(backend, 0, clip, pan: -1f));
        Assert.True(left > 20 * right, $"panned left: left {left:0}, right {right:0}");

        // Overlapping plays of one clip share its samples through an alias, reused afterwards.
        backend.Play(1, clip, loop: false, 1f, 0f, 1f);
        backend.Play(2, clip, loop: false, 1f, 0f, 1f);
        Assert.Equal((2, 0), backend.LoadedFor(clip));
        backend.Stop(1);
        backend.Stop(2);
        backend.Play(3, clip, loop: false, 1f, 0f, 1f);
        backend.Play(4, clip, loop: false, 1f, 0f, 1f);
        Assert.Equal((2, 0), backend.LoadedFor(clip));
        backend.Stop(3);
        backend.Stop(4);

        // A loop outlasts its clip many times over while the game keeps updating. Waited for rather
        // than timed: a busy machine's mixer may take seconds to play it over; a voice that stops at
        // the clip's end never gets there.
        var (l, r) = Mixed.While(() =>
        {
            backend.Play(5, clip, loop: true, 1f, 0f, 1f);
            for (var until = DateTime.UtcNow.AddSeconds(30); Mixed.SoFar <= 4 * (left + right) && DateTime.UtcNow < until;)
            {
                backend.Update();
                Thread.Sleep(5);
            }
        });
        Assert.True(backend.IsSounding(5), "the loop stopped");
        Assert.Equal((2, 1), backend.LoadedFor(clip));
        Assert.True(l + r > 4 * (left + right), $"the loop produced {l + r:0}, one play {left + right:0}");

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            backend.SetVolume(5, i % 10 / 10f);
            backend.SetPan(5, i % 3 - 1);
            backend.SetPitch(5, 1 + i % 4 / 10f);
            backend.Update();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        backend.Stop(5);
        Assert.False(backend.IsSounding(5));
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0.25f)]
    public void EnginePan_MapsOntoRaylibsRange(float pan, float device) =>
        Assert.Equal(device, RaylibAudioBackend.DevicePan(pan), 5);

    private static void PlayToEnd(RaylibAudioBackend backend, int voice, SoundClip clip, float pan)
    {
        backend.Play(voice, clip, loop: false, 1f, pan, 1f);
        // A quarter of a second's clip; the deadline only catches a sound that never ends.
        for (var until = DateTime.UtcNow.AddSeconds(30); backend.IsSounding(voice) && DateTime.UtcNow < until;) Thread.Sleep(2);
        Assert.False(backend.IsSounding(voice), "the sound did not finish");
        backend.Stop(voice);
    }

    private SoundClip Clip(string name, byte[] wav)
    {
        var content = Path.Combine(folder, "sounds");
        Directory.CreateDirectory(content);
        File.WriteAllBytes(Path.Combine(content, name + ".wav"), wav);
        var library = new ContentLibrary([folder], [typeof(SoundClip).Assembly], new DebugLog(null, echoToStandardError: false));
        return library.Asset<SoundClip>(name);
    }

    /// <summary>A mono 16-bit sine at 44.1 kHz.</summary>
    private static byte[] Tone(double seconds, double hz)
    {
        const int rate = 44100;
        int frames = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + frames * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(12000 * Math.Sin(2 * Math.PI * hz * i / rate)));
        return ms.ToArray();
    }

    /// <summary>Listens to what the device mixes, left and right, while an action runs.</summary>
    private static unsafe class Mixed
    {
        private static double left, right;

        public static (double Left, double Right) While(Action action)
        {
            Volatile.Write(ref left, 0);
            Volatile.Write(ref right, 0);
            Raylib.AttachAudioMixedProcessor(&Listen);
            try { action(); }
            finally { Raylib.DetachAudioMixedProcessor(&Listen); }
            // Detaching waits for the mixer, so nothing writes these any more.
            return (left, right);
        }

        /// <summary>Left and right mixed so far while the action runs.</summary>
        public static double SoFar => Volatile.Read(ref left) + Volatile.Read(ref right);

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static void Listen(void* buffer, uint frames)
        {
            var samples = (float*)buffer;
            for (uint i = 0; i < frames; i++)
            {
                left += Math.Abs(samples[2 * i]);
                right += Math.Abs(samples[2 * i + 1]);
            }
        }
    }
}

/// <summary>
/// ALSA's null device, which takes the mixed sound and throws it away. Pointing ALSA at a
/// configuration with nothing else in it makes the real device path testable on any Linux machine
/// with the ALSA library, sound card or not; the master volume stays at zero all the same.
/// </summary>
internal static class NullAudioDevice
{
    public static bool Usable => OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libasound.so.2", out _);

    public const string Why = "needs Linux with the ALSA library (libasound2) for its null audio device";

    public static IAudioBackend Open(DebugLog log)
    {
        var config = Path.Combine(Path.GetTempPath(), "longshot-null-audio.conf");
        // Written whole under a name of this process's own, then put in place: test runs side by side
        // share the file, and one must never read it while another has it half written.
        var writing = $"{config}.{Environment.ProcessId}";
        File.WriteAllText(writing, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        File.Move(writing, config, overwrite: true);
        // ALSA reads the native environment, which Environment.SetEnvironmentVariable does not change.
        if (SetEnv("ALSA_CONFIG_PATH", config, 1) != 0) throw new InvalidOperationException("setenv failed");
        var backend = RaylibAudioBackend.Open(log);
        if (backend is RaylibAudioBackend) Raylib.SetMasterVolume(0f);
        return backend;
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);
}
