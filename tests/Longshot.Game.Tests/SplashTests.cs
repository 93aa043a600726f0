using Longshot.Engine;

namespace Longshot.Game.Tests;

public class SplashTests
{
    [Theory]
    [InlineData("Canvas/Range", "Range")]
    [InlineData("Canvas/Sandbox", "Sandbox")]
    [InlineData("Canvas/RangeView", "RangeView")]
    public void TheSplashButtons_OpenTheirScenes(string button, string scene)
    {
        var world = new World(new WorldOptions { ContentRoots = [Path.Combine(AppContext.BaseDirectory, "content")], ComponentAssemblies = GameAssemblies.All, Modules = GameModules.InFrameOrder });
        Assert.True(world.LoadSceneNow(world.Content.Catalogue.Scenes[0]));
        Assert.Equal("Splash", world.ActiveSceneName);
        world.Step(1f / 60f);
        Assert.True(world.Find(button)!.GetComponent<UiButton>()!.Click());
        world.Step(1f / 60f);
        Assert.Equal(scene, world.ActiveSceneName);
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
