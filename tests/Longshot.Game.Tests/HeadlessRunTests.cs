using System.Diagnostics;
using System.Text.Json;

namespace Longshot.Game.Tests;

/// <summary>The game's own executable, run headless from the command line on the fixture mission.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so settings and traces from one case cannot
    /// reach another; Dispose removes the folder afterwards.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("longshot-headless-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private (int Code, string Output, List<JsonElement> Trace) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Longshot.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read to its end;
        // reading one after the other could block both processes once the unread pipe is full.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(120_000), "the headless run did not finish");
        var tracePath = Path.Combine(dir, "trace.jsonl");
        // A run that is refused may leave no trace, so a missing file gives an empty list. Only a
        // trace written to trace.jsonl in the test's folder is found here.
        var trace = File.Exists(tracePath)
            ? File.ReadAllLines(tracePath).Select(l => JsonDocument.Parse(l).RootElement).ToList()
            : new List<JsonElement>();
        return (process.ExitCode, stdout + stderr.Result, trace);
    }

    /// <summary>
    /// The type is tested first because GetProperty throws on entries that lack a path or an active
    /// flag. If no entry matches, First throws and the test fails.
    /// </summary>
    private static double FirstActivation(List<JsonElement> trace, string path, bool active) =>
        trace.First(e => e.GetProperty("type").GetString() == "active" && e.GetProperty("path").GetString() == path && e.GetProperty("active").GetBoolean() == active)
            .GetProperty("time").GetDouble();

    [Fact]
    public void Mission9_PlayedFromTheCommandLine_TracesIntroGroupsCompletionAndUnlock()
    {
        // The stored number counts from zero, so 8 selects mission 9.
        File.WriteAllText(Path.Combine(dir, "settings.txt"), "# longshot settings v1\nCityLevelnumber=8\n");
        // Of the 1500 frames 119 are spent paused; the other 1381 make about 23 s of game time,
        // enough to reach the completion expected near 22 s.
        var (code, output, trace) = Run(
            "--headless", "--content", MissionFixture.ContentRoot, "--scene", "MissionFixture",
            "--frames", "1500", "--step", "0.0166667", "--settings-dir", dir,
            "--script", Path.Combine(MissionFixture.ContentRoot, "mission9.script.json"),
            "--trace", Path.Combine(dir, "trace.jsonl"));

        Assert.True(code == 0, output);
        Assert.DoesNotContain(trace, e => e.GetProperty("type").GetString() == "log" && e.GetProperty("level").GetString() == "error");
        Assert.Equal("MissionFixture", trace[0].GetProperty("name").GetString());

        // The script pauses at 2 s for 119 frames, during which game time stands still.
        Assert.Equal(0, trace.Single(e => e.GetProperty("type").GetString() == "timescale" && e.GetProperty("value").GetDouble() == 0).GetProperty("time").GetDouble() - 2.0167, 2);
        double introEnd = FirstActivation(trace, "IntroCanvas", false);
        Assert.Equal(7.0167, introEnd, 2);
        // Compared exactly, without rounding: the player must come on in the same frame in which
        // the intro goes off.
        Assert.Equal(introEnd, FirstActivation(trace, "Player", true));
        Assert.Equal(14.0167, FirstActivation(trace, "Missions/Mission9/Group2", true), 2);
        Assert.Equal(19.0167, FirstActivation(trace, "Missions/Mission9/Group3", true), 2);
        double complete = FirstActivation(trace, "Screens/Complete", true);
        Assert.InRange(complete, 22.0, 22.1);
        // Single also fails on a second match, so the unlock must be written exactly once.
        var unlock = trace.Single(e => e.GetProperty("type").GetString() == "setting" && e.GetProperty("key").GetString() == "CityLevel10");
        Assert.Equal(1, unlock.GetProperty("value").GetInt32());
        Assert.Contains("CityLevel10=1", File.ReadAllText(Path.Combine(dir, "settings.txt")));
        Assert.Equal("end", trace[^1].GetProperty("type").GetString());
    }

    [Theory]
    [InlineData("--frames", "many")]
    [InlineData("--step", "0")]
    [InlineData("--bogus")]
    [InlineData("--ads-fill", "2")]
    [InlineData("--ads-fail", "sometimes")]
    [InlineData("--ads", "/nowhere/ads.txt")]
    [InlineData("--step", "0.5")]
    public void ABadCommandLine_IsRefusedWithExitCode2(params string[] args)
    {
        var (code, output, _) = Run(args);
        Assert.Equal(2, code);
        // The first argument is the option's name, and the message must repeat it so that the user
        // can see which option was refused.
        Assert.Contains(args[0], output);
    }

    [Fact]
    public void AnUnknownScene_FailsTheRun()
    {
        var (code, output, _) = Run("--headless", "--content", MissionFixture.ContentRoot, "--scene", "Nowhere", "--frames", "5", "--settings-dir", dir);
        // A scene that cannot be found gives exit code 1, distinct from the 2 given for a bad
        // option or path.
        Assert.Equal(1, code);
        Assert.Contains("Nowhere", output);
    }

    [Theory]
    [InlineData("--script", "folder", "a folder stands where the script file should be")]
    [InlineData("--script", "numbers", "script.json:1: [0].key: unknown key \"999\"")]
    [InlineData("--trace", "missing", "does not exist")]
    [InlineData("--trace", "folder", "it is a folder")]
    public void ABadScriptOrTracePath_IsRefusedWithExitCode2_NotACrash(string option, string kind, string message)
    {
        // The "missing" case points into folders that do not exist; the other two share one path,
        // which becomes a directory or a file below.
        var path = Path.Combine(dir, kind == "missing" ? "no/such/trace.jsonl" : "script.json");
        if (kind == "folder") Directory.CreateDirectory(path);
        if (kind == "numbers") File.WriteAllText(path, """[{ "frame": 1, "key": "999" }]""");

        var (code, output, _) = Run("--headless", "--content", MissionFixture.ContentRoot, "--scene", "MissionFixture", "--frames", "5", "--settings-dir", dir, option, path);

        Assert.True(code == 2, output);
        Assert.Contains(message, output);
        Assert.DoesNotContain("Unhandled exception", output);
    }

    [Theory]
    [InlineData("/dev/full", "the disk is full")]
    [InlineData("/proc/version", "")]
    public void ATraceThatCannotBeWritten_StopsTheRunWithExit2_SayingSo(string trace, string reason)
    {
        var (code, output, _) = Run("--headless", "--content", MissionFixture.ContentRoot, "--scene", "MissionFixture", "--frames", "30", "--settings-dir", dir, "--trace", trace);

        Assert.True(code == 2, output);
        Assert.Contains($"Cannot write the trace {trace}: {reason}", output);
        Assert.DoesNotContain("Unhandled exception", output);
    }
}
