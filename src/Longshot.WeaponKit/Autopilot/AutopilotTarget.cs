using System.Numerics;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>One thing the autopilot may shoot at: its root (what a bullet must strike inside) and the point to aim at now.</summary>
public readonly record struct AutopilotTarget(SceneObject Root, Vector3 AimPoint);
