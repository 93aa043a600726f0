using System.Diagnostics;

namespace Longshot.Game.Tests.Window;

/// <summary>A window run given what it cannot use says what and goes on, or stops with the exit code of a wrong command line.</summary>
[Collection(GameWindowCollection.Name)]
public sealed class WindowRunFaultTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("longshot-window-fault-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private (int Code, string Said, string Log) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Longshot.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--settings-dir");
        start.ArgumentList.Add(dir);
        using var process = Process.Start(start)!;
        var err = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(120_000), "the window run did not finish");
        var logFile = Path.Combine(dir, "longshot.log");
        return (process.ExitCode, output + err.Result, File.Exists(logFile) ? File.ReadAllText(logFile) : "");
    }

    [SkippableFact]
    public void ATraceThatCannotBeWritten_IsGivenUp_AndTheRunGoesOn()
    {
        Skip.IfNot(GameWindow.HasDisplay, GameWindow.NoDisplay);
        var shot = Path.Combine(dir, "shot.png");

        var (code, said, log) = Run("--scene", "Menu", "--frames", "20", "--screenshot", shot, "--trace", "/dev/full");

        Assert.True(code == 0, said);
        Assert.True(File.Exists(shot), said);
        const string line = "Cannot write the trace /dev/full: the disk is full; the game goes on without the trace.";
        Assert.Contains(line, said);
        Assert.Contains("[error] " + line, log);
        Assert.DoesNotContain("Unhandled exception", said);
    }

    [SkippableFact]
    public void AWindowLargerThanTheDisplay_IsRefusedNamingTheLargestAllowed_WithExitCode2()
    {
        Skip.IfNot(GameWindow.HasDisplay, GameWindow.NoDisplay);

        var (code, said, log) = Run("--size", "16384x16384", "--frames", "5", "--screenshot", Path.Combine(dir, "shot.png"));

        Assert.True(code == 2, said);
        var printed = said.Split('\n').Single(l => l.StartsWith("--size 16384x16384", StringComparison.Ordinal)).Trim();
        Assert.Matches(@"^--size 16384x16384 is larger than the display \S+ can show; the largest allowed is \d+x\d+\.$", printed);
        Assert.Contains("[error] " + printed, log);
        Assert.False(File.Exists(Path.Combine(dir, "shot.png")));
    }
}
