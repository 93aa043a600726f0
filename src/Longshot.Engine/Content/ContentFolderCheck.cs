namespace Longshot.Engine;

/// <summary>
/// Checks a content folder before the game is built on it, so a wrong folder is reported as what it
/// is (a folder that is not there, a catalogue file that is missing) and not as an empty game.
/// </summary>
public static class ContentFolderCheck
{
    public const string CatalogueFile = "scenes/catalogue.json";

    /// <summary>Null when the folder exists and holds a scene catalogue file; else what is wrong, naming the path.</summary>
    public static string? Problem(string root)
    {
        if (!Directory.Exists(root))
            return File.Exists(root)
                ? $"The content folder {root} is a file, not a folder."
                : $"The content folder {root} does not exist.";
        var catalogue = Path.Combine(root, "scenes", "catalogue.json");
        if (Directory.Exists(catalogue)) return $"The scene catalogue {catalogue} is a folder, not a file.";
        if (!File.Exists(catalogue)) return $"The content folder {root} has no scene catalogue: {catalogue} is missing.";
        return null;
    }
}
