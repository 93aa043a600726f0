namespace Longshot.Engine;

/// <summary>A file under the content folder referred to by name (textures, later sounds and clips).</summary>
public abstract class Asset
{
    public string Name { get; internal set; } = "";

    /// <summary>Where the file is on disk.</summary>
    public string FilePath { get; internal set; } = "";

    public override string ToString() => $"{GetType().Name} {Name}";
}

/// <summary>Names the content folder and file extension of an asset class.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AssetFolderAttribute(string folder, string extension) : Attribute
{
    public string Folder { get; } = folder;
    public string Extension { get; } = extension;
}
