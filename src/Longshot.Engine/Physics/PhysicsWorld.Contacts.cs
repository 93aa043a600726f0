using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Longshot.Engine;

/// <summary>Which colliders touch: pairs counted as the simulation reports them, begun contacts handed to the world.</summary>
public sealed partial class PhysicsWorld
{
    private void OnBegan(Collider a, Collider b, float speed)
    {
        ref var touch = ref CollectionsMarshal.GetValueRefOrAddDefault(touching, PairKey(a, b), out _);
        if (touch.Count++ > 0) return;
        // A fast body's predicted contact begins once the step has already slowed it: the impact is at the step's start.
        if (a.Entry is { Continuous: true } || b.Entry is { Continuous: true })
            speed = MathF.Max(speed, (VelocityAtStepStart(a.Entry) - VelocityAtStepStart(b.Entry)).Length());
        touch.A = a;
        touch.B = b;
        a.TouchCount++;
        b.TouchCount++;
        World.ReportContact(a.Object, b.Object, speed, a, b);
    }

    private static Vector3 VelocityAtStepStart(BodyEntry? e) =>
        e is { Continuous: true } ? e.StepVelocity : e?.Body?.Velocity ?? Vector3.Zero;

    private void OnEnded(Collider a, Collider b)
    {
        long key = PairKey(a, b);
        ref var touch = ref CollectionsMarshal.GetValueRefOrNullRef(touching, key);
        if (Unsafe.IsNullRef(ref touch) || --touch.Count > 0) return;
        touching.Remove(key);
        a.TouchCount--;
        b.TouchCount--;
    }

    private static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    /// <summary>A removed shape raises no end of contact, so its pairs are forgotten here; touching it again is a new contact.</summary>
    private void ForgetContacts(Collider c)
    {
        if (c.TouchCount == 0) return;
        scratchKeys.Clear();
        foreach (var (key, touch) in touching)
            if (touch.A == c || touch.B == c) scratchKeys.Add(key);
        foreach (var key in scratchKeys)
        {
            var touch = touching[key];
            touch.A.TouchCount--;
            touch.B.TouchCount--;
            touching.Remove(key);
        }
        scratchKeys.Clear();
    }
}
