using Longshot.Engine;

namespace Longshot.Game;

/// <summary>Holds a light for <see cref="Delay"/> seconds of game time, then dims it by <see cref="Down"/> a second until it is dark.</summary>
public class csLightIntancityControl : Component
{
    public Light _light = null!;
    internal float _time;
    public float Delay = 0.5f;
    public float Down = 1;

    protected override void OnStart()
    {
        if (_light is null) World.Log.Error($"{this}: no light set; nothing fades.");
    }

    protected override void OnFrame()
    {
        _time += Time.FrameTime;
        if (_light is null) return;
        if (_time <= Delay) return;
        if (_light.intensity > 0) _light.intensity -= Time.FrameTime * Down;
        if (_light.intensity <= 0) _light.intensity = 0;
    }
}
