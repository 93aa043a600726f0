using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>
/// Keeps the in-mission screens playable: the player's pause key (and Esc, always) pauses and resumes; a pause taken during the intro
/// resumes into the intro, not into play; once the game-over screen shows, the rifle and the
/// display go away (so the pointer is free for its buttons); and only the first of the two end
/// screens stays up, so neither covers the other's buttons. While a screen hides the player's
/// camera, <see cref="screenView"/> looks on from where the player last looked, so the screen
/// lies over the city rather than over an empty frame.
/// </summary>
public class MissionScreens : Component
{
    public GamePlay gamePlay = null!;
    public PauseScreen pauseScreen = null!;
    public SceneObject pausePanel = null!;
    public SceneObject gameOverPanel = null!;
    public SceneObject completePanel = null!;
    public Camera screenView = null!;
    public Camera playerView = null!;
    public Key pauseKey = Key.Escape;

    /// <summary>The fade's card: once the scene is leaving, the pause key no longer pauses or resumes.</summary>
    public FadeCard? fadeCard;

    /// <summary>Take <see cref="pauseKey"/> from the player's stored controls as the mission starts.</summary>
    public bool storedPauseKey = true;

    /// <summary>The pad's pause button (Start, or the player's stored choice); B also goes back to play from the pause screen.</summary>
    private ControlBinding pausePad = ControlBinding.Of(PadButton.Start);

    private bool pausedInIntro;
    private bool wasPaused;
    private SceneObject? endScreen;

    protected override void OnStart()
    {
        if (storedPauseKey) pauseKey = KeyBindings.Read(World.Settings, BoundAction.Pause, World.Log).Key;
        if (storedPauseKey) pausePad = KeyBindings.Read(World.Settings, BoundAction.Pause, World.Log, pad: true);
    }

    protected override void OnFrame()
    {
        bool paused = pausePanel.ActiveInHierarchy;
        if (wasPaused && !paused && pausedInIntro)
        {
            gamePlay.PlayerCanvas.SetActive(false);
            gamePlay.playerSniper.SetActive(false);
        }
        if (!paused) pausedInIntro = false;
        wasPaused = paused;

        KeepOneEndScreen();
        bool leaving = fadeCard is { Leaving: true };
        if (endScreen is null && !leaving && (World.Input.WasPressed(pauseKey) || World.Input.WasPressed(Key.Escape)
            || pausePad.WasPressed(World.Input) || (paused && World.Input.WasPressed(PadButton.B))))
        {
            if (paused) pauseScreen._Continue();
            else Pause();
        }
        LookOn();
    }

    private void LookOn()
    {
        bool screenUp = pausePanel.ActiveInHierarchy || endScreen is not null;
        bool need = screenUp && !pausedInIntro && !playerView.Object.ActiveInHierarchy;
        var view = screenView.Object;
        if (need && !view.ActiveSelf)
        {
            view.Transform.Position = playerView.Transform.Position;
            view.Transform.Rotation = playerView.Transform.Rotation;
            view.SetActive(true);
        }
        else if (!need && view.ActiveSelf) view.SetActive(false);
    }

    private void Pause()
    {
        pausedInIntro = !gamePlay.PlayerCanvas.ActiveInHierarchy && !gamePlay.playerSniper.ActiveInHierarchy;
        gamePlay.PauseBtn();
        wasPaused = true;
    }

    private void KeepOneEndScreen()
    {
        if (endScreen is null)
        {
            if (completePanel.ActiveInHierarchy) endScreen = completePanel;
            else if (gameOverPanel.ActiveInHierarchy)
            {
                endScreen = gameOverPanel;
                gamePlay.PlayerCanvas.SetActive(false);
                gamePlay.playerSniper.SetActive(false);
            }
            if (endScreen is not null && pausePanel.ActiveInHierarchy) pausePanel.SetActive(false);
        }
        var other = ReferenceEquals(endScreen, completePanel) ? gameOverPanel : completePanel;
        if (endScreen is not null && other.ActiveInHierarchy) other.SetActive(false);
    }
}
