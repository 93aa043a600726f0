namespace Longshot.Engine;

/// <summary>
/// The buttons of a standard gamepad, by place: the face buttons by the letters of the common layout
/// (A below, B right, X left, Y above). The triggers are buttons too, pressed once pulled past half
/// way (<see cref="InputState.SetPadAxis"/>). Stored controls keep a button by its number: add new ones at the end.
/// </summary>
public enum PadButton
{
    A, B, X, Y,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Back, Start, LeftStick, RightStick,
    DPadUp, DPadDown, DPadLeft, DPadRight,
}
