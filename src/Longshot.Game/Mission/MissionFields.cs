using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// What one mission script's scene set, as its common steps read it: made afresh for each step, so a
/// step sees the fields as they are at that moment, and the clock by reference, so the steps count
/// down the member's own <c>time</c>.
/// </summary>
public readonly ref struct MissionFields
{
    public MissionFields(SceneObject mission, Transform playerSniper, Vector3 firingPosition, ref float time,
        UiText timeString, UiText killText, int totalEnimiesCount,
        SceneObject? group2, SceneObject? group3,
        SceneObject missionCompleteScreen, SceneObject player, SceneObject playerCamera, SceneObject playerCanvas,
        SceneObject animationObject, SceneObject animationCanvas)
    {
        Mission = mission;
        PlayerSniper = playerSniper;
        FiringPosition = firingPosition;
        Time = ref time;
        TimeString = timeString;
        KillText = killText;
        TotalEnimiesCount = totalEnimiesCount;
        Group2 = group2;
        Group3 = group3;
        MissionCompleteScreen = missionCompleteScreen;
        Player = player;
        PlayerCamera = playerCamera;
        PlayerCanvas = playerCanvas;
        AnimationObject = animationObject;
        AnimationCanvas = animationCanvas;
    }

    public readonly SceneObject Mission;
    public readonly Transform PlayerSniper;
    public readonly Vector3 FiringPosition;
    public readonly ref float Time;
    public readonly UiText TimeString;
    public readonly UiText KillText;
    public readonly int TotalEnimiesCount;
    public readonly SceneObject? Group2;
    public readonly SceneObject? Group3;
    public readonly SceneObject MissionCompleteScreen;
    public readonly SceneObject Player;
    public readonly SceneObject PlayerCamera;
    public readonly SceneObject PlayerCanvas;
    public readonly SceneObject AnimationObject;
    public readonly SceneObject AnimationCanvas;
}
