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

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1600, 900)]
    [InlineData(1024, 768)]
    public void AResizedWindow_KeepsTheUiInPlace(int width, int height)
    {
        Skip.IfNot(GameWindow.HasDisplay, GameWindow.NoDisplay);
        // The fixture's intro shows one 320x64 button anchored to the middle, 300 units above it.
        var shot = GameWindow.Capture("MissionFixture", frames: 100, width, height, MissionFixture.ContentRoot);
        float s = MathF.Sqrt(width / 1280f * (height / 720f));
        int cx = width / 2, cy = (int)(height / 2f - 300 * s);
        int bw = (int)(300 * s), bh = (int)(50 * s);
        var inside = shot.Mean(cx - bw / 2, cy - bh / 2, bw, bh);
        var beside = shot.Mean(cx - bw / 2, cy + (int)(60 * s), bw, bh);
        Assert.True(inside.G < 80 && beside.B > 120, $"button at ({cx},{cy}) mean {inside}, below it {beside}");
        Assert.True(shot.Detail(cx - bw / 2, cy - bh / 2, bw, bh) < 4, "the button's middle should be a flat fill");
    }

    [SkippableFact]
    public void TheRange_ShowsASoldierOnTheGroundUnderTheSky()
    {
        Skip.IfNot(GameWindow.HasDisplay, GameWindow.NoDisplay);
        var shot = GameWindow.Capture("Range", frames: 90);
        var sky = shot.Mean(0, 120, 1280, 100);
        var ground = shot.Mean(0, 600, 1280, 100);
        Assert.True(sky.B > ground.B + 30, $"sky {sky} should be bluer than the ground {ground}");
        // The nearest soldier stands in front of the orbit camera: a dark, detailed figure against the sand.
        Assert.True(shot.Detail(300, 260, 680, 320) > 25, "no figure in the middle of the view");
        Assert.True(shot.Luminance(300, 260, 680, 320) < shot.Luminance(0, 600, 1280, 100), "the figure should be darker than the sand");
    }
}
