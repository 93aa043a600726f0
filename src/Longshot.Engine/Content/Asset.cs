namespace Longshot.Engine;

/// <summary>A file under the content folder referred to by name (textures, sounds, clips, fonts).</summary>
public abstract class Asset
{
    private readonly object gate = new();
    private bool checkedFile;
    private string? problem;

    public string Name { get; internal set; } = "";

    /// <summary>Where the file is on disk.</summary>
    public string FilePath { get; internal set; } = "";

    /// <summary>Why the file cannot be used, or null when it can. Read once, when the first scene naming it is checked.</summary>
    internal string? Problem()
    {
        lock (gate)
        {
            if (checkedFile) return problem;
            try { problem = Directory.Exists(FilePath) ? "a folder stands where the file should be" : ReadProblem(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"cannot read the file ({e.Message})";
            }
            checkedFile = true;
            return problem;
        }
    }

    /// <summary>Reads the file far enough to know that the game can use it.</summary>
    protected virtual string? ReadProblem() => null;

    public override string ToString() => $"{GetType().Name} {Name}";
}

/// <summary>Names the content folder and file extension of an asset class.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AssetFolderAttribute(string folder, string extension) : Attribute
{
    public string Folder { get; } = folder;
    public string Extension { get; } = extension;

    /// <summary>What one file of the folder is called in messages: "texture" for "textures".</summary>
    public string Kind => Folder.EndsWith('s') ? Folder[..^1] : Folder;
}
