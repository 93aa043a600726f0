namespace Longshot.Engine;

/// <summary>What a collision-begin handler learns about the other side of a new contact.</summary>
public readonly struct Contact
{
    public Contact(SceneObject other, Component? otherCollider, float relativeSpeed)
    {
        Other = other;
        OtherCollider = otherCollider;
        RelativeSpeed = relativeSpeed;
    }

    /// <summary>The object that carries the other collider.</summary>
    public SceneObject Other { get; }

    /// <summary>The other collider component, when physics supplied one.</summary>
    public Component? OtherCollider { get; }

    /// <summary>The tag of the other collider's object.</summary>
    public string Tag => Other.Tag;

    /// <summary>Speed of the two bodies relative to each other at the moment of contact, in units per second.</summary>
    public float RelativeSpeed { get; }
}
