namespace Longshot.Game.Tests.Window;

/// <summary>The ads in the real window: the banner in its corner, scaled with the window, and a full-screen ad over everything.</summary>
public class AdWindowTests
{
    private static double Difference((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1600, 900)]
    public void TheBanner_Is320x50AtTheTopRight_ScaledWithTheWindow(int width, int height)
    {
        Skip.IfNot(GameWindow.HasDisplay, GameWindow.NoDisplay);
        // The same frames with and without a banner ad: only the banner's rectangle may differ.
        var shown = GameWindow.Capture("Splash", frames: 90, width, height);
        var unfilled = GameWindow.Capture("Splash", frames: 90, width, height, extra: ["--ads-fail", "nofill"]);
        float s = MathF.Sqrt(width / 1280f * (height / 720f));
        int w = (int)(320 * s), h = (int)(50 * s);
        Assert.True(Difference(shown.Mean(width - w + 4, 4, w - 8, h - 8), unfilled.Mean(width - w + 4, 4, w - 8, h - 8)) > 30, "no banner at the top right");
        Assert.True(shown.Detail(width - w + 4, 4, w - 8, h - 8) > 10, "the banner shows no picture or text");
        Assert.True(Difference(shown.Mean(width - w + 4, h + 4, w - 8, h), unfilled.Mean(width - w + 4, h + 4, w - 8, h)) < 3, "the banner reaches below 50 units");
        Assert.True(Difference(shown.Mean(width - 2 * w, 4, w - 8, h - 8), unfilled.Mean(width - 2 * w, 4, w - 8, h - 8)) < 3, "the banner is wider than 320 units");
    }

    [SkippableFact]
    public void AFullScreenAd_CoversTheWindow()
    {
        Skip.IfNot(GameWindow.HasDisplay, GameWindow.NoDisplay);
        var plain = GameWindow.Capture("Splash", frames: 150);
        var covered = GameWindow.Capture("Splash", frames: 150, extra: ["--ads-preview", "interstitial"]);
        // The first house ad is the coffee: its orange cup in the middle, its brown all over, corners included.
        var cup = covered.Mean(570, 210, 130, 110);
        Assert.True(cup.R > 200 && cup.R > cup.B + 100, $"no cup in the middle: {cup}");
        foreach (var (x, y) in new[] { (0, 640), (0, 0), (1080, 640), (100, 190) })
        {
            var corner = covered.Mean(x, y, 200, 80);
            Assert.True(corner.R > corner.G && corner.G > corner.B && Difference(corner, plain.Mean(x, y, 200, 80)) > 15, $"not covered at ({x},{y}): {corner}");
        }
    }
}
