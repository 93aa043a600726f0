using Longshot.Engine;

namespace Longshot.Ads;

/// <summary>
/// The offline ad networks of one world: their settings and random numbers, the responses waiting
/// to be delivered, the full-screen ad screen and the two networks' surfaces. Nothing here reaches
/// the network: every ad is a house ad from the content folder. Responses are delivered at the
/// start of a frame, on the main thread, never during the call that asked for them (the one
/// exception is a Tamber load that finds a creative ready, see <see cref="TamberAds"/>).
/// </summary>
public sealed class AdNetworks : WorldModule
{
    private readonly List<Delivery> deliveries = new();
    private readonly GameRandom random;
    private AdScreen? screen;
    private int nextCreative;
    private bool previewed;

    private AdNetworks(World world, OfflineAdSettings settings) : base(world)
    {
        Settings = settings;
        random = new GameRandom(settings.Seed);
        Tamber = new TamberAds(this);
        Orvex = new OrvexAds(this);
    }

    public OfflineAdSettings Settings { get; }
    public TamberAds Tamber { get; }
    public OrvexAds Orvex { get; }

    /// <summary>Responses not yet delivered.</summary>
    public int PendingDeliveries => deliveries.Count;

    /// <summary>The world's networks (a world built with their module, <see cref="Module"/>).</summary>
    public static AdNetworks For(World world) => world.RequiredModule<AdNetworks>();

    /// <summary>The networks set up with these settings, as an entry of a world's module list.</summary>
    public static Func<World, WorldModule> Module(OfflineAdSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return world => new AdNetworks(world, settings);
    }

    /// <summary>The full-screen ad screen, made on first use and kept across scene loads.</summary>
    public AdScreen Screen => screen is { Object.IsDestroyed: false } s ? s : screen = AdScreen.Create(World, Settings);

    /// <summary>Whether a full-screen ad of either network is on screen.</summary>
    public bool IsShowingFullScreen => screen is { Object.IsDestroyed: false, IsShowing: true };

    internal bool RollFill() => !Settings.Fails(AdFailures.NoFill) && (Settings.FillRate >= 1f || random.Value < Settings.FillRate);

    internal HouseAd NextCreative() => HouseAds.At(nextCreative++);

    /// <summary>Runs <paramref name="action"/> after the configured latency, and never before the next frame.</summary>
    internal void Deliver(Action action) => DeliverAfter(Settings.Latency, action);

    internal void DeliverAfter(float seconds, Action action) =>
        deliveries.Add(new Delivery(World.Time.Unscaled + seconds, World.Time.Frame, action));

    protected override void ProcessInput()
    {
        if (Settings.Preview is { } preview && !previewed && World.Time.Unscaled >= 1.0)
        {
            previewed = true;
            var ad = HouseAds.At(0);
            Screen.Present(preview, ad, AdPictures.Find(World, ad.FullScreenTexture), $"Ad preview · {ad.Name}", null, static _ => { });
        }
        double now = World.Time.Unscaled;
        long frame = World.Time.Frame;
        int kept = 0;
        // Deliveries added while delivering wait for a later frame, since they carry this frame's number.
        for (int i = 0; i < deliveries.Count; i++)
        {
            var d = deliveries[i];
            if (d.Frame < frame && d.At <= now + 1e-6)
            {
                try { d.Action(); }
                catch (Exception e) { World.Log.Error($"An ad response failed in its handler: {e.GetType().Name}: {e.Message}"); }
            }
            else deliveries[kept++] = d;
        }
        deliveries.RemoveRange(kept, deliveries.Count - kept);
    }

    private readonly record struct Delivery(double At, long Frame, Action Action);
}
