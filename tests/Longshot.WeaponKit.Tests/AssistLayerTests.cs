using System.Numerics;
using Longshot.Engine;
using static Longshot.WeaponKit.Tests.KitScene;

namespace Longshot.WeaponKit.Tests;

public class AssistLayerTests
{
    [Theory]
    [InlineData(BallisticLayer.None)]
    [InlineData(BallisticLayer.DropOnly)]
    [InlineData(BallisticLayer.DropAndWind)]
    public void UnderEveryLayer_TheShotLandsWhereTheAimGuideSays_AndTheLayerDecidesDropAndDrift(BallisticLayer layer)
    {
        var world = NewWorld();
        Assists.SetBallistics(world, layer);
        Assists.SetAimGuide(world, true);
        world.CreateObject("Wind").AddComponent<Wind>(w => { w.direction = Vector3.UnitX; w.speed = 6f; });
        // The board is 40 m square, so dropping or drifting shots still strike it, and the strike
        // point can be measured instead of a miss.
        Plate(world, "Board", new Vector3(0, 0, 500), new Vector3(40, 40, 0.02f));
        // The zero is 100 m and the board stands at 500 m, so a real flight must land low. Without
        // air, the fall is about 1.70 m in 0.59 s, and the zero gives back about 0.34 m, which
        // leaves the shot some 1.4 m below the line of sight.
        var (rig, _, _) = Rig(world, r => { r.muzzleVelocity = 850f; r.drag = 0.0007f; r.zeroRange = 100f; r.maxRange = 2000f; }, r => r.zoomLevel = 2);
        var scope = rig.Object.AddComponent<ScopeView>(s => s.rig = rig);
        var guide = rig.Object.AddComponent<AimGuide>(g => { g.rig = rig; g.scope = scope; });
        var strikes = RecordStrikes(world);
        Run(world, 2);

        Assert.True(guide.HasPrediction);
        // The prediction is taken before the shot, while the rig still stands as it did when the
        // guide worked it out.
        var predicted = guide.PredictedPoint;
        Assert.True(rig.TryFire());
        RunUntilLanded(world);

        var hit = Assert.Single(strikes).Point;
        // X and Y alone are compared, since the board faces the shooter and fixes Z. The guide
        // must be within 3 cm at 500 m.
        Assert.True(Vector2.Distance(new(hit.X, hit.Y), new(predicted.X, predicted.Y)) < 0.03f, $"hit {hit}, guide said {predicted}");
        switch (layer)
        {
            case BallisticLayer.None:
                // The reticle's centre at any distance.
                Assert.InRange(hit.X, -0.03f, 0.03f);
                Assert.InRange(hit.Y, -0.03f, 0.03f);
                break;
            case BallisticLayer.DropOnly:
                Assert.InRange(hit.X, -0.03f, 0.03f);
                Assert.True(hit.Y < -0.5f, $"no drop: {hit}");
                break;
            default:
                // The default case is DropAndWind: the wind blows along +X, so the strike must be
                // to the right as well as low.
                Assert.True(hit.Y < -0.5f, $"no drop: {hit}");
                Assert.True(hit.X > 0.2f, $"no drift downwind: {hit}");
                break;
        }
    }

    [Fact]
    public void TheAimGuide_IsOffByDefault_AndTheAssistsInForceAreNamed()
    {
        var world = NewWorld();
        Plate(world, "Board", new Vector3(0, 0, 300), new Vector3(40, 40, 0.02f));
        var (rig, _, _) = Rig(world, rigSetUp: r => r.zoomLevel = 1);
        var scope = rig.Object.AddComponent<ScopeView>(s => s.rig = rig);
        var guide = rig.Object.AddComponent<AimGuide>(g => { g.rig = rig; g.scope = scope; });
        Run(world, 2);

        Assert.False(guide.HasPrediction);
        Assert.Equal(BallisticLayer.DropAndWind, rig.Layer);
        // The wind readout is on from the start and counts as an assist, so NONE appears only once
        // it is switched off.
        Assert.Equal("WIND READOUT", Assists.InForce(world));
        Assists.SetWindReadout(world, false);
        Assert.Equal("NONE", Assists.InForce(world));
        Assists.SetBallistics(world, BallisticLayer.DropOnly);
        Assists.SetAimGuide(world, true);
        Assert.Equal("BALLISTICS DROP ONLY, AIM GUIDE", Assists.InForce(world));
        Run(world, 1);
        Assert.True(guide.HasPrediction);
        // A stored value the game does not know falls back to the real flight.
        world.Settings.Write(Assists.BallisticsKey, 7);
        Assert.Equal(BallisticLayer.DropAndWind, rig.Layer);
    }

    [Fact]
    public void TheAssistButtons_CycleTheLayer_ToggleTheGuideAndReadout_AndSayWhatIsInForce()
    {
        var world = NewWorld();
        var texts = world.CreateObject("Texts");
        UiText Text(string name) => world.CreateObject(name, texts).AddComponent<UiText>();
        var switches = world.CreateObject("Assists").AddComponent<AssistSwitches>();
        switches.ballisticsText = Text("B");
        switches.aimGuideText = Text("G");
        switches.windText = Text("W");
        switches.swellText = Text("S");
        Run(world, 1);
        Assert.Equal("BALLISTICS: DROP AND WIND", switches.ballisticsText.Text);
        Assert.Equal("AIM GUIDE: OFF", switches.aimGuideText.Text);
        Assert.Equal("WIND READOUT: ON", switches.windText.Text);

        BallisticLayer[] order = [BallisticLayer.None, BallisticLayer.DropOnly, BallisticLayer.DropAndWind];
        foreach (var expected in order)
        {
            switches.CycleBallistics();
            Assert.Equal(expected, Assists.Ballistics(world));
            Assert.Equal("BALLISTICS: " + Assists.Name(expected), switches.ballisticsText.Text);
        }
        switches.ToggleAimGuide();
        switches.ToggleWindReadout();
        Assert.True(Assists.AimGuide(world));
        Assert.False(Assists.WindReadout(world));
        Assert.Equal("AIM GUIDE: ON", switches.aimGuideText.Text);
        Assert.Equal("WIND READOUT: OFF", switches.windText.Text);

        switches.replayText = Text("R");
        switches.CycleReplay();
        Assert.Equal(2, Assists.ReplayAutoPlay(world));
        Assert.Equal("REPLAY: ALWAYS", switches.replayText.Text);
        switches.CycleReplay();
        Assert.Equal("REPLAY: NEVER", switches.replayText.Text);

        // At sea the swell moves the aim until it is turned off.
        Assert.True(Assists.SeaSwell(world));
        Assert.Equal("SEA SWELL: ON", switches.swellText.Text);
        switches.ToggleSeaSwell();
        Assert.False(Assists.SeaSwell(world));
        Assert.Equal("SEA SWELL: OFF", switches.swellText.Text);

        // A change made elsewhere (the settings screen) shows here on the next frame.
        Assists.SetAimGuide(world, false);
        Run(world, 1);
        Assert.Equal("AIM GUIDE: OFF", switches.aimGuideText.Text);
    }

    [Theory]
    [InlineData(Assists.ReplayAutoPlayKey, 7, "using 1 (long shots)")]
    [InlineData(Assists.ReplayAutoPlayKey, -1, "using 1 (long shots)")]
    [InlineData(Assists.BallisticsKey, 99, "using 2 (drop and wind)")]
    [InlineData(Assists.BallisticsKey, int.MinValue, "using 2 (drop and wind)")]
    public void AStoredAssistOutOfRange_FallsBackToItsDefault_AndIsLoggedOnce(string key, int stored, string used)
    {
        var world = NewWorld();
        world.Settings.Write(key, stored);

        // Read as often as the switches read it (every frame): one line, not one a frame.
        for (int read = 0; read < 3; read++)
        {
            if (key == Assists.ReplayAutoPlayKey) Assert.Equal(1, Assists.ReplayAutoPlay(world));
            else Assert.Equal(BallisticLayer.DropAndWind, Assists.Ballistics(world));
        }

        var warning = Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Equal($"Stored setting {key} = {stored} is not one of 0, 1, 2; {used}.", warning.Message);
    }
}
