using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Mission script of mission 2: resets the kill count, places the player, plays the 7 s intro,
/// brings in no later enemy groups, counts the mission time down, and shows the mission-complete screen 2 s after
/// the kill count equals the enemy total.
/// </summary>
public class Level2 : MissionScript
{
    public float xposition;
    public float yposition;
    public float zposition;
    public SceneObject level2 = null!;
    public Transform playerSniper = null!;
    public float time = 100;
    public UiText TimeString = null!;
    public UiText killText = null!;
    public int totalEnimiesCount;

    private protected override MissionFields Fields =>
        new(level2, playerSniper, new(xposition, yposition, zposition), ref time, TimeString, killText, totalEnimiesCount, null, null);

    public void Level2PlayerPostion() => PlaceOnFiringPosition();
}
