using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Longshot.Engine;

internal sealed partial class PhysicsBackend
{
    public bool Collide(int a, int b) => (collides[a & 31] & (1u << (b & 31))) != 0;

    public void SetCollide(int a, int b, bool collide)
    {
        a &= 31;
        b &= 31;
        if (collide)
        {
            collides[a] |= 1u << b;
            collides[b] |= 1u << a;
        }
        else
        {
            collides[a] &= ~(1u << b);
            collides[b] &= ~(1u << a);
        }
        bool all = true;
        for (int i = 0; i < 32 && all; i++) all = collides[i] == uint.MaxValue;
        // With no pair excluded the broad phase needs no filter at all.
        world.BroadPhaseFilter = all && joined.Count == 0 ? null : layerFilter;
    }

    private sealed class LayerFilter(uint[] collides, HashSet<(JBody, JBody)> joined) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // Parts joined to each other overlap at the joint by design; they must not push apart.
            if (joined.Count > 0 && proxyA is RigidBodyShape sa && proxyB is RigidBodyShape sb
                && joined.Contains((sa.RigidBody, sb.RigidBody))) return false;
            if (proxyA is not IOwnedShape a || proxyB is not IOwnedShape b) return true;
            return (collides[a.Owner.layer & 31] & (1u << (b.Owner.layer & 31))) != 0;
        }
    }
}
