using Jitter2.Collision.Shapes;

namespace Longshot.Engine;

internal sealed class OwnedSphere(Collider owner, float radius) : SphereShape(radius), IOwnedShape
{
    public Collider Owner { get; } = owner;
}
