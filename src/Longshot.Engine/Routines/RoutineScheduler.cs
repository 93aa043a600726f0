using System.Collections;

namespace Longshot.Engine;

/// <summary>
/// Runs the timed routines of a world. A routine's first step runs when it is started; later steps
/// run in the routine phase of the frame once their wait is over. Waits count game time, so they
/// stand still while the time scale is 0; a routine never resumes in the frame pass that suspended it.
/// </summary>
public sealed class RoutineScheduler
{
    private struct Entry
    {
        public Component? Owner;
        public IEnumerator? Body;
        public string? Name;
        public double WakeAt;
        public long WakeFrame;
        public SceneLoad? Awaiting;
        public int Id;
    }

    private readonly World world;
    private Entry[] entries = new Entry[64];
    private int count;
    private int nextId = 1;
    private bool holes;
    // Each routine operation (its iterator's class) that yielded something unknown, warned about once.
    private readonly HashSet<Type> warnedYields = new();

    internal RoutineScheduler(World world) => this.world = world;

    /// <summary>Routines waiting now.</summary>
    public int Active
    {
        get
        {
            int n = 0;
            for (int i = 0; i < count; i++) if (entries[i].Body is not null) n++;
            return n;
        }
    }

    public bool IsRunning(RoutineHandle handle)
    {
        if (handle.IsNone) return false;
        for (int i = 0; i < count; i++)
            if (entries[i].Id == handle.Id && entries[i].Body is not null) return true;
        return false;
    }

    internal RoutineHandle Start(Component owner, IEnumerator body, string? name)
    {
        var obj = owner.Object;
        if (owner.Destroyed || !obj.InWorld || !obj.ActiveInHierarchy) return default;
        var entry = new Entry { Owner = owner, Body = body, Name = name, Id = nextId++ };
        if (!Step(ref entry)) return default;
        if (count == entries.Length) Array.Resize(ref entries, entries.Length * 2);
        entries[count++] = entry;
        owner.RoutineCount++;
        return new RoutineHandle(entry.Id);
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during the pass wait for a later frame.</summary>
    internal void RunDue()
    {
        int end = count;
        double now = world.Time.Now;
        long frame = world.Time.Frame;
        for (int i = 0; i < end; i++)
        {
            ref Entry e = ref entries[i];
            if (e.Body is null || frame < e.WakeFrame) continue;
            if (e.Awaiting is not null ? !e.Awaiting.IsDone : now < e.WakeAt) continue;
            // Copy out: a step may start routines and grow the array under the reference.
            var copy = e;
            bool alive = Step(ref copy);
            ref Entry after = ref entries[i];
            if (after.Body is null) continue; // ended by the step itself (deactivation, stop)
            if (alive) after = copy;
            else End(ref after);
        }
        Compact();
    }

    /// <summary>Runs one step; false when the routine has finished or failed.</summary>
    private bool Step(ref Entry e)
    {
        var owner = e.Owner!;
        object? yielded;
        try
        {
            if (!e.Body!.MoveNext()) return false;
            yielded = e.Body.Current;
        }
        catch (Exception ex)
        {
            world.ReportFault(owner, e.Name ?? "routine", ex);
            return false;
        }
        if (owner.Destroyed || !owner.Object.ActiveInHierarchy) return false;
        e.Awaiting = null;
        e.WakeFrame = world.Time.Frame + 1;
        switch (yielded)
        {
            case Wait w:
                e.WakeAt = world.Time.Now + Math.Max(0f, w.SecondsToWait) - GameClock.Tolerance;
                break;
            case SceneLoad load:
                e.Awaiting = load;
                e.WakeAt = 0;
                break;
            case null:
                e.WakeAt = 0;
                break;
            default:
                e.WakeAt = 0;
                if (!ReferenceEquals(yielded, Wait.NextFrame)) WarnUnknownYield(owner, e.Body, e.Name, yielded);
                break;
        }
        return true;
    }

    private void WarnUnknownYield(Component owner, IEnumerator body, string? name, object yielded)
    {
        if (!warnedYields.Add(body.GetType())) return;
        name ??= OperationName(body.GetType());
        world.Log.Warning($"{owner.Object.Path} ({owner.GetType().Name}): routine {name} yielded {yielded.GetType().Name} '{yielded}', " +
                          "which is no wait (Wait.Seconds, Wait.NextFrame, null or a scene load); it waits one frame.");
    }

    // The compiler names an iterator's class "<Operation>d__N".
    private static string OperationName(Type iterator)
    {
        string n = iterator.Name;
        int close = n.IndexOf('>');
        return n.StartsWith('<') && close > 1 ? n[1..close] : n;
    }

    public void Stop(RoutineHandle handle)
    {
        if (handle.IsNone) return;
        for (int i = 0; i < count; i++)
            if (entries[i].Id == handle.Id && entries[i].Body is not null) End(ref entries[i]);
    }

    internal void StopAll(Component owner)
    {
        if (owner.RoutineCount == 0) return;
        for (int i = 0; i < count && owner.RoutineCount > 0; i++)
            if (ReferenceEquals(entries[i].Owner, owner) && entries[i].Body is not null) End(ref entries[i]);
    }

    /// <summary>Ends the routines of every component on the object (not its children).</summary>
    internal void StopAllOn(SceneObject obj)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++) StopAll(list[i]);
    }

    private void End(ref Entry e)
    {
        if (e.Owner is not null) e.Owner.RoutineCount--;
        e = default;
        holes = true;
    }

    private void Compact()
    {
        if (!holes) return;
        int write = 0;
        for (int read = 0; read < count; read++)
        {
            if (entries[read].Body is null) continue;
            entries[write++] = entries[read];
        }
        Array.Clear(entries, write, count - write);
        count = write;
        holes = false;
    }
}
