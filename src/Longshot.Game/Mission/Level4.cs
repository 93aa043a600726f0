using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Mission script of mission 4: resets the kill count, places the player, plays the 7 s intro,
/// brings in no later enemy groups, counts the mission time down, and shows the mission-complete screen 2 s after
/// the kill count equals the enemy total.
/// </summary>
public class Level4 : MissionScript
{
    public float xposition;
    public float yposition;
    public float zposition;
    public SceneObject level4 = null!;
    public Transform playerSniper = null!;
    public float time = 100;
    public UiText TimeString = null!;
    public UiText killText = null!;
    public int totalEnimiesCount;

    /// <summary>Not used by the script: the player's health shows the game-over screen.</summary>
    public SceneObject gameOverScreen = null!;

    public SceneObject missionCompleteScreen = null!;
    public SceneObject player = null!;
    public SceneObject playerCamera = null!;
    public SceneObject playerCanvas = null!;
    public SceneObject animationObject = null!;
    public SceneObject animationCanvas = null!;

    private protected override MissionFields Fields =>
        new(level4, playerSniper, new(xposition, yposition, zposition), ref time, TimeString, killText, totalEnimiesCount,
            null, null, missionCompleteScreen, player, playerCamera, playerCanvas, animationObject, animationCanvas);

    public void Level4PlayerPostion() => PlaceOnFiringPosition();
}
