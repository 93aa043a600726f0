using System.Reflection;
using Longshot.Ads;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>
/// The assemblies whose component classes the game's content files name: the engine's, the weapon
/// kit's, the ad networks' and the game's own. Every host, benchmark and test that builds a world of the game uses
/// this one list, so a package the game adds is added here once.
/// </summary>
public static class GameAssemblies
{
    public static IReadOnlyList<Assembly> All { get; } = [typeof(World).Assembly, WeaponKitAssembly.Assembly, typeof(AdsAssembly).Assembly, typeof(GameAssemblies).Assembly];
}
