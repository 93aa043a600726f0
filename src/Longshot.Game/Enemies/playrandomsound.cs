using Longshot.Engine;

namespace Longshot.Game;

/// <summary>Plays one of its sounds, picked at random, when it starts.</summary>
public class playrandomsound : Component
{
    internal SoundSource? myaudio;
    public List<SoundClip> Sounds = new();

    protected override void OnStart()
    {
        myaudio = GetComponent<SoundSource>();
        RandomSound.Pick(myaudio, Sounds, World.Random);
    }
}
