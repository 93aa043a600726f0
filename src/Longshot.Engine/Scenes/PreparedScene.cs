namespace Longshot.Engine;

/// <summary>A scene's check begun on a worker ahead of its load.</summary>
internal sealed record PreparedScene(string Name, Task<ScenePlan> Work);
