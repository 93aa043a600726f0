using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Circles a point and looks at it: drag with the left button to turn, wheel to move in and out,
/// or let it drift round on its own (sandbox and range scenes).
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
        Transform.Position = target - Vector3.Transform(Vector3.UnitZ, rotation) * distance;
        Transform.LookAt(target);
    }
}
