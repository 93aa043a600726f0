using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Circles a point and looks at it: drag with the left button to turn, wheel to move in and out,
/// or let it drift round on its own (sandbox and range scenes). It stays above the ground and comes
/// in front of whatever stands between it and the point (a soldier walking past), so it never looks
/// out from inside something.
/// </summary>
public class OrbitCamera : Component
{
    public Vector3 target;
    [FieldRange(Min = 0)]
    public float distance = 30;
    [FieldRange(Min = 0)]
    public float minDistance = 3;
    [FieldRange(Min = 0)]
    public float maxDistance = 600;
    public float yaw = 30;
    public float pitch = 15;
    public float driftDegreesPerSecond = 4;
    public float dragDegreesPerPixel = 0.25f;

    /// <summary>Metres kept between the camera and the ground or anything in the way.</summary>
    public float clearance = 0.4f;

    // Whatever stands at the point itself (the figure looked at) is not in the way.
    private const float AroundTarget = 1f;

    protected override void OnStart() => Place();

    protected override void OnFrame()
    {
        var input = World.Input;
        if (input.IsDown(PointerButton.Left))
        {
            yaw += input.PointerDelta.X * dragDegreesPerPixel;
            pitch = Math.Clamp(pitch + input.PointerDelta.Y * dragDegreesPerPixel, -10f, 80f);
        }
        else yaw += driftDegreesPerSecond * Time.UnscaledFrameTime;
        if (input.Wheel != 0) distance = Math.Clamp(distance * MathF.Pow(0.9f, input.Wheel), minDistance, maxDistance);
        Place();
    }

    private void Place()
    {
        var rotation = Rotations.FromEulerDegrees(pitch, yaw, 0);
        var back = -Vector3.Transform(Vector3.UnitZ, rotation);
        var physics = PhysicsWorld.For(World);
        float d = distance;
        if (d > AroundTarget && physics.Raycast(target + back * AroundTarget, back, d - AroundTarget + clearance, out var hit))
            d = MathF.Max(AroundTarget, AroundTarget + hit.Distance - clearance);
        var at = target + back * d;
        // The ground (or a figure's head) under the camera, looked for from well above both.
        float top = MathF.Max(at.Y, target.Y) + 50f;
        if (physics.RaycastDown(new Vector3(at.X, top, at.Z), top - at.Y + clearance, PhysicsWorld.AllLayers, out var ground))
            at.Y = MathF.Max(at.Y, ground.Point.Y + clearance);
        Transform.Position = at;
        Transform.LookAt(target);
    }
}
