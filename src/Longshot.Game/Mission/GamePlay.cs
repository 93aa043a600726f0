using Longshot.Engine;

namespace Longshot.Game;

/// <summary>The in-mission pause button: hides the display and the rifle, shows the pause screen and stops game time.</summary>
public class GamePlay : Component
{
    public SceneObject PlayerCanvas = null!;
    public SceneObject pauseScreen = null!;
    public SceneObject playerSniper = null!;

    public void PauseBtn()
    {
        PlayerCanvas.SetActive(false);
        playerSniper.SetActive(false);
        pauseScreen.SetActive(true);
        Time.Scale = 0;
        World.Settings.Write(SettingKeys.pausemenu, 1);
    }
}
