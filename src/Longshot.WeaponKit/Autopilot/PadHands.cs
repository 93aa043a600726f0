using System.Numerics;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// The hands on the pad for an autopilot that plays through one (<see cref="RigAutopilot.throughPad"/>):
/// at the start of each frame it leans the left stick just so far that the rig's own stick response
/// turns the view by the turn the autopilot asked for, pulls the right trigger for a shot (and lets it
/// go the frame after), holds A for the breath and taps the shoulder buttons toward the zoom step.
/// Everything reaches the rig through the input state, as a player's pad would.
/// </summary>
public sealed class PadHands : IInputSource
{
    private readonly RigAutopilot pilot;
    private bool triggerPulled, shoulderTapped;

    public PadHands(RigAutopilot pilot) => this.pilot = pilot;

    /// <summary>Another source fed first in each frame (a script, the menus' presses); may be null.</summary>
    public IInputSource? Also { get; set; }

    public void Feed(World world)
    {
        Also?.Feed(world);
        var input = world.Input;
        if (pilot.Object.ActiveInHierarchy && !pilot.Object.IsDestroyed) pilot.Decide();
        var rig = pilot.rig;
        if (rig is null || !pilot.Object.ActiveInHierarchy)
        {
            LetGo(input);
            return;
        }
        var intent = pilot.Intent;
        float dt = world.Time.FrameTime > 0f ? world.Time.FrameTime : 1f / 60f;
        input.SetPadAxis(PadAxis.LeftX, 0f);
        input.SetPadAxis(PadAxis.LeftY, 0f);
        float full = rig.padSensitivity / rig.Zoom * (rig.IsScoped ? rig.scopedSensitivity : 1f);
        // Up is the stick's -y, unless the player inverted it.
        var rate = new Vector2(intent.TurnDegrees.X, rig.invertY ? intent.TurnDegrees.Y : -intent.TurnDegrees.Y) / dt;
        float need = rate.Length();
        if (need > 1e-6f && full > 0f)
        {
            float past = MathF.Min(1f, need / full);
            var lean = rate / need * (rig.padDeadZone + past * (1f - rig.padDeadZone));
            input.SetPadAxis(PadAxis.LeftX, lean.X);
            input.SetPadAxis(PadAxis.LeftY, lean.Y);
        }
        bool pull = intent.Fire && !triggerPulled;
        input.SetPadAxis(PadAxis.RightTrigger, pull ? 1f : 0f);
        triggerPulled = pull;
        input.SetPadButton(rig.controls.padBreath.IsPad ? (PadButton)rig.controls.padBreath.Pad : PadButton.A, intent.Breath);
        if (shoulderTapped)
        {
            input.SetPadButton(PadButton.RightShoulder, false);
            input.SetPadButton(PadButton.LeftShoulder, false);
            shoulderTapped = false;
        }
        else if (intent.ZoomLevel != rig.zoomLevel)
        {
            input.SetPadButton(intent.ZoomLevel > rig.zoomLevel ? PadButton.RightShoulder : PadButton.LeftShoulder, true);
            shoulderTapped = true;
        }
    }

    private void LetGo(InputState input)
    {
        input.SetPadAxis(PadAxis.LeftX, 0f);
        input.SetPadAxis(PadAxis.LeftY, 0f);
        input.SetPadAxis(PadAxis.RightTrigger, 0f);
        triggerPulled = false;
    }
}
