namespace Longshot.Engine;

/// <summary>Observes what happens in a world, for headless runs and outside checks.</summary>
public interface IWorldTracer
{
    void SceneLoaded(string name, int index);
    void ActivityChanged(SceneObject obj, bool active);
    void TimeScaleChanged(float scale);
    /// <summary>A stored setting was saved (<paramref name="failure"/> null) or could not be (and why).</summary>
    void SettingWritten(string key, int value, string? failure);
    void Logged(LogLine line);
}
