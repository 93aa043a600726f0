using System.Collections;
using System.Globalization;
using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Mission script of mission 5: resets the kill count, places the player, plays the 7 s intro,
/// brings in a second enemy group 7 s after the intro, counts the mission time down, and shows the mission-complete screen 2 s after
/// the kill count equals the enemy total.
/// </summary>
public class Level5 : Component
{
    public float xposition;
    public float yposition;
    public float zposition;

    /// <summary>This mission's mission object.</summary>
    public SceneObject level5 = null!;

    /// <summary>The player's rig, moved to the firing position.</summary>
    public Transform playerSniper = null!;

    /// <summary>Mission time left, in seconds of game time.</summary>
    public float time = 100;

    public UiText TimeString = null!;
    public UiText killText = null!;
    public int totalEnimiesCount;

    /// <summary>The second enemy group, released 7 s after the intro.</summary>
    public SceneObject group2 = null!;

    /// <summary>Not used by the script: the player's health shows the game-over screen.</summary>
    public SceneObject gameOverScreen = null!;

    public SceneObject missionCompleteScreen = null!;
    public SceneObject player = null!;
    public SceneObject playerCamera = null!;
    public SceneObject playerCanvas = null!;
    public SceneObject animationObject = null!;
    public SceneObject animationCanvas = null!;

    // What the two texts show now, so they are rebuilt only when a value changes.
    private long shownTime = long.MinValue;
    private int shownTotal = int.MinValue;
    private int shownKills = int.MinValue;

    protected override void OnStart()
    {
        KillCount.kill = 0;
        StartRoutine(StartGamePlay(7));
        Level5PlayerPostion();
    }

    protected override void OnFrame()
    {
        StartTimmer();
        MissionComplete();
    }

    public void Level5PlayerPostion()
    {
        if (level5.ActiveInHierarchy)
            playerSniper.Position = new Vector3(xposition, yposition, zposition);
    }

    public void StartTimmer()
    {
        if (!(time > 0)) return;
        long rounded = (long)Math.Round(time, MidpointRounding.ToEven);
        if (rounded != shownTime)
        {
            TimeString.Text = SecondsTexts.Of(rounded);
            shownTime = rounded;
        }
        time -= Time.FrameTime;
        if (totalEnimiesCount != shownTotal || KillCount.kill != shownKills)
        {
            killText.Text = string.Create(CultureInfo.InvariantCulture, $"Kill :{totalEnimiesCount}/{KillCount.kill}");
            shownTotal = totalEnimiesCount;
            shownKills = KillCount.kill;
        }
    }

    public void MissionComplete()
    {
        // An equality on purpose: a count that jumps past the total never completes the mission.
        if (totalEnimiesCount == KillCount.kill) StartRoutine(WaitForIt(2));
    }

    public IEnumerator StartGamePlay(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        player.SetActive(true);
        playerCamera.SetActive(true);
        playerCanvas.SetActive(true);
        animationObject.SetActive(false);
        animationCanvas.SetActive(false);
        StartRoutine(Group2Activate(7));
    }

    public IEnumerator Group2Activate(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        group2.SetActive(true);
    }

    public IEnumerator WaitForIt(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        player.SetActive(false);
        playerCanvas.SetActive(false);
        missionCompleteScreen.SetActive(true);
    }
}
