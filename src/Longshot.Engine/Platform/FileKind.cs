namespace Longshot.Engine;

/// <summary>What stands at a path, links followed.</summary>
public enum FileKind
{
    /// <summary>The system could not say (no such call here); the caller reads the file with its caps.</summary>
    Unknown,
    Missing,
    Regular,
    Folder,
    CharacterDevice,
    BlockDevice,
    NamedPipe,
    Socket,
}
