using System.Numerics;
using Longshot.Engine;

namespace Longshot.Engine.Tests;

/// <summary>
/// Voices as the engine keeps them: when they end, loop and hold, how loud and where they are heard.
/// A voice started during a frame reaches the backend in that frame and advances from the next one.
/// </summary>
public class AudioPlaybackTests : IDisposable
{
    private const float Step = 0.1f;
    private readonly AudioFiles files = new();
    private readonly World world = new(new WorldOptions());
    private readonly RecordingBackend backend = new();

    public AudioPlaybackTests() => AudioSystem.For(world).Backend = backend;

    public void Dispose() => files.Dispose();

    /// <summary>
    /// setUp runs after the clip and playOnStart are set, so a test can override both. The position
    /// is in place before the component is added.
    /// </summary>
    private SoundSource Source(SoundClip? clip, Action<SoundSource>? setUp = null, Vector3 at = default)
    {
        var o = world.CreateObject("Speaker");
        o.Transform.Position = at;
        return o.AddComponent<SoundSource>(s =>
        {
            s.clip = clip;
            s.playOnStart = true;
            setUp?.Invoke(s);
        });
    }

    private SoundListener Listener(Vector3 at = default, float yawDegrees = 0)
    {
        var o = world.CreateObject("Camera");
        o.Transform.Position = at;
        o.Transform.Rotation = Rotations.FromEulerDegrees(0, yawDegrees, 0);
        return o.AddComponent<SoundListener>();
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) world.Step(Step);
    }

    private float[] PlayingVolumes() => backend.Voices.Values.Where(v => v.Playing).Select(v => v.Volume).Order().ToArray();

    /// <summary>
    /// The first frame starts the voice at position 0, and a later one moves it by 0.1 s times
    /// pitch. At pitch 2 four frames reach 0.8 and the fifth ends it at 1.0; at pitch 0.5 nineteen
    /// reach 0.95 and the twentieth ends it.
    /// </summary>
    [Theory]
    [InlineData(1f, 9)]
    [InlineData(2f, 4)]
    [InlineData(0.5f, 19)]
    public void IsPlaying_LastsTheClipsLengthDividedByPitch(float pitch, int framesStillPlaying)
    {
        var source = Source(files.Clip("second", 1.0), s => s.pitch = pitch);
        Frames(1);
        Assert.True(source.IsPlaying);
        Frames(framesStillPlaying);
        Assert.True(source.IsPlaying);
        Frames(1);
        Assert.False(source.IsPlaying);
        Assert.Equal(["prepare second", "play second", "stop second"], backend.Calls);
    }

    [Fact]
    public void LoopedClip_KeepsPlayingAndWrapsRound()
    {
        var source = Source(files.Clip("second", 1.0), s => s.loop = true);
        Frames(1 + 25);
        Assert.True(source.IsPlaying);
        // 25 advancing frames make 2.5 s, which wraps twice round the 1 s clip and leaves 0.5. The
        // wraps cause no further backend calls.
        Assert.Equal(0.5, source.PlaybackPosition, 4);
        Assert.True(backend.Only.Loop);
        Assert.Equal(["play second"], backend.Calls);
    }

    [Fact]
    public void VoicesOnTop_PlayOverTheClip_AndNeitherStopsTheOther()
    {
        var shot = files.Clip("shot", 0.3);
        var source = Source(files.Clip("second", 1.0));
        Frames(1);
        source.PlayOnTop(shot);
        source.PlayOnTop(shot, 0.5f);
        Frames(1);
        Assert.Equal(2, source.VoicesOnTop);
        Assert.True(source.IsPlaying);
        Assert.Equal([0.5f, 1f, 1f], PlayingVolumes());

        // Stop ends the source's own clip; the two shots run out their 0.3 s in the next three
        // frames.
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(2, source.VoicesOnTop);
        Frames(3);
        Assert.Equal(0, source.VoicesOnTop);
        Assert.Empty(PlayingVolumes());
    }

    [Fact]
    public void Play_WhilePlaying_RestartsFromTheBeginning()
    {
        var source = Source(files.Clip("second", 1.0));
        Frames(1 + 6);
        source.Play();
        // One frame to start again and six to advance give 0.6 s. Had the voice carried on from
        // 0.6, it would have ended by now.
        Frames(1 + 6);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.6, source.PlaybackPosition, 4);
        Assert.Equal(["prepare second", "play second", "stop second", "play second"], backend.Calls);
    }

    [Fact]
    public void PausedGame_HoldsGameSounds_WhileRealTimeSoundsRunOn()
    {
        var game = Source(files.Clip("gunfire", 1.0));
        var menu = Source(files.Clip("click", 1.0), s => s.realTime = true);
        Frames(1 + 3);
        world.Time.Scale = 0f;
        // Twenty frames are 2 s of real time but no game time: the gunfire stays at 0.3 s while
        // the click runs out.
        Frames(20);
        Assert.True(game.IsPlaying);
        Assert.Equal(0.3, game.PlaybackPosition, 4);
        Assert.False(menu.IsPlaying);
        Assert.True(backend.Voices.Values.Single(v => v.Clip == "gunfire").Paused);

        world.Time.Scale = 1f;
        Frames(6);
        Assert.True(game.IsPlaying);
        Assert.False(backend.Voices.Values.Single(v => v.Clip == "gunfire").Paused);
        Frames(1);
        Assert.False(game.IsPlaying);
    }

    [Fact]
    public void Suspended_HoldsEveryVoice_UntilCleared()
    {
        var audio = AudioSystem.For(world);
        var menu = Source(files.Clip("music", 1.0), s => s.realTime = true);
        Frames(1 + 2);
        audio.Suspended = true;
        // No frame runs between setting the flag and this check, so the pause has to reach the
        // backend at once.
        Assert.True(backend.Only.Paused);
        var late = Source(files.Clip("click", 1.0), s => s.realTime = true);
        Frames(10);
        Assert.Equal(0.2, menu.PlaybackPosition, 4);
        // A source started during suspension counts as playing for the game, but its play call is
        // held back until the flag clears.
        Assert.True(late.IsPlaying);
        Assert.Equal(["play music"], backend.Calls.Where(c => c.StartsWith("play")));

        audio.Suspended = false;
        Assert.False(backend.Voices.Values.Single(v => v.Clip == "music").Paused);
        Frames(1);
        Assert.Equal(0.3, menu.PlaybackPosition, 4);
        Assert.Equal(["play music", "play click"], backend.Calls.Where(c => c.StartsWith("play")));
    }

    [Fact]
    public void SlowMotion_LowersTheDevicePitchAndStretchesTheSound()
    {
        var source = Source(files.Clip("second", 1.0), s => s.pitch = 1.5f);
        world.Time.Scale = 0.5f;
        Frames(1);
        // Time scale multiplies into the pitch: 1.5 × 0.5 = 0.75. A frame then advances the clip
        // by 0.075 s, so 13 frames give 0.975 and the fourteenth passes 1 s.
        Assert.Equal(0.75f, backend.Only.Pitch, 5);
        Frames(13);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.975, source.PlaybackPosition, 4);
        Frames(1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void SourceDestroyedOrDeactivated_StopsItsVoices()
    {
        var shot = files.Clip("shot", 1.0);
        var doomed = Source(files.Clip("second", 1.0), s => s.loop = true);
        var hidden = Source(files.Clip("other", 1.0), s => s.loop = true);
        Frames(1);
        doomed.PlayOnTop(shot);
        Frames(1);
        // Both clips loop and the 1 s shot has barely begun, so silence afterwards can only come
        // from the destroy and the deactivation.
        world.Destroy(doomed.Object);
        hidden.Object.SetActive(false);
        Frames(1);
        Assert.False(hidden.IsPlaying);
        Assert.Equal(0, AudioSystem.For(world).PlayingVoices);
        Assert.Empty(PlayingVolumes());
    }

    [Fact]
    public void Play_OnAnInactiveObject_DoesNothing()
    {
        var source = Source(files.Clip("second", 1.0), s => s.playOnStart = false);
        source.Object.SetActive(false);
        source.Play();
        Frames(1);
        Assert.False(source.IsPlaying);
        Assert.Empty(backend.Voices);
    }

    /// <summary>
    /// Inverse divides the minimum distance by the distance, which is held between min and max: 2/8
    /// = 0.25, and at 100 with max 50 it stays at 2/50 = 0.04. Nearer than min nothing is lost, so
    /// 0.6 × 0.5 = 0.3. Linear falls from 1 at min to 0 at max: at 85 it is (110 - 85)/100 = 0.25,
    /// and times 0.8 and 0.5 that gives 0.1.
    /// </summary>
    public static TheoryData<SoundRolloff, float, float, float, float, float, float> Volumes => new()
    {
        // rolloff, min, max, distance, source volume, master volume, heard volume
        { SoundRolloff.Inverse, 2, 100, 8, 1, 1, 0.25f },
        { SoundRolloff.Inverse, 2, 50, 100, 1, 1, 0.04f },
        { SoundRolloff.Inverse, 2, 100, 1, 0.6f, 0.5f, 0.3f },
        { SoundRolloff.Linear, 10, 110, 60, 1, 1, 0.5f },
        { SoundRolloff.Linear, 10, 110, 85, 0.8f, 0.5f, 0.1f },
        { SoundRolloff.Linear, 10, 110, 200, 1, 1, 0f },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void HeardVolume_IsSourceVolumeTimesAttenuationTimesMaster(SoundRolloff rolloff, float min, float max, float distance, float volume, float master, float heard)
    {
        world.MasterVolume = master;
        Listener();
        Source(files.Clip("second", 1.0), s =>
        {
            s.spatial = true;
            s.rolloff = rolloff;
            s.minDistance = min;
            s.maxDistance = max;
            s.volume = volume;
        }, at: new Vector3(0, 0, distance));
        Frames(1);
        Assert.Equal(heard, backend.Only.Volume, 5);
        Assert.Equal(0f, backend.Only.Pan, 5);
    }

    [Fact]
    public void HeardVolume_FollowsTheMasterVolumeAndMovesWhilePlaying()
    {
        Listener();
        var source = Source(files.Clip("second", 1.0), s =>
        {
            s.spatial = true;
            s.minDistance = 1;
            s.volume = 0.5f;
        }, at: new Vector3(0, 0, 2));
        Frames(1);
        Assert.Equal(0.25f, backend.Only.Volume, 5);
        // Changes made while playing count from the next frame: 0.5 × 1/2 = 0.25 becomes 0.5 × 1/5
        // × 0.5 = 0.05.
        world.MasterVolume = 0.5f;
        source.Transform.Position = new Vector3(0, 0, 5);
        Frames(1);
        Assert.Equal(0.05f, backend.Only.Volume, 5);
    }

    /// <summary>
    /// Pan follows the offset along the listener's right axis divided by the distance: at (10, 0,
    /// 10) that is 10/√200 = √0.5 of MaxPan. A yaw of 90 degrees turns the listener's +X to the
    /// world's -Z, so (0, 0, -10) is heard fully right. At half a unit the pan is half, not full.
    /// </summary>
    public static TheoryData<float, Vector3, float> Pans => new()
    {
        // Listener yaw (degrees), source position, pan. The screen shows an object's +X on its right, so the ears do too.
        { 0, new Vector3(10, 0, 0), AudioSystem.MaxPan },
        { 0, new Vector3(-10, 0, 0), -AudioSystem.MaxPan },
        { 0, new Vector3(0, 0, -10), 0 },
        { 0, new Vector3(10, 0, 10), AudioSystem.MaxPan * MathF.Sqrt(0.5f) },
        { 90, new Vector3(0, 0, -10), AudioSystem.MaxPan },
        { 0, new Vector3(0.5f, 0, 0), AudioSystem.MaxPan * 0.5f },
    };

    [Theory]
    [MemberData(nameof(Pans))]
    public void Pan_PutsTheSoundOnTheListenersSide(float yaw, Vector3 at, float pan)
    {
        Listener(yawDegrees: yaw);
        Source(files.Clip("second", 1.0), s => s.spatial = true, at);
        Frames(1);
        Assert.Equal(pan, backend.Only.Pan, 4);
    }

    [Fact]
    public void DeadDevice_IsReportedOnce_AndTheGameRunsOnSilently()
    {
        var source = Source(files.Clip("second", 1.0));
        Frames(1);
        backend.Alive = false;
        // Silent voices still keep time: these frames bring the clip to 0.5 s, the next four to
        // 0.9, and the one after ends it.
        Frames(5);
        source.PlayOnTop(files.Clip("shot", 0.2));
        Frames(4);
        Assert.True(source.IsPlaying);
        Assert.IsType<SilentAudioBackend>(AudioSystem.For(world).Backend);
        Frames(1);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.VoicesOnTop);
        var line = Assert.Single(world.Log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("audio device", line.Message);
    }

    [Fact]
    public void NewBackend_RestartsLoops_AndLetsOtherVoicesFinishSilently()
    {
        Source(files.Clip("ambience", 2.0), s => s.loop = true);
        var shot = Source(files.Clip("shot", 1.0));
        Frames(3);
        var next = new RecordingBackend();
        // The swap stops the voices on the old backend. The loop is played afresh on the new one,
        // while the shot, 0.2 s in, is not sent there and just runs out its time.
        AudioSystem.For(world).Backend = next;
        Frames(1);
        Assert.Equal(["play ambience"], next.Calls);
        Assert.All(backend.Voices.Values, v => Assert.False(v.Playing));
        Frames(8);
        Assert.False(shot.IsPlaying);
        Assert.Equal(["play ambience"], next.Calls);
    }

    [Fact]
    public void FullVoices_CutTheOldestUnloopedVoice_ButNeverALoop()
    {
        var clip = files.Clip("second", 1.0);
        var looped = Source(clip, s => s.loop = true);
        var gun = Source(null, s => s.playOnStart = false);
        Frames(1);
        // Voices are told apart by volume: the loop at 1, the others at 1/64 .. 63/64, the newcomer at 0.999.
        for (int i = 1; i < AudioSystem.MaxVoices; i++) gun.PlayOnTop(clip, i / 64f);
        Frames(1);
        // The loop and 63 shots fill the 64 voices, so this one pushes out the oldest shot, at
        // 1/64, and 2/64 becomes the quietest. The loop is older still but keeps its place.
        gun.PlayOnTop(clip, 0.999f);
        Frames(1);
        Assert.True(looped.IsPlaying);
        Assert.Equal(AudioSystem.MaxVoices - 1, gun.VoicesOnTop);
        var volumes = PlayingVolumes();
        Assert.Equal(AudioSystem.MaxVoices, volumes.Length);
        Assert.Equal(2 / 64f, volumes[0], 5);
        Assert.Equal([0.999f, 1f], volumes[^2..]);
        Assert.Empty(world.Log.Lines);
    }

    [Fact]
    public void ClipTheGameCannotPlay_IsReportedOnce_AndDoesNotPlay()
    {
        var bad = files.ClipOf("bad", AudioFiles.Wave(44100, 1, 100, bits: 24));
        var source = Source(bad);
        Frames(1);
        source.Play();
        source.PlayOnTop(bad);
        Frames(1);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.VoicesOnTop);
        Assert.Empty(backend.Voices);
        // The clip was tried three ways, on start, by Play and on top, for one line.
        var line = Assert.Single(world.Log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("24-bit", line.Message);
    }

    [Fact]
    public void SteadyFrames_AllocateNothing()
    {
        var listener = Listener();
        var clip = files.Clip("second", 1.0);
        var sources = Enumerable.Range(0, 16).Select(i => Source(clip, s =>
        {
            s.loop = true;
            s.spatial = true;
        }, at: new Vector3(i, 0, 5))).ToArray();
        sources[0].PlayOnTop(clip);
        var audio = AudioSystem.For(world);
        audio.Backend = new SilentAudioBackend();
        Frames(2);
        void Run()
        {
            for (int i = 0; i < 1000; i++)
            {
                listener.Transform.Position = new Vector3(i * 0.01f, 0, 0);
                sources[i % 16].volume = (i % 10) / 10f;
                audio.Simulate();
            }
        }
        Run(); // settle the voices' pools and the compiled code before counting
        // A steady allocation shows in every run; a one-off of the runtime's (code compiled late on a
        // busy machine) in one at most, so the quietest of three runs is the one that tells.
        long least = long.MaxValue;
        for (int attempt = 0; attempt < 3 && least != 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Run();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}

/// <summary>A backend that remembers what it was told, voice by voice.</summary>
public sealed class RecordingBackend : IAudioBackend
{
    /// <summary>
    /// What was last told about one voice number. A stopped voice keeps its entry, with Playing
    /// false, until Play replaces it.
    /// </summary>
    public sealed class VoiceState
    {
        public string Clip = "";
        public bool Loop, Playing, Paused;
        public float Volume, Pan, Pitch;
    }

    public bool Alive = true;
    public readonly Dictionary<int, VoiceState> Voices = new();
    public readonly List<string> Calls = new();

    public bool IsDeviceAlive => Alive;

    /// <summary>
    /// Fails the test unless exactly one voice is playing, so a stray second voice is noticed.
    /// </summary>
    public VoiceState Only => Assert.Single(Voices.Values, v => v.Playing);

    public void Prepare(SoundClip clip) => Calls.Add($"prepare {clip.Name}");

    public void Play(int voice, SoundClip clip, bool loop, float volume, float pan, float pitch)
    {
        // A voice number has to be stopped before it is reused; a first use passes because the
        // lookup finds nothing.
        Assert.False(Voices.TryGetValue(voice, out var old) && old.Playing, $"voice {voice} was started again without a stop");
        Voices[voice] = new VoiceState { Clip = clip.Name, Loop = loop, Playing = true, Volume = volume, Pan = pan, Pitch = pitch };
        Calls.Add($"play {clip.Name}");
    }

    public void Stop(int voice)
    {
        Voices[voice].Playing = false;
        Calls.Add($"stop {Voices[voice].Clip}");
    }

    public void SetPaused(int voice, bool paused) => Voices[voice].Paused = paused;
    public void SetVolume(int voice, float volume) => Voices[voice].Volume = volume;
    public void SetPan(int voice, float pan) => Voices[voice].Pan = pan;
    public void SetPitch(int voice, float pitch) => Voices[voice].Pitch = pitch;
    public void Update() { }
    public void Dispose() { }
}
