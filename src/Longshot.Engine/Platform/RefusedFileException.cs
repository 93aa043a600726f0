namespace Longshot.Engine;

/// <summary>A file the game would not read: not a regular file, or larger than it may be. The message names the file and why.</summary>
public sealed class RefusedFileException(string message) : IOException(message);
