/*
 * Keeps a picture as float colours in memory and paints shapes into it. The shape methods hand
 * Paint a function that tells roughly how many pixels a point lies inside the shape, plus 0.5;
 * Paint clamps this to 0 to 1, which gives an edge its soft step. Later shapes mix over earlier
 * ones, so the caller paints from back to front.
 */
using System.Numerics;
using Longshot.Engine;

/// <summary>An RGB picture being painted: fills, gradients and soft-edged shapes blended over what is there.</summary>
internal sealed class Picture(int width, int height)
{
    /// <summary>
    /// Row after row from the top, pixel (x, y) at y * Width + x; it starts out black.
    /// </summary>
    private readonly (float R, float G, float B)[] pixels = new (float, float, float)[width * height];

    public int Width { get; } = width;
    public int Height { get; } = height;

    public (float R, float G, float B) this[int x, int y] => pixels[y * Width + x];

    /// <summary>
    /// Replaces whatever was painted, so it goes before the shapes. Height must be at least 2, as
    /// Height - 1 is the divisor that makes the last row exactly the bottom colour.
    /// </summary>
    public void VerticalGradient(Color top, Color bottom)
    {
        for (int y = 0; y < Height; y++)
        {
            float t = y / (float)(Height - 1);
            var c = (Lerp(top.R, bottom.R, t), Lerp(top.G, bottom.G, t), Lerp(top.B, bottom.B, t));
            for (int x = 0; x < Width; x++) pixels[y * Width + x] = c;
        }
    }

    /// <summary>Paints every pixel where <paramref name="coverage"/> (0 to 1, anti-aliased by the caller) is above 0.</summary>
    public void Paint(Color color, float alpha, Func<Vector2, float> coverage)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                // Samples the pixel's centre. Clamping before the multiplication makes alpha the
                // most a shape can cover.
                float a = Math.Clamp(coverage(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f) * alpha;
                if (a <= 0f) continue;
                ref var p = ref pixels[y * Width + x];
                p = (Lerp(p.R, color.R, a), Lerp(p.G, color.G, a), Lerp(p.B, color.B, a));
            }
    }

    public void Circle(Vector2 centre, float radius, Color color, float alpha = 1f) =>
        Paint(color, alpha, p => radius - Vector2.Distance(p, centre) + 0.5f);

    public void Ellipse(Vector2 centre, Vector2 radii, float angle, Color color, float alpha = 1f)
    {
        var (s, c) = MathF.SinCos(angle);
        Paint(color, alpha, p =>
        {
            var d = p - centre;
            var local = new Vector2(d.X * c + d.Y * s, -d.X * s + d.Y * c) / radii;
            // The length is 1 on the edge, and the smaller radius turns it back into pixels. That
            // is exact across the short axis; along the long one the fade is wider, about 4 pixels
            // for radii 20 and 5.
            return (1f - local.Length()) * MathF.Min(radii.X, radii.Y) + 0.5f;
        });
    }

    public void Box(Vector2 min, Vector2 max, Color color, float alpha = 1f, float corner = 0f) =>
        Paint(color, alpha, p =>
        {
            var half = (max - min) / 2f;
            var q = Vector2.Abs(p - (min + max) / 2f) - half + new Vector2(corner);
            // Distance to a rounded box, negative inside. With half sizes 10 and corner 4, the
            // sharp corner point has q = (4, 4), so it lies 5.66 - 4 = 1.66 outside and stays
            // unpainted.
            float outside = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - corner;
            return 0.5f - outside;
        });

    /// <summary>A convex polygon, corners in order.</summary>
    public void Polygon(Vector2[] corners, Color color, float alpha = 1f)
    {
        float area = 0f;
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        // The inside test below wants the corners clockwise on screen (y down).
        if (area < 0f) corners = corners.Reverse().ToArray();
        Paint(color, alpha, p =>
        {
            float inside = float.MaxValue;
            for (int i = 0; i < corners.Length; i++)
            {
                var a = corners[i];
                var b = corners[(i + 1) % corners.Length];
                var edge = Vector2.Normalize(b - a);
                var normal = new Vector2(-edge.Y, edge.X);
                // The nearest edge decides, and a point beyond any edge goes negative.
                // Neighbouring corners must differ, because an edge without length has no
                // direction.
                inside = MathF.Min(inside, Vector2.Dot(p - a, normal));
            }
            return inside + 0.5f;
        });
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
