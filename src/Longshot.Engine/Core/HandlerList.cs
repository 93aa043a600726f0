namespace Longshot.Engine;

/// <summary>
/// The components visited for one handler, in an array looped by index. Removal empties the
/// slot and compaction happens once after the pass, so removals during a pass never make the
/// loop skip a component or visit one twice.
/// </summary>
internal sealed class HandlerList
{
    private Component?[] items = new Component?[64];
    private readonly bool frameSlots;
    private bool holes;

    public HandlerList(bool frameSlots) => this.frameSlots = frameSlots;

    public int Count { get; private set; }
    public Component? this[int index] => items[index];

    private ref int Slot(Component c) => ref frameSlots ? ref c.FrameSlot : ref c.DrawSlot;

    public void Add(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot >= 0) return;
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count] = c;
        slot = Count++;
    }

    public void Remove(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot < 0) return;
        items[slot] = null;
        slot = -1;
        holes = true;
    }

    public void Compact()
    {
        if (!holes) return;
        int write = 0;
        for (int read = 0; read < Count; read++)
        {
            var c = items[read];
            if (c is null) continue;
            items[write] = c;
            Slot(c) = write++;
        }
        Array.Clear(items, write, Count - write);
        Count = write;
        holes = false;
    }
}
