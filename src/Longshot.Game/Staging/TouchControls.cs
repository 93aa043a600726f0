using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// The on-screen controls (fire, reload, breath, zoom, the rifles) show only while the pointer is
/// free to press them, unless the player's stored choice says always or never.
/// </summary>
public class TouchControls : Component
{
    public SceneObject[] controls = [];

    private int mode;
    private int shown = -1;

    /// <summary>The stored choice, read when the mission starts: 0 auto, 1 always, 2 never.</summary>
    public int Mode => mode;

    protected override void OnStart()
    {
        mode = Preferences.TouchControls.Read(World.Settings, World.Log);
        Show();
    }

    protected override void OnFrame() => Show();

    private void Show()
    {
        bool show = mode switch
        {
            Preferences.TouchControlsAlways => true,
            Preferences.TouchControlsNever => false,
            _ => !World.Input.PointerCaptured,
        };
        int now = show ? 1 : 0;
        if (now == shown) return;
        shown = now;
        for (int i = 0; i < controls.Length; i++) controls[i].SetActive(show);
    }
}
