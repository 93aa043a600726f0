using System.Numerics;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>
/// A slow sea swell: the ship rolls and pitches a little under the rifle, so the aim wanders with
/// it (the breath hold steadies it as it steadies the sway, and the swell assist turns it off), and
/// the boats on the water ride it, each a little out of step. The water itself is one static sheet:
/// seen from a bridge wing its rise and fall is the boats'.
/// Two long, unrelated periods keep the motion from repeating in any way a player would notice.
/// </summary>
public sealed class SeaSwell : Component
{
    public SniperRig? rig;

    /// <summary>What floats on it, each heaved and rocked from where the scene put it.</summary>
    public SceneObject[] boats = [];

    /// <summary>The aim's widest wander, in degrees: side to side (roll) and up and down (pitch).</summary>
    [FieldRange(Min = 0)]
    public float rollDegrees = 0.35f;

    [FieldRange(Min = 0)]
    public float pitchDegrees = 0.22f;

    /// <summary>Seconds of one roll; the pitch runs on a longer, unrelated period.</summary>
    [FieldRange(Min = 1)]
    public float period = 9f;

    /// <summary>How far, in metres, the boats rise and fall either way.</summary>
    [FieldRange(Min = 0)]
    public float heave = 0.5f;

    /// <summary>How far, in degrees, the boats rock either way.</summary>
    [FieldRange(Min = 0)]
    public float boatRoll = 4f;

    private Vector3[] boatRest = [];
    private Quaternion[] boatTurn = [];

    /// <summary>The aim's offset, in degrees (turn, lift), the swell gives at this moment; zero with the assist off.</summary>
    public Vector2 Motion { get; private set; }

    protected override void OnStart()
    {
        boatRest = new Vector3[boats.Length];
        boatTurn = new Quaternion[boats.Length];
        for (int i = 0; i < boats.Length; i++)
        {
            boatRest[i] = boats[i].Transform.Position;
            boatTurn[i] = boats[i].Transform.Rotation;
        }
        Follow();
    }

    protected override void OnFrame() => Follow();

    private void Follow()
    {
        float t = (float)Time.Now;
        float roll = MathF.Sin(t * 2f * MathF.PI / period);
        float pitch = MathF.Sin(t * 2f * MathF.PI / (period * 1.618f) + 1.1f);
        Motion = Assists.SeaSwell(World) ? new Vector2(rollDegrees * roll, pitchDegrees * pitch) : Vector2.Zero;
        if (rig is not null) rig.PlatformMotion = Motion;
        // The boats move whatever the assist says: it steadies the rifle, not the sea.
        for (int i = 0; i < boats.Length; i++)
        {
            float phase = t * 2f * MathF.PI / (period * 0.7f) + i * 1.7f;
            float rise = heave * MathF.Sin(phase);
            float rock = boatRoll * Rotations.DegToRad * MathF.Sin(phase * 0.9f + 0.6f);
            boats[i].Transform.Position = boatRest[i] + new Vector3(0, rise, 0);
            boats[i].Transform.Rotation = boatTurn[i] * Quaternion.CreateFromYawPitchRoll(0, rock * 0.4f, rock);
        }
    }
}
