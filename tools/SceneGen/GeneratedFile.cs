using System.Text;

namespace Longshot.SceneGen;

/// <summary>One file the generator writes, by its path under the content folder, and its bytes.</summary>
public sealed record GeneratedFile(string RelativePath, byte[] Bytes)
{
    /// <summary>A text file, as UTF-8 without a byte-order mark.</summary>
    public GeneratedFile(string relativePath, string text) : this(relativePath, new UTF8Encoding(false).GetBytes(text)) { }
}
