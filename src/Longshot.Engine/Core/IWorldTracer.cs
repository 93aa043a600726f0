namespace Longshot.Engine;

/// <summary>Observes what happens in a world, for headless runs and outside checks.</summary>
public interface IWorldTracer
{
    void SceneLoaded(string name, int index);
    void ActivityChanged(SceneObject obj, bool active);
    void TimeScaleChanged(float scale);
    void SettingWritten(string key, int value);
    void Logged(LogLine line);
}
