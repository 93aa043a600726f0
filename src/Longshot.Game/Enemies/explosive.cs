using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// A prop that blows up: "Damage" wears its hit points down, and at its next frame with none left
/// it leaves its remains and an explosion in its place and pushes what lies around. An explosion
/// that carries an <see cref="explosionForce"/> sets off the explosives in its reach: a chain.
/// </summary>
public class explosive : Component
{
    public float hitpoints = 100;
    public Template? spawnobject;
    public Template? explosion;
    [FieldRange(Min = 0)]
    public float radius = 3;
    public float power = 100;

    private bool broken;

    public void Damage(float damage) => hitpoints -= damage;

    protected override void OnFrame()
    {
        if (broken || hitpoints > 0) return;
        broken = true;
        PropBreak.Break(this, spawnobject, explosion, power, radius);
    }
}
