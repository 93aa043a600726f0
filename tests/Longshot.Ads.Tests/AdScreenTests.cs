/*
 * Checks what a full-screen ad does to the game beneath it: game time stops, input and clicks go
 * to the ad, and both return when it closes. Each test builds a world with GameWithAButton, whose
 * Ticker component records the time, keys and clicks that reach the game, then puts an ad up with
 * Show and steps frames. Rewards land in a static list that outlives a single test, so a test that
 * counts them must clear it first.
 */
using System.Collections;
using Longshot.Engine;

namespace Longshot.Ads.Tests;

public class AdScreenTests
{
    /// <summary>
    /// Stands in for the game: Ticks grows only as game time passes, and Clicks only when the
    /// button's binding calls Press.
    /// </summary>
    private sealed class Ticker : Component
    {
        public int Ticks;
        public int Clicks;
        public bool SpaceSeen;

        protected override void OnStart() => StartRoutine(Tick());

        /// <summary>
        /// Once set this stays set, so a single frame in which the game sees Space is enough to be
        /// noticed later.
        /// </summary>
        protected override void OnFrame() => SpaceSeen |= World.Input.IsDown(Key.Space);

        public void Press() => Clicks++;

        private IEnumerator Tick()
        {
            while (true)
            {
                yield return Wait.Seconds(0.1f);
                Ticks++;
            }
        }
    }

    /// <summary>
    /// Settings passed in should keep Latency at 0, because Show waits just two frames for its ad.
    /// The frame stepped here lets the new components start before a test goes on.
    /// </summary>
    private static (AdWorld W, Ticker Game, UiButton GameButton) GameWithAButton(OfflineAdSettings? settings = null)
    {
        var w = new AdWorld(settings ?? OfflineAdSettings.Default with { Latency = 0f });
        var canvas = w.World.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var obj = w.World.CreateObject("Button", canvas);
        obj.AddComponent<UiRect>(r => r.size = new System.Numerics.Vector2(2000, 2000));
        var game = obj.AddComponent<Ticker>();
        var button = obj.AddComponent<UiButton>(b => b.onClick.Add(new ButtonBinding(game, nameof(Ticker.Press))));
        w.Frames(1);
        return (w, game, button);
    }

    /// <summary>
    /// Loads an ad of the given kind and shows it. The load reports on a later frame, so two frames
    /// pass before the ad is used; with a longer latency it would still be null.
    /// </summary>
    private static void Show(AdWorld w, AdKind kind)
    {
        if (kind == AdKind.Interstitial)
        {
            TamberInterstitial? ad = null;
            w.Tamber.LoadInterstitial("unit", new TamberAdRequest(), (a, _) => ad = a);
            w.Frames(2);
            ad!.Show();
        }
        else
        {
            TamberRewarded? ad = null;
            w.Tamber.LoadRewarded("unit", new TamberAdRequest(), (a, _) => ad = a);
            w.Frames(2);
            ad!.Show((_, reward) => Rewards.Add(reward));
        }
        Assert.True(w.Networks.Screen.IsShowing);
    }

    private static readonly List<TamberReward> Rewards = new();

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void WhileAnAdShows_GameTimeStandsStill_AndTheGamesTimeScaleIsLeftAsItWas(float scale)
    {
        var (w, game, _) = GameWithAButton();
        w.Frames(30);
        // A scale of 0 is a game that has paused itself; the ad must neither need nor disturb that
        // value.
        w.World.Time.Scale = scale;
        Show(w, AdKind.Interstitial);
        w.Frames(1);
        double at = w.World.Time.Now;
        int ticks = game.Ticks;
        w.Seconds(4f);
        Assert.Equal(at, w.World.Time.Now);
        Assert.Equal(ticks, game.Ticks);
        Assert.Equal(scale, w.World.Time.Scale);

        w.Networks.Screen.Close();
        // The row with scale 0 needs normal speed here, or time would not move after the close.
        w.World.Time.Scale = 1f;
        // 21 frames are 0.35 s, room for about three waits of 0.1 s, depending on how far the
        // current wait had got. Catching up on the 4 s under the ad would add about 40 ticks
        // instead.
        w.Frames(21);
        // Carries on from where it stood, not from where it would have been.
        Assert.Equal(at + 21 * AdWorld.Step, w.World.Time.Now, 4);
        Assert.InRange(game.Ticks, ticks + 2, ticks + 3);
    }

    [Fact]
    public void WhileAnAdShows_InputGoesToTheAd_AndAKeyHeldThroughTheEndStaysSilentUntilReleased()
    {
        var (w, game, button) = GameWithAButton(OfflineAdSettings.Default with { Latency = 0f, InterstitialCloseDelay = 0f });
        Show(w, AdKind.Interstitial);
        // The key goes down while the ad is up and stays down through the close.
        w.World.Input.SetKey(Key.Space, true);
        w.Frames(2);
        Assert.False(game.SpaceSeen);
        // The raw state still knows the key is down, so it is withheld from the game rather than
        // lost.
        Assert.True(w.World.Input.RawIsDown(Key.Space));
        Assert.False(button.Click());
        Assert.Equal(0, game.Clicks);

        // The ad's own close button takes the click.
        var close = w.World.FindAnyAtPath("Ad Screen/Close")!.GetComponent<UiButton>()!;
        Assert.True(close.Click());
        Assert.False(w.World.IsHeld);
        w.Frames(2);
        Assert.False(game.SpaceSeen);
        // The release needs a frame of its own, so that the next press counts as a new one.
        w.World.Input.SetKey(Key.Space, false);
        w.Frames(1);
        w.World.Input.SetKey(Key.Space, true);
        w.Frames(1);
        Assert.True(game.SpaceSeen);
        Assert.True(button.Click());
    }

    [Fact]
    public void AnInterstitial_OffersItsCloseButtonAfterTheDelay_AndEscClosesItThen()
    {
        var (w, _, _) = GameWithAButton(OfflineAdSettings.Default with { Latency = 0f, InterstitialCloseDelay = 3f });
        Show(w, AdKind.Interstitial);
        // This steps 151 frames, about 2.52 s, so the 0.48 s left is shown rounded up to 1.
        w.Seconds(2.5f);
        Assert.False(w.Networks.Screen.CanClose);
        Assert.Equal("You can close this ad in 1 s", w.World.FindAnyAtPath("Ad Screen/Countdown")!.GetComponent<UiText>()!.Text);
        w.Tap(Key.Escape);
        Assert.True(w.Networks.Screen.IsShowing);
        // The tap took two frames and this takes 37 more, about 3.17 s in all, just past the delay
        // of 3 s.
        w.Seconds(0.6f);
        Assert.True(w.Networks.Screen.CanClose);
        w.Tap(Key.Escape);
        Assert.False(w.Networks.Screen.IsShowing);
        Assert.False(w.World.FindAnyAtPath("Ad Screen")!.ActiveSelf);
    }

    [Fact]
    public void ARewardedAd_CountsDownAndRewardsOnce_ClosingEarlyRewardsNothing()
    {
        Rewards.Clear();
        var (w, _, _) = GameWithAButton(OfflineAdSettings.Default with { Latency = 0f, RewardedLength = 5f });
        Show(w, AdKind.Rewarded);
        var countdown = w.World.FindAnyAtPath("Ad Screen/Countdown")!.GetComponent<UiText>()!;
        w.Seconds(1f);
        Assert.Equal("Reward in 4 s", countdown.Text);
        // A rewarded ad can be closed before its reward is earned; doing so simply forfeits it.
        Assert.True(w.Networks.Screen.CanClose);
        // Brings the total to about 5.13 s, just past the ad's length of 5 s.
        w.Seconds(4.1f);
        Assert.Equal([new TamberReward("Reward", 10)], Rewards);
        Assert.Equal("Reward earned", countdown.Text);
        w.Seconds(2f);
        Assert.Single(Rewards);
        w.Networks.Screen.Close();

        Show(w, AdKind.Rewarded);
        w.Seconds(2f);
        w.Networks.Screen.Close();
        // Runs well past the moment the reward would have come, to catch a countdown that survives
        // the close.
        w.Seconds(5f);
        Assert.Single(Rewards);
    }

    [Fact]
    public void WhileAnAdShows_AFrameAllocatesNothing()
    {
        var (w, _, _) = GameWithAButton(OfflineAdSettings.Default with { Latency = 0f, RewardedLength = 100f });
        Show(w, AdKind.Rewarded);
        // Warm-up frames let one-time work finish before measuring. The ad lasts 100 s, so its
        // countdown is still running, and passing whole seconds, during the 600 measured frames.
        w.Frames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Frames(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
