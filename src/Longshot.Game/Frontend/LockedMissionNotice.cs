using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// A press on a mission that is still locked says what opens it ("Win mission 3 to open this")
/// for a few seconds, instead of doing nothing. It serves the mission panel on its own object.
/// </summary>
public class LockedMissionNotice : Component
{
    public UiText notice = null!;
    public float showFor = 3f;

    private float left;

    protected override void OnStart()
    {
        var panel = GetComponent<MissionPanel>()
            ?? throw new InvalidOperationException($"{Object.Path}: LockedMissionNotice needs the mission panel on its own object.");
        for (int k = 2; k <= 10; k++)
            panel.Level(k).GetComponent<UiButton>()?.onRefused.Add(new ButtonBinding(this, nameof(Locked), k, hasArgument: true));
    }

    protected override void OnFrame()
    {
        if (left > 0 && (left -= Time.UnscaledFrameTime) <= 0) notice.Text = "";
    }

    /// <summary>The refusal of mission <paramref name="mission"/>'s button.</summary>
    public void Locked(int mission)
    {
        notice.Text = Line(mission);
        left = showFor;
    }

    public static string Line(int mission) => $"Win mission {mission - 1} to open this";
}
