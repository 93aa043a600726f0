using System.Numerics;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// What is drawn but has no collider of its own (signs, facades' trim, tree crowns): the still
/// meshes of a world, kept in a grid over the ground so a line of sight tests only the meshes of the
/// cells it crosses. Physics ray casts see the rest. Meshes that move (figures, flags, dust) and
/// nearly clear ones are left out; so is a mesh the eye sits inside (the firing position's own hut).
/// </summary>
public sealed class DrawnOccluders
{
    private const float Cell = 8f;
    private const int MaxCellsPerMesh = 256;

    private readonly List<Shape> shapes = new();
    private readonly Dictionary<long, List<int>> cells = new();
    private readonly List<int> large = new();
    private int[] stamps = [];
    private int query;

    private readonly record struct Shape(MeshShape Kind, Matrix4x4 ToLocal, float CapsuleRadius, float CapsuleHalfHeight);

    public int Count => shapes.Count;

    /// <summary>The still, drawn meshes of <paramref name="world"/> without a collider on their object, outside <paramref name="leaveOut"/> (the rig).</summary>
    public static DrawnOccluders Of(World world, SceneObject? leaveOut)
    {
        var occluders = new DrawnOccluders();
        var meshes = RenderRegistry.Of(world).StaticMeshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var mesh = meshes[i];
            if (!mesh.Object.ActiveInHierarchy || mesh.shape == MeshShape.Terrain || mesh.color.A < 0.5f) continue;
            if (mesh.Object.GetComponent<Collider>() is not null) continue;
            if (leaveOut is not null && mesh.Object.IsInside(leaveOut)) continue;
            occluders.Add(mesh);
        }
        occluders.stamps = new int[occluders.shapes.Count];
        return occluders;
    }

    private void Add(MeshRenderer mesh)
    {
        var toWorld = mesh.WorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return;
        float r = 0.5f, h = 0.5f;
        if (mesh.shape == MeshShape.Capsule)
        {
            r = mesh.size.X * 0.5f;
            h = mesh.size.Y * 0.5f;
        }
        // The corners of the shape's local box, in the world, bound it.
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        var half = mesh.shape == MeshShape.Capsule ? new Vector3(r, h, r) : new Vector3(0.5f);
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? -half.X : half.X, (c & 2) == 0 ? -half.Y : half.Y, (c & 4) == 0 ? -half.Z : half.Z);
            var w = Vector3.Transform(corner, toWorld);
            lo = Vector3.Min(lo, w);
            hi = Vector3.Max(hi, w);
        }
        int index = shapes.Count;
        shapes.Add(new Shape(mesh.shape, toLocal, r, h));
        int x0 = CellOf(lo.X), x1 = CellOf(hi.X), z0 = CellOf(lo.Z), z1 = CellOf(hi.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerMesh)
        {
            large.Add(index);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                long key = Key(x, z);
                if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<int>(4);
                list.Add(index);
            }
    }

    /// <summary>Whether anything drawn lies on the line from <paramref name="eye"/> to just short of <paramref name="point"/>.</summary>
    public bool Blocks(Vector3 eye, Vector3 point)
    {
        if (shapes.Count == 0) return false;
        query++;
        foreach (int i in large)
            if (Test(i, eye, point)) return true;
        // Walk the cells the line crosses over the ground, in order.
        var d = point - eye;
        int cx = CellOf(eye.X), cz = CellOf(eye.Z);
        int ex = CellOf(point.X), ez = CellOf(point.Z);
        int sx = Math.Sign(d.X), sz = Math.Sign(d.Z);
        float tdx = d.X != 0f ? MathF.Abs(Cell / d.X) : float.PositiveInfinity;
        float tdz = d.Z != 0f ? MathF.Abs(Cell / d.Z) : float.PositiveInfinity;
        float tx = d.X != 0f ? ((sx > 0 ? (cx + 1) * Cell : cx * Cell) - eye.X) / d.X : float.PositiveInfinity;
        float tz = d.Z != 0f ? ((sz > 0 ? (cz + 1) * Cell : cz * Cell) - eye.Z) / d.Z : float.PositiveInfinity;
        for (int guard = 0; guard < 4096; guard++)
        {
            if (cells.TryGetValue(Key(cx, cz), out var list))
                foreach (int i in list)
                    if (Test(i, eye, point)) return true;
            if ((cx == ex && cz == ez) || MathF.Min(tx, tz) > 1f) break;
            if (tx < tz)
            {
                cx += sx;
                tx += tdx;
            }
            else
            {
                cz += sz;
                tz += tdz;
            }
        }
        return false;
    }

    private bool Test(int index, Vector3 eye, Vector3 point)
    {
        if (stamps[index] == query) return false;
        stamps[index] = query;
        var s = shapes[index];
        var a = Vector3.Transform(eye, s.ToLocal);
        var b = Vector3.Transform(point, s.ToLocal);
        // Stop a little short: the point itself is on the soldier.
        const float end = 0.995f;
        var d = b - a;
        switch (s.Kind)
        {
            case MeshShape.Box:
                return !InsideBox(a, 0.5f) && SlabHit(a, d, new Vector3(0.5f), end);
            case MeshShape.Sphere:
                return a.LengthSquared() > 0.25f && SphereHit(a, d, end);
            case MeshShape.Cylinder:
                return !InsideCylinder(a, 0.5f, 0.5f) && CylinderHit(a, d, 0.5f, 0.5f, end);
            case MeshShape.Capsule:
                return !InsideCylinder(a, s.CapsuleRadius, s.CapsuleHalfHeight) && CylinderHit(a, d, s.CapsuleRadius, s.CapsuleHalfHeight, end);
            case MeshShape.Plane:
                if (MathF.Abs(d.Y) < 1e-9f) return false;
                float t = -a.Y / d.Y;
                if (t < 0f || t > end) return false;
                var p = a + d * t;
                return MathF.Abs(p.X) <= 0.5f && MathF.Abs(p.Z) <= 0.5f;
            default:
                return false;
        }
    }

    private static bool InsideBox(Vector3 p, float half) => MathF.Abs(p.X) < half && MathF.Abs(p.Y) < half && MathF.Abs(p.Z) < half;

    private static bool InsideCylinder(Vector3 p, float radius, float half) => p.X * p.X + p.Z * p.Z < radius * radius && MathF.Abs(p.Y) < half;

    private static bool SlabHit(Vector3 a, Vector3 d, Vector3 half, float end)
    {
        float t0 = 0f, t1 = end;
        return Slab(a.X, d.X, half.X, ref t0, ref t1) && Slab(a.Y, d.Y, half.Y, ref t0, ref t1) && Slab(a.Z, d.Z, half.Z, ref t0, ref t1);
    }

    private static bool Slab(float a, float d, float half, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return MathF.Abs(a) <= half;
        float u = (-half - a) / d, v = (half - a) / d;
        if (u > v) (u, v) = (v, u);
        t0 = MathF.Max(t0, u);
        t1 = MathF.Min(t1, v);
        return t0 <= t1;
    }

    private static bool SphereHit(Vector3 a, Vector3 d, float end)
    {
        float qa = d.LengthSquared(), qb = 2f * Vector3.Dot(a, d), qc = a.LengthSquared() - 0.25f;
        float disc = qb * qb - 4f * qa * qc;
        if (qa < 1e-12f || disc < 0f) return false;
        float t = (-qb - MathF.Sqrt(disc)) / (2f * qa);
        return t >= 0f && t <= end;
    }

    private static bool CylinderHit(Vector3 a, Vector3 d, float radius, float half, float end)
    {
        float t0 = 0f, t1 = end;
        if (!Slab(a.Y, d.Y, half, ref t0, ref t1)) return false;
        float qa = d.X * d.X + d.Z * d.Z, qb = 2f * (a.X * d.X + a.Z * d.Z), qc = a.X * a.X + a.Z * a.Z - radius * radius;
        if (qa < 1e-12f) return qc <= 0f;
        float disc = qb * qb - 4f * qa * qc;
        if (disc < 0f) return false;
        float root = MathF.Sqrt(disc);
        float u = (-qb - root) / (2f * qa), v = (-qb + root) / (2f * qa);
        return MathF.Max(t0, u) <= MathF.Min(t1, v);
    }

    private static int CellOf(float v) => (int)MathF.Floor(v / Cell);

    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;
}
