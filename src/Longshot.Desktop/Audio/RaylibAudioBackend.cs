using System.Runtime.CompilerServices;
using Longshot.Engine;
using Raylib_cs;

[assembly: InternalsVisibleTo("Longshot.Desktop.Tests")]

namespace Longshot.Desktop.Audio;

/// <summary>
/// Sound through Raylib's audio device. Each clip is loaded once as a Raylib sound; voices that
/// overlap on the same clip get aliases of it, which share its samples. Looped voices stream the
/// file with Raylib's looping, so an ambience joins its end to its start without a gap. After the
/// first load of each clip and the first overlap nothing is allocated: steady frames only pass
/// numbers to the device.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly DebugLog log;
    private readonly Dictionary<SoundClip, Loaded> clips = new();
    private readonly Loaded?[] voiceClip = new Loaded?[AudioSystem.MaxVoices];
    private readonly int[] voiceSlot = new int[AudioSystem.MaxVoices];
    private readonly bool[] voiceStreams = new bool[AudioSystem.MaxVoices];
    private readonly bool[] voicePaused = new bool[AudioSystem.MaxVoices];
    private bool disposed;

    private RaylibAudioBackend(DebugLog log) => this.log = log;

    /// <summary>
    /// Opens the default audio device. Without one (a server, CI, a machine with no sound card)
    /// it says so in one warning and returns a silent backend, with which the game runs the same.
    /// </summary>
    public static IAudioBackend Open(DebugLog log) => Open(log, OpenDevice);

    internal static IAudioBackend Open(DebugLog log, Func<bool> openDevice)
    {
        string? why = null;
        try
        {
            if (!openDevice()) why = "no audio device could be opened";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            why = $"the audio library could not be loaded ({e.Message})";
        }
        if (why is null) return new RaylibAudioBackend(log);
        log.Warning($"Sound is off: {why}. The game runs without it.");
        return new SilentAudioBackend();
    }

    private static bool OpenDevice()
    {
        using (AlsaQuiet.WhileOpening())
            Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady();
    }

    public bool IsDeviceAlive => !disposed && Raylib.IsAudioDeviceReady();

    public void Prepare(SoundClip clip)
    {
        if (!disposed) Get(clip);
    }

    public void Play(int voice, SoundClip clip, bool loop, float volume, float pan, float pitch)
    {
        if (disposed) return;
        Stop(voice);
        var loaded = Get(clip);
        if (loaded is null) return;
        int slot = loop ? loaded.TakeStream(voice, log) : loaded.TakeSound(voice);
        if (slot < 0) return;
        voiceClip[voice] = loaded;
        voiceSlot[voice] = slot;
        voiceStreams[voice] = loop;
        voicePaused[voice] = false;
        SetVolume(voice, volume);
        SetPan(voice, pan);
        SetPitch(voice, pitch);
        if (loop) Raylib.PlayMusicStream(loaded.Streams[slot]);
        else Raylib.PlaySound(loaded.Sounds[slot]);
    }

    public void Stop(int voice)
    {
        var loaded = voiceClip[voice];
        if (loaded is null || disposed) return;
        int slot = voiceSlot[voice];
        if (voiceStreams[voice])
        {
            Raylib.StopMusicStream(loaded.Streams[slot]);
            loaded.StreamOwners[slot] = -1;
        }
        else
        {
            Raylib.StopSound(loaded.Sounds[slot]);
            loaded.SoundOwners[slot] = -1;
        }
        voiceClip[voice] = null;
    }

    public void SetPaused(int voice, bool paused)
    {
        var loaded = voiceClip[voice];
        if (loaded is null || disposed) return;
        voicePaused[voice] = paused;
        int slot = voiceSlot[voice];
        if (voiceStreams[voice])
        {
            if (paused) Raylib.PauseMusicStream(loaded.Streams[slot]);
            else Raylib.ResumeMusicStream(loaded.Streams[slot]);
        }
        else if (paused) Raylib.PauseSound(loaded.Sounds[slot]);
        else Raylib.ResumeSound(loaded.Sounds[slot]);
    }

    public void SetVolume(int voice, float volume)
    {
        var loaded = voiceClip[voice];
        if (loaded is null || disposed) return;
        if (voiceStreams[voice]) Raylib.SetMusicVolume(loaded.Streams[voiceSlot[voice]], volume);
        else Raylib.SetSoundVolume(loaded.Sounds[voiceSlot[voice]], volume);
    }

    public void SetPan(int voice, float pan)
    {
        var loaded = voiceClip[voice];
        if (loaded is null || disposed) return;
        float device = DevicePan(pan);
        if (voiceStreams[voice]) Raylib.SetMusicPan(loaded.Streams[voiceSlot[voice]], device);
        else Raylib.SetSoundPan(loaded.Sounds[voiceSlot[voice]], device);
    }

    public void SetPitch(int voice, float pitch)
    {
        var loaded = voiceClip[voice];
        if (loaded is null || disposed) return;
        // The engine holds a paused voice itself; a rate near zero would only strain the resampler.
        pitch = Math.Clamp(pitch, SoundSource.MinPitch, SoundSource.MaxPitch);
        if (voiceStreams[voice]) Raylib.SetMusicPitch(loaded.Streams[voiceSlot[voice]], pitch);
        else Raylib.SetSoundPitch(loaded.Sounds[voiceSlot[voice]], pitch);
    }

    /// <summary>Refills the looped streams; one that ran dry (a long hitch) starts again.</summary>
    public void Update()
    {
        if (disposed) return;
        for (int voice = 0; voice < voiceClip.Length; voice++)
        {
            var loaded = voiceClip[voice];
            if (loaded is null || !voiceStreams[voice]) continue;
            var music = loaded.Streams[voiceSlot[voice]];
            Raylib.UpdateMusicStream(music);
            if (!voicePaused[voice] && !Raylib.IsMusicStreamPlaying(music)) Raylib.PlayMusicStream(music);
        }
    }

    /// <summary>The engine's −1 (left) .. 1 (right) as Raylib 5.5 takes it: 1 is the left channel only, 0 the right only.</summary>
    internal static float DevicePan(float pan) => Math.Clamp(0.5f - 0.5f * pan, 0f, 1f);

    /// <summary>Sounds and streams loaded for a clip (tests look at the counts).</summary>
    internal (int Sounds, int Streams) LoadedFor(SoundClip clip) =>
        clips.TryGetValue(clip, out var l) && l is { Failed: false } ? (l.Sounds.Count, l.Streams.Count) : (0, 0);

    /// <summary>Whether Raylib still has the voice playing.</summary>
    internal bool IsSounding(int voice)
    {
        var loaded = voiceClip[voice];
        if (loaded is null || disposed) return false;
        return voiceStreams[voice]
            ? Raylib.IsMusicStreamPlaying(loaded.Streams[voiceSlot[voice]])
            : Raylib.IsSoundPlaying(loaded.Sounds[voiceSlot[voice]]);
    }

    private Loaded? Get(SoundClip clip)
    {
        if (!clips.TryGetValue(clip, out var loaded))
        {
            loaded = new Loaded(clip.FilePath);
            var sound = Raylib.LoadSound(clip.FilePath);
            if (Raylib.IsSoundValid(sound))
            {
                loaded.Sounds.Add(sound);
                loaded.SoundOwners.Add(-1);
            }
            else
            {
                loaded.Failed = true;
                log.Warning($"Sound {clip.Name} could not be loaded by the audio device ({clip.FilePath}); it plays silently.");
            }
            clips[clip] = loaded;
        }
        return loaded.Failed ? null : loaded;
    }

    /// <summary>Unloads everything and closes the device; call it after the world has shut down.</summary>
    public void Dispose()
    {
        if (disposed) return;
        foreach (var loaded in clips.Values)
        {
            for (int i = loaded.Sounds.Count - 1; i >= 0; i--)
            {
                if (i == 0) Raylib.UnloadSound(loaded.Sounds[0]);
                else Raylib.UnloadSoundAlias(loaded.Sounds[i]);
            }
            foreach (var music in loaded.Streams) Raylib.UnloadMusicStream(music);
        }
        clips.Clear();
        Array.Clear(voiceClip);
        disposed = true;
        Raylib.CloseAudioDevice();
    }

    private sealed class Loaded(string path)
    {
        public readonly string Path = path;
        public bool Failed;

        /// <summary>The clip's sound first, then its aliases; owners hold the voice using each, or −1.</summary>
        public readonly List<Sound> Sounds = new();
        public readonly List<int> SoundOwners = new();
        public readonly List<Music> Streams = new();
        public readonly List<int> StreamOwners = new();

        public int TakeSound(int voice)
        {
            int free = SoundOwners.IndexOf(-1);
            if (free < 0)
            {
                Sounds.Add(Raylib.LoadSoundAlias(Sounds[0]));
                SoundOwners.Add(-1);
                free = Sounds.Count - 1;
            }
            SoundOwners[free] = voice;
            return free;
        }

        public int TakeStream(int voice, DebugLog log)
        {
            int free = StreamOwners.IndexOf(-1);
            if (free < 0)
            {
                var music = Raylib.LoadMusicStream(Path);
                if (!Raylib.IsMusicValid(music))
                {
                    log.Warning($"Sound {Path} could not be streamed; its loop plays silently.");
                    return -1;
                }
                music.Looping = true;
                Streams.Add(music);
                StreamOwners.Add(-1);
                free = Streams.Count - 1;
            }
            StreamOwners[free] = voice;
            return free;
        }
    }
}
