using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game.Tests;

public sealed class GameModulesTests
{
    [Fact]
    public void The_game_s_worlds_hold_every_module_once_in_the_order_of_the_frame()
    {
        var world = new World(new WorldOptions { Modules = GameModules.InFrameOrder });

        Assert.Equal(
            [typeof(StoredSound), typeof(Longshot.Ads.AdNetworks), typeof(UserInterface), typeof(ClipSampler), typeof(AimCapture), typeof(PhysicsWorld), typeof(BulletFlight), typeof(AudioSystem), typeof(RenderRegistry)],
            world.Modules.Select(m => m.GetType()));
    }
}
