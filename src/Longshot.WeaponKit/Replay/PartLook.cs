using System.Numerics;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// How a recorded part was drawn: its renderer's shape, size and surface, and its object's scale in
/// the world. A part with nothing drawn (a bone, a hidden muzzle flash) is <see cref="None"/>.
/// </summary>
public readonly record struct PartLook(bool Drawn, MeshShape Shape, Vector3 Size, Vector3 Scale, Color Color, Texture? Texture, Color Emissive)
{
    public static PartLook None => default;

    /// <summary>The look of <paramref name="part"/> as it stands: none when it has no renderer or is hidden below the recorded root.</summary>
    public static PartLook Of(SceneObject part, bool shown) =>
        shown && part.GetComponent<MeshRenderer>() is { } mesh && mesh.shape != MeshShape.Terrain
            ? new PartLook(true, mesh.shape, mesh.size, part.Transform.LossyScale, mesh.color, mesh.texture, mesh.emissive)
            : None;

    /// <summary>Makes <paramref name="mesh"/> and its object draw like this.</summary>
    public void ApplyTo(MeshRenderer mesh)
    {
        mesh.shape = Shape;
        mesh.size = Size;
        mesh.color = Color;
        mesh.texture = Texture;
        mesh.emissive = Emissive;
        mesh.Transform.LocalScale = Scale;
    }
}
