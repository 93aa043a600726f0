namespace Longshot.SceneGen.City;

/// <summary>Which walls of a building carry windows, and from which floor up (lower floors hide behind a neighbour).</summary>
[Flags]
public enum Side { None = 0, West = 1, East = 2, South = 4, North = 8 }

/// <summary>How a building is dressed: windows with piers between them, plain bands for the far ones, or a glass curtain two storeys a pane for towers.</summary>
public enum Detail { Full, Bands, Curtain }
