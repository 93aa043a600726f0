using System.Numerics;
using Longshot;
using Longshot.Ads;
using Longshot.Engine;

// Draws the offline networks' house ads: a full-screen picture (1280×720) and a banner picture
// (640×100, shown at 320×50) for each made-up product, from shapes alone. The game writes the
// product's name and line over them. Same code, same pictures.
//   dotnet run --project tools/AdGen [-- CONTENT_DIR]
var contentDir = args.Length > 0 ? args[0] : FindContent();
var folder = Path.Combine(contentDir, "textures", "ads");
Directory.CreateDirectory(folder);
foreach (var ad in HouseAds.All)
{
    var full = new Picture(1280, 720);
    full.VerticalGradient(Shade(ad.Background, 1.25f), Shade(ad.Background, 0.55f));
    Backdrop(full, ad);
    Motif.Draw(ad.Id, full, new Vector2(640, 250), 150f, ad);
    // A calm band under the motif, where the name and line are written.
    full.Box(new Vector2(0, 455), new Vector2(1280, 615), Color.Black, 0.35f);
    full.Box(new Vector2(440, 612), new Vector2(840, 618), ad.Accent);
    Save(full, Path.Combine(folder, $"{ad.Id}-full.png"));

    var banner = new Picture(640, 100);
    banner.VerticalGradient(Shade(ad.Background, 1.2f), Shade(ad.Background, 0.7f));
    banner.Box(new Vector2(0, 0), new Vector2(210, 100), ad.Accent, 0.18f);
    Motif.Draw(ad.Id, banner, new Vector2(105, 50), 34f, ad);
    banner.Box(new Vector2(0, 96), new Vector2(640, 100), ad.Accent);
    Save(banner, Path.Combine(folder, $"{ad.Id}-banner.png"));
}
return 0;

static void Backdrop(Picture p, HouseAd ad)
{
    // Large soft discs give each product its own light without any photograph.
    p.Circle(new Vector2(1120, 90), 260, ad.Accent, 0.10f);
    p.Circle(new Vector2(140, 640), 320, ad.Accent, 0.08f);
    p.Circle(new Vector2(640, 250), 210, Shade(ad.Background, 1.6f), 0.35f);
}

static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1));

static void Save(Picture picture, string path)
{
    Png.Write(path, picture);
    Console.WriteLine($"wrote {path}");
}

static string FindContent() => Path.Combine(RepositoryRoot.AboveWorkingFolder(), "content");
