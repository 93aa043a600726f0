namespace Longshot.Engine;

/// <summary>What became of one <see cref="StoredSettings.Write"/>: stored, or not saved and why (in words for the player).</summary>
public readonly record struct SettingOutcome(string Key, int Value, string? Failure)
{
    public bool Stored => Failure is null;
}
