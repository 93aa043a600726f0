// Draws content/textures/scope_mask.png: a square, clear inside its circle and black outside,
// with a thin darkening just inside the rim as a real eyepiece shows, and a smooth edge.
//   dotnet run --project tools/ScopeMask [-- OUTPUT.png [SIZE]]
using Longshot;

var output = args.Length > 0 ? args[0] : Path.Combine(FindContent(), "textures", "scope_mask.png");
int size = args.Length > 1 ? int.Parse(args[1]) : 1024;

var coverage = new float[size * size];
double centre = size / 2.0, radius = size / 2.0 - 1.0;
const double rim = 0.06;     // share of the radius the inner darkening covers
const int samples = 4;       // per axis, for the edge's coverage
for (int y = 0; y < size; y++)
{
    for (int x = 0; x < size; x++)
    {
        double alpha = 0;
        for (int sy = 0; sy < samples; sy++)
        {
            for (int sx = 0; sx < samples; sx++)
            {
                double dx = x + (sx + 0.5) / samples - centre, dy = y + (sy + 0.5) / samples - centre;
                double r = Math.Sqrt(dx * dx + dy * dy) / radius;
                double shade = r >= 1 ? 1 : r <= 1 - rim ? 0 : 0.55 * Math.Pow((r - (1 - rim)) / rim, 2);
                alpha += shade;
            }
        }
        alpha /= samples * samples;
        coverage[y * size + x] = (float)alpha;
    }
}

Png.Write(output, new Picture(size, size), coverage);
Console.WriteLine($"wrote {output} ({size}x{size})");

static string FindContent() => Path.Combine(RepositoryRoot.AboveWorkingFolder(), "content");
