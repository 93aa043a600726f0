namespace Longshot.Engine;

/// <summary>The ears of the scene, usually on the camera: spatial sounds are heard from here. One per scene.</summary>
public sealed class SoundListener : Component
{
    protected override void OnCreated() => AudioSystem.For(World).Register(this);

    protected override void OnDestroyed() => AudioSystem.For(World).Unregister(this);
}
