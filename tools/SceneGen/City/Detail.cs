namespace Longshot.SceneGen.City;

/// <summary>How a building is dressed: windows with piers between them, plain bands for the far ones, or a glass curtain two storeys a pane for towers.</summary>
public enum Detail { Full, Bands, Curtain }
