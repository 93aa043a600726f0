using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// The fields a mission script declares itself (they come before the shared ones, in the order its
/// scenes and tools know), as the common steps read them: made afresh for each step, so a step sees
/// the fields as they are at that moment, and the clock by reference, so the steps count down the
/// member's own <c>time</c>.
/// </summary>
public readonly ref struct MissionFields
{
    public MissionFields(SceneObject mission, Transform playerSniper, Vector3 firingPosition, ref float time,
        UiText timeString, UiText killText, int totalEnimiesCount,
        SceneObject? group2, SceneObject? group3)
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
}
