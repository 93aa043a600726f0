using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>
/// A mission's three challenges, a star each: every kill a head shot, no damage taken, and done
/// within <see cref="underSeconds"/> of taking up the rifle. It sits on the mission's object, so
/// the one that is active is the mission being played; the best stars it ever earned are kept under
/// <see cref="starsKey"/>.
/// </summary>
public class MissionChallenges : Component
{
    /// <summary>The stored setting holding the best stars of this mission (0 to 3).</summary>
    public string starsKey = "";

    /// <summary>Seconds of play (from the rifle's first active frame) the mission must be finished within; 0 for no such star.</summary>
    [FieldRange(Min = 0)]
    public float underSeconds;

    /// <summary>Whose time counts; the first rig of the scene when unset.</summary>
    public SniperRig? rig;

    private double startedAt = double.NaN;

    /// <summary>Seconds since the rifle was first taken up in this mission; 0 before.</summary>
    public double PlaySeconds => double.IsNaN(startedAt) ? 0 : Time.Now - startedAt;

    public int BestStars => starsKey.Length > 0 ? Math.Clamp(World.Settings.Read(starsKey), 0, 3) : 0;

    protected override void OnStart() => rig ??= World.FindFirst<SniperRig>();

    protected override void OnFrame()
    {
        if (double.IsNaN(startedAt) && rig is not null && rig.Object.ActiveInHierarchy) startedAt = Time.Now;
    }

    /// <summary>Which challenges the mission's play has met, from its shot record and the player's health.</summary>
    public (bool HeadShots, bool NoDamage, bool InTime) Met(ShotRecord record, PlayerHealth? health) => (
        record.Kills > 0 && record.HeadKills == record.Kills,
        health is not null && health.Playerhealth >= health.maxHitpoint,
        underSeconds > 0f && !double.IsNaN(startedAt) && PlaySeconds <= underSeconds);

    /// <summary>Keeps <paramref name="stars"/> when they beat the best so far; true when they did.</summary>
    public bool KeepBest(int stars)
    {
        if (starsKey.Length == 0 || stars <= BestStars) return false;
        // Another copy of the game may have saved a better best meanwhile: the save keeps the larger.
        return World.Settings.WriteBest(starsKey, Math.Clamp(stars, 0, 3));
    }
}
