using System.Collections;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// A location's mission panel: opens the unlocked missions' buttons when it starts, and on a pick
/// stores the mission's index and loads the location's gameplay scene after a fade-out. Each location
/// names its own keys and scene.
/// </summary>
public abstract class MissionPanel : Component
{
    public const float FadeWait = 2.0f;

    /// <summary>This scene's fade object.</summary>
    public SceneObject Fade = null!;

    /// <summary>The ten mission buttons, in mission order.</summary>
    public SceneObject level1 = null!;
    public SceneObject level2 = null!;
    public SceneObject level3 = null!;
    public SceneObject level4 = null!;
    public SceneObject level5 = null!;
    public SceneObject level6 = null!;
    public SceneObject level7 = null!;
    public SceneObject level8 = null!;
    public SceneObject level9 = null!;
    public SceneObject level10 = null!;

    /// <summary>The stored key that says mission <paramref name="mission"/> (2 to 10) is open.</summary>
    protected abstract string UnlockKey(int mission);

    /// <summary>The stored key the gameplay scene reads the picked mission from.</summary>
    protected abstract string MissionKey { get; }

    protected abstract string GameplayScene { get; }

    protected override void OnStart()
    {
        _Continue();
        Button(level1).interactable = true;
        // Each key on its own: a mission stored as open is open whatever the ones before it say.
        for (int k = 2; k <= 10; k++)
        {
            bool open = World.Settings.Read(UnlockKey(k)) == 1;
            if (open) Button(Level(k)).interactable = true;
            if (Level(k).GetComponentInChildren<MissionStars>() is { } stars) stars.Locked = !open;
        }
    }

    public void _Continue()
    {
        Time.Scale = 1;
        World.Settings.Write(SettingKeys.pausemenu, 0);
    }

    /// <summary>The mission buttons' handler; <paramref name="a"/> is the mission's index in the gameplay scene's list.</summary>
    public void level_start(int a)
    {
        World.Settings.Write(MissionKey, a);
        FadeOut.Begin(Fade, this);
        StartRoutine(level_start(FadeWait));
    }

    public IEnumerator level_start(float waitTime)
    {
        World.PrepareScene(GameplayScene);
        yield return Wait.Seconds(waitTime);
        World.LoadScene(GameplayScene);
    }

    /// <summary>The button of mission <paramref name="k"/> (2 to 10).</summary>
    internal SceneObject Level(int k) => k switch
    {
        2 => level2, 3 => level3, 4 => level4, 5 => level5, 6 => level6,
        7 => level7, 8 => level8, 9 => level9, _ => level10,
    };

    private static UiButton Button(SceneObject mission) =>
        mission.GetComponent<UiButton>() ?? throw new InvalidOperationException($"Mission button {mission.Path} has no button.");
}
