using System.Numerics;

namespace Longshot.Engine;

public enum SoundRolloff
{
    /// <summary>Full volume up to the minimum distance, falling in a straight line to silence at the maximum.</summary>
    Linear,

    /// <summary>Full volume up to the minimum distance, then minimum ÷ distance, no quieter past the maximum (a far shot is still heard).</summary>
    Inverse,
}

/// <summary>
/// Plays sound from a scene object. Game time drives it: a clip lasts its length ÷ pitch in game
/// seconds, the time scale multiplies the pitch the device plays at (slow motion sounds slow), and
/// while the game is paused (scale 0) its voices hold where they are, <see cref="IsPlaying"/> staying
/// true. With <see cref="realTime"/> set it runs on real seconds and ignores the scale (menus, the
/// user interface). The engine keeps this time itself, so it is the same with or without an audio
/// device. Its voices stop when the object is destroyed or stops being active.
/// </summary>
public sealed class SoundSource : Component
{
    public const float MinPitch = 0.05f;
    public const float MaxPitch = 8f;

    public SoundClip? clip;

    /// <summary>0..1.</summary>
    [FieldRange(Min = 0)]
    public float volume = 1f;

    /// <summary>Playback rate: 2 plays an octave up in half the time.</summary>
    [FieldRange(Above = 0)]
    public float pitch = 1f;

    public bool loop;
    public bool playOnStart;

    /// <summary>Runs on real time: unaffected by pausing and slow motion.</summary>
    public bool realTime;

    /// <summary>Heard from where the object is: quieter with distance to the listener, panned to its side.</summary>
    public bool spatial;

    [FieldRange(Min = 0)]

    public float minDistance = 1f;
    [FieldRange(Min = 0)]
    public float maxDistance = 500f;
    public SoundRolloff rolloff = SoundRolloff.Inverse;

    internal int MainVoice = -1;
    internal int OnTop;
    private bool warnedNoClip;

    /// <summary>The source's own clip is sounding (or held by a pause); voices played on top do not count.</summary>
    public bool IsPlaying => MainVoice >= 0;

    /// <summary>Voices this source played on top that are still sounding.</summary>
    public int VoicesOnTop => OnTop;

    /// <summary>Seconds into the clip of the source's own voice, or 0 when it is not playing.</summary>
    public double PlaybackPosition => MainVoice >= 0 ? AudioSystem.For(World).PositionOf(MainVoice) : 0;

    internal float EffectivePitch => float.IsFinite(pitch) ? Math.Clamp(pitch, MinPitch, MaxPitch) : 1f;

    internal float EffectiveVolume => float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;

    protected override void OnStart()
    {
        // Loops stream from their file, so only clips played whole are worth loading ahead.
        if (clip is not null && !loop) AudioSystem.For(World).Prepare(clip);
        if (playOnStart) Play();
    }

    protected override void OnDestroyed()
    {
        if (MainVoice >= 0 || OnTop > 0) AudioSystem.For(World).StopAll(this);
    }

    /// <summary>Plays the clip from its beginning (restarting it if it plays). Does nothing on an inactive object.</summary>
    public void Play()
    {
        if (clip is null)
        {
            if (!warnedNoClip) World.Log.Warning($"{this}: no clip to play.");
            warnedNoClip = true;
            return;
        }
        if (!Object.InWorld || !Object.ActiveInHierarchy || Object.IsDestroyed) return;
        var audio = AudioSystem.For(World);
        if (MainVoice >= 0) audio.End(MainVoice);
        MainVoice = audio.Start(this, clip, loop, 1f, main: true);
    }

    /// <summary>Stops the source's own clip; voices played on top run to their end.</summary>
    public void Stop()
    {
        if (MainVoice >= 0) AudioSystem.For(World).End(MainVoice);
    }

    /// <summary>Plays a clip once on top of whatever this source plays (shots, clicks), its volume scaled by <paramref name="volumeFactor"/>.</summary>
    public void PlayOnTop(SoundClip clip, float volumeFactor = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!Object.InWorld || !Object.ActiveInHierarchy || Object.IsDestroyed) return;
        float scale = float.IsFinite(volumeFactor) ? Math.Max(volumeFactor, 0f) : 0f;
        if (AudioSystem.For(World).Start(this, clip, loop: false, scale, main: false) >= 0) OnTop++;
    }

    /// <summary>How loud a spatial sound is at a distance, 0..1.</summary>
    public static float Attenuation(SoundRolloff rolloff, float minDistance, float maxDistance, float distance)
    {
        float min = float.IsFinite(minDistance) ? Math.Max(minDistance, 0.01f) : 1f;
        float max = float.IsFinite(maxDistance) ? Math.Max(maxDistance, min) : min;
        if (!(distance > min)) return 1f;
        if (rolloff == SoundRolloff.Linear) return distance >= max ? 0f : 1f - (distance - min) / (max - min);
        return min / Math.Min(distance, max);
    }

    internal float AttenuationAt(float distance) => Attenuation(rolloff, minDistance, maxDistance, distance);
}
