/*
 * Starts the built game as a child process, waits for it to exit, and hands back the picture it
 * wrote. Each capture has its own temporary folder for settings and screenshot, so runs share no
 * saved state. A run that exits non-zero or yields a picture of another size fails the calling
 * test here, with the game's output in the message for a bad exit code.
 */
using System.Diagnostics;

namespace Longshot.Game.Tests.Window;

/// <summary>Runs the game's executable in a real window (on the test's display) and returns its screenshot.</summary>
public static class GameWindow
{
    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public const string NoDisplay = "no display: run the tests under xvfb-run (as .ci/run does)";

    /// <summary>Renders <paramref name="frames"/> frames of a scene at a fixed step and loads the last one.</summary>
    public static PngImage Capture(string scene, int frames, int width = 1280, int height = 720, string? content = null, IReadOnlyList<string>? extra = null,
                                   IReadOnlyDictionary<string, string>? environment = null)
    {
        var dir = Directory.CreateTempSubdirectory("longshot-window-").FullName;
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Longshot.dll"));
            foreach (var a in new[] { "--scene", scene, "--frames", frames.ToString(), "--size", $"{width}x{height}", "--screenshot", shot, "--settings-dir", dir })
                start.ArgumentList.Add(a);
            foreach (var a in extra ?? []) start.ArgumentList.Add(a);
            // Set on top of the inherited environment, so a given name replaces the test process's
            // own value.
            foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
            if (content is not null)
            {
                start.ArgumentList.Add("--content");
                start.ArgumentList.Add(content);
            }
            using var process = Process.Start(start)!;
            // Stderr is drained in the background while stdout is read, because a full pipe on
            // either would block the game and hang both sides.
            var err = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            Assert.True(process.WaitForExit(120_000), "the window run did not finish");
            Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {output}{err.Result}");
            var image = PngImage.Load(shot);
            Assert.Equal((width, height), (image.Width, image.Height));
            return image;
        }
        finally
        {
            // The image is already decoded into memory, so its file can go.
            Directory.Delete(dir, recursive: true);
        }
    }
}
