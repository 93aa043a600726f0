/*
 * Turns colliders and rigid bodies into simulation bodies, mostly lazily: adding, removing or
 * refreshing one queues work and sets a flag, and Flush carries it out before a step or query.
 * Flush gives new rigid bodies an entry, attaches waiting colliders, then rebuilds dirty entries,
 * each stage feeding the next. An entry ties an owner object, its optional rigid body and its
 * colliders to one simulation body, which Rebuild replaces whole. The entry list and contact
 * counts are shared with the stepping code, so entries leave through RemoveEntry and bodies
 * through RemoveBody.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Longshot.Engine;

/// <summary>Colliders and rigid bodies joining, changing and leaving the simulation, and the library bodies behind them.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Without a body, as when the owner is inactive, the answer is a zero-sized bounds at the
    /// collider's position.
    /// </summary>
    internal Bounds BoundsOf(Collider collider)
    {
        Flush();
        return collider.Entry?.Body?.BoundsOf(collider) ?? new Bounds(collider.Transform.Position, Vector3.Zero);
    }

    /// <summary>
    /// Null while the owner is inactive. The next Rebuild replaces the body, so callers should ask
    /// again rather than keep it.
    /// </summary>
    internal PhysicsBody? BodyOf(RigidBody rb)
    {
        Flush();
        return rb.Entry?.Body;
    }

    internal JointHandle? Join(RigidBody a, RigidBody b, Vector3 anchor, Vector3 axis, bool hinge, float first, float second)
    {
        if (BodyOf(a) is not { } bodyA || BodyOf(b) is not { } bodyB) return null;
        return backend.Join(bodyA, bodyB, anchor, axis, hinge, first, second);
    }

    internal void Unjoin(JointHandle handle) => backend.Unjoin(handle);

    internal void Add(Collider c)
    {
        // Ids start at 1, since 0 means none given yet, and survive re-adding; PairKey builds
        // contact keys from them.
        if (c.Id == 0) c.Id = ++nextColliderId;
        Pend(c);
    }

    internal void Remove(Collider c)
    {
        if (c.Pending)
        {
            c.Pending = false;
            pendingColliders.Remove(c);
        }
        if (c.Entry is not null) Detach(c);
    }

    /// <summary>A collider's size fields changed: its body is rebuilt before the next step or query.</summary>
    internal void Refresh(Collider c)
    {
        // Without an entry nothing is needed: the current sizes are read when the collider is
        // attached and built.
        if (c.Entry is { } e) MarkDirty(e);
    }

    internal void Add(RigidBody rb)
    {
        pendingBodies.Add(rb);
        pending = true;
        // Colliders below that were static (or belonged to a body further up) now join this one.
        scratchColliders.Clear();
        CollectColliders(rb.Object, scratchColliders);
        foreach (var c in scratchColliders)
        {
            // Meshes keep their own static body, and a collider without an entry will look for its
            // rigid body when Flush attaches it.
            if (c.Entry is null || c.IsMesh) continue;
            // Must come before Pend takes effect: Flush attaches only colliders whose Entry is
            // null.
            Detach(c);
            Pend(c);
        }
        scratchColliders.Clear();
    }

    internal void Remove(RigidBody rb)
    {
        pendingBodies.Remove(rb);
        if (rb.Entry is not { } e) return;
        rb.Entry = null;
        // Runs while the collider list is still full, because RemoveBody walks it to forget
        // contacts.
        RemoveEntry(e);
        foreach (var c in e.Colliders)
        {
            c.Entry = null;
            // Surviving colliders are queued again, to join a rigid body further up or become
            // static.
            if (!c.Destroyed) Pend(c);
        }
        e.Colliders.Clear();
    }

    internal void Refresh(RigidBody rb)
    {
        if (rb.Entry is { } e) MarkDirty(e);
    }

    private void Pend(Collider c)
    {
        if (c.Pending) return;
        c.Pending = true;
        pendingColliders.Add(c);
        pending = true;
    }

    private void Detach(Collider c)
    {
        var e = c.Entry!;
        c.Entry = null;
        e.Colliders.Remove(c);
        // Done here because the collider has just left the list that RemoveBody goes through.
        ForgetContacts(c);
        // A static collider's body goes at once, so no query meets the shape of a removed collider.
        if (e.Rigid is null && e.Colliders.Count == 0) RemoveEntry(e);
        else MarkDirty(e);
    }

    private static void CollectColliders(SceneObject at, List<Collider> into)
    {
        at.GetComponents(into);
        for (int i = 0; i < at.ChildCount; i++)
        {
            var child = at.Child(i);
            // A child with its own rigid body ends the descent, since colliders from there down
            // belong to that body.
            if (child.GetComponent<RigidBody>() is null) CollectColliders(child, into);
        }
    }

    private void MarkDirty(BodyEntry e)
    {
        if (e.Dirty) return;
        e.Dirty = true;
        dirtyEntries.Add(e);
        pending = true;
    }

    private void AddEntry(BodyEntry e)
    {
        e.Index = entries.Count;
        entries.Add(e);
    }

    /// <summary>
    /// Removes in constant time by moving the last entry into the gap: taking index 1 out of four
    /// puts entry 3 at index 1. Entry order is therefore not kept.
    /// </summary>
    private void RemoveEntry(BodyEntry e)
    {
        if (e.Index < 0) return;
        RemoveBody(e);
        int last = entries.Count - 1;
        var moved = entries[last];
        entries[e.Index] = moved;
        moved.Index = e.Index;
        entries.RemoveAt(last);
        // Has to be last: when the entry is itself the final one, the line setting moved.Index has
        // just written its old index back.
        e.Index = -1;
    }

    /// <summary>
    /// Takes the body out but leaves the entry listed, so a hidden object can get a new body later.
    /// </summary>
    private void RemoveBody(BodyEntry e)
    {
        if (e.Body is not { } body) return;
        backend.Remove(body);
        e.Body = null;
        subsetsStale = true;
        e.Moving = false;
        foreach (var c in e.Colliders) ForgetContacts(c);
    }

    /// <summary>Builds what was added or changed since the last phase, before anything steps or asks.</summary>
    internal void Flush()
    {
        if (!pending) return;
        pending = false;
        // Rigid bodies go first so that Attach finds their entries; otherwise their colliders
        // would become static.
        foreach (var rb in pendingBodies)
        {
            if (rb.Destroyed || rb.Entry is not null) continue;
            var e = new BodyEntry(rb.Object, rb);
            rb.Entry = e;
            AddEntry(e);
            MarkDirty(e);
        }
        pendingBodies.Clear();
        for (int i = 0; i < pendingColliders.Count; i++)
        {
            var c = pendingColliders[i];
            c.Pending = false;
            if (!c.Destroyed && c.Entry is null) Attach(c);
        }
        pendingColliders.Clear();
        for (int i = 0; i < dirtyEntries.Count; i++)
        {
            var e = dirtyEntries[i];
            e.Dirty = false;
            // An entry can be removed after it was marked dirty; index -1 tells it apart.
            if (e.Index < 0) continue;
            if (e.Rigid is null && e.Colliders.Count == 0) RemoveEntry(e);
            else Rebuild(e);
        }
        dirtyEntries.Clear();
    }

    private void Attach(Collider c)
    {
        if (!c.IsMesh && RigidBodyAbove(c.Object) is { Entry: { } owned })
        {
            owned.Colliders.Add(c);
            c.Entry = owned;
            MarkDirty(owned);
            return;
        }
        var e = new BodyEntry(c.Object, null);
        e.Colliders.Add(c);
        c.Entry = e;
        AddEntry(e);
        MarkDirty(e);
    }

    /// <summary>
    /// Starts at the object itself, so the nearest living rigid body wins over one further up.
    /// </summary>
    private static RigidBody? RigidBodyAbove(SceneObject obj)
    {
        for (var at = obj; at is not null; at = at.Parent)
            if (at.GetComponent<RigidBody>() is { Destroyed: false } rb) return rb;
        return null;
    }

    private void Rebuild(BodyEntry e)
    {
        Vector3 velocity = Vector3.Zero, spin = Vector3.Zero;
        // Read before RemoveBody drops the old body, so resizing a collider in flight does not
        // stop it. Without a dynamic body, the stored start velocities are used.
        if (e.Body is { Motion: BodyMotion.Dynamic } old)
        {
            velocity = old.Velocity;
            spin = old.AngularVelocity;
        }
        else if (e.Rigid is { } fresh)
        {
            velocity = fresh.StartVelocity;
            spin = fresh.StartAngularVelocity;
        }
        RemoveBody(e);
        // The entry stays without a body until SyncIn finds the owner active. Start velocities are
        // not yet cleared, so they still apply then.
        if (!e.Owner.ActiveInHierarchy || e.Owner.IsDestroyed) return;

        var rb = e.Rigid;
        var motion = rb is not null ? (rb.isKinematic ? BodyMotion.Kinematic : BodyMotion.Dynamic)
            : e.Colliders.Exists(static c => c.MovesAsKinematic) ? BodyMotion.Kinematic : BodyMotion.Static;
        var ownerTransform = e.Owner.Transform;
        var ownerPosition = ownerTransform.Position;
        var ownerRotation = ownerTransform.Rotation;

        e.OffsetPosition = Vector3.Zero;
        e.OffsetRotation = Quaternion.Identity;
        Primitive lone = default;
        bool single = e.Colliders.Count == 1 && e.Colliders[0].Object == e.Owner && !e.Colliders[0].IsMesh
                      && e.Colliders[0].TryDescribe(Scale(e.Owner), out lone);
        // A lone primitive on the owner sits at the body's origin, and its local pose becomes the
        // entry's offset between owner and body.
        if (single)
        {
            e.OffsetPosition = lone.Position;
            e.OffsetRotation = lone.Rotation;
            lone = lone with { Position = Vector3.Zero, Rotation = Quaternion.Identity };
        }

        var (bodyPosition, bodyRotation) = e.BodyPoseFor(ownerPosition, ownerRotation);
        var body = backend.CreateBody(e, motion, bodyPosition, bodyRotation);
        bool keepMass = motion != BodyMotion.Dynamic;
        if (single) body.AddShape(e.Colliders[0], lone, keepMass);
        else
        {
            // Brings world offsets into the owner's axes: with the owner turned 90 degrees about
            // Z, a collider 2 along world X lands at (0, -2, 0).
            var toOwner = Quaternion.Inverse(ownerRotation);
            foreach (var c in e.Colliders)
            {
                var t = c.Transform;
                var relativeRotation = c.Object == e.Owner ? Quaternion.Identity : Quaternion.Normalize(toOwner * t.Rotation);
                var relativePosition = c.Object == e.Owner ? Vector3.Zero : Vector3.Transform(t.Position - ownerPosition, toOwner);
                if (c.IsMesh)
                {
                    meshVertices.Clear();
                    meshIndices.Clear();
                    c.BuildMesh(Scale(c.Object), meshVertices, meshIndices);
                    for (int v = 0; v < meshVertices.Count; v++)
                        meshVertices[v] = relativePosition + Vector3.Transform(meshVertices[v], relativeRotation);
                    if (meshIndices.Count >= 3) body.AddMesh(c, CollectionsMarshal.AsSpan(meshVertices), CollectionsMarshal.AsSpan(meshIndices));
                    continue;
                }
                if (!c.TryDescribe(Scale(c.Object), out var primitive)) continue;
                primitive = primitive with
                {
                    Position = relativePosition + Vector3.Transform(primitive.Position, relativeRotation),
                    Rotation = Quaternion.Normalize(relativeRotation * primitive.Rotation),
                };
                body.AddShape(c, primitive, keepMass);
            }
        }
        if (rb is not null)
        {
            body.Configure(rb.mass, DampingPerStep(rb.drag), DampingPerStep(rb.angularDrag), rb.useGravity, rb.canSleep, rb.friction, rb.bounciness);
            body.PredictedContacts = rb.continuous;
            if (motion == BodyMotion.Dynamic)
            {
                body.Velocity = velocity;
                body.AngularVelocity = spin;
            }
            // Used once, so a later rebuild cannot launch the body again.
            rb.StartVelocity = Vector3.Zero;
            rb.StartAngularVelocity = Vector3.Zero;
        }
        e.Body = body;
        e.Motion = motion;
        subsetsStale = true;
        // Records this pose as already in step, so SyncIn and SyncOut act only on later movement.
        e.Stamp = PoseStamp(e.Owner);
        e.WrittenPosition = bodyPosition;
        e.WrittenRotation = bodyRotation;
    }

    // Drag is a rate per second; the simulation takes a fraction of velocity per step.
    private float DampingPerStep(float drag) => drag > 0f ? 1f - MathF.Exp(-drag * fixedStep) : 0f;

    /// <summary>
    /// A mirrored scale of (-2, 1, 1) counts as (2, 1, 1), which keeps sizes from going negative
    /// and triangle winding unflipped.
    /// </summary>
    private static Vector3 Scale(SceneObject obj) => Vector3.Abs(obj.Transform.LossyScale);
}
