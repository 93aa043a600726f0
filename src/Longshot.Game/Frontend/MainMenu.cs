using System.Collections;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// The main menu's buttons, and the back buttons of the scenes it opens. Entering any scene that
/// carries it ends a pause left over from a mission.
/// </summary>
public class MainMenu : Component
{
    public const float FadeWait = 3.0f;

    /// <summary>This scene's fade object.</summary>
    public SceneObject Fade = null!;

    protected override void OnStart() => _Continue();

    public void Play()
    {
        FadeOut.Begin(Fade, this);
        StartRoutine(play(0f));
    }

    public void Setting_Button() => StartRoutine(SettingButton(0f));

    public void BackfromSetting() => StartRoutine(BackfromSetting(0f));

    public void SelectSoilder()
    {
        FadeOut.BeginNamed(World);
        StartRoutine(WaitSelectSoilder(FadeWait));
    }

    public void Back()
    {
        FadeOut.Begin(Fade, this);
        StartRoutine(Back(FadeWait));
    }

    public void More_Games_Button() => OpenBuildLink(BuildLinks.StorePage, "store page");

    public void LikeUS() => OpenBuildLink(BuildLinks.SocialPage, "social page");

    public void Game_Quit() => World.Platform.Quit();

    public void _Continue()
    {
        Time.Scale = 1;
        World.Settings.Write(SettingKeys.pausemenu, 0);
    }

    /// <summary>Begins loading the weapon choice; the new scene replaces the menu when it is ready, fade finished or not.</summary>
    public IEnumerator play(float waitTime)
    {
        yield return World.BeginLoadScene(SceneNames.WeaponsSelection);
    }

    public IEnumerator SettingButton(float waitTime)
    {
        World.PrepareScene(SceneNames.SoundSetting);
        yield return Wait.Seconds(waitTime);
        World.LoadScene(SceneNames.SoundSetting);
    }

    public IEnumerator BackfromSetting(float waitTime)
    {
        World.PrepareScene(SceneNames.Menu);
        yield return Wait.Seconds(waitTime);
        World.LoadScene(SceneNames.Menu);
    }

    public IEnumerator WaitSelectSoilder(float waitTime)
    {
        World.PrepareScene(SceneNames.PlayerSelection);
        yield return Wait.Seconds(waitTime);
        World.LoadScene(SceneNames.PlayerSelection);
    }

    public IEnumerator Back(float waitTime)
    {
        World.PrepareScene(SceneNames.Menu);
        yield return Wait.Seconds(waitTime);
        World.LoadScene(SceneNames.Menu);
    }

    private void OpenBuildLink(string link, string what)
    {
        // The links come from the build, but a build set up with a plain-http or odd address must not open it.
        if (!BuildLinks.IsHttps(link))
        {
            World.Log.Error($"This build's {what} link {LinkOpener.Describe(link)} is not an https address; not opened.");
            return;
        }
        World.Platform.OpenLink(link);
    }
}
