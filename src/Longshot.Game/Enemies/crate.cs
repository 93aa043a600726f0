using Longshot.Engine;

namespace Longshot.Game;

/// <summary>A crate that breaks: "Damage" wears its hit points down, and at its next frame with none left it leaves its pieces in its place and pushes what lies around.</summary>
public class crate : Component
{
    public float hitpoints = 100;
    public Template? spawnobject;
    [FieldRange(Min = 0)]
    public float radius = 3;
    public float power = 100;

    private bool broken;

    public void Damage(float damage) => hitpoints -= damage;

    protected override void OnFrame()
    {
        if (broken || hitpoints > 0) return;
        broken = true;
        PropBreak.Break(this, spawnobject, null, power, radius);
    }
}
