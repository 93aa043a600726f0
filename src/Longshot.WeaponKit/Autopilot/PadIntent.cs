using System.Numerics;

namespace Longshot.WeaponKit;

/// <summary>What a pad-playing autopilot means to do in the next frame: turn the view by degrees (right and up), pull the trigger, hold the breath, reach a zoom step.</summary>
public readonly record struct PadIntent(Vector2 TurnDegrees, bool Fire, bool Breath, int ZoomLevel);
