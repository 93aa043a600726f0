using Longshot.Ads;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>
/// The modules every world of the game is built with, in frame order: the stored sound switch (it
/// acts once, as the world is made), the ad networks (their responses arrive at the start of a
/// frame, before anything reads input), then the weapon kit's list, which holds the engine's.
/// </summary>
public static class GameModules
{
    /// <summary>With the ad networks' default settings (tests, benches, tools).</summary>
    public static IReadOnlyList<Func<World, WorldModule>> InFrameOrder { get; } = With(OfflineAdSettings.Default);

    /// <summary>With the ad networks set up as the host was told (the command line's ad options).</summary>
    public static IReadOnlyList<Func<World, WorldModule>> With(OfflineAdSettings ads) =>
        [static w => new StoredSound(w), AdNetworks.Module(ads), .. WeaponKitModules.InFrameOrder];
}
