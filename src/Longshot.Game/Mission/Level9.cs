using System.Collections;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Mission script of mission 9: resets the kill count, places the player, plays the 7 s intro,
/// brings in a second enemy group 7 s after the intro and a third 5 s after that, counts the mission time down, and shows the mission-complete screen 2 s after
/// the kill count equals the enemy total.
/// </summary>
public class Level9 : MissionScript
{
    public float xposition;
    public float yposition;
    public float zposition;
    public SceneObject level9 = null!;
    public Transform playerSniper = null!;
    public float time = 100;
    public UiText TimeString = null!;
    public UiText killText = null!;
    public int totalEnimiesCount;

    /// <summary>The second enemy group, released 7 s after the intro.</summary>
    public SceneObject group2 = null!;

    /// <summary>The third enemy group, released 5 s after the second.</summary>
    public SceneObject group3 = null!;

    public Level9() : base(group2Delay: 7, group3Delay: 5) { }

    private protected override MissionFields Fields =>
        new(level9, playerSniper, new(xposition, yposition, zposition), ref time, TimeString, killText, totalEnimiesCount,
            group2, group3);

    public void Level9PlayerPostion() => PlaceOnFiringPosition();

    public IEnumerator Group2Activate(float waitTime) => ReleaseGroup(waitTime, 2);

    public IEnumerator Group3Activate(float waitTime) => ReleaseGroup(waitTime, 3);
}
