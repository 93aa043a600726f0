/*
 * Feeds a press and its release within one call, then steps the world once and checks that the
 * action happened. OneFrameTap is the input source: a case sets its key or button, and Feed sends
 * both edges and clears them. Each case of the theory builds its own scene around the shared
 * tapper. The second test works on the world's input directly, where BeginFrame marks the start of
 * a new frame's edges.
 */
using System.Numerics;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.WeaponKit.Tests;

/// <summary>
/// A press and its release both reported before the same frame (a click or key tap shorter than
/// a frame) still act once, as a held press would.
/// </summary>
public class ShortTapTests
{
    /// <summary>
    /// These names must match the case labels below. The switch has no default, so an unmatched
    /// name would reach only the final check.
    /// </summary>
    public static TheoryData<string> Taps => new() { "shot", "reload", "rifle switch", "button click" };

    [Theory]
    [MemberData(nameof(Taps))]
    public void APressAndReleaseInsideOneFrame_StillActs(string tap)
    {
        var world = KitScene.NewWorld();
        var tapper = new OneFrameTap();
        switch (tap)
        {
            case "shot":
            {
                var (rig, rifle, _) = KitScene.Rig(world);
                int before = rifle.Rounds;
                tapper.Button = PointerButton.Left;
                world.Step(KitScene.Frame, null, tapper);
                Assert.Equal(before - 1, rifle.Rounds);
                // One round gone and one bullet in flight together show that the tap fired once.
                Assert.Equal(1, BulletFlight.For(world).InFlight);
                break;
            }
            case "reload":
            {
                var (rig, rifle, _) = KitScene.Rig(world);
                // A shot leaves room in the magazine, and the frames after it let the bolt finish.
                // The check that no reload is running makes the one seen later the key's doing.
                Assert.True(rig.TryFire());
                KitScene.Run(world, 120);
                Assert.False(rig.IsReloading);
                tapper.Key = Key.R;
                world.Step(KitScene.Frame, null, tapper);
                Assert.True(rig.IsReloading);
                break;
            }
            case "rifle switch":
            {
                var (rig, first, _) = KitScene.Rig(world);
                var second = world.CreateObject("Second", first.Object.Parent).AddComponent<Rifle>();
                rig.rifles = [first, second];
                tapper.Key = Key.Digit2;
                world.Step(KitScene.Frame, null, tapper);
                Assert.Same(second, rig.ActiveRifle);
                break;
            }
            case "button click":
            {
                var canvas = world.CreateObject("Canvas");
                canvas.AddComponent<Canvas>();
                var o = world.CreateObject("Button", canvas);
                // Anchors and pivot at one half centre the button on the screen, where the pointer
                // is placed below.
                o.AddComponent<UiRect>(r => { r.anchorMin = r.anchorMax = r.pivot = new Vector2(0.5f); r.size = new Vector2(200, 60); });
                var counter = o.AddComponent<TapCounter>();
                o.AddComponent<UiButton>(b => b.onClick.Add(new ButtonBinding(counter, nameof(TapCounter.Tapped))));
                // The button gets a frame in the world before the tap arrives.
                world.Step(KitScene.Frame);
                tapper.Button = PointerButton.Left;
                tapper.Pointer = new Vector2(world.Immediate.ScreenWidth / 2f, world.Immediate.ScreenHeight / 2f);
                world.Step(KitScene.Frame, null, tapper);
                Assert.Equal(1, counter.taps);
                // The pointer stays on the button but nothing is pressed, so a count still at 1
                // shows the click was not repeated.
                world.Step(KitScene.Frame, null, new OneFrameTap { Pointer = tapper.Pointer });
                Assert.Equal(1, counter.taps);
                break;
            }
        }
        Assert.False(world.Input.IsDown(Key.R) || world.Input.IsDown(Key.Digit2) || world.Input.IsDown(PointerButton.Left), "the tap left something held");
    }

    [Fact]
    public void AHeldPress_ActsOnce_AndItsReleaseIsItsOwnEdge()
    {
        var world = KitScene.NewWorld();
        var input = world.Input;
        input.BeginFrame();
        input.PressKey(Key.R);
        // A repeated press in the same frame must leave the key down with its pressed edge intact.
        input.PressKey(Key.R);
        Assert.True(input.WasPressed(Key.R) && input.IsDown(Key.R) && !input.WasReleased(Key.R));
        input.BeginFrame();
        // Reporting a key as down when it already is must not make a new pressed edge, or a held
        // key would act again each frame.
        input.SetKey(Key.R, true);
        Assert.False(input.WasPressed(Key.R));
        input.ReleaseKey(Key.R);
        Assert.True(input.WasReleased(Key.R) && !input.IsDown(Key.R));
    }

    /// <summary>Presses and releases one key or button in the same feed, with the pointer where given.</summary>
    private sealed class OneFrameTap : IInputSource
    {
        public Key Key = Key.None;
        public PointerButton? Button;
        public Vector2? Pointer;

        public void Feed(World world)
        {
            var input = world.Input;
            // The pointer moves before the button goes down, so the press lands at the new place.
            if (Pointer is { } p) input.MovePointer(p);
            if (Key != Key.None)
            {
                input.PressKey(Key);
                input.ReleaseKey(Key);
            }
            if (Button is { } b)
            {
                input.PressButton(b);
                input.ReleaseButton(b);
            }
            // Clearing these makes each assignment good for one tap. Pointer is kept, and the
            // button case reads it again afterwards.
            Key = Key.None;
            Button = null;
        }
    }
}

/// <summary>
/// Receives the button's click through a binding that holds the method's name. The test reads the
/// count to tell one click from none or two.
/// </summary>
public sealed class TapCounter : Component
{
    public int taps;
    public void Tapped() => taps++;
}
