using System.Collections;
using System.Globalization;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// The steps the ten mission scripts <see cref="Level1"/> … <see cref="Level10"/> share: reset the
/// kill count, place the player, play the 7 s intro, release the later enemy groups on the member's
/// delays, count the mission time down, and show the mission-complete screen 2 s after the kill count
/// equals the enemy total.
/// </summary>
/// <remarks>
/// A member differs only in its delays and in the groups it has. Its fields list, in order, the
/// firing position (<c>xposition</c>, <c>yposition</c>, <c>zposition</c>), its mission object
/// (<c>level1</c> … <c>level10</c>), the player's rig moved there (<c>playerSniper</c>), the mission
/// time left in seconds of game time (<c>time</c>, 100 unless the scene gives another), the time and
/// kill texts, the kill total that completes the mission and the later enemy groups it has; then
/// come the screens and objects below, the same for every member. A type's own fields come before
/// those it inherits, so the member declares its part and this class the shared tail, and the whole
/// list keeps the order the scenes and tools know. The member hands its part to these steps through
/// <see cref="Fields"/>.
/// </remarks>
public abstract class MissionScript : Component
{
    public const float IntroSeconds = 7;
    public const float CompleteScreenSeconds = 2;

    // Seconds after the intro for the second group and after the second for the third; null: no such group.
    private readonly float? group2Delay;
    private readonly float? group3Delay;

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

    private protected MissionScript(float? group2Delay = null, float? group3Delay = null)
    {
        this.group2Delay = group2Delay;
        this.group3Delay = group3Delay;
    }

    /// <summary>The member's fields as they stand now.</summary>
    private protected abstract MissionFields Fields { get; }

    protected override void OnStart()
    {
        KillCount.kill = 0;
        StartRoutine(StartGamePlay(IntroSeconds));
        PlaceOnFiringPosition();
    }

    protected override void OnFrame()
    {
        StartTimmer();
        MissionComplete();
    }

    /// <summary>Moves the player's rig to the firing position, without turning it, while this mission is the one played.</summary>
    private protected void PlaceOnFiringPosition()
    {
        var f = Fields;
        if (f.Mission.ActiveInHierarchy)
            f.PlayerSniper.Position = f.FiringPosition;
    }

    public void StartTimmer()
    {
        var f = Fields;
        if (!(f.Time > 0)) return;
        long rounded = (long)Math.Round(f.Time, MidpointRounding.ToEven);
        if (rounded != shownTime)
        {
            f.TimeString.Text = SecondsTexts.Of(rounded);
            shownTime = rounded;
        }
        f.Time -= Time.FrameTime;
        if (f.TotalEnimiesCount != shownTotal || KillCount.kill != shownKills)
        {
            f.KillText.Text = string.Create(CultureInfo.InvariantCulture, $"Kill :{f.TotalEnimiesCount}/{KillCount.kill}");
            shownTotal = f.TotalEnimiesCount;
            shownKills = KillCount.kill;
        }
    }

    public void MissionComplete()
    {
        // An equality on purpose: a count that jumps past the total never completes the mission.
        if (Fields.TotalEnimiesCount == KillCount.kill) StartRoutine(WaitForIt(CompleteScreenSeconds));
    }

    public IEnumerator StartGamePlay(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        EndIntro();
    }

    public IEnumerator WaitForIt(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        ShowComplete();
    }

    /// <summary>The routine of a member's <c>Group2Activate</c> (<paramref name="group"/> 2) or <c>Group3Activate</c> (3).</summary>
    private protected IEnumerator ReleaseGroup(float waitTime, int group)
    {
        yield return Wait.Seconds(waitTime);
        if (group == 2)
        {
            Fields.Group2!.SetActive(true);
            if (group3Delay is { } next) StartRoutine(ReleaseGroup(next, 3));
        }
        else
        {
            Fields.Group3!.SetActive(true);
        }
    }

    private void EndIntro()
    {
        player.SetActive(true);
        playerCamera.SetActive(true);
        playerCanvas.SetActive(true);
        animationObject.SetActive(false);
        animationCanvas.SetActive(false);
        if (group2Delay is { } delay) StartRoutine(ReleaseGroup(delay, 2));
    }

    private void ShowComplete()
    {
        player.SetActive(false);
        playerCanvas.SetActive(false);
        missionCompleteScreen.SetActive(true);
    }
}
