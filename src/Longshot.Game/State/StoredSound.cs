using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Applies the stored sound switch ("vol") as the world is made, so a start that never opens the
/// settings screen is silent from its first frame when the player turned the sound off.
/// </summary>
public sealed class StoredSound : WorldModule
{
    public StoredSound(World world) : base(world) => Apply(world);

    /// <summary>Any stored value but 0 is off, as the settings screen reads it.</summary>
    public static void Apply(World world) => world.MasterVolume = world.Settings.Read(SettingKeys.vol) != 0 ? 0f : 1f;
}
