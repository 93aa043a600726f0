namespace Longshot.Bench;

/// <summary>One runnable benchmark: the name typed on the command line, what it measures, its runner, and whether it needs a display.</summary>
internal sealed record Benchmark(string Name, string Measures, Func<Report> Run, bool Window = false)
{
    public string Command => (Window ? "xvfb-run -a -s \"-screen 0 1280x720x24\" " : "") + $"dotnet run -c Release --project bench/Longshot.Bench -- {Name}";
}
