namespace Longshot.SceneGen.City;

/// <summary>
/// The pictures the backdrop paints on its buildings' bodies and crossings. A box shows the whole
/// picture on each face, so a building takes the picture drawn for its count of storeys: wall in
/// white (the piece's colour tints it to the wall's), glass, piers and the cornice's band in
/// shades of it. One picture serves every building of that height, whatever its colour.
/// </summary>
public static class FacadePictures
{
    /// <summary>Five pixels a metre: a storey of 3.2 m, the ground floor of 4 m and the cornice of 0.6 m.</summary>
    private const int StoreyPixels = 16, GroundPixels = 20, CornicePixels = 3;

    /// <summary>The window bays across a wall, with a margin at each corner: the piers between them show on the buildings near the camera.</summary>
    private const int Bays = 6, PaneWidth = 10, PierWidth = 2, Margin = 4, Width = 2 * Margin + Bays * PaneWidth + (Bays - 1) * PierWidth;

    /// <summary>
    /// Glass over the wall colour: tinted by an average wall, the district's average glass. A little
    /// darker again, as the light walls, which lift it most, are the ones most seen.
    /// </summary>
    private static readonly Rgb Glass = Over(Average(Buildings.Glass), Average(Buildings.Walls)).Shade(0.85f);

    private static readonly Rgb[] Palette = [new(255, 255, 255), Glass, Rgb.Of("#FFFFFF").Shade(0.78f), Rgb.Of("#FFFFFF").Shade(0.92f)];
    private const byte Pane = 1, Trim = 2, Pier = 3; // 0, where nothing is painted, is the wall

    public static string WindowsName(int floors) => $"backdrop/windows-{floors}";
    public static string CurtainName(int floors) => $"backdrop/curtain-{floors}";
    public static string ZebraName(int stripes) => $"backdrop/zebra-{stripes}";
    public const string CarName = "backdrop/car";

    public static GeneratedFile File(string name, byte[] png) => new($"textures/{name}.png", png);

    /// <summary>
    /// Rows of windows with piers between the bays, the ground floor's taller shop windows, the
    /// cornice's band at the top: what the district's window bands, piers and shopfronts look like
    /// from a few hundred metres.
    /// </summary>
    public static byte[] Windows(int floors)
    {
        int height = CornicePixels + StoreyPixels * (floors - 1) + GroundPixels;
        var pixels = new byte[Width * height];
        Band(pixels, 0, CornicePixels, Trim);
        for (int f = 0; f < floors - 1; f++)
        {
            // From the top: 0.7 m of wall under the storey above, 1.6 m of glass, 0.9 m of wall under it.
            int top = CornicePixels + f * StoreyPixels;
            Windows(pixels, top + 4, 8);
        }
        // The ground floor's shop windows, 0.4 m to 3.1 m up.
        Windows(pixels, height - GroundPixels + 4, 14);
        return Png.Write(Width, height, Palette, pixels);
    }

    /// <summary>A tower's glass wall: a pane every two storeys with a thin band between, plain wall at the ground.</summary>
    public static byte[] Curtain(int floors)
    {
        int height = CornicePixels + StoreyPixels * (floors - 1) + GroundPixels;
        var pixels = new byte[Width * height];
        Band(pixels, 0, CornicePixels, Trim);
        // Panes as the district hangs them: from the first floor up, two storeys each, none that would run past the roof.
        for (int f = 1; f + 1 < floors; f += 2)
        {
            int bottom = height - GroundPixels - (f - 1) * StoreyPixels - 2;
            int top = bottom - 2 * StoreyPixels + 4;
            for (int y = top; y < bottom; y++)
                for (int x = Margin; x < Width - Margin; x++) pixels[y * Width + x] = Pane;
        }
        return Png.Write(Width, height, Palette, pixels);
    }

    /// <summary>A zebra crossing's stripes across the carriageway, with the asphalt between them.</summary>
    public static byte[] Zebra(int stripes, Rgb paint, Rgb asphalt)
    {
        const int stripe = 2;
        int width = stripes * 2 * stripe - stripe;
        var pixels = new byte[width * 2];
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < width; x++) pixels[y * width + x] = (byte)(x / stripe % 2);
        return Png.Write(width, 2, [new(255, 255, 255), Over(asphalt, paint)], pixels);
    }

    /// <summary>
    /// A car's paint with dark glass in the middle of every face: on the top the cabin's roof and
    /// windows, on the sides its windows. The glass keeps the same share each way, so a car parked
    /// along the street or across it looks the same.
    /// </summary>
    public static byte[] Car()
    {
        const int side = 16, edge = 4;
        var pixels = new byte[side * side];
        for (int y = edge; y < side - edge; y++)
            for (int x = edge; x < side - edge; x++) pixels[y * side + x] = 1;
        return Png.Write(side, side, [new(255, 255, 255), CarGlass], pixels);
    }

    /// <summary>The cabin's glass over an average car's paint.</summary>
    private static readonly Rgb CarGlass = new(56, 62, 72);

    private static void Band(byte[] pixels, int top, int rows, byte colour)
    {
        for (int y = top; y < top + rows; y++)
            for (int x = 0; x < Width; x++) pixels[y * Width + x] = colour;
    }

    private static void Windows(byte[] pixels, int top, int rows)
    {
        for (int y = top; y < top + rows; y++)
            for (int b = 0; b < Bays; b++)
            {
                int left = Margin + b * (PaneWidth + PierWidth);
                for (int x = left; x < left + PaneWidth; x++) pixels[y * Width + x] = Pane;
                if (b < Bays - 1)
                    for (int x = left + PaneWidth; x < left + PaneWidth + PierWidth; x++) pixels[y * Width + x] = Pier;
            }
    }

    private static Rgb Average(IReadOnlyList<Rgb> colours)
    {
        int r = 0, g = 0, b = 0;
        foreach (var c in colours) { r += c.R; g += c.G; b += c.B; }
        int n = colours.Count;
        return new Rgb((byte)(r / n), (byte)(g / n), (byte)(b / n));
    }

    /// <summary>The texel that, tinted by <paramref name="tint"/>, gives <paramref name="colour"/>.</summary>
    private static Rgb Over(Rgb colour, Rgb tint)
    {
        static byte Q(byte c, byte t) => (byte)Math.Clamp((int)MathF.Round(255f * c / Math.Max((int)t, 1)), 0, 255);
        return new Rgb(Q(colour.R, tint.R), Q(colour.G, tint.G), Q(colour.B, tint.B));
    }
}
