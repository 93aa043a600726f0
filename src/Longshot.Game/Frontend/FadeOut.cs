using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Starts a screen's fade towards opaque before it leaves its scene. A missing fade object is a
/// scene fault: it throws with a message naming what is missing, so the handler stops there and
/// the log says why.
/// </summary>
public static class FadeOut
{
    /// <summary>Fades out through a fade object the scene set on the screen.</summary>
    public static void Begin(SceneObject? fade, Component screen)
    {
        if (fade is null || fade.IsDestroyed)
            throw new InvalidOperationException($"{screen.GetType().Name} has no Fade object set.");
        var component = fade.GetComponent<fadeing>()
            ?? throw new InvalidOperationException($"{screen.GetType().Name}'s Fade object {fade.Path} has no fadeing component.");
        component.beginfade(1);
    }

    /// <summary>Fades out through the scene's object named "Fade", looked up now.</summary>
    public static void BeginNamed(World world)
    {
        var component = world.Find("Fade")?.GetComponent<fadeing>()
            ?? throw new InvalidOperationException("No object named Fade with a fadeing component in this scene.");
        component.beginfade(1);
    }
}
