using System.Numerics;
using Longshot.Engine;

/// <summary>
/// The game's icon: a rifle scope's view of a city skyline at dusk, with its reticle, on a rounded
/// square of the menu's olive. Drawn from shapes alone, so the same code gives the same file.
/// </summary>
internal static class Icon
{
    public static void Write(string path, int size = 256)
    {
        float s = size / 256f;
        var picture = new Picture(size, size);
        picture.VerticalGradient(Hex("#2F3A2C"), Hex("#1B2119"));
        var centre = new Vector2(128, 128) * s;
        float lens = 100 * s;

        // The view through the scope, cut to the lens: sky, sun, skyline.
        float Lens(Vector2 p) => Math.Clamp(lens - Vector2.Distance(p, centre) + 0.5f, 0f, 1f);
        picture.Circle(centre, lens + 10 * s, Hex("#0E120D"));
        Color top = Hex("#3E5C8A"), bottom = Hex("#E8B77A");
        for (int row = 0; row < size; row++)
        {
            float t = row / (size - 1f);
            int r = row;
            picture.Paint(new Color(top.R + (bottom.R - top.R) * t, top.G + (bottom.G - top.G) * t, top.B + (bottom.B - top.B) * t), 1f,
                p => (int)p.Y == r ? Lens(p) : 0f);
        }
        var sun = new Vector2(160, 150) * s;
        picture.Paint(Hex("#F6E2B0"), 1f, p => Math.Min(26 * s - Vector2.Distance(p, sun) + 0.5f, Lens(p)));
        float[] roofs = [182, 150, 168, 120, 158, 176, 136, 164, 190, 146, 172];
        float x = 28 * s, width = 200 * s / roofs.Length;
        foreach (var roof in roofs)
        {
            var (min, max) = (new Vector2(x, roof * s), new Vector2(x + width - 2 * s, size));
            picture.Paint(Hex("#4A4338"), 1f, p => Math.Min(Inside(p, min, max), Lens(p)));
            x += width;
        }
        picture.Paint(Hex("#3A342B"), 1f, p => Math.Min(Inside(p, new Vector2(0, 196 * s), new Vector2(size, size)), Lens(p)));

        // The reticle: thick posts from the edge, a fine cross at the centre, a red aiming dot.
        var ink = Hex("#0E120D");
        float post = 7 * s, fine = 1.6f * s, gap = 22 * s;
        picture.Box(new Vector2(centre.X - post / 2, centre.Y - lens), new Vector2(centre.X + post / 2, centre.Y - gap * 2), ink);
        picture.Box(new Vector2(centre.X - post / 2, centre.Y + gap * 2), new Vector2(centre.X + post / 2, centre.Y + lens), ink);
        picture.Box(new Vector2(centre.X - lens, centre.Y - post / 2), new Vector2(centre.X - gap * 2, centre.Y + post / 2), ink);
        picture.Box(new Vector2(centre.X + gap * 2, centre.Y - post / 2), new Vector2(centre.X + lens, centre.Y + post / 2), ink);
        picture.Box(new Vector2(centre.X - fine / 2, centre.Y - gap * 2), new Vector2(centre.X + fine / 2, centre.Y + gap * 2), ink);
        picture.Box(new Vector2(centre.X - gap * 2, centre.Y - fine / 2), new Vector2(centre.X + gap * 2, centre.Y + fine / 2), ink);
        picture.Circle(centre, 4.5f * s, Hex("#D23A2A"));

        // Rounded corners: the desktop's own background shows there.
        var alpha = new float[size * size];
        float corner = 44 * s, half = size / 2f;
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                var q = Vector2.Abs(new Vector2(px + 0.5f, py + 0.5f) - new Vector2(half)) - new Vector2(half) + new Vector2(corner);
                float outside = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - corner;
                alpha[py * size + px] = Math.Clamp(0.5f - outside, 0f, 1f);
            }
        Png.Write(path, picture, alpha);
    }

    /// <summary>How far inside an upright box a point is, as a coverage (0.5 on the edge).</summary>
    private static float Inside(Vector2 p, Vector2 min, Vector2 max) =>
        MathF.Min(MathF.Min(p.X - min.X, max.X - p.X), MathF.Min(p.Y - min.Y, max.Y - p.Y)) + 0.5f;

    private static Color Hex(string text) => Color.TryParseHex(text, out var c) ? c : throw new ArgumentException(text);
}
