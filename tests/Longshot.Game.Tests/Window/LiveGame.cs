using System.Diagnostics;

namespace Longshot.Game.Tests.Window;

/// <summary>
/// The game's executable running in a real window on the test's display, driven with real X input
/// events (xdotool) and watched through its trace, its log and its screenshots.
/// </summary>
public sealed class LiveGame : IDisposable
{
    private readonly Process process;
    private readonly Task<string> output, errors;

    public static bool CanDrive => GameWindow.HasDisplay && Which("xdotool");

    public const string CannotDrive = "needs a display and xdotool: run the tests under xvfb-run with xdotool installed (as .ci/run does)";

    public LiveGame(string scene, string content, params string[] extra) : this(scene, content, new Dictionary<string, string>(), extra) { }

    /// <param name="environment">Variables set (over the test's own) for the game.</param>
    public LiveGame(string scene, string content, IReadOnlyDictionary<string, string> environment, params string[] extra)
    {
        Folder = Directory.CreateTempSubdirectory("longshot-live-").FullName;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = Folder,
        };
        start.Environment["XDG_PICTURES_DIR"] = Pictures;
        foreach (var (name, value) in environment) start.Environment[name] = value;
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Longshot.dll"));
        foreach (var a in new[] { "--scene", scene, "--content", content, "--settings-dir", Folder, "--trace", TraceFile, "--run-in-background", "--size", $"{Width}x{Height}" })
            start.ArgumentList.Add(a);
        foreach (var a in extra) start.ArgumentList.Add(a);
        process = Process.Start(start)!;
        output = process.StandardOutput.ReadToEndAsync();
        errors = process.StandardError.ReadToEndAsync();
    }

    // Smaller than the screen's top-left quarter-and-a-bit, so its middle stays clear of the 640x360
    // windows other test runs open in the middle of the same screen.
    public const int Width = 1200, Height = 680;

    /// <summary>The run's own folder: working folder, settings, log and trace.</summary>
    public string Folder { get; }

    public string Pictures => Path.Combine(Folder, "pictures");
    public string TraceFile => Path.Combine(Folder, "trace.jsonl");
    public string LogFile => Path.Combine(Folder, "longshot.log");

    public string Trace => ReadShared(TraceFile);
    public string Log => ReadShared(LogFile);

    /// <summary>Waits until the condition holds, polling; fails with what the game said when it does not.</summary>
    public void WaitFor(Func<bool> condition, string what, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (process.HasExited) Assert.Fail($"the game quit (exit {process.ExitCode}) before {what}: {output.Result}{errors.Result}\n{Log}");
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"timed out waiting for {what}.\nTrace:\n{Trace}\nLog:\n{Log}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Waits for the scene to be built and its window to be on top, with the pointer over its middle.</summary>
    public string WaitForWindow(string scene)
    {
        WaitFor(() => Trace.Contains($"\"type\":\"scene\",\"name\":\"{scene}\""), $"scene {scene}");
        string window = "";
        WaitFor(() => (window = Xdotool("search", "--onlyvisible", "--pid", process.Id.ToString()).Trim()) != "", "the window");
        window = window.Split('\n')[0];
        Xdotool("windowmove", window, "0", "0");
        Xdotool("windowraise", window);
        Xdotool("mousemove", "--window", window, (Width / 2).ToString(), (Height / 2).ToString());
        // Raised and under the pointer: the window the pointer is over is ours.
        WaitFor(() => WindowUnderPointer() == window, "the window on top, under the pointer");
        return window;
    }

    /// <summary>
    /// Waits until the game holds the pointer for aiming: a pixel's nudge away from <paramref name="centre"/>
    /// and back, each put back at the centre by the game. The game's first held frame counts no motion,
    /// so motion sent after this wait all turns the view.
    /// </summary>
    public void WaitForPointerHeld((int X, int Y) centre)
    {
        foreach (var dx in new[] { "1", "-1" })
        {
            Xdotool("mousemove_relative", "--", dx, "0");
            WaitFor(() => PointerOnScreen() == centre, "the game to put the pointer back at the window's centre");
        }
    }

    private static string WindowUnderPointer()
    {
        foreach (var line in Xdotool("getmouselocation", "--shell").Split('\n'))
            if (line.StartsWith("WINDOW=", StringComparison.Ordinal)) return line["WINDOW=".Length..].Trim();
        return "";
    }

    public static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }

    public (int X, int Y) PointerOnScreen()
    {
        var parts = Xdotool("getmouselocation").Split(' ');
        return (int.Parse(parts[0][2..]), int.Parse(parts[1][2..]));
    }

    private static string ReadShared(string path)
    {
        try
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(s).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    public static bool Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(10_000);
        }
        process.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
