namespace Longshot.Desktop;

/// <summary>Where the game's content is.</summary>
public static class GameContent
{
    /// <summary>The content folder copied beside the executable, else the repository's own (running from a source tree).</summary>
    public static string? FindRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (File.Exists(Path.Combine(beside, "scenes", "catalogue.json"))) return beside;
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "scenes", "catalogue.json"))) return candidate;
        }
        return null;
    }
}
