using System.Numerics;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game.Tests;

/// <summary>The firing range, as the game ships it, played from code.</summary>
public class RangeSceneTests
{
    private const float Frame = 1f / 60f;

    private static void Run(World world, int frames)
    {
        for (int i = 0; i < frames; i++) world.Step(Frame);
    }

    /// <summary>Steps until no bullet is in flight (or the frames run out).</summary>
    private static void RunUntilLanded(World world, int maxFrames = 600)
    {
        var flight = BulletFlight.For(world);
        // The first step is taken even with nothing in flight, so a shot asked for just before the
        // call gets a frame in which to leave. Without it the loop could end before the bullet
        // exists. The default limit of 600 frames is 10 s.
        for (int i = 0; i < maxFrames && (i == 0 || flight.InFlight > 0); i++) world.Step(Frame);
    }

    private static World Range()
    {
        var world = new World(new WorldOptions { ContentRoots = [RepositoryRoot.Content()], ComponentAssemblies = GameAssemblies.All, Modules = GameModules.InFrameOrder });
        Assert.True(world.LoadSceneNow("Range"), string.Join("\n", world.Log.Lines.Select(l => l.Message)));
        Run(world, 2);
        return world;
    }

    /// <summary>
    /// Turns the offset from the eye into yaw, measured from +Z towards +X, and pitch above the
    /// horizontal. A point 10 m to the side on +X and 10 m ahead on +Z gives a yaw of 45 degrees.
    /// Look takes a change of angle, so the current yaw and pitch are subtracted; a rig already at
    /// 30 is turned by 15.
    /// </summary>
    private static void AimAt(SniperRig rig, Vector3 point)
    {
        var d = point - rig.view!.Transform.Position;
        float yaw = MathF.Atan2(d.X, d.Z) * Rotations.RadToDeg;
        float pitch = MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * Rotations.RadToDeg;
        rig.Look(yaw - rig.Yaw, pitch - rig.Pitch);
    }

    [Fact]
    public void AHeadshotFromTheFireButton_DropsTheTargetAndScoresIt()
    {
        var world = Range();
        var rig = world.FindFirst<SniperRig>()!;
        // Without sway the rifle stays where AimAt put it, so the shot does not depend on the
        // moment of firing.
        foreach (var rifle in rig.rifles) rifle.sway = 0f;
        var target = world.Find("Target100")!;
        var head = target.Child("Figure/" + HumanoidParts.Head)!.Transform.TransformPoint(new Vector3(0, 0.1f, 0));
        AimAt(rig, head);
        rig.SetZoomLevel(3);
        world.Step(Frame);

        var scope = world.FindFirst<ScopeView>()!;
        // The scope may read up to half a metre short of the aimed point but never beyond it: for
        // a head at 100 m, between 99.5 and 100.
        Assert.InRange(scope.Range, Vector3.Distance(rig.view!.Transform.Position, head) - 0.5f, Vector3.Distance(rig.view.Transform.Position, head));
        Assert.Equal($"{MathF.Round(scope.Range)} m", world.Find("Player/Hud/Range")!.GetComponent<UiText>()!.Text);

        Assert.True(world.Find("Player/Hud/Fire")!.GetComponent<UiButton>()!.Click());
        RunUntilLanded(world);

        Assert.True(target.GetComponent<RangeTarget>()!.IsDown);
        var keeper = world.FindFirst<ScoreKeeper>()!;
        Assert.Equal(150, keeper.Score);
        Assert.StartsWith("HEADSHOT  +150  10", keeper.LastNotice);
        // One of the five rounds has gone, which also shows that the click fired once.
        Assert.Equal("4 / 5", world.Find("Player/Hud/Ammo")!.GetComponent<UiText>()!.Text);
        // Stricter than a check for errors: any line that is not plain information fails the test,
        // warnings included.
        Assert.Empty(world.Log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message));
        Assert.Contains(world.Log.Lines, l => l.Message.StartsWith("Target100 hit: zone 2, damage ", StringComparison.Ordinal));
    }

    /// <summary>Keys held and the fire button, as a player's hands give them.</summary>
    private sealed class Hands : IInputSource
    {
        public readonly HashSet<Key> Keys = new();
        public bool Fire;

        /// <summary>
        /// Writes the state of every key, held or not, so a key taken out of the set is reported as
        /// released on the next feed.
        /// </summary>
        public void Feed(World world)
        {
            foreach (var k in Enum.GetValues<Key>()) world.Input.SetKey(k, Keys.Contains(k));
            world.Input.SetButton(PointerButton.Left, Fire);
        }

        /// <summary>
        /// Takes two frames, one with the key down and one with it up. The second is needed so that
        /// a later tap of the same key counts as a new press.
        /// </summary>
        public void Tap(World world, Key key)
        {
            Keys.Add(key);
            world.Step(Frame, null, this);
            Keys.Remove(key);
            world.Step(Frame, null, this);
        }

        /// <summary>
        /// Like Tap, spends a second frame on the release, so the next click is a fresh press of
        /// the button.
        /// </summary>
        public void Click(World world)
        {
            Fire = true;
            world.Step(Frame, null, this);
            Fire = false;
            world.Step(Frame, null, this);
        }
    }

    [Fact]
    public void V_PlaysTheLastKill_WithTheDisplayAwayAndTheRigOnHold_AndSpaceEscOrVAgainEndIt()
    {
        var world = Range();
        var hands = new Hands();
        var rig = world.FindFirst<SniperRig>()!;
        foreach (var rifle in rig.rifles) rifle.sway = 0f;
        var replay = world.FindFirst<FinalShotReplay>()!;
        var hud = world.Find("Player/Hud")!;
        var keeper = world.FindFirst<ScoreKeeper>()!;
        Assert.Contains("C range card  V replay last kill  esc pointer", world.Find("Player/Hud/Help")!.GetComponent<UiText>()!.Text);

        // Nothing to watch yet: it says so.
        hands.Tap(world, Key.V);
        Assert.False(replay.Playing);
        Assert.Equal("NO KILL TO WATCH YET", world.Find("Player/Hud/Notice")!.GetComponent<UiText>()!.Text);

        var target = world.Find("Target100")!;
        AimAt(rig, target.Child("Figure/" + HumanoidParts.Chest)!.Transform.Position);
        rig.SetZoomLevel(2);
        world.Step(Frame);
        hands.Click(world);
        RunUntilLanded(world);
        Assert.True(target.GetComponent<RangeTarget>()!.IsDown);
        Run(world, 150);
        // Taken while the scope is up, because Find returns null for the mask once it is hidden,
        // as the scope test below shows. The reference lets the checks read ActiveSelf in both
        // states.
        var mask = world.Find("ScopeMask")!;
        Assert.True(mask.ActiveSelf);

        // Runs the same kill three times, once for each key that ends it. V is both the start and
        // one of the ends, and each pass must leave the rig and display ready for the next.
        foreach (var skip in new[] { Key.Space, Key.Escape, Key.V })
        {
            hands.Tap(world, Key.V);
            Assert.True(replay.Playing, $"V did not play the kill (then {skip})");
            Assert.False(hud.ActiveSelf);
            Assert.False(mask.ActiveSelf);
            Assert.True(rig.OnHold);
            // A click meant for the replay fires nothing.
            int shots = rig.ShotsFired;
            hands.Click(world);
            Assert.Equal(shots, rig.ShotsFired);

            hands.Tap(world, skip);
            Assert.False(replay.Playing, $"{skip} did not end the replay");
            Assert.True(hud.ActiveSelf);
            Assert.False(rig.OnHold);
            // The display is back as soon as the replay has ended, but the scope mask is only
            // checked after one more frame.
            world.Step(Frame);
            Assert.True(mask.ActiveSelf);
            Assert.Equal(2, rig.zoomLevel);
        }
        // The rig is the player's again.
        int before = rig.ShotsFired;
        hands.Click(world);
        Assert.Equal(before + 1, rig.ShotsFired);

        // With the pointer let go, Esc ends the replay and only the replay; the next one leaves.
        hands.Tap(world, Key.Escape);
        Assert.False(world.Input.PointerCaptured);
        hands.Tap(world, Key.V);
        Assert.True(replay.Playing);
        hands.Tap(world, Key.Escape);
        Assert.False(replay.Playing);
        // Three frames give a wrongly started scene change time to show; the same three are enough
        // for the real one at the end of the test.
        Run(world, 3);
        Assert.Equal("Range", world.ActiveSceneName);

        // Left alone, it runs to the end of the fall and gives the screen back by itself.
        hands.Tap(world, Key.V);
        // No input is fed here, so only the replay can end itself. The limit is 1800 frames, or 30
        // s.
        for (int i = 0; i < 60 * 30 && replay.Playing; i++) world.Step(Frame);
        Assert.False(replay.Playing);
        world.Step(Frame);
        Assert.True(hud.ActiveSelf);
        Assert.False(rig.OnHold);
        Assert.Empty(world.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
        // The pointer is already free and no replay runs, so this Esc leads to the menu.
        hands.Tap(world, Key.Escape);
        Run(world, 3);
        Assert.Equal("Menu", world.ActiveSceneName);
    }

    [Fact]
    public void Scoped_TheMaskShowsAndTheRifleModelHides_AndTheyComeBackAtOneX()
    {
        var world = Range();
        var rig = world.FindFirst<SniperRig>()!;
        var mask = world.Find("ScopeMask");
        // Find gives null at 1x, so finding the mask at all is the sign that the scope is up.
        Assert.Null(mask);

        rig.SetZoomLevel(3);
        world.Step(Frame);
        Assert.NotNull(world.Find("ScopeMask"));
        Assert.False(rig.ActiveRifle!.Object.ActiveSelf);
        // Level 3 magnifies twelve times, so the 60 degree view narrows to 5.
        Assert.Equal(60f / 12f, rig.view!.fieldOfView);

        rig.SetZoomLevel(0);
        world.Step(Frame);
        Assert.Null(world.Find("ScopeMask"));
        Assert.True(rig.ActiveRifle!.Object.ActiveSelf);
    }
}
