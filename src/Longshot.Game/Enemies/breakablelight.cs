using Longshot.Engine;

namespace Longshot.Game;

/// <summary>A light that breaks: "Damage" wears its hit points down, and at its next frame with none left it leaves its broken version in its place.</summary>
public class breakablelight : Component
{
    public float hitpoints = 50;
    public Template? brokenobject;

    private bool broken;

    public void Damage(float damage) => hitpoints -= damage;

    protected override void OnFrame()
    {
        if (broken || hitpoints > 0) return;
        broken = true;
        if (brokenobject is not null) World.Copy(brokenobject, Transform.Position, Transform.Rotation);
        World.Destroy(Object);
    }
}
