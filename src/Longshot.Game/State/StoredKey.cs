namespace Longshot.Game;

/// <summary>
/// One key of the stored settings, as docs/settings.md lists it: the values it takes, what it reads
/// as until it is written, and who reads it (the game, the weapon kit or the desktop host). A family
/// of keys, one per mission, is written with "{n}" for the number.
/// </summary>
public sealed record StoredKey(string Key, string Values, string Default, string ReadBy);
