/*
 * Compares the cost of whole frames in a real window for three copies of the Splash world: banner
 * up, banner destroyed, and a rewarded ad on screen. Run opens the window and closes it again; in
 * between, Measure builds the worlds, warms them up, counts allocated bytes and then times frames
 * in rotating blocks. One Drawer serves all three worlds, so its WithScene flag decides for each
 * of them whether the 3D scene is drawn. The allocation counts come before the timing, and the
 * flag must be back on by then. The last check confirms that the banner and the ad were really
 * showing.
 */
using System.Diagnostics;
using System.Globalization;
using Longshot.Ads;
using Longshot.Desktop;
using Longshot.Desktop.Rendering;
using Longshot.Desktop.Ui;
using Longshot.Engine;
using Longshot.Game;
using Raylib_cs;

using static Longshot.Bench.Figures;

namespace Longshot.Bench;

/// <summary>
/// What the ads cost a frame in a real window: the Splash with its banner up against the same
/// Splash with the banner taken down, and the bytes a frame allocates with the banner up and while
/// a full-screen ad shows. Each frame is timed from the start of the world's step to the end of the
/// buffer swap.
/// </summary>
internal static class AdsBench
{
    private const int Width = 1280, Height = 720;
    private const float FrameStep = 1f / 60f;
    /// <summary>
    /// Together with FramesPerBlock this gives 40 x 25 = 1,000 timed frames for each of the three
    /// worlds.
    /// </summary>
    private const int Blocks = 40;
    private const int FramesPerBlock = 25;
    private const int AllocationFrames = 600;
    private const double RatioTarget = 1.1;
    private const int WarmUpFrames = 240;
    private static readonly TimeSpan WarmUpQuiet = TimeSpan.FromSeconds(0.5);
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Without a display it returns the refusal report before Raylib is touched. A missing content
    /// folder throws, also before any window exists.
    /// </summary>
    public static Report Run()
    {
        var heading = $"{Width}x{Height} window; the Splash with the banner up against it with the banner down; {Blocks} interleaved blocks of {FramesPerBlock} frames each";
        if (Report.WithoutDisplay(heading) is { } refused) return refused;
        var content = GameContent.FindRoot() ?? throw new InvalidOperationException("no content folder found from the working directory");
        // Raylib reads the multisampling hint when the window is created, so it has to be set
        // before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Longshot ads");
        // The window closes even when Measure throws. Measure's using declarations have been
        // disposed by then, so textures and fonts are released while the graphics context still
        // exists.
        try
        {
            return Measure(heading, content);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Loads the Splash with the caller's ad settings, except that Latency is forced to 0. A failed
    /// load throws with the world's log as its message. The world has already run ten frames when
    /// it is returned.
    /// </summary>
    private static World Splash(string content, OfflineAdSettings settings)
    {
        var world = new World(new WorldOptions
        {
            ContentRoots = [content],
            ComponentAssemblies = GameAssemblies.All,
            Modules = GameModules.With(settings with { Latency = 0f }),
            ScreenWidth = Width,
            ScreenHeight = Height,
        });
        if (!world.LoadSceneNow("Splash")) throw new InvalidOperationException(string.Join("\n", world.Log.Lines));
        for (int i = 0; i < 10; i++) world.Step(FrameStep);
        return world;
    }

    private static Report Measure(string heading, string content)
    {
        var withBanner = Splash(content, OfflineAdSettings.Default);
        var withoutBanner = Splash(content, OfflineAdSettings.Default);
        // Both worlds have gone through the same load and the same ten steps before this one loses
        // its banner, so the banner is what sets them apart.
        withoutBanner.Find("Ads Manager")!.GetComponent<AdsManager>()!.DestroyBannerView();
        // The length has to outlast the run, or the ad would end midway. After the warm-up this
        // world still steps 600 + 600 + 1,000 = 2,200 frames, about 37 simulated seconds.
        var withAd = Splash(content, OfflineAdSettings.Default with { RewardedLength = 100_000f });
        TamberRewarded? rewarded = null;
        // The ad arrives through the callback, so the world is stepped twice before it is used. If
        // nothing had been delivered by then, the Show call would fail on a null reference.
        TamberAds.For(withAd).LoadRewarded("bench", new TamberAdRequest(), (ad, _) => rewarded = ad);
        withAd.Step(FrameStep);
        withAd.Step(FrameStep);
        rewarded!.Show(static (_, _) => { });

        // These are disposed in reverse order: both renderers go before the font and texture
        // caches they were built on.
        using var textures = new TextureCache();
        using var fonts = new FontCache(Path.Combine(content, "fonts", "DejaVuSans.ttf"));
        using var ui = new UiRenderer(textures, fonts);
        using var scene = new SceneRenderer(textures);
        var drawer = new Drawer(scene, ui);

        // Each frame delegate is created once and reused, so no closure is built inside a counted
        // or timed loop.
        Action bannerFrame = () => withBanner.Step(FrameStep, drawer);
        Action plainFrame = () => withoutBanner.Step(FrameStep, drawer);
        Action adFrame = () => withAd.Step(FrameStep, drawer);
        Harness.WarmUp(WarmUpFrames, WarmUpQuiet, bannerFrame, plainFrame, adFrame);

        // The ads add to the world's step and the interface drawing; the 3D draw of the scene beneath is measured on its own.
        long sceneBytes = AllocatedOver(() => { for (int i = 0; i < AllocationFrames; i++) bannerFrame(); });
        drawer.WithScene = false;
        // One settling pass first: the interface renderer's first prune after the Splash gave way to the menu grows its list once.
        for (int i = 0; i < AllocationFrames; i++) { bannerFrame(); adFrame(); }
        long bannerBytes = AllocatedOver(() => { for (int i = 0; i < AllocationFrames; i++) bannerFrame(); });
        long adBytes = AllocatedOver(() => { for (int i = 0; i < AllocationFrames; i++) adFrame(); });
        // The timed frames include the 3D draw. Left off, the ratio would compare interface-only
        // frames and make the banner look dearer than it is in a whole frame.
        drawer.WithScene = true;

        // Block b owns the slots from b * 25 up to b * 25 + 24 in each array, so block 3 fills 75
        // to 99. The per-block ratios below rely on that layout.
        int n = Blocks * FramesPerBlock;
        var banner = new double[n];
        var plain = new double[n];
        var full = new double[n];
        int collections = 0;
        for (int b = 0; b < Blocks; b++)
        {
            // Rotate which goes first, so drift in machine load falls on all three alike.
            var order = (b % 3) switch
            {
                0 => new[] { (bannerFrame, banner), (plainFrame, plain), (adFrame, full) },
                1 => new[] { (plainFrame, plain), (adFrame, full), (bannerFrame, banner) },
                _ => new[] { (adFrame, full), (bannerFrame, banner), (plainFrame, plain) },
            };
            foreach (var (frame, into) in order) collections += TimeFrames(frame, into, b);
        }

        // Each ratio divides two medians from the same block: 5.5 ms with the banner and 5.0 ms
        // without it give 1.100, which still meets the target because the comparison is inclusive.
        var perBlock = new double[Blocks];
        for (int b = 0; b < Blocks; b++)
            perBlock[b] = Median(banner.AsSpan(b * FramesPerBlock, FramesPerBlock)) / Median(plain.AsSpan(b * FramesPerBlock, FramesPerBlock));
        var blockRatios = Sample.Of(perBlock);
        double ratio = Median(banner) / Median(plain);
        // Read after the timing, so the check at the end shows that the banner was still there
        // once the last frame had been measured.
        var shown = withBanner.Find("Ads Manager")!.GetComponent<AdsManager>()!.BannerView;

        var report = new Report(heading);
        report.Figure("frame with the banner, median", Ms(Median(banner)), $"(min {Ms(banner.Min())}, max {Ms(banner.Max())})");
        report.Figure("frame without it, median", Ms(Median(plain)), $"(min {Ms(plain.Min())}, max {Ms(plain.Max())})");
        // Blocks run back to back, so each block's ratio shares the machine's load of the moment; their median is the figure checked.
        report.Check("ratio banner / none, median of paired blocks", $"{blockRatios.Median.ToString("0.000", Inv)}x", $"<= {RatioTarget.ToString("0.0", Inv)}x", blockRatios.Median <= RatioTarget,
                     $"(blocks {blockRatios.Min.ToString("0.000", Inv)}x..{blockRatios.Max.ToString("0.000", Inv)}x; all frames pooled {ratio.ToString("0.000", Inv)}x)");
        report.Figure("frame with a rewarded ad on screen, median", Ms(Median(full)));
        report.Figure("allocated per whole frame, the scene's 3D draw included", Bytes(sceneBytes, AllocationFrames),
                      $"({sceneBytes.ToString("N0", Inv)} B over {AllocationFrames.ToString("N0", Inv)} frames; the same with the banner down: the scene's, not the ads')");
        // The test is on the raw total, so a single byte over the 600 frames fails it, however
        // small the average per frame.
        report.Check("allocated per frame (step and interface), banner up", Bytes(bannerBytes, AllocationFrames), "0 B", bannerBytes == 0,
                     $"({bannerBytes.ToString("N0", Inv)} B over {AllocationFrames.ToString("N0", Inv)} frames)");
        report.Check("allocated per frame (step and interface), full-screen ad showing", Bytes(adBytes, AllocationFrames), "0 B", adBytes == 0,
                     $"({adBytes.ToString("N0", Inv)} B over {AllocationFrames.ToString("N0", Inv)} frames)");
        report.Check("banner shown / ad showing", $"{(shown?.Ad is not null ? "yes" : "no")} / {(withAd.IsHeld ? "yes" : "no")}", "yes / yes", shown?.Ad is not null && withAd.IsHeld);
        report.Figure("collections inside timed frames", collections.ToString(Inv));
        report.Note("the renderer is Mesa's llvmpipe here: every pixel is the CPU's work.");
        return report;
    }

    /// <summary>
    /// Sorts a copy, so the caller's array keeps its frame order. An even count gives the upper of
    /// the two middle values: 1,000 samples read index 500, while a block of 25 reads index 12, the
    /// true middle. An empty span would throw.
    /// </summary>
    private static double Median(ReadOnlySpan<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    private static string Ms(double seconds) => $"{(seconds * 1000).ToString("0.000", Inv)} ms";

    /// <summary>
    /// Fills one block's slots with seconds per frame and returns how many generation 0 collections
    /// happened meanwhile. Settle runs before the count is read, so a collection during it is not
    /// charged to the block.
    /// </summary>
    private static int TimeFrames(Action frame, double[] into, int block)
    {
        Harness.Settle();
        int before = GC.CollectionCount(0);
        for (int i = 0; i < FramesPerBlock; i++)
        {
            long start = Stopwatch.GetTimestamp();
            frame();
            // The cast matters: dividing the two integers would truncate any frame shorter than a
            // second to 0. Frame 3 of block 2 lands in slot 53.
            into[block * FramesPerBlock + i] = (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
        }
        return GC.CollectionCount(0) - before;
    }

    private sealed class Drawer(SceneRenderer scene, UiRenderer ui) : IFrameRenderer
    {
        public bool WithScene = true;

        public void Render(World world)
        {
            // The scene goes first so the interface lands on top of it. EndDrawing swaps the
            // buffers, which puts the swap inside the timed frame. Without the scene, the clear
            // keeps the last frame from showing through.
            Raylib.BeginDrawing();
            if (WithScene) scene.Draw(world, Width, Height);
            else Raylib.ClearBackground(Raylib_cs.Color.Black);
            ui.Draw(world, Width, Height);
            Raylib.EndDrawing();
        }
    }
}
