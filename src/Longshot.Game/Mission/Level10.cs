using System.Collections;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Mission script of mission 10: resets the kill count, places the player, plays the 7 s intro,
/// brings in a second enemy group 6 s after the intro and a third 4 s after that, counts the mission time down, and shows the mission-complete screen 2 s after
/// the kill count equals the enemy total.
/// </summary>
public class Level10 : MissionScript
{
    public float xposition;
    public float yposition;
    public float zposition;
    public SceneObject level10 = null!;
    public Transform playerSniper = null!;
    public float time = 100;
    public UiText TimeString = null!;
    public UiText killText = null!;
    public int totalEnimiesCount;

    /// <summary>The second enemy group, released 6 s after the intro.</summary>
    public SceneObject group2 = null!;

    /// <summary>The third enemy group, released 4 s after the second.</summary>
    public SceneObject group3 = null!;

    public Level10() : base(group2Delay: 6, group3Delay: 4) { }

    private protected override MissionFields Fields =>
        new(level10, playerSniper, new(xposition, yposition, zposition), ref time, TimeString, killText, totalEnimiesCount,
            group2, group3);

    public void Level10PlayerPostion() => PlaceOnFiringPosition();

    public IEnumerator Group2Activate(float waitTime) => ReleaseGroup(waitTime, 2);

    public IEnumerator Group3Activate(float waitTime) => ReleaseGroup(waitTime, 3);
}
