using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Flickers the light on its object between two intensities by smooth noise over game time (so it
/// stands still while the game is paused). A random start offset keeps lights of the same settings
/// out of step.
/// </summary>
public class Lightflicker : Component
{
    public float minFlickerIntensity = 0.5f;
    public float maxFlickerIntensity = 2.5f;
    internal Light? mylight;
    internal float randomintensity;

    protected override void OnStart() => randomintensity = World.Random.Range(0f, 6f);

    protected override void OnFrame()
    {
        float n = Noise.Perlin(randomintensity, (float)Time.Now);
        mylight = GetComponent<Light>();
        if (mylight is null) return;
        mylight.intensity = minFlickerIntensity + Math.Clamp(n, 0f, 1f) * (maxFlickerIntensity - minFlickerIntensity);
    }
}
