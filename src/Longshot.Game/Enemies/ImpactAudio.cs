using Longshot.Engine;

namespace Longshot.Game;

/// <summary>Knocks: a collision faster than 2 units a second plays one of its sounds, unless the last one is still sounding.</summary>
public class ImpactAudio : Component
{
    public const float MinSpeed = 2f;

    internal SoundSource? myaudio;
    public List<SoundClip> impactSounds = new();

    protected override void OnStart() => myaudio = GetComponent<SoundSource>();

    protected override void OnCollisionBegin(Contact contact)
    {
        // The knocks play on top of the source's own clip, so those count as playing too.
        if (contact.RelativeSpeed > MinSpeed && myaudio is { IsPlaying: false, VoicesOnTop: 0 })
            RandomSound.Pick(myaudio, impactSounds, World.Random);
    }
}
