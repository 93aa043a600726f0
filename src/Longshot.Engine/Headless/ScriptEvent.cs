using System.Numerics;

namespace Longshot.Engine;

public enum ScriptAction { PressButton, TapButton, KeyDown, KeyUp, KeyTap, PointerMove, PointerClick, PadTap, PadDown, PadUp, PadAxisMove }

/// <summary>One timed input of a headless script: at a frame number or at a game time.</summary>
public sealed record ScriptEvent(long? Frame, double? Time, ScriptAction Action, string? Path = null, Key Key = Key.None, Vector2 Pointer = default,
    PadButton Pad = PadButton.A, PadAxis Axis = PadAxis.LeftX, float Value = 0f);
