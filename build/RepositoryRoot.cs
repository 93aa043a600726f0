namespace Longshot;

/// <summary>
/// The Longshot checkout a test, benchmark or generator runs in: the nearest folder, at or above a
/// start, that holds <see cref="MarkerFile"/>. One source file linked into every test, benchmark and
/// tool project (see their project files), so the rule lives in one place.
/// </summary>
internal static class RepositoryRoot
{
    public const string MarkerFile = "Longshot.sln";

    /// <summary>The checkout's root folder at or above <paramref name="start"/>, or null outside a checkout.</summary>
    public static string? Find(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, MarkerFile))) return dir.FullName;
        return null;
    }

    /// <summary>The checkout above this build's output folder: where tests and benchmarks find the shipped files.</summary>
    public static string AboveBuild() => Above(AppContext.BaseDirectory);

    /// <summary>The checkout holding the working folder: generators run with <c>dotnet run</c> from anywhere inside it.</summary>
    public static string AboveWorkingFolder() => Above(Environment.CurrentDirectory);

    /// <summary>The shipped content folder of the checkout above this build.</summary>
    public static string Content() => Path.Combine(AboveBuild(), "content");

    private static string Above(string start) =>
        Find(start) ?? throw new DirectoryNotFoundException($"no {MarkerFile} in {start} or above it: run from inside the Longshot checkout");
}
