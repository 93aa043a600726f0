namespace Longshot.Game.Tests.Window;

/// <summary>The real window under a virtual screen, checked by pixel statistics rather than exact images.</summary>
public class WindowTests
{
    [SkippableFact]
    public void TheFadeStartsDarkAndClears()
    {
        Skip.IfNot(GameWindow.HasDisplay, GameWindow.NoDisplay);
        var first = GameWindow.Capture("MissionFixture", frames: 1, content: MissionFixture.ContentRoot);
        var later = GameWindow.Capture("MissionFixture", frames: 100, content: MissionFixture.ContentRoot);
        Assert.True(first.Luminance() < 12, $"first frame luminance {first.Luminance():F1}");
        Assert.True(later.Luminance() > 80, $"after the fade luminance {later.Luminance():F1}");
    }

    [SkippableFact]
    public void TextIsDrawnWhereItsRectangleIs()
    {
        Skip.IfNot(GameWindow.HasDisplay, GameWindow.NoDisplay);
        var shot = GameWindow.Capture("Splash", frames: 10);
        // The title sits in the middle; the corners are plain sky.
        Assert.True(shot.Detail(400, 320, 480, 80) > 20, "no title in the middle");
        Assert.True(shot.Detail(0, 0, 200, 100) < 3, "something drawn in the corner");
    }
}
