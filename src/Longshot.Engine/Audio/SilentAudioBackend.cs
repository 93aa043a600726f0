namespace Longshot.Engine;

/// <summary>
/// Plays nothing. Since the engine keeps the timing, voices start, loop and end exactly as they would
/// with a device: the game runs the same on servers, in tests and on machines without sound.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsDeviceAlive => true;
    public void Prepare(SoundClip clip) { }
    public void Play(int voice, SoundClip clip, bool loop, float volume, float pan, float pitch) { }
    public void Stop(int voice) { }
    public void SetPaused(int voice, bool paused) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPan(int voice, float pan) { }
    public void SetPitch(int voice, float pitch) { }
    public void Update() { }
    public void Dispose() { }
}
