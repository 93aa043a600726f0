/*
 * Exercises World.Hold and World.Release, with which one object stops the game while the world is
 * still being stepped. A test lets the game run for some frames, holds the world with an overlay
 * object, steps on and checks what stood still, then releases and checks that things resume where
 * they stopped. The tests share a fixed step of 0.1 s, so counts of frames translate directly into
 * game time. xUnit makes a new instance for each test, so the world is not shared between them.
 */
using System.Collections;
using System.Numerics;
using Longshot.Engine;

namespace Longshot.Engine.Tests;

/// <summary>An overlay holding the world: time, routines, input, the interface and sound stand still for the game, not for the overlay.</summary>
public class WorldHoldTests : IDisposable
{
    private const float Step = 0.1f;
    private readonly World world = new(new WorldOptions { ScreenWidth = 1280, ScreenHeight = 720 });
    private readonly AudioFiles files = new();

    public void Dispose() => files.Dispose();

    /// <summary>
    /// Measures game time in two ways, by a repeating routine and by one delayed call. Press adds
    /// 100 to the same counter, so a button click can be told apart from the single ticks of the
    /// routine.
    /// </summary>
    private sealed class Clock : Component
    {
        public int Ticks, Calls;
        protected override void OnStart()
        {
            StartRoutine(Tick());
            CallLater(nameof(Ring), 0.45f);
        }
        public void Ring() => Calls++;
        public void Press() => Ticks += 100;
        private IEnumerator Tick()
        {
            while (true)
            {
                yield return Wait.Seconds(0.1f);
                Ticks++;
            }
        }
    }

    private (SceneObject Canvas, UiButton Button) CanvasWithButton(string name, bool overlay, Component target)
    {
        var canvas = world.CreateObject(name);
        // The overlay flag is set in the callback; it is what the second test varies between its
        // two otherwise equal canvases.
        canvas.AddComponent<Canvas>(c => c.overlay = overlay);
        var b = world.CreateObject("Button", canvas);
        b.AddComponent<UiRect>(r => r.size = new Vector2(200, 100));
        return (canvas, b.AddComponent<UiButton>(u => u.onClick.Add(new ButtonBinding(target, nameof(Clock.Press)))));
    }

    private void Frames(int n, IInputSource? input = null)
    {
        for (int i = 0; i < n; i++) world.Step(Step, input: input);
    }

    [Fact]
    public void WhileHeld_GameTimeRoutinesAndDelayedCallsStandStill_AndTheScaleIsLeftAlone()
    {
        var clock = world.CreateObject("Clock").AddComponent<Clock>();
        Frames(3);
        var overlay = world.CreateObject("Overlay");
        world.Hold(overlay);
        double now = world.Time.Now;
        int ticks = clock.Ticks;
        Frames(20);
        Assert.Equal(now, world.Time.Now);
        Assert.Equal(0f, world.Time.FrameTime);
        Assert.Equal(1f, world.Time.Scale);
        Assert.Equal(ticks, clock.Ticks);
        Assert.Equal(0, clock.Calls);
        // Unscaled time counts all 23 frames, about 2.3 s. Had it stopped with the hold, it would
        // be near 0.3.
        Assert.True(world.Time.Unscaled > 2.0);

        world.Release(overlay);
        Frames(2);
        Assert.Equal(0, clock.Calls); // due 0.45 s after its start, counted in game time only
        Frames(1);
        Assert.Equal(1, clock.Calls);
        // One tick for each of the three frames after the release; the 20 held frames are not
        // caught up.
        Assert.Equal(ticks + 3, clock.Ticks);
    }

    [Fact]
    public void WhileHeld_OnlyTheOverlaysButtonsTakeThePointer_AndTheGameButtonUnderneathAgainAfterwards()
    {
        var target = world.CreateObject("Target").AddComponent<Clock>();
        var (_, gameButton) = CanvasWithButton("Game", overlay: false, target);
        var (overlay, adButton) = CanvasWithButton("Overlay", overlay: true, target);
        // The overlay starts hidden, yet the canvas list checked below already contains it, after
        // the game's canvas.
        overlay.SetActive(false);
        var pointer = new PointerScript().At(new Vector2(640, 360));
        Frames(1, pointer);
        Assert.Equal([.. UserInterface.For(world).Canvases.Select(c => c.Object.Name)], new[] { "Game", "Overlay" });

        overlay.SetActive(true);
        world.Hold(overlay);
        int clicksBefore = target.Ticks;
        Frames(1, pointer.Down());
        Frames(1, pointer.Up());
        // Exactly 100 more shows two things: one button took the click, and the target's routine
        // added no ticks during the two held frames.
        Assert.Equal(clicksBefore + 100, target.Ticks); // the ad's button, drawn on top, took it
        // Even a direct click on the game's button is refused during a hold, while the overlay's
        // own button accepts one.
        Assert.False(gameButton.Click());
        Assert.True(adButton.Click());

        overlay.SetActive(false);
        world.Release(overlay);
        Assert.True(gameButton.Click());
    }

    [Fact]
    public void AHoldEnds_WhenItsOverlayIsDestroyed_AndASecondOverlayCannotTakeAHeldWorld()
    {
        var first = world.CreateObject("First");
        var second = world.CreateObject("Second");
        world.Hold(first);
        Assert.Throws<InvalidOperationException>(() => world.Hold(second));
        world.Release(second); // not the holder: nothing happens
        Assert.Same(first, world.HeldBy);
        // Destroying the holder without releasing first must not leave the world stuck. The hold
        // is checked after one more frame, on the world, its clock and its input alike.
        world.Destroy(first);
        Frames(1);
        Assert.False(world.IsHeld);
        Assert.False(world.Time.Held);
        Assert.False(world.Input.Held);
    }

    [Fact]
    public void WhileHeld_EvenRealTimeSoundWaits_AndCarriesOnAfterwards()
    {
        var backend = new RecordingBackend();
        AudioSystem.For(world).Backend = backend;
        var source = world.CreateObject("Speaker").AddComponent<SoundSource>(s =>
        {
            s.clip = files.Clip("second", 1.0);
            s.playOnStart = true;
            // Real-time sound ignores the game's time scale, so it is the hard case: a hold has to
            // pause it too.
            s.realTime = true;
        });
        Frames(3);
        var overlay = world.CreateObject("Overlay");
        world.Hold(overlay);
        Frames(20);
        // The clip lasts 1 s and the hold 2 s, so it would have ended by now if it had gone on. A
        // paused source still counts as playing.
        Assert.True(source.IsPlaying);
        Assert.True(backend.Voices.Values.Single().Paused);
        world.Release(overlay);
        Frames(1);
        Assert.False(backend.Voices.Values.Single().Paused);
        // With the frames before the hold this makes 13 unheld frames, 1.3 s, enough for the 1 s
        // clip to run out.
        Frames(9);
        Assert.False(source.IsPlaying);
    }
}
