using System.Diagnostics;
using System.Text.Json.Nodes;
using Longshot.SceneGen;
using Raylib_cs;

// Draws the picture on each location's card from the location itself: a view over its dressing, in
// its own air, rendered by the game under a virtual screen and scaled down to the card.
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project tools/LocationPictures
// Writes content/textures/location_<scene>.png for every location that names a picture view.
const int Width = 944, Height = 680, CardWidth = 472, CardHeight = 340;
var content = SceneFiles.FindContent();
var repo = Path.GetDirectoryName(content)!;
var work = Directory.CreateTempSubdirectory("longshot-pictures-");
try
{
    CopyTree(content, Path.Combine(work.FullName, "content"));
    var copy = Path.Combine(work.FullName, "content");
    var catalogue = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "scenes", "catalogue.json")))!.AsObject();
    catalogue["scenes"]!.AsArray().Add("LocationPicture");
    File.WriteAllText(Path.Combine(copy, "scenes", "catalogue.json"), catalogue.ToJsonString());
    foreach (var location in Locations.All)
    {
        if (location.PictureView is not { } view) continue;
        var objects = new JsonArray();
        foreach (var node in location.Air()) objects.Add(node.ToJson());
        objects.Add(new Node("Camera")
            .With("Camera", ("fieldOfView", 50), ("nearClip", 0.5f), ("farClip", 2500))
            .With("OrbitCamera", ("target", view.Target), ("distance", view.Distance), ("minDistance", view.Distance), ("maxDistance", view.Distance),
                ("yaw", view.Yaw), ("pitch", view.Pitch), ("driftDegreesPerSecond", 0), ("dragDegreesPerPixel", 0))
            .ToJson());
        // The full dressing: the card looks from closer than the menu's lighter backdrop is drawn for.
        objects.Add(new Node("Dressing").CopyOf(location.DressingTemplate).ToJson());
        File.WriteAllText(Path.Combine(copy, "scenes", "LocationPicture.json"), new JsonObject { ["objects"] = objects }.ToJsonString());
        var raw = Path.Combine(work.FullName, $"{location.SceneName}.png");
        Run(repo, "run", "--project", Path.Combine(repo, "src", "Longshot.Desktop"), "--", "--content", copy, "--scene", "LocationPicture",
            "--size", $"{Width}x{Height}", "--frames", "10", "--screenshot", raw, "--settings-dir", Path.Combine(work.FullName, "settings"));
        var image = Raylib.LoadImage(raw);
        Raylib.ImageResize(ref image, CardWidth, CardHeight);
        var target = Path.Combine(content, "textures", $"location_{location.SceneName}.png");
        if (!Raylib.ExportImage(image, target)) throw new IOException($"could not write {target}");
        Raylib.UnloadImage(image);
        Console.WriteLine($"wrote {target}");
    }
    return 0;
}
finally
{
    work.Delete(recursive: true);
}

static void Run(string directory, params string[] arguments)
{
    var start = new ProcessStartInfo("dotnet") { WorkingDirectory = directory, UseShellExecute = false };
    foreach (var a in arguments) start.ArgumentList.Add(a);
    using var process = Process.Start(start)!;
    process.WaitForExit();
    if (process.ExitCode != 0) throw new InvalidOperationException($"the game exited with {process.ExitCode}: dotnet {string.Join(' ', arguments)}");
}

static void CopyTree(string from, string to)
{
    Directory.CreateDirectory(to);
    foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    foreach (var dir in Directory.GetDirectories(from)) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
}
