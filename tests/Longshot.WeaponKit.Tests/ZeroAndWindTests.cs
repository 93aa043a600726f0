using System.Numerics;
using Longshot.Engine;
using static Longshot.WeaponKit.Tests.KitScene;

namespace Longshot.WeaponKit.Tests;

public class ZeroAndWindTests
{
    public static TheoryData<float, float, float> ZeroDistances()
    {
        var data = new TheoryData<float, float, float>();
        // The marksman's and the heavy rifle's bullets, at every click of the turret.
        for (int d = 100; d <= 1000; d += 50) data.Add(d, 850f, 0.0007f);
        // Gives 100, 450, 800, 1150 and 1500. Any distance added here must be 100 plus a multiple
        // of 50, because the test reaches it by whole clicks from 100.
        for (int d = 100; d <= 1500; d += 350) data.Add(d, 930f, 0.00055f);
        return data;
    }

    [Theory]
    [MemberData(nameof(ZeroDistances))]
    public void AtEachZeroDistance_TheReticlesCentreIsHit_InStillAir(float distance, float speed, float drag)
    {
        var world = NewWorld();
        var (rig, rifle, _) = Rig(world, r =>
        {
            r.muzzleVelocity = speed;
            r.drag = drag;
            r.zeroRange = 100f;
            // The upper limit is raised to the longest distance in the data, or the last clicks
            // would stop short of it.
            r.zeroMax = 1500f;
            r.maxRange = 2000f;
        });
        var input = new TestInput();
        // 450 m takes (450 - 100) / 50 = 7 clicks. The zero is checked after the taps, so a
        // different step size fails there and not as a puzzling miss.
        int clicks = (int)((distance - 100f) / 50f);
        for (int i = 0; i < clicks; i++) input.Tap(world, Key.PageUp);
        Assert.Equal(distance, rifle.zeroRange);
        // The board is 2 cm thick, so the hit lies almost exactly at the tested distance, and 40 m
        // wide, so even a bad miss is recorded and measured.
        Plate(world, "Board", new Vector3(0, 0, distance), new Vector3(40, 40, 0.02f));
        var strikes = RecordStrikes(world);

        Assert.True(rig.TryFire());
        RunUntilLanded(world);

        var hit = Assert.Single(strikes);
        Assert.InRange(hit.Point.Y, -0.03f, 0.03f);
        Assert.InRange(hit.Point.X, -0.03f, 0.03f);
    }

    [Fact]
    public void MilDotHoldovers_StayValid_AfterTheZeroMoves()
    {
        // Zeroed at 300 m, a target at 500 m is hit by holding over by the drop the solver predicts,
        // whatever the zero was clicked through on the way.
        var world = NewWorld();
        var (rig, rifle, _) = Rig(world, r => { r.muzzleVelocity = 850f; r.drag = 0.0007f; r.zeroRange = 300f; });
        // Eight clicks out and eight back must give the same zero again. Stopping at a limit on
        // the way would show as a different value below.
        rifle.StepZero(8);
        rifle.StepZero(-8);
        Assert.Equal(300f, rifle.zeroRange);
        var solver = BallisticSolver.For(world);
        var (origin, direction) = rig.Aim();
        // Flies the bullet to the plane at 500 m from the unraised aim. The crossing's negative
        // height is the drop below the sight line.
        Assert.True(solver.FlyTo(origin, direction * rifle.muzzleVelocity, rifle.drag, new Vector3(0, 0, 500), Vector3.UnitZ, out var crossing, out _, out _));
        // One mil is a metre at 1000 m, so a bullet 1 m low at 500 m asks for 2 mils.
        float holdMils = -crossing.Y / 500f * 1000f;
        Plate(world, "Board", new Vector3(0, 0, 500), new Vector3(40, 40, 0.02f));
        var strikes = RecordStrikes(world);
        // Mils become radians by a factor of 0.001 and then degrees: 2 mils raise the view by
        // about 0.115.
        rig.Look(0f, holdMils * 0.001f * Rotations.RadToDeg);
        world.Step(Frame);

        Assert.True(rig.TryFire());
        RunUntilLanded(world);

        // Aiming the holdover above the target puts the bullet on it.
        var hit = Assert.Single(strikes);
        Assert.InRange(hit.Point.Y, -0.05f, 0.05f);
        // Bounds the hold between 0.25 m and 1.5 m of drop, so the test cannot pass with no
        // holdover at all.
        Assert.InRange(holdMils, 0.5f, 3f);
    }

    [Fact]
    public void TheZero_ClicksWithinTheRiflesSteps_ByKeysAndControlWheel()
    {
        var world = NewWorld();
        var (rig, rifle, _) = Rig(world, r => { r.zeroRange = 100f; r.zeroMin = 100f; r.zeroMax = 300f; r.zeroStep = 50f; }, r => r.zoomLevel = 1);
        var input = new TestInput();

        // Already at the minimum, so the click down must change nothing.
        input.Tap(world, Key.PageDown);
        Assert.Equal(100f, rifle.zeroRange);
        input.Held.Add(Key.LeftControl);
        // Six notches of 50 would reach 400 m, but the maximum holds the zero at 300 from the
        // fourth on.
        for (int i = 0; i < 6; i++)
        {
            input.Wheel = 1f;
            world.Step(Frame, null, input);
        }
        Assert.Equal(300f, rifle.zeroRange);
        // The wheel with Control moves the zero, not the zoom.
        Assert.Equal(1, rig.zoomLevel);
        input.Held.Remove(Key.LeftControl);
        input.Wheel = -1f;
        world.Step(Frame, null, input);
        Assert.Equal(0, rig.zoomLevel);
        Assert.Equal(300f, rifle.zeroRange);
    }

    /// <summary>
    /// The first direction is not of unit length, yet the readout must show the set speed of 2.5.
    /// In the second row the view is along +X and the wind along +Z, straight from the right, so
    /// the part across is -4 and the part along is 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0.3f, 2.5f)]
    [InlineData(90f, 0f, 0f, 1f, 4f)]
    [InlineData(-30f, -1f, 0f, 1f, 7.2f)]
    public void TheWindReadout_MatchesTheWindComponent_AcrossTheView(float yaw, float dx, float dy, float dz, float speed)
    {
        var world = NewWorld();
        var air = world.CreateObject("Wind").AddComponent<Wind>(w => { w.direction = new Vector3(dx, dy, dz); w.speed = speed; });
        var (rig, _, camera) = Rig(world, rigSetUp: r => { r.startYaw = yaw; r.zoomLevel = 2; });
        var readouts = rig.Object.AddComponent<ScopeReadouts>(s => s.rig = rig);
        Run(world, 2);

        var wind = air.Velocity;
        // The height is taken out of the view direction, so the part along the view is measured on
        // the level.
        var forward = Vector3.Normalize(camera.Transform.Forward with { Y = 0f });
        var right = camera.Transform.Right;
        Assert.True(readouts.WindShown);
        Assert.Equal(speed, readouts.WindSpeed, 3);
        Assert.Equal(Vector3.Dot(wind, right), readouts.WindAcrossView.X, 3);
        Assert.Equal(Vector3.Dot(wind, forward), readouts.WindAcrossView.Y, 3);
        // The readout uses a point for decimals, so a comma from the machine's culture is replaced
        // before comparing.
        Assert.Equal($"WIND {speed:0.0} m/s".Replace(',', '.'), readouts.WindLine);
        Assert.Equal("ZERO --", readouts.ZeroLine);
    }

    [Fact]
    public void TheWindReadout_CanBeTurnedOff_ByTheStoredSetting_AndTheZeroStillShows()
    {
        var world = NewWorld();
        world.CreateObject("Wind").AddComponent<Wind>(w => w.speed = 3f);
        var (rig, _, _) = Rig(world, r => r.zeroRange = 250f, r => r.zoomLevel = 1);
        var readouts = rig.Object.AddComponent<ScopeReadouts>(s => s.rig = rig);
        Run(world, 2);
        Assert.True(readouts.WindShown);
        Assert.Equal("ZERO 250 m", readouts.ZeroLine);

        // The setting's name is taken from the component, so the test follows it if the name
        // changes. The zero line does not depend on this setting.
        world.Settings.Write(readouts.windReadoutSetting, 0);
        Run(world, 2);
        Assert.False(readouts.WindShown);
        Assert.Equal("", readouts.WindLine);
        Assert.Equal("ZERO 250 m", readouts.ZeroLine);

        rig.SetZoomLevel(0);
        Run(world, 1);
        Assert.False(readouts.WindShown);
    }

    [Fact]
    public void TheReadouts_SitOnDarkPlates_UnderTheirOwnFiguresAndTheMirrorColumn_SoSandAndSkyDoNotWashThemOut()
    {
        var world = NewWorld();
        world.CreateObject("Wind").AddComponent<Wind>(w => w.speed = 3f);
        var (rig, _, _) = Rig(world, rigSetUp: r => r.zoomLevel = 1);
        var readouts = rig.Object.AddComponent<ScopeReadouts>(s => s.rig = rig);
        Run(world, 2);
        ScreenRect At(string path) => world.FindAnyAtPath(path)!.GetComponent<UiRect>()!.ScreenRect(1280, 720);
        static bool Holds(ScreenRect outer, ScreenRect inner) =>
            inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;

        var plate = At("ScopeReadouts/Plate");
        Assert.True(Holds(plate, At("ScopeReadouts/Zero")) && Holds(plate, At("ScopeReadouts/Wind")));
        // The wind arrow is drawn left of the speed, inside the plate too.
        Assert.True(plate.X <= 640 + (readouts.offset.X - 100 - readouts.arrowLength / 2));
        var mirror = At("ScopeReadouts/MirrorPlate");
        Assert.True(mirror.Contains(new System.Numerics.Vector2(640 - readouts.offset.X, 360 + readouts.offset.Y)));
        foreach (var name in new[] { "Plate", "MirrorPlate" })
            Assert.True(world.FindAnyAtPath($"ScopeReadouts/{name}")!.GetComponent<UiImage>()!.color.A >= 0.5f, name);
    }

    [Fact]
    public void Recoil_Settles_BeforeA300mBulletLands()
    {
        var world = NewWorld();
        var (rig, _, _) = Rig(world, r => { r.recoil = 4.2f; r.recoilSide = 0.9f; r.muzzleVelocity = 850f; r.drag = 0.0007f; r.zeroRange = 300f; });
        Plate(world, "Board", new Vector3(0, 0, 300), new Vector3(40, 40, 0.02f));
        var strikes = RecordStrikes(world);

        Assert.True(rig.TryFire());
        // Ends at the frame of the first strike, so the recoil read below is what remains when the
        // bullet arrives. At 300 m, 5 cm is less than a hundredth of a degree.
        for (int i = 0; i < 120 && strikes.Count == 0; i++) world.Step(Frame);

        Assert.Single(strikes);
        // Still off by under 5 cm at the target when the bullet arrives.
        float offMetres = rig.Recoil.Length() * Rotations.DegToRad * 300f;
        Assert.True(offMetres < 0.05f, $"the reticle is still {offMetres:0.000} m off the target");
    }

    [Theory]
    [InlineData(BallisticLayer.DropAndWind, 300f)]
    [InlineData(BallisticLayer.DropAndWind, 700f)]
    [InlineData(BallisticLayer.None, 700f)]
    public void TheRangeCard_GivesTheDropAndFlightTime_AFiredBulletShows(BallisticLayer layer, float distance)
    {
        var world = NewWorld();
        // The layer is set before the rig and card exist, and the same layer then governs the
        // card's figures and the bullet's flight.
        Assists.SetBallistics(world, layer);
        var (rig, rifle, _) = Rig(world, r => { r.muzzleVelocity = 850f; r.drag = 0.0007f; r.zeroRange = 100f; r.displayName = "TEST .308"; });
        var card = rig.Object.AddComponent<RangeCard>(c => c.rig = rig);
        var input = new TestInput();
        Run(world, 1);
        Assert.False(card.Showing);
        input.Tap(world, Key.C);
        Assert.True(card.Showing);
        Assert.Equal("RANGE CARD  TEST .308  ZERO 100 m  850 m/s", card.Title);

        Assert.True(card.TryRow(distance, out float drop, out float seconds));
        // Rows are 100 m apart and the index is the distance in hundreds, so 700 m is row 7.
        int row = (int)(distance / 100f);
        Assert.Equal($"{distance:0} m", card.Cell(row, 0));
        // The card prints the hold in mils while TryRow gives metres: a drop of 3.5 m at 700 m
        // reads 5.0.
        Assert.Equal((drop / distance * 1000f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture), card.Cell(row, 1));

        Plate(world, "Board", new Vector3(0, 0, distance), new Vector3(40, 40, 0.02f));
        var strikes = RecordStrikes(world);
        double firedAt = world.Time.Now;
        Assert.True(rig.TryFire());
        int frames = 0;
        while (strikes.Count == 0 && frames++ < 300) world.Step(Frame);

        var hit = Assert.Single(strikes);
        Assert.Equal(-drop, hit.Point.Y, 0.02f);
        // Strikes show up between frames, so the measured time can differ from the card's by up to
        // a frame.
        Assert.InRange(world.Time.Now - firedAt, seconds - Frame, seconds + Frame);
        // With no ballistic layer the bullet flies straight, so the card must give no drop even at
        // 700 m.
        if (layer == BallisticLayer.None) Assert.Equal(0f, drop, 0.001f);
        else Assert.True(drop > 0.3f);

        // Clicking the zero out makes a new card.
        rifle.StepZero(4);
        Run(world, 1);
        Assert.StartsWith("RANGE CARD  TEST .308  ZERO 300 m", card.Title);
        input.Tap(world, Key.C);
        Assert.False(card.Showing);
    }
}
