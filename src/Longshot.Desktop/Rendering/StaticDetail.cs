using System.Numerics;
using Longshot.Engine;

namespace Longshot.Desktop.Rendering;

/// <summary>
/// The levels of detail of merged static geometry, and which a view draws. Level 0 is every piece
/// (less the faces no view can see); level 1 leaves out faces too narrow to see from where it is drawn
/// (the rims of window rows, awnings and slabs), draws round pieces with the slender count of
/// segments, and a terrain with every 2nd grid point; level 2 leaves out pieces too small to cover a
/// pixel (a bolt, a cup, a stone) and takes every 4th grid point. A merged mesh is drawn at the coarsest
/// level whose lost detail, at its nearest point to the eye, covers under <see cref="DetailPixels"/>
/// on screen (a terrain's grid under <see cref="TerrainPixels"/>): the scope's zoom brings the detail back.
/// </summary>
internal static class StaticDetail
{
    public const int Levels = 3;

    /// <summary>
    /// Which way the faces of a piece of a merged mesh face: along +x, −x, +y, −y, +z, −z (a box's faces
    /// turned square to the world), or any way (round pieces, terrain, turned boxes). A view skips the
    /// faces along an axis when the eye is behind all of them: they all face away.
    /// </summary>
    public const int Facings = 7, AnyFacing = 6;

    public static int Piece(int level, int facing) => level * Facings + facing;

    /// <summary>Whether the eye is behind every face of a piece facing this way that lies within the box.</summary>
    public static bool FacingAway(int facing, Vector3 eye, Vector3 min, Vector3 max) => facing switch
    {
        0 => eye.X <= min.X,
        1 => eye.X >= max.X,
        2 => eye.Y <= min.Y,
        3 => eye.Y >= max.Y,
        4 => eye.Z <= min.Z,
        5 => eye.Z >= max.Z,
        _ => false,
    };

    /// <summary>A box's kept faces, split by the world axis each faces along (faces turned off every axis go with any).</summary>
    public static void SplitByFacing(int faces, Matrix4x4 world, Span<int> byFacing)
    {
        byFacing.Clear();
        Matrix4x4.Invert(world, out var inverse);
        var normals = Matrix4x4.Transpose(inverse);
        for (int f = 0; f < 6; f++)
        {
            if ((faces & (1 << f)) == 0) continue;
            var local = (f / 2) switch { 0 => new Vector3(1, 0, 0), 1 => new Vector3(0, 1, 0), _ => new Vector3(0, 0, 1) } * ((f & 1) == 0 ? 1f : -1f);
            var n = Vector3.Normalize(Vector3.TransformNormal(local, normals));
            int facing = AnyFacing;
            if (n.X > 0.9999f) facing = 0;
            else if (n.X < -0.9999f) facing = 1;
            else if (n.Y > 0.9999f) facing = 2;
            else if (n.Y < -0.9999f) facing = 3;
            else if (n.Z > 0.9999f) facing = 4;
            else if (n.Z < -0.9999f) facing = 5;
            byFacing[facing] |= 1 << f;
        }
    }

    /// <summary>Rim faces narrower than this, in world units, go at level 1.</summary>
    public const float NarrowFace = 0.3f;

    /// <summary>Pieces no longer than this, and strips against a wall no wider, in world units, go at level 2.</summary>
    public const float SmallPiece = 0.6f;

    /// <summary>How many pixels across the detail a level leaves out may cover where it is drawn.</summary>
    public const float DetailPixels = 2.5f;

    /// <summary>How large on screen a terrain's coarser grid may get: a smooth height field shaded by its normals shows no facets at this size.</summary>
    public const float TerrainPixels = 96f;

    /// <summary>
    /// The level to draw a merged mesh at: <paramref name="distance"/> from the eye to its nearest
    /// point, <paramref name="focal"/> pixels per unit at one unit, <paramref name="loss"/> the largest
    /// detail, in world units, that levels 1 (x) and 2 (y) leave out of it.
    /// </summary>
    public static int LevelFor(float distance, float focal, Vector2 loss)
    {
        if (distance <= 0f) return 0;
        float perUnit = focal / distance;
        if (loss.X * perUnit >= DetailPixels) return 0;
        return loss.Y * perUnit >= DetailPixels ? 1 : 2;
    }

    /// <summary>What a terrain's coarser grid loses, as detail of the same weight as a box's: its spacing, seen at <see cref="TerrainPixels"/>.</summary>
    public static Vector2 TerrainLoss(float spacing) => new Vector2(2f, 4f) * spacing * (DetailPixels / TerrainPixels);

    /// <summary>
    /// The largest detail levels 1 (x) and 2 (y) leave out of a piece: a box's narrowest rim face gone,
    /// the piece itself where it goes, or the most a round piece's slender outline strays from its round one.
    /// </summary>
    public static Vector2 Loss(ShapeKey shape, Matrix4x4 world, int seen, bool coarser, bool dropped)
    {
        float first = 0f;
        var l = Lengths(world) * (shape.Shape == MeshShape.Capsule ? shape.Size : Vector3.One);
        if (shape.Shape == MeshShape.Box)
        {
            int kept = BoxFaces(seen, world, 1);
            for (int f = 0; f < 6; f++)
                if ((seen & ~kept & (1 << f)) != 0) first = MathF.Max(first, FaceWidth(l, f));
        }
        else if (coarser) first = RoundStray * 0.5f * MathF.Max(l.X, l.Z);
        if (!dropped) return new Vector2(first, first);
        if (shape.Shape == MeshShape.Plane) l.Y = 0f;
        float lo = MathF.Min(l.X, MathF.Min(l.Y, l.Z)), hi = MathF.Max(l.X, MathF.Max(l.Y, l.Z));
        // A small piece is lost whole; a strip against a wall, across its width.
        return new Vector2(first, MathF.Max(first, hi < SmallPiece ? hi : l.X + l.Y + l.Z - lo - hi));
    }

    /// <summary>How far, as a share of its radius, a round piece's outline with the slender count of segments strays from the full one.</summary>
    private const float RoundStray = 0.15f;

    private static float FaceWidth(Vector3 l, int face)
    {
        int axis = face / 2;
        float a = axis == 0 ? l.Y : l.X, b = axis == 2 ? l.Y : l.Z;
        return MathF.Min(a, b);
    }

    /// <summary>Pixels per world unit at one unit from the eye, for a view <paramref name="height"/> pixels high with this vertical field of view.</summary>
    public static float Focal(float height, float fieldOfViewDegrees) =>
        height * 0.5f / MathF.Tan(Math.Clamp(fieldOfViewDegrees, 0.01f, 179f) * (MathF.PI / 360f));

    /// <summary>Distance from a point to the nearest point of a box (0 inside it).</summary>
    public static float DistanceToBox(Vector3 point, Vector3 min, Vector3 max) =>
        Vector3.Distance(point, Vector3.Clamp(point, min, max));

    /// <summary>Which faces of a box stand at a level: the seen ones, less past level 0 the narrow rim of a panel or slab.</summary>
    public static int BoxFaces(int seen, Matrix4x4 world, int level)
    {
        if (level == 0) return seen;
        var l = Lengths(world);
        // A stick (a lamp's arm, a rail) is all narrow faces, and shows as a line: only a panel's rim goes.
        float middle = l.X + l.Y + l.Z - MathF.Min(l.X, MathF.Min(l.Y, l.Z)) - MathF.Max(l.X, MathF.Max(l.Y, l.Z));
        if (middle < NarrowFace) return seen;
        int faces = seen;
        for (int f = 0; f < 6; f++)
        {
            int axis = f / 2;
            float a = axis == 0 ? l.Y : l.X, b = axis == 2 ? l.Y : l.Z;
            if (MathF.Min(a, b) < NarrowFace) faces &= ~(1 << f);
        }
        return faces;
    }

    /// <summary>
    /// Whether a piece goes at level 2: it is small (no longer than <see cref="SmallPiece"/>), or a
    /// strip thinner than that laid flat against another box (a pier on a wall: the face on its back
    /// is hidden). A free-standing pole or a tower's leg stays, however thin: it draws a line.
    /// </summary>
    public static bool Dropped(ShapeKey shape, Matrix4x4 world, int seen)
    {
        if (shape.Shape == MeshShape.Terrain) return false;
        var s = Lengths(world) * (shape.Shape == MeshShape.Capsule ? shape.Size : Vector3.One);
        if (shape.Shape == MeshShape.Plane) s.Y = 0f;
        float lo = MathF.Min(s.X, MathF.Min(s.Y, s.Z)), hi = MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        if (hi < SmallPiece) return true;
        if (shape.Shape != MeshShape.Box || s.X + s.Y + s.Z - lo - hi >= SmallPiece) return false;
        int thinnest = s.X == lo ? 0 : s.Y == lo ? 1 : 2;
        int across = 3 << (2 * thinnest);
        return (seen & across) != across;
    }

    /// <summary>The coarser geometry of a round shape past level 0; the shape itself for the others.</summary>
    public static ShapeKey Coarse(ShapeKey shape) =>
        shape.Shape is MeshShape.Sphere or MeshShape.Cylinder or MeshShape.Capsule && shape.Segments > Primitives.SlenderSegments
            ? shape with { Segments = Primitives.SlenderSegments }
            : shape;

    private static Vector3 Lengths(Matrix4x4 w) =>
        new(new Vector3(w.M11, w.M12, w.M13).Length(), new Vector3(w.M21, w.M22, w.M23).Length(), new Vector3(w.M31, w.M32, w.M33).Length());
}
