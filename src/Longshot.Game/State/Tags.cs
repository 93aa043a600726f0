namespace Longshot.Game;

/// <summary>Object tags that carry meaning between the game and its scenes.</summary>
public static class Tags
{
    /// <summary>Marks the colliders of enemy bullets.</summary>
    public const string emebullet = "emebullet";
}
