namespace Longshot.Bench;

/// <summary>One runnable benchmark: the name typed on the command line, what it measures, and its runner.</summary>
internal sealed record Benchmark(string Name, string Measures, Func<Report> Run)
{
    public string Command => $"dotnet run -c Release --project bench/Longshot.Bench -- {Name}";
}
