namespace Longshot.Game;

/// <summary>Marks the assembly that holds the game's component classes.</summary>
public static class GameAssembly { }
