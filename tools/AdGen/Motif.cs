/*
 * Paints a small picture for a product onto a Picture by stacking flat shapes. Draw picks the
 * painter from the id, and each painter places its shapes at multiples of r from the centre c, so
 * one drawing serves both a large picture and a narrow banner. Y grows downward, so a negative y
 * offset lies above the centre. Shapes blend over what is already there, so the order of the calls
 * decides what covers what.
 */
using System.Numerics;
using Longshot.Ads;
using Longshot.Engine;

/// <summary>The picture of each product, drawn round a centre at a size (the radius of its room).</summary>
internal static class Motif
{
    public static void Draw(string id, Picture p, Vector2 c, float r, HouseAd ad)
    {
        switch (id)
        {
            case "brightbrew": Cup(p, c, r, ad); break;
            case "cloudhop": Plane(p, c, r, ad); break;
            case "pocketgarden": Pot(p, c, r, ad); break;
            case "ironpeak": Peaks(p, c, r, ad); break;
            // An id without a case gets the stars instead of an error.
            default: Stars(p, c, r, ad); break;
        }
    }

    private static Vector2 V(float x, float y) => new(x, y);

    private static void Cup(Picture p, Vector2 c, float r, HouseAd ad)
    {
        p.Ellipse(c + V(0, r * 0.72f), V(r * 0.95f, r * 0.16f), 0f, ad.Ink, 0.9f); // saucer
        p.Circle(c + V(r * 0.55f, r * 0.05f), r * 0.26f, ad.Accent);
        // A smaller disc in the background colour turns the disc before it into a ring 0.12r
        // thick. The body drawn next ends at 0.55r, the ring's centre, so just the right half is
        // left showing as a handle.
        p.Circle(c + V(r * 0.55f, r * 0.05f), r * 0.14f, ad.Background);
        p.Box(c + V(-r * 0.55f, -r * 0.35f), c + V(r * 0.55f, r * 0.62f), ad.Accent, 1f, r * 0.18f);
        p.Box(c + V(-r * 0.45f, -r * 0.3f), c + V(r * 0.45f, -r * 0.16f), ad.Background, 0.8f, r * 0.05f);
        for (int i = -1; i <= 1; i++)
            p.Ellipse(c + V(i * r * 0.28f, -r * 0.68f), V(r * 0.07f, r * 0.2f), 0.25f * i, ad.Ink, 0.55f);
    }

    private static void Plane(Picture p, Vector2 c, float r, HouseAd ad)
    {
        p.Circle(c + V(-r * 0.6f, r * 0.45f), r * 0.3f, ad.Ink, 0.85f);
        p.Circle(c + V(-r * 0.25f, r * 0.35f), r * 0.4f, ad.Ink, 0.85f);
        p.Circle(c + V(r * 0.2f, r * 0.5f), r * 0.28f, ad.Ink, 0.85f);
        // The clouds come first so that the plane covers them. With y down, the negative angle
        // lifts the right end.
        p.Ellipse(c + V(0, -r * 0.1f), V(r * 0.95f, r * 0.14f), -0.2f, ad.Accent);
        p.Polygon([c + V(-r * 0.1f, -r * 0.15f), c + V(r * 0.25f, -r * 0.2f), c + V(-r * 0.35f, -r * 0.85f)], ad.Accent);
        p.Polygon([c + V(-r * 0.05f, 0), c + V(r * 0.3f, -r * 0.05f), c + V(-r * 0.2f, r * 0.55f)], ad.Accent);
        p.Polygon([c + V(-r * 0.95f, r * 0.05f), c + V(-r * 0.7f, 0), c + V(-r * 0.95f, -r * 0.35f)], ad.Accent);
    }

    private static void Pot(Picture p, Vector2 c, float r, HouseAd ad)
    {
        for (int i = 0; i < 5; i++)
        {
            // Runs from -1.1 to 1.1 radians in steps of 0.55, so i = 2 gives 0, a leaf standing
            // straight up.
            float a = -1.1f + i * 0.55f;
            var tip = c + V(MathF.Sin(a) * r * 0.55f, -MathF.Cos(a) * r * 0.55f - r * 0.2f);
            // The leaf is centred halfway between its tip and a point 0.1r above c. For the middle
            // leaf the tip is at -0.75r, so the centre is at -0.425r.
            p.Ellipse((tip + c + V(0, -r * 0.1f)) / 2f, V(r * 0.13f, r * 0.36f), a, ad.Accent, 0.95f);
        }
        p.Polygon([c + V(-r * 0.5f, r * 0.05f), c + V(r * 0.5f, r * 0.05f), c + V(r * 0.36f, r * 0.75f), c + V(-r * 0.36f, r * 0.75f)], new Color(0.72f, 0.38f, 0.22f));
        p.Box(c + V(-r * 0.56f, -r * 0.02f), c + V(r * 0.56f, r * 0.14f), new Color(0.8f, 0.45f, 0.27f), 1f, r * 0.04f);
    }

    private static void Peaks(Picture p, Vector2 c, float r, HouseAd ad)
    {
        p.Polygon([c + V(-r * 1.0f, r * 0.7f), c + V(-r * 0.35f, -r * 0.55f), c + V(r * 0.3f, r * 0.7f)], ad.Ink, 0.75f);
        p.Polygon([c + V(-r * 0.2f, r * 0.7f), c + V(r * 0.4f, -r * 0.8f), c + V(r * 1.0f, r * 0.7f)], ad.Ink);
        // The cap shares the right peak's top and follows its slopes: 0.45r down at 0.4 across per
        // unit is 0.18r, hence 0.58r and 0.22r. Move the peak and these must be worked out again.
        p.Polygon([c + V(r * 0.4f, -r * 0.8f), c + V(r * 0.58f, -r * 0.35f), c + V(r * 0.22f, -r * 0.35f)], ad.Accent);
        p.Box(c + V(-r * 1.0f, r * 0.66f), c + V(r * 1.0f, r * 0.78f), ad.Accent, 1f, r * 0.04f);
    }

    private static void Stars(Picture p, Vector2 c, float r, HouseAd ad)
    {
        p.Circle(c + V(r * 0.2f, -r * 0.15f), r * 0.55f, ad.Accent);
        p.Circle(c + V(r * 0.45f, -r * 0.35f), r * 0.5f, Shade(ad.Background, 1.5f)); // the crescent's shadow
        (float X, float Y, float S)[] sky = [(-0.8f, -0.6f, 0.12f), (-0.5f, 0.1f, 0.08f), (0.75f, 0.45f, 0.1f), (-0.2f, -0.85f, 0.06f), (0.9f, -0.7f, 0.07f)];
        foreach (var (x, y, s) in sky)
        {
            var at = c + V(x * r, y * r);
            // Polygon takes convex shapes, so the four-pointed star is made of two thin crossed
            // diamonds.
            p.Polygon([at + V(0, -s * r), at + V(s * r * 0.35f, 0), at + V(0, s * r), at + V(-s * r * 0.35f, 0)], ad.Ink);
            p.Polygon([at + V(-s * r, 0), at + V(0, -s * r * 0.35f), at + V(s * r, 0), at + V(0, s * r * 0.35f)], ad.Ink);
        }
        // Boxes 0.33r wide at steps of 0.42r leave gaps of 0.09r; the middle one takes the accent.
        for (int i = 0; i < 3; i++)
            p.Box(c + V(-r * 0.75f + i * r * 0.42f, r * 0.45f), c + V(-r * 0.42f + i * r * 0.42f, r * 0.78f), i == 1 ? ad.Accent : ad.Ink, 0.9f, r * 0.05f);
    }

    private static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1));
}
