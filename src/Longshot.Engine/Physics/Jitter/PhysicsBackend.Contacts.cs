using Jitter2.Dynamics;

namespace Longshot.Engine;

internal sealed partial class PhysicsBackend
{
    private void OnBeginCollide(Arbiter arbiter)
    {
        // Both bodies raise the event for one arbiter, one right after the other.
        if (ReferenceEquals(arbiter, lastBegun)) return;
        lastBegun = arbiter;
        var key = arbiter.Handle.Data.Key;
        if (!shapesById.TryGetValue(key.Key1, out var a) || !shapesById.TryGetValue(key.Key2, out var b)) return;
        float speed = (arbiter.Body1.Velocity - arbiter.Body2.Velocity).Length();
        began(a.Owner, b.Owner, speed);
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        if (ReferenceEquals(arbiter, lastEnded)) return;
        lastEnded = arbiter;
        var key = arbiter.Handle.Data.Key;
        if (!shapesById.TryGetValue(key.Key1, out var a) || !shapesById.TryGetValue(key.Key2, out var b)) return;
        ended(a.Owner, b.Owner);
    }
}
