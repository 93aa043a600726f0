using System.Collections;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Mission script of mission 5: resets the kill count, places the player, plays the 7 s intro,
/// brings in a second enemy group 7 s after the intro, counts the mission time down, and shows the mission-complete screen 2 s after
/// the kill count equals the enemy total.
/// </summary>
public class Level5 : MissionScript
{
    public float xposition;
    public float yposition;
    public float zposition;
    public SceneObject level5 = null!;
    public Transform playerSniper = null!;
    public float time = 100;
    public UiText TimeString = null!;
    public UiText killText = null!;
    public int totalEnimiesCount;

    /// <summary>The second enemy group, released 7 s after the intro.</summary>
    public SceneObject group2 = null!;

    public Level5() : base(group2Delay: 7) { }

    private protected override MissionFields Fields =>
        new(level5, playerSniper, new(xposition, yposition, zposition), ref time, TimeString, killText, totalEnimiesCount,
            group2, null);

    public void Level5PlayerPostion() => PlaceOnFiringPosition();

    public IEnumerator Group2Activate(float waitTime) => ReleaseGroup(waitTime, 2);
}
