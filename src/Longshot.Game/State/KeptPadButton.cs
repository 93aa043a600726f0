using Longshot.Engine;

namespace Longshot.Game;

/// <summary>A gamepad button the game keeps for itself, and what for: no action may have it.</summary>
public sealed record KeptPadButton(PadButton Button, string For);
