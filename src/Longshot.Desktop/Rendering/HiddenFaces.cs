using System.Numerics;

namespace Longshot.Desktop.Rendering;

/// <summary>
/// Finds the faces of static boxes that no view can see because they lie inside another static box
/// (a building's floor on the ground slab, the back of a window row inside its wall, the walls two
/// neighbours share): a face goes when its four corners are inside or on one other box, and either what
/// lies just in front of it is inside that box too, or the two are flush and facing the same way (then
/// the other draws the same surface, and of two boxes exactly alike the first one keeps it).
/// </summary>
internal sealed class HiddenFaces
{
    /// <summary>Side of the squares the boxes are filed in, in world units.</summary>
    private const float Square = 16f;

    /// <summary>How far a corner may lie outside a box and count as on it, in world units.</summary>
    private const float Touch = 0.002f;

    /// <summary>How far in front of a face the point lies that tells a buried face from a flush one.</summary>
    private const float Ahead = 0.01f;

    // A box's faces in the order its geometry builds them: the axis of each face's normal and its sign.
    private static readonly (int Axis, float Sign)[] Faces = [(0, 1f), (0, -1f), (1, 1f), (1, -1f), (2, 1f), (2, -1f)];

    private readonly Matrix4x4[] worlds;
    private readonly Matrix4x4[] inverses;
    private readonly Vector3[] lengths;
    private readonly Dictionary<(int, int), List<int>> filed = new();

    /// <summary>The boxes, each a unit box about its origin taken to the world by its matrix.</summary>
    public HiddenFaces(IReadOnlyList<Matrix4x4> boxes)
    {
        int count = boxes.Count;
        worlds = new Matrix4x4[count];
        inverses = new Matrix4x4[count];
        lengths = new Vector3[count];
        for (int b = 0; b < count; b++)
        {
            var w = worlds[b] = boxes[b];
            if (!Matrix4x4.Invert(w, out inverses[b])) { lengths[b] = Vector3.Zero; continue; }
            lengths[b] = new Vector3(new Vector3(w.M11, w.M12, w.M13).Length(), new Vector3(w.M21, w.M22, w.M23).Length(), new Vector3(w.M31, w.M32, w.M33).Length());
            Bounds(w, out var min, out var max);
            for (int x = Cell(min.X); x <= Cell(max.X); x++)
                for (int z = Cell(min.Z); z <= Cell(max.Z); z++)
                {
                    if (!filed.TryGetValue((x, z), out var list)) filed[(x, z)] = list = new List<int>();
                    list.Add(b);
                }
        }
    }

    /// <summary>Bit f set for each face f of box <paramref name="box"/> that can be seen.</summary>
    public int Shown(int box)
    {
        int shown = 0;
        if (lengths[box] == Vector3.Zero) return 63;
        Span<Vector3> corners = stackalloc Vector3[4];
        for (int f = 0; f < 6; f++)
        {
            var (axis, sign) = Faces[f];
            int a = (axis + 1) % 3, b = (axis + 2) % 3;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int k = 0; k < 4; k++)
            {
                var local = Vector3.Zero;
                Set(ref local, axis, 0.5f * sign);
                Set(ref local, a, (k & 1) == 0 ? -0.5f : 0.5f);
                Set(ref local, b, (k & 2) == 0 ? -0.5f : 0.5f);
                corners[k] = Vector3.Transform(local, worlds[box]);
                min = Vector3.Min(min, corners[k]);
                max = Vector3.Max(max, corners[k]);
            }
            var normal = Vector3.Zero;
            Set(ref normal, axis, sign);
            var outward = Vector3.TransformNormal(normal, Matrix4x4.Transpose(inverses[box]));
            var centre = (corners[0] + corners[3]) * 0.5f;
            var unit = outward.LengthSquared() > 0f ? Vector3.Normalize(outward) : Vector3.Zero;
            if (!Covered(box, corners, centre, unit)) shown |= 1 << f;
        }
        return shown;
    }

    private bool Covered(int box, ReadOnlySpan<Vector3> corners, Vector3 centre, Vector3 normal)
    {
        var ahead = centre + normal * Ahead;
        if (!filed.TryGetValue((Cell(centre.X), Cell(centre.Z)), out var near)) return false;
        foreach (int other in near)
        {
            if (other == box || lengths[other] == Vector3.Zero) continue;
            bool inside = true;
            for (int k = 0; k < 4 && inside; k++) inside = Inside(other, corners[k], Touch);
            if (!inside) continue;
            if (Inside(other, ahead, -Touch) || other < box || !Within(other, box, centre, normal)) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether every corner of <paramref name="box"/> on the plane of the flush face (through
    /// <paramref name="centre"/>, facing <paramref name="normal"/>) lies on <paramref name="face"/>'s box:
    /// then the two faces are one and the same.
    /// </summary>
    private bool Within(int box, int face, Vector3 centre, Vector3 normal)
    {
        for (int k = 0; k < 8; k++)
        {
            var p = Vector3.Transform(new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f), worlds[box]);
            if (MathF.Abs(Vector3.Dot(p - centre, normal)) <= Touch && !Inside(face, p, Touch)) return false;
        }
        return true;
    }

    private bool Inside(int box, Vector3 point, float touch)
    {
        var local = Vector3.Transform(point, inverses[box]);
        var l = lengths[box];
        return MathF.Abs(local.X) <= 0.5f + touch / l.X && MathF.Abs(local.Y) <= 0.5f + touch / l.Y && MathF.Abs(local.Z) <= 0.5f + touch / l.Z;
    }

    private static void Bounds(Matrix4x4 w, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (int k = 0; k < 8; k++)
        {
            var p = Vector3.Transform(new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f), w);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
    }

    private static int Cell(float v) => (int)MathF.Floor(v / Square);

    private static void Set(ref Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
    }
}
