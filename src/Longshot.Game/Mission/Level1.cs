using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Mission script of mission 1: resets the kill count, places the player, plays the 7 s intro,
/// brings in no later enemy groups, counts the mission time down, and shows the mission-complete screen 2 s after
/// the kill count equals the enemy total.
/// </summary>
public class Level1 : MissionScript
{
    public float xposition;
    public float yposition;
    public float zposition;
    public SceneObject level1 = null!;
    public Transform playerSniper = null!;
    public float time = 100;
    public UiText TimeString = null!;
    public UiText killText = null!;
    public int totalEnimiesCount;

    private protected override MissionFields Fields =>
        new(level1, playerSniper, new(xposition, yposition, zposition), ref time, TimeString, killText, totalEnimiesCount, null, null);

    public void Level1PlayerPostion() => PlaceOnFiringPosition();
}
