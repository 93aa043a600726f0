namespace Longshot.Engine;

/// <summary>
/// A scene's objects built on a worker ahead of its load, for no world yet: no created handler has
/// run and no component has its place in the world's creation order. <see cref="Attached"/> holds
/// the components in the order a build on the main thread would have numbered them.
/// </summary>
internal sealed class BuiltScene(ScenePlan plan, List<SceneObject> roots, List<Component> attached)
{
    public ScenePlan Plan { get; } = plan;
    public List<SceneObject> Roots { get; } = roots;
    public List<Component> Attached { get; } = attached;

    /// <summary>A load has taken the objects: work meant to get ahead of it is too late.</summary>
    public volatile bool Taken;
}
