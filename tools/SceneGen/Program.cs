using Longshot.SceneGen;

// Writes the large scenes (the gameplay scenes and the dressing they share with the menus) from
// their descriptions in code, so a mission or a building is changed in one place.
//   dotnet run --project tools/SceneGen [-- CONTENT_DIR]
var contentDir = args.Length > 0 ? args[0] : SceneFiles.FindContent();
foreach (var file in SceneFiles.All())
{
    var path = Path.Combine(contentDir, file.RelativePath);
    File.WriteAllText(path, file.Text);
    Console.WriteLine($"wrote {path}");
}
return 0;
