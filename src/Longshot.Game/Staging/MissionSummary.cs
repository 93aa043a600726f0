using System.Globalization;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>
/// The shooting summary on an end screen when it shows: shots fired, hits, accuracy, head shots
/// and the longest kill, and on the mission-complete screen the stars earned against the mission's
/// challenges (the best are kept). A failed mission earns none.
/// </summary>
public class MissionSummary : Component
{
    public ShotRecord record = null!;
    public UiText summaryText = null!;
    public UiText starsText = null!;

    /// <summary>Names the assists in force; none shown when unset.</summary>
    public UiText? assistsText;

    /// <summary>The player's health, for the no-damage star; the first in the scene when unset.</summary>
    public PlayerHealth? health;

    /// <summary>This is the mission-complete screen (stars are earned); the game-over screen earns none.</summary>
    public bool completed = true;

    /// <summary>The stars the screen shows.</summary>
    public int Stars { get; private set; }

    protected override void OnStart()
    {
        health ??= World.FindFirst<PlayerHealth>();
        summaryText.Text = Line(record);
        if (assistsText is not null) assistsText.Text = "ASSISTS: " + Assists.InForce(World);
        var challenges = World.FindFirst<MissionChallenges>();
        if (!completed || challenges is null)
        {
            Stars = 0;
            starsText.Text = completed ? "" : "MISSION FAILED: NO STARS";
            return;
        }
        var (head, unhurt, quick) = challenges.Met(record, health);
        Stars = (head ? 1 : 0) + (unhurt ? 1 : 0) + (quick ? 1 : 0);
        bool best = challenges.KeepBest(Stars);
        var limit = challenges.underSeconds > 0f ? Clock(challenges.underSeconds) : "--";
        starsText.Text = $"STARS {Stars}/3   {Mark(head)} ALL HEAD SHOTS   {Mark(unhurt)} NO DAMAGE   {Mark(quick)} UNDER {limit}"
                         + (best ? "   NEW BEST" : "");
    }

    public static string Line(ShotRecord r) => string.Create(CultureInfo.InvariantCulture,
        $"SHOTS {r.ShotsFired}   HITS {r.Hits}   ACCURACY {MathF.Round(r.Accuracy * 100f):0}%   HEAD SHOTS {r.HeadShots}   LONGEST KILL {(r.Kills > 0 ? MathF.Round(r.LongestKill).ToString("0", CultureInfo.InvariantCulture) + " m" : "--")}");

    private static string Mark(bool met) => met ? "[x]" : "[ ]";

    private static string Clock(float seconds)
    {
        int s = (int)MathF.Ceiling(seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }
}
