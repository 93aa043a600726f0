using System.Globalization;
using System.Numerics;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// A practice target for range scenes: it takes damage from its hit zones, falls back when its
/// health is gone, reports the kill to the scene's <see cref="ScoreKeeper"/> and stands up again
/// after a while. Its object is the target's root; its feet are at the object's origin.
/// </summary>
public sealed class RangeTarget : Component
{
    [FieldRange(Min = 1)]
    public int health = 100;
    public int points = 100;

    /// <summary>Added to the points when the killing strike was on the head.</summary>
    public int headshotBonus = 50;

    [FieldRange(Min = 0)]

    public float fallSeconds = 0.35f;

    /// <summary>Seconds down before it stands again; 0 or less stays down.</summary>
    [FieldRange(Min = 0)]
    public float resetSeconds = 4f;

    /// <summary>Where the kill is reported; the scene's first score keeper when unset.</summary>
    public ScoreKeeper? scoreKeeper;

    private int left;
    private bool down;
    private double downAt;
    private Quaternion standing = Quaternion.Identity;

    public int Hits { get; private set; }
    public int HealthLeft => left;
    public bool IsDown => down;

    /// <summary>Game time it last fell.</summary>
    public double DownedAt => downAt;

    protected override void OnStart()
    {
        left = health;
        standing = Transform.LocalRotation;
    }

    public void ApplyDamage(int damage, Vector3 velosity, float distance, int suffix)
    {
        Hits++;
        World.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"{Object.Name} hit: zone {suffix}, damage {damage}, {distance:0.0} m{(down ? " (already down)" : "")}"));
        if (down) return;
        left -= damage;
        if (left > 0) return;
        down = true;
        downAt = Time.Now;
        var keeper = scoreKeeper ?? World.FindFirst<ScoreKeeper>();
        keeper?.AddScore(points + (suffix == HitZone.Head ? headshotBonus : 0), distance);
    }

    protected override void OnFrame()
    {
        if (!down) return;
        double since = Time.Now - downAt;
        if (resetSeconds > 0f && since >= resetSeconds)
        {
            down = false;
            left = health;
            Transform.LocalRotation = standing;
            return;
        }
        float progress = fallSeconds > 0f ? (float)Math.Min(1.0, since / fallSeconds) : 1f;
        // Tips over backwards, away from the way it faces.
        var fallen = standing * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f * progress * progress);
        if (Transform.LocalRotation != fallen) Transform.LocalRotation = fallen;
    }
}
