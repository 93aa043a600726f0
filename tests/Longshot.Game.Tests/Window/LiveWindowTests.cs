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
        game.WaitForPointerHeld(centre);

        // 2400 pixels to the right at 0.05 degrees a pixel: 120 degrees, far past the window's edge 600 pixels away.
        Move(game, centre, 100, 24);
        Assert.Equal(centre, game.PointerOnScreen());
        Assert.Equal(6, PillarAhead(Screenshot(game)));

        Move(game, centre, -100, 24);
        Assert.Equal(0, PillarAhead(Screenshot(game)));
        Assert.Empty(Directory.GetFiles(game.Folder, "*.png"));
    }

    [SkippableFact]
    public void ResizingTheWindowOrGoingFullScreen_WhileAiming_KeepsTheAim()
    {
        Skip.IfNot(LiveGame.CanDrive, LiveGame.CannotDrive);
        using var game = new LiveGame("AimFixture", Fixture, "--fps", "30");
        var window = game.WaitForWindow("AimFixture");
        var centre = game.PointerOnScreen();
        game.WaitForPointerHeld(centre);
        Move(game, centre, 100, 4);
        Assert.Equal(1, PillarAhead(Screenshot(game)));

        // The pillars are 2.5 m wide at 20 m: taking the centre's move for motion would turn the view off them.
        LiveGame.Xdotool("windowsize", window, "1000", "600");
        var resized = ScreenshotWhen(game, shot => shot.Width != LiveGame.Width, "the game drawing at its new size");
        Assert.Equal((1000, 600), (resized.Width, resized.Height));
        Assert.Equal(1, PillarAhead(resized));

        LiveGame.Xdotool("key", "F11");
        var full = ScreenshotWhen(game, shot => shot.Width != 1000, "the game drawing full screen");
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
        var shot = Screenshot(game);
        // The notice goes on screen after the capture, so the picture itself stays clean.
        Assert.True(shot.Detail(band.X, band.Y, band.W, band.H) < 3, "the notice is in its own screenshot");
        game.WaitFor(() => ScreenGrab.Window(window, LiveGame.Width, LiveGame.Height).Detail(band.X, band.Y, band.W, band.H) > 10,
            "the notice of the saved screenshot at the bottom of the window", seconds: 3);
        Assert.Contains($"Screenshot saved to {game.Pictures}/Longshot/", game.Log);
        // The window library's own capture key writes screenshot000.png into the working folder.
        Assert.Empty(Directory.GetFiles(game.Folder, "*.png"));
    }

    /// <summary>
    /// Moves the held pointer <paramref name="steps"/> times by <paramref name="dx"/>, each move once the game
    /// has put the pointer back at <paramref name="centre"/> after the one before, so none reaches the
    /// window's edge. Every step is the same, as a slow, steady hand makes them: each must reach the game
    /// on its own, not with the next, although it ends on the very pixel the one before did.
    /// </summary>
    private static void Move(LiveGame game, (int X, int Y) centre, int dx, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            LiveGame.Xdotool("mousemove_relative", "--", dx.ToString(), "0");
            game.WaitFor(() => game.PointerOnScreen() == centre, $"the game to take move {i + 1} of {steps}");
        }
    }

    /// <summary>Saves screenshots with F12 until one shows what <paramref name="ready"/> looks for (the game has caught up with a change), and returns it.</summary>
    private static PngImage ScreenshotWhen(LiveGame game, Func<PngImage, bool> ready, string what)
    {
        PngImage shot = null!;
        game.WaitFor(() => ready(shot = Screenshot(game)), what);
        return shot;
    }

    /// <summary>Saves a screenshot with F12 and loads it.</summary>
    private static PngImage Screenshot(LiveGame game)
    {
        var folder = Path.Combine(game.Pictures, "Longshot");
        int count = (Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").Length : 0) + 1;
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
