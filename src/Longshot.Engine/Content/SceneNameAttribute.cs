namespace Longshot.Engine;

/// <summary>Marks a text field that names a scene: content must name one of the catalogue's scenes.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneNameAttribute : Attribute { }
