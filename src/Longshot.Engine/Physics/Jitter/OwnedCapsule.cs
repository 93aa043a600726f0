using Jitter2.Collision.Shapes;

namespace Longshot.Engine;

internal sealed class OwnedCapsule(Collider owner, float radius, float length) : CapsuleShape(radius, length), IOwnedShape
{
    public Collider Owner { get; } = owner;
}
