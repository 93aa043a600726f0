using System.Diagnostics;
using System.Xml.Linq;

namespace Longshot.Desktop.Tests;

/// <summary>The one version number of the build is the one the game says, on its command line and atop its log.</summary>
public sealed class VersionTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("longshot-version-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void TheBuildsVersion_IsShownByVersion_AndHeadsTheLogOfAHeadlessRun()
    {
        string version = BuildVersion();
        Assert.Matches(@"^\d+\.\d+\.\d+", version);

        Assert.Equal((0, $"Longshot {version}"), Game("--version"));
        var (code, _) = Game("--headless", "--scene", "Menu", "--frames", "5", "--settings-dir", dir);
        Assert.Equal(0, code);
        Assert.Contains($"[info] Longshot {version} (", File.ReadLines(Path.Combine(dir, "longshot.log")).First());
    }

    private static string BuildVersion() =>
        XDocument.Load(Path.Combine(Longshot.RepositoryRoot.AboveBuild(), "Directory.Build.props")).Descendants("Version").Single().Value;

    private static (int Code, string Output) Game(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Longshot.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd().Trim();
        Assert.True(p.WaitForExit(60_000), "the game did not finish");
        _ = errors.Result;
        return (p.ExitCode, output);
    }
}
