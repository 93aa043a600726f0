using System.Collections;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// How the in-mission screens (pause, game over, mission complete) leave the mission: the scene's
/// object named "Fade" fades out, then a timed routine on the screen waits and loads the next scene.
/// The screens' own routines are these, so all three leave alike.
/// </summary>
public static class MissionLeave
{
    public const float Delay = 3.0f;

    /// <summary>Fades out and starts the routine on the screen; a scene without a fade stops here, before any routine starts.</summary>
    public static void Begin(Component screen, IEnumerator routine)
    {
        FadeOut.BeginNamed(screen.World);
        screen.StartRoutine(routine);
    }

    /// <summary>Waits, then loads the active scene again by its index.</summary>
    public static IEnumerator Reload(World world, float waitTime)
    {
        world.PrepareScene(world.ActiveSceneIndex);
        yield return Wait.Seconds(waitTime);
        world.LoadScene(world.ActiveSceneIndex);
    }

    /// <summary>Waits, then loads the named scene.</summary>
    public static IEnumerator Load(World world, string scene, float waitTime)
    {
        world.PrepareScene(scene);
        yield return Wait.Seconds(waitTime);
        world.LoadScene(scene);
    }
}
