namespace Longshot.Engine;

/// <summary>A gamepad's axes: the sticks from -1 to 1 (x right, y down, as the screen), the triggers from 0 (let go) to 1.</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }
