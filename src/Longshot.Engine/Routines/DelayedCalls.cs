/*
 * Keeps pending calls in one array, in the order they were added. Add appends a slot, RunDue
 * invokes the due ones in that order, and CancelAll blanks an owner's slots. A blank slot, one
 * whose Call is null, stays until RunDue compacts at its end, so indexes hold steady while a
 * running call adds or cancels others.
 */
namespace Longshot.Engine;

/// <summary>
/// Calls of a component's named operation after a delay in game time. They are kept while the
/// object is inactive and end when the component is destroyed (directly or by a scene load).
/// </summary>
public sealed class DelayedCalls
{
    private struct Entry
    {
        public Component? Owner;
        public Action<Component>? Call;
        public string? Name;
        public double DueAt;
        public long DueFrame;
    }

    private readonly World world;
    private Entry[] entries = new Entry[32];
    private int count;
    private bool holes;

    internal DelayedCalls(World world) => this.world = world;

    public int Pending
    {
        get
        {
            int n = 0;
            for (int i = 0; i < count; i++) if (entries[i].Call is not null) n++;
            return n;
        }
    }

    /// <summary>
    /// A zero or negative delay still waits a frame: added in frame 10, the call can run from frame
    /// 11.
    /// </summary>
    internal void Add(Component owner, Action<Component> call, string name, float delay)
    {
        if (count == entries.Length) Array.Resize(ref entries, entries.Length * 2);
        entries[count++] = new Entry
        {
            Owner = owner,
            Call = call,
            Name = name,
            DueAt = world.Time.Now + Math.Max(0f, delay) - GameClock.Tolerance,
            DueFrame = world.Time.Frame + 1,
        };
    }

    internal void RunDue()
    {
        int end = count;
        double now = world.Time.Now;
        long frame = world.Time.Frame;
        for (int i = 0; i < end; i++)
        {
            var e = entries[i];
            if (e.Call is null || now < e.DueAt || frame < e.DueFrame) continue;
            // Emptied before the call, so one that throws is not repeated and Pending no longer
            // counts it.
            entries[i] = default;
            holes = true;
            try { e.Call(e.Owner!); }
            catch (Exception ex) { world.ReportFault(e.Owner!, e.Name!, ex); }
        }
        Compact();
    }

    internal void CancelAll(Component owner)
    {
        for (int i = 0; i < count; i++)
            if (ReferenceEquals(entries[i].Owner, owner)) { entries[i] = default; holes = true; }
    }

    private void Compact()
    {
        if (!holes) return;
        int write = 0;
        for (int read = 0; read < count; read++)
        {
            if (entries[read].Call is null) continue;
            entries[write++] = entries[read];
        }
        // Slots A, blank, C have become A, C, C with write at 2; clearing the third drops its
        // leftover references.
        Array.Clear(entries, write, count - write);
        count = write;
        holes = false;
    }
}
