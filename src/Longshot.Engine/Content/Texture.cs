namespace Longshot.Engine;

/// <summary>An image from content/textures (PNG); the backend loads its pixels when it first draws it.</summary>
[AssetFolder("textures", ".png")]
public sealed class Texture : Asset { }
