/*
 * Loads the catalogue's first scene in a headless world and checks that one 1/60 s step takes it
 * from Splash to Menu, leaving the screen kept awake and no error in the log.
 */
using Longshot.Engine;

namespace Longshot.Game.Tests;

public class SplashTests
{
    [Fact]
    public void TheGameStartsOnTheSplash_WhichKeepsTheDisplayAwakeAndOpensTheMenu()
    {
        var world = new World(new WorldOptions { ContentRoots = [Path.Combine(AppContext.BaseDirectory, "content")], ComponentAssemblies = GameAssemblies.All, Modules = GameModules.InFrameOrder });
        Assert.True(world.LoadSceneNow(world.Content.Catalogue.Scenes[0]));
        Assert.Equal("Splash", world.ActiveSceneName);
        world.Step(1f / 60f);
        Assert.Equal("Menu", world.ActiveSceneName);
        Assert.True(((HeadlessPlatform)world.Platform).ScreenKeptAwake);
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
