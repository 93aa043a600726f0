namespace Longshot.Engine;

/// <summary>
/// Poses every started, active <see cref="ClipPlayer"/> once a frame, after the frame handlers and
/// before physics, so hit zones that follow the parts stand where the parts are drawn.
/// </summary>
public sealed class ClipSampler : WorldModule
{
    private readonly List<ClipPlayer> players = new();

    public ClipSampler(World world) : base(world) { }

    /// <summary>The sampler of this world.</summary>
    public static ClipSampler Of(World world) => world.RequiredModule<ClipSampler>();

    /// <summary>Players sampled each frame (diagnostics, benchmarks).</summary>
    public int PlayerCount => players.Count;

    internal void Add(ClipPlayer player)
    {
        if (player.SamplerSlot >= 0) return;
        player.SamplerSlot = players.Count;
        players.Add(player);
    }

    internal void Remove(ClipPlayer player)
    {
        int slot = player.SamplerSlot;
        if (slot < 0) return;
        // Players are independent of each other, so order can go for an O(1) removal.
        int last = players.Count - 1;
        players[slot] = players[last];
        players[slot].SamplerSlot = slot;
        players.RemoveAt(last);
        player.SamplerSlot = -1;
    }

    protected internal override void Animate()
    {
        float step = World.Time.FrameTime;
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (!p.Object.ActiveInHierarchy) continue;
            try { p.Sample(step); }
            catch (Exception e) { World.ReportFault(p, "animate", e); }
        }
    }
}
