using System.Numerics;

namespace Longshot.SceneGen;

/// <summary>The ground plan of something solid (x and z ranges) and how high it stands.</summary>
public readonly record struct Footprint(string Name, float MinX, float MaxX, float MinZ, float MaxZ, float Top, float Bottom = 0)
{
    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box (slab test).</summary>
    public bool Crosses(Vector3 a, Vector3 b)
    {
        float t0 = 0, t1 = 1;
        var d = b - a;
        return Slab(a.X, d.X, MinX, MaxX, ref t0, ref t1) && Slab(a.Y, d.Y, Bottom, Top, ref t0, ref t1) && Slab(a.Z, d.Z, MinZ, MaxZ, ref t0, ref t1);
    }

    private static bool Slab(float start, float delta, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(delta) < 1e-9f) return start > min && start < max;
        float u = (min - start) / delta, v = (max - start) / delta;
        if (u > v) (u, v) = (v, u);
        t0 = MathF.Max(t0, u);
        t1 = MathF.Min(t1, v);
        return t0 < t1;
    }

    public bool Covers(float x, float z, float margin) =>
        x > MinX - margin && x < MaxX + margin && z > MinZ - margin && z < MaxZ + margin;
}
