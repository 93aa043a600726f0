namespace Longshot.Game.Tests.Window;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameWindowCollection
{
    public const string Name = "game window";
}

/// <summary>The game in its window, played with real X pointer and key events.</summary>
[Collection(GameWindowCollection.Name)]
public class LiveWindowTests
{
    private static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "window");

    // The aiming fixture's pillars, one every 20 degrees to the right from straight ahead.
    private static readonly (int R, int G, int B)[] Pillars =
        [(255, 0, 0), (0, 255, 0), (0, 0, 255), (255, 255, 0), (255, 0, 255), (0, 255, 255), (255, 128, 0), (128, 0, 255), (255, 255, 255)];

    [SkippableFact]
    public void AClickShorterThanAFrame_StillClicksTheButton()
    {
        Skip.IfNot(LiveGame.CanDrive, LiveGame.CannotDrive);
        // Four frames a second: the click's press and release (12 ms apart) land between the same two frames.
        using var game = new LiveGame("ClickFixture", Fixture, "--fps", "4");
        game.WaitForWindow("ClickFixture");
        Assert.DoesNotContain("event handlers were not found", game.Log);
        LiveGame.Xdotool("click", "1");
        game.WaitFor(() => game.Trace.Contains("\"name\":\"Clicked\""), "the click to open the next scene");
    }

    [SkippableFact]
    public void Aiming_KeepsTurningPastTheWindowsEdge_WithThePointerHeldAtTheCentre()
    {
        Skip.IfNot(LiveGame.CanDrive, LiveGame.CannotDrive);
        using var game = new LiveGame("AimFixture", Fixture, "--fps", "30");
        game.WaitForWindow("AimFixture");
        var centre = game.PointerOnScreen();
        Thread.Sleep(500);

        // 2400 pixels to the right at 0.05 degrees a pixel: 120 degrees, far past the window's edge 600 pixels away.
        Move(game, 100, 24);
        Assert.Equal(centre, game.PointerOnScreen());
        Assert.Equal(6, PillarAhead(Screenshot(game, 1)));

        Move(game, -100, 24);
        Assert.Equal(0, PillarAhead(Screenshot(game, 2)));
        Assert.Empty(Directory.GetFiles(game.Folder, "*.png"));
    }

    [SkippableFact]
    public void ResizingTheWindowOrGoingFullScreen_WhileAiming_KeepsTheAim()
    {
        Skip.IfNot(LiveGame.CanDrive, LiveGame.CannotDrive);
        using var game = new LiveGame("AimFixture", Fixture, "--fps", "30");
        var window = game.WaitForWindow("AimFixture");
        Thread.Sleep(500);
        Move(game, 100, 4);
        Assert.Equal(1, PillarAhead(Screenshot(game, 1)));

        // The pillars are 2.5 m wide at 20 m: taking the centre's move for motion would turn the view off them.
        LiveGame.Xdotool("windowsize", window, "1000", "600");
        Thread.Sleep(800);
        var resized = Screenshot(game, 2);
        Assert.Equal((1000, 600), (resized.Width, resized.Height));
        Assert.Equal(1, PillarAhead(resized));

        LiveGame.Xdotool("key", "F11");
        Thread.Sleep(1000);
        var full = Screenshot(game, 3);
        Assert.NotEqual((1000, 600), (full.Width, full.Height));
        Assert.Equal(1, PillarAhead(full));
    }

    [SkippableFact]
    public void F12_SavesOnlyOurScreenshot_AndSaysWhereOnScreen()
    {
        Skip.IfNot(LiveGame.CanDrive, LiveGame.CannotDrive);
        using var game = new LiveGame("AimFixture", Fixture, "--fps", "30");
        var window = game.WaitForWindow("AimFixture");
        var band = (X: LiveGame.Width / 2 - 300, Y: LiveGame.Height - 80, W: 600, H: 70);
        Assert.True(ScreenGrab.Window(window, LiveGame.Width, LiveGame.Height).Detail(band.X, band.Y, band.W, band.H) < 3, "something at the bottom before F12");
        var shot = Screenshot(game, 1);
        // The notice goes on screen after the capture, so the picture itself stays clean.
        Assert.True(shot.Detail(band.X, band.Y, band.W, band.H) < 3, "the notice is in its own screenshot");
        Thread.Sleep(300);
        Assert.True(ScreenGrab.Window(window, LiveGame.Width, LiveGame.Height).Detail(band.X, band.Y, band.W, band.H) > 10, "no notice of the saved screenshot at the bottom of the window");
        Assert.Contains($"Screenshot saved to {game.Pictures}/Longshot/", game.Log);
        // The window library's own capture key writes screenshot000.png into the working folder.
        Assert.Empty(Directory.GetFiles(game.Folder, "*.png"));
    }

    private static void Move(LiveGame game, int dx, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            LiveGame.Xdotool("mousemove_relative", "--", dx.ToString(), "0");
            Thread.Sleep(60);
        }
        Thread.Sleep(400);
    }

    /// <summary>Saves a screenshot with F12 and loads it.</summary>
    private static PngImage Screenshot(LiveGame game, int count)
    {
        LiveGame.Xdotool("key", "F12");
        string[] files = [];
        game.WaitFor(() => (files = Directory.Exists(Path.Combine(game.Pictures, "Longshot"))
            ? Directory.GetFiles(Path.Combine(game.Pictures, "Longshot"), "*.png") : []).Length >= count
            && game.Log.Split("Screenshot saved to").Length > count, $"screenshot {count}");
        Array.Sort(files, StringComparer.Ordinal);
        return PngImage.Load(files[count - 1]);
    }

    private static int PillarAhead(PngImage shot)
    {
        var (r, g, b) = shot.Mean(shot.Width / 2 - 4, shot.Height / 2 - 4, 8, 8);
        int best = -1;
        double bestDistance = 60;
        for (int i = 0; i < Pillars.Length; i++)
        {
            double d = Math.Abs(r - Pillars[i].R) + Math.Abs(g - Pillars[i].G) + Math.Abs(b - Pillars[i].B);
            if (d < bestDistance) (best, bestDistance) = (i, d);
        }
        return best;
    }
}
