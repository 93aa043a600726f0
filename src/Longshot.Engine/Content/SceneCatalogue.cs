namespace Longshot.Engine;

/// <summary>The game's scenes in order; the first is where the game begins, and restarts load by position.</summary>
public sealed class SceneCatalogue
{
    public SceneCatalogue(IReadOnlyList<string> scenes) => Scenes = scenes;

    public static SceneCatalogue Empty { get; } = new(Array.Empty<string>());

    public IReadOnlyList<string> Scenes { get; }

    public int IndexOf(string name)
    {
        for (int i = 0; i < Scenes.Count; i++)
            if (Scenes[i] == name) return i;
        return -1;
    }
}
