using System.Numerics;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// The scene's wind: one velocity of the air, in metres per second, that bullets drift with. The
/// speed may come from a stored setting (a whole number of m/s), so a menu or a mission can set it.
/// A scene has one; when it has several, the first created that is active blows.
/// </summary>
public sealed class Wind : Component
{
    /// <summary>Where the air moves to (normalised when read; zero means no wind).</summary>
    public Vector3 direction = Vector3.UnitX;

    /// <summary>Metres per second along <see cref="direction"/>.</summary>
    [FieldRange(Min = 0)]
    public float speed;

    /// <summary>When set and the stored settings hold this key, its value replaces <see cref="speed"/>.</summary>
    public string speedSetting = "";

    /// <summary>The air's velocity now.</summary>
    public Vector3 Velocity
    {
        get
        {
            float s = speed;
            if (speedSetting.Length > 0 && World.Settings.Contains(speedSetting)) s = World.Settings.Read(speedSetting);
            float length = direction.Length();
            return length > 1e-6f && float.IsFinite(s) ? direction / length * s : Vector3.Zero;
        }
    }

    protected override void OnCreated() => BulletFlight.For(World).AddWind(this);

    protected override void OnDestroyed() => World.Module<BulletFlight>()?.RemoveWind(this);
}
