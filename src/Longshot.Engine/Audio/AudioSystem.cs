using System.Numerics;

namespace Longshot.Engine;

/// <summary>
/// The world's sound: the voices playing, their volume and pan worked out each frame from their
/// sources, the listener and <see cref="World.MasterVolume"/>, and the backend that makes them heard.
/// The engine keeps every voice's time itself, so a game runs and sounds the same with any backend,
/// the silent one included. The host picks the backend: <c>AudioSystem.For(world).Backend = …</c>.
/// </summary>
public sealed class AudioSystem : WorldModule
{
    public const int MaxVoices = 64;

    /// <summary>Pan of a source straight to one side: the far ear still hears it, as a real head would.</summary>
    public const float MaxPan = 0.8f;

    private const double EndTolerance = GameClock.Tolerance;

    private readonly Voice[] voices = new Voice[MaxVoices];
    private readonly List<SoundListener> listeners = new();
    private IAudioBackend backend = new SilentAudioBackend();
    private HashSet<SoundClip>? refusedClips;
    private long nextSequence;
    private bool warnedListeners, warnedNoListener, warnedFull, suspended;

    public AudioSystem(World world) : base(world)
    {
        for (int i = 0; i < voices.Length; i++) voices[i] = new Voice();
    }

    public static AudioSystem For(World world) => world.RequiredModule<AudioSystem>();

    /// <summary>
    /// Where the sound goes; silent until the host sets one. The host keeps ownership (and disposes
    /// it after <see cref="World.Shutdown"/>). On a change, looped voices start again on the new
    /// backend and others finish silently.
    /// </summary>
    public IAudioBackend Backend
    {
        get => backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, backend)) return;
            var old = backend;
            backend = value;
            for (int i = 0; i < voices.Length; i++)
            {
                var v = voices[i];
                if (!v.InUse || !v.Sent) continue;
                if (!v.Silent) old.Stop(i);
                if (v.Loop)
                {
                    v.Sent = false;
                    v.Silent = false;
                }
                else v.Silent = true;
            }
        }
    }

    /// <summary>
    /// Holds every voice, real-time ones too, for as long as the host stops stepping the world (a
    /// minimised window); they carry on from where they were when it is cleared.
    /// </summary>
    public bool Suspended
    {
        get => suspended;
        set
        {
            if (suspended == value) return;
            suspended = value;
            bool paused = World.Time.Scale == 0f;
            for (int i = 0; i < voices.Length; i++)
            {
                var v = voices[i];
                if (!v.InUse || !v.Sent || v.Silent) continue;
                bool hold = value || (paused && !v.Source!.realTime);
                if (hold == v.Held) continue;
                backend.SetPaused(i, hold);
                v.Held = hold;
            }
        }
    }

    /// <summary>The listener in use: the first active one; null when the scene has none.</summary>
    public SoundListener? Listener
    {
        get
        {
            for (int i = 0; i < listeners.Count; i++)
                if (listeners[i].Object.ActiveInHierarchy) return listeners[i];
            return null;
        }
    }

    /// <summary>Voices sounding now, those played on top included.</summary>
    public int PlayingVoices
    {
        get
        {
            int n = 0;
            for (int i = 0; i < voices.Length; i++)
                if (voices[i].InUse) n++;
            return n;
        }
    }

    /// <summary>Has the backend load a clip now rather than at its first play.</summary>
    public void Prepare(SoundClip clip)
    {
        if (Check(clip)) backend.Prepare(clip);
    }

    internal void Register(SoundListener listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    internal void Unregister(SoundListener listener) => listeners.Remove(listener);

    internal double PositionOf(int voice) => voices[voice].Position;

    /// <summary>Takes a voice for a clip; −1 when the clip cannot play or every voice is held by a loop.</summary>
    internal int Start(SoundSource source, SoundClip clip, bool loop, float volumeScale, bool main)
    {
        if (!Check(clip)) return -1;
        double length = clip.Length;
        if (length <= 0) return -1;
        int slot = FreeSlot();
        if (slot < 0)
        {
            if (!warnedFull) World.Log.Warning($"All {MaxVoices} voices are held by looping sounds; {clip.Name} is not played.");
            warnedFull = true;
            return -1;
        }
        var v = voices[slot];
        v.InUse = true;
        v.Source = source;
        v.Clip = clip;
        v.Length = length;
        v.Loop = loop;
        v.Main = main;
        v.VolumeScale = volumeScale;
        v.Position = 0;
        v.Sequence = nextSequence++;
        v.Sent = false;
        v.Silent = false;
        v.Held = false;
        return slot;
    }

    /// <summary>Ends a voice at once: the backend stops it and its source forgets it.</summary>
    internal void End(int slot)
    {
        var v = voices[slot];
        if (!v.InUse) return;
        if (v.Sent && !v.Silent) backend.Stop(slot);
        var source = v.Source!;
        if (v.Main)
        {
            if (source.MainVoice == slot) source.MainVoice = -1;
        }
        else source.OnTop--;
        v.InUse = false;
        v.Source = null;
        v.Clip = null;
    }

    internal void StopAll(SoundSource source)
    {
        for (int i = 0; i < voices.Length; i++)
            if (voices[i].InUse && ReferenceEquals(voices[i].Source, source)) End(i);
    }

    protected internal override void SceneUnloading()
    {
        warnedListeners = false;
        warnedNoListener = false;
    }

    protected internal override void Simulate()
    {
        if (!backend.IsDeviceAlive)
        {
            World.Log.Warning("The audio device stopped working; the game carries on without sound.");
            Backend = new SilentAudioBackend();
        }

        var clock = World.Time;
        bool paused = clock.Scale == 0f;
        float master = World.MasterVolume;
        var listener = ChooseListener();
        Vector3 ear = default, right = default;
        if (listener is not null)
        {
            var t = listener.Transform;
            ear = t.Position;
            var rotation = t.Rotation;
            // The viewer's right in this right-handed, +Y-up frame: forward × up (what the camera shows on the right).
            right = Vector3.Transform(Vector3.UnitX, rotation); // the screen shows an object's +X on its right
        }

        for (int slot = 0; slot < voices.Length; slot++)
        {
            var v = voices[slot];
            if (!v.InUse) continue;
            var source = v.Source!;
            if (!source.Object.ActiveInHierarchy || source.Object.IsDestroyed)
            {
                End(slot);
                continue;
            }
            float pitch = source.EffectivePitch;
            bool held = suspended || clock.Held || (paused && !source.realTime);
            if (v.Sent && !held)
            {
                double step = source.realTime ? clock.UnscaledFrameTime : clock.FrameTime;
                v.Position += step * pitch;
                if (v.Position >= v.Length - EndTolerance)
                {
                    if (!v.Loop)
                    {
                        End(slot);
                        continue;
                    }
                    v.Position %= v.Length;
                    if (v.Position >= v.Length - EndTolerance) v.Position = 0;
                }
            }

            float volume = source.EffectiveVolume * v.VolumeScale * master;
            float pan = 0f;
            if (source.spatial && listener is not null)
            {
                var offset = source.Transform.Position - ear;
                float distance = offset.Length();
                volume *= source.AttenuationAt(distance);
                pan = PanOf(offset, distance, right, source.minDistance);
            }
            else if (source.spatial) WarnNoListener();
            volume = Math.Min(volume, 1f);
            float devicePitch = source.realTime ? pitch : pitch * clock.Scale;

            if (!v.Sent)
            {
                if (held) continue; // starts when the game resumes
                if (!v.Silent) backend.Play(slot, v.Clip!, v.Loop, volume, pan, devicePitch);
                v.Sent = true;
                v.SentVolume = volume;
                v.SentPan = pan;
                v.SentPitch = devicePitch;
                continue;
            }
            if (v.Silent) continue;
            if (held != v.Held)
            {
                backend.SetPaused(slot, held);
                v.Held = held;
            }
            if (held) continue;
            if (volume != v.SentVolume)
            {
                backend.SetVolume(slot, volume);
                v.SentVolume = volume;
            }
            if (pan != v.SentPan)
            {
                backend.SetPan(slot, pan);
                v.SentPan = pan;
            }
            if (devicePitch != v.SentPitch)
            {
                backend.SetPitch(slot, devicePitch);
                v.SentPitch = devicePitch;
            }
        }
        backend.Update();
    }

    /// <summary>−1..1 from the side the offset lies on; centred for sources inside the minimum distance, which are all around.</summary>
    internal static float PanOf(Vector3 offset, float distance, Vector3 right, float minDistance)
    {
        if (!(distance > 1e-4f)) return 0f;
        float side = Math.Clamp(Vector3.Dot(offset, right) / distance, -1f, 1f);
        float near = minDistance > 0f ? Math.Min(1f, distance / minDistance) : 1f;
        return side * MaxPan * near;
    }

    private SoundListener? ChooseListener()
    {
        SoundListener? chosen = null;
        int active = 0;
        for (int i = 0; i < listeners.Count; i++)
        {
            if (!listeners[i].Object.ActiveInHierarchy) continue;
            chosen ??= listeners[i];
            active++;
        }
        if (active > 1 && !warnedListeners)
        {
            World.Log.Warning($"{active} sound listeners are active; spatial sound is heard from {chosen!.Object.Path}.");
            warnedListeners = true;
        }
        return chosen;
    }

    private void WarnNoListener()
    {
        if (warnedNoListener) return;
        World.Log.Warning("A spatial sound plays but the scene has no SoundListener; it is heard unattenuated.");
        warnedNoListener = true;
    }

    /// <summary>A free voice, else the oldest voice that does not loop is cut short for the new one.</summary>
    private int FreeSlot()
    {
        int oldest = -1;
        for (int i = 0; i < voices.Length; i++)
        {
            var v = voices[i];
            if (!v.InUse) return i;
            if (!v.Loop && (oldest < 0 || v.Sequence < voices[oldest].Sequence)) oldest = i;
        }
        if (oldest >= 0) End(oldest);
        return oldest;
    }

    /// <summary>False, with one error per clip, for a clip whose file the game cannot play.</summary>
    private bool Check(SoundClip clip)
    {
        if (clip.TryGetFormat(out _, out var reason)) return true;
        refusedClips ??= new HashSet<SoundClip>();
        if (refusedClips.Add(clip)) World.Log.Error($"Sound {clip.Name} cannot be played: {clip.FilePath}: {reason}");
        return false;
    }

    private sealed class Voice
    {
        public bool InUse;
        public SoundSource? Source;
        public SoundClip? Clip;
        public double Length;
        public double Position;
        public bool Loop;
        public bool Main;
        public float VolumeScale;
        public long Sequence;

        /// <summary>The backend has been told to play it.</summary>
        public bool Sent;

        /// <summary>It keeps time but is not on the backend (it was playing when the backend changed).</summary>
        public bool Silent;

        public bool Held;
        public float SentVolume, SentPan, SentPitch;
    }
}
