using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>The modules every world of the game is built with, in frame order: the engine's and the weapon kit's.</summary>
public static class GameModules
{
    public static IReadOnlyList<Func<World, WorldModule>> InFrameOrder { get; } = WeaponKitModules.InFrameOrder;
}
