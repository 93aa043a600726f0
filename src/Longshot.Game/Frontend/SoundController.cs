using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// The sound switch: applies the stored choice when it starts, and its two buttons turn every
/// sound of the game on or off. Child 0 of its object shows "on", child 1 shows "off".
/// </summary>
public class SoundController : Component
{
    protected override void OnStart()
    {
        // Any stored value but 0 counts as off.
        if (World.Settings.Read(SettingKeys.vol) != 0)
        {
            World.MasterVolume = 0f;
            Object.Child(1).SetActive(true);
        }
        else
        {
            World.MasterVolume = 1f;
            Object.Child(0).SetActive(true);
        }
    }

    public void OnButton()
    {
        World.Settings.Write(SettingKeys.vol, 0);
        World.MasterVolume = 1f;
        Object.Child(0).SetActive(true);
        Object.Child(1).SetActive(false);
    }

    public void OffButton()
    {
        World.Settings.Write(SettingKeys.vol, 1);
        World.MasterVolume = 0f;
        Object.Child(0).SetActive(false);
        Object.Child(1).SetActive(true);
    }
}
