namespace Longshot.SceneGen;

/// <summary>One file the generator writes, by its path under the content folder.</summary>
public sealed record GeneratedFile(string RelativePath, string Text);
