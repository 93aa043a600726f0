namespace Longshot.SceneGen;

/// <summary>Every file the generator writes, in a fixed order.</summary>
public static class SceneFiles
{
    public static IReadOnlyList<GeneratedFile> All()
    {
        var files = new List<GeneratedFile>();
        foreach (var location in Locations.All)
        {
            files.Add(new GeneratedFile($"templates/{location.DressingTemplate}.json", Json.Write(location.Dressing().ToJson())));
            if (location.BackdropTemplate is { } backdrop)
                files.Add(new GeneratedFile($"templates/{backdrop}.json", Json.Write(location.Backdrop(backdrop).ToJson())));
            files.Add(new GeneratedFile($"scenes/{location.SceneName}.json", Json.Write(GameplayScene.Build(location))));
        }
        files.Add(new GeneratedFile("scenes/SoundSetting.json", Json.Write(Menus.SettingsScreen.Build())));
        return files;
    }

    public static string FindContent() => Path.Combine(RepositoryRoot.AboveWorkingFolder(), "content");
}
