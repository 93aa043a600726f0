namespace Longshot.Game.Tests.Window;

/// <summary>The ads in the real window: the banner in its corner, scaled with the window, and a full-screen ad over everything.</summary>
public class AdWindowTests
{
    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1600, 900)]
    public void TheBanner_Is320x50AtTheTopRight_ScaledWithTheWindow(int width, int height)
    {
        Skip.IfNot(GameWindow.HasDisplay, GameWindow.NoDisplay);
        var shot = GameWindow.Capture("Splash", frames: 90, width, height);
        float s = MathF.Sqrt(width / 1280f * (height / 720f));
        int w = (int)(320 * s), h = (int)(50 * s);
        Assert.True(shot.Detail(width - w + 4, 2, w - 8, h - 4) > 10, "no banner at the top right");
        Assert.True(shot.Detail(width - w + 4, h + 6, w - 8, h) < 3, "something drawn below the banner");
        Assert.True(shot.Detail(width - 2 * w, 2, w - 8, h - 4) < 3, "the banner is wider than it should be");
    }

    [SkippableFact]
    public void AFullScreenAd_CoversTheWindow()
    {
        Skip.IfNot(GameWindow.HasDisplay, GameWindow.NoDisplay);
        var plain = GameWindow.Capture("Splash", frames: 150);
        var covered = GameWindow.Capture("Splash", frames: 150, extra: ["--ads-preview", "interstitial"]);
        // The first house ad is the coffee: its orange cup stands where the title was.
        var cup = covered.Mean(570, 210, 130, 110);
        Assert.True(cup.R > 200 && cup.R > cup.B + 100, $"no cup in the middle: {cup}");
        // The Splash is green-grey all over; the coffee ad is brown all over, corners included.
        var before = plain.Mean(0, 0, plain.Width, plain.Height);
        var after = covered.Mean(0, 0, covered.Width, covered.Height);
        Assert.True(before.G >= before.R, $"the Splash's colour {before}");
        Assert.True(after.R > after.G + 10 && covered.Mean(0, 640, 200, 80).R > covered.Mean(0, 640, 200, 80).G, $"the window is not covered: {after}");
    }
}
