using System.Diagnostics;

namespace Longshot.Game.Tests.Window;

/// <summary>A window run whose trace cannot be written goes on without it and says so.</summary>
[Collection(GameWindowCollection.Name)]
public class WindowTraceTests
{
    [SkippableFact]
    public void ATraceThatCannotBeWritten_IsGivenUp_AndTheRunGoesOn()
    {
        Skip.IfNot(GameWindow.HasDisplay, GameWindow.NoDisplay);
        var dir = Directory.CreateTempSubdirectory("longshot-trace-").FullName;
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Longshot.dll"));
            foreach (var a in new[] { "--scene", "Menu", "--frames", "20", "--screenshot", shot, "--settings-dir", dir, "--trace", "/dev/full" })
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            var err = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            Assert.True(process.WaitForExit(120_000), "the window run did not finish");
            string said = output + err.Result;

            Assert.True(process.ExitCode == 0, said);
            Assert.True(File.Exists(shot), said);
            const string line = "Cannot write the trace /dev/full: the disk is full; the game goes on without the trace.";
            Assert.Contains(line, said);
            Assert.Contains("[error] " + line, File.ReadAllText(Path.Combine(dir, "longshot.log")));
            Assert.DoesNotContain("Unhandled exception", said);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
