namespace Longshot.Engine;

/// <summary>Lets content files set a private field of a component (public fields are settable anyway).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute { }
