using Longshot.Engine;

namespace Longshot.Game.Tests.Window;

/// <summary>What the game asks of the desktop, in its real window: links, the clipboard, where screenshots go.</summary>
[Collection(GameWindowCollection.Name)]
public class DesktopServicesWindowTests
{
    [SkippableFact]
    public void ALinkTheDesktopCannotOpen_IsCopiedToTheClipboard_AndSaidOnScreen()
    {
        Skip.IfNot(LiveGame.CanDrive, LiveGame.CannotDrive);
        Skip.IfNot(LiveGame.Which("xclip"), "needs xclip to read the clipboard (.ci/run installs it)");
        const string url = "https://longshot.example/more-games";
        // The desktop's opener is there but finds no browser: xdg-open's own exit code for that.
        var bin = Directory.CreateTempSubdirectory("longshot-no-browser-").FullName;
        try
        {
            var opener = Path.Combine(bin, "xdg-open");
            File.WriteAllText(opener, "#!/bin/sh\nexit 3\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            using var game = new LiveGame("Menu", CityScene.Content(), new Dictionary<string, string> { ["PATH"] = bin }, "--fps", "30");
            var window = game.WaitForWindow("Menu");
            game.WaitFor(() => !NoticeShown(window, out var city) && city > 60, "the menu faded in, with no notice");

            // MORE GAMES, where the menu's layout puts it in a window of this size.
            LiveGame.Xdotool("mousemove", "--window", window, "242", "412");
            LiveGame.Xdotool("click", "1");
            game.WaitFor(() => game.Log.Contains(LinkOpener.FailureNotice(url)), "the notice of the link that did not open");

            Assert.Equal(url, Clipboard());
            Assert.Contains("xdg-open exited with code 3", game.Log);
            game.WaitFor(() => NoticeShown(window, out _), "the notice's dark box at the bottom of the window");
        }
        finally
        {
            Directory.Delete(bin, recursive: true);
        }
    }

    [SkippableFact]
    public void F12_SavesIntoTheScreenshotsFolderGiven_InsteadOfThePictures()
    {
        Skip.IfNot(LiveGame.CanDrive, LiveGame.CannotDrive);
        var shots = Directory.CreateTempSubdirectory("longshot-shots-").FullName;
        try
        {
            var folder = Path.Combine(shots, "new folder");
            using var game = new LiveGame("AimFixture", Path.Combine(AppContext.BaseDirectory, "Fixtures", "window"), "--fps", "30", "--screenshots-dir", folder);
            game.WaitForWindow("AimFixture");
            LiveGame.Xdotool("key", "F12");
            game.WaitFor(() => game.Log.Contains($"Screenshot saved to {folder}/longshot-"), "the screenshot saved in the folder given");
            Assert.Single(Directory.GetFiles(folder, "longshot-*.png"));
            Assert.False(Directory.Exists(Path.Combine(game.Pictures, "Longshot")), "a screenshot also went to the pictures folder");
        }
        finally
        {
            Directory.Delete(shots, recursive: true);
        }
    }

    /// <summary>
    /// Whether the notice's dark box is at the bottom: a strip of it, clear of the menu's panel and of
    /// its hint, is much darker than the city just above it.
    /// </summary>
    private static bool NoticeShown(string window, out double city)
    {
        var screen = ScreenGrab.Window(window, LiveGame.Width, LiveGame.Height);
        city = screen.Luminance(500, LiveGame.Height - 90, 500, 20);
        return screen.Luminance(500, LiveGame.Height - 56, 500, 6) < city * 0.5;
    }

    private static string Clipboard()
    {
        var start = new System.Diagnostics.ProcessStartInfo("xclip") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-o", "-selection", "clipboard" }) start.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(start)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }
}
