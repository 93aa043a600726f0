using System.Numerics;

namespace Longshot.Engine;

/// <summary>
/// Static triangles for buildings and props: <see cref="vertices"/> in the object's own axes and
/// <see cref="triangles"/> as three vertex indices each, wound counter-clockwise seen from outside
/// (rays and bodies meet the front faces). Always static, even under a rigid body; moving its object moves it.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Vector3[] vertices = [];
    public int[] triangles = [];

    /// <summary>Replaces the triangles and rebuilds the shape.</summary>
    public void SetMesh(Vector3[] newVertices, int[] newTriangles)
    {
        vertices = newVertices;
        triangles = newTriangles;
        Refresh();
    }

    internal override bool IsMesh => true;

    internal override void BuildMesh(Vector3 scale, List<Vector3> into, List<int> indices)
    {
        foreach (var v in vertices) into.Add((v + center) * scale);
        int usable = triangles.Length - triangles.Length % 3;
        for (int i = 0; i < usable; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length) continue;
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }
    }
}
