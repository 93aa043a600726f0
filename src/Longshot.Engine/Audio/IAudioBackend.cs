namespace Longshot.Engine;

/// <summary>
/// What plays the sound the engine has decided on. The engine keeps all timing (when a voice ends,
/// where a loop is), so a backend only mirrors it: a voice is a slot number below
/// <see cref="AudioSystem.MaxVoices"/>, stopped before it is reused. Volume is 0..1 and already
/// includes attenuation and the master volume; pan is −1 (left) .. 1 (right); pitch is a rate (1 is
/// the clip's own). Calls come from the game thread.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False once the device has gone; the engine then carries on with a silent backend.</summary>
    bool IsDeviceAlive { get; }

    /// <summary>Loads a clip ahead of its first play, so the first shot does not wait for the file.</summary>
    void Prepare(SoundClip clip);

    /// <summary>Starts a clip from its beginning on a voice; a looped voice repeats until stopped.</summary>
    void Play(int voice, SoundClip clip, bool loop, float volume, float pan, float pitch);

    void Stop(int voice);

    /// <summary>Holds a voice where it is (the game is paused) or lets it go on.</summary>
    void SetPaused(int voice, bool paused);

    void SetVolume(int voice, float volume);

    void SetPan(int voice, float pan);

    void SetPitch(int voice, float pitch);

    /// <summary>Once a frame, after the frame's changes (streams refill here).</summary>
    void Update();
}
