namespace Longshot.SceneGen.City;

/// <summary>Which walls of a building carry windows or a shopfront.</summary>
[Flags]
public enum Side { None = 0, West = 1, East = 2, South = 4, North = 8 }
