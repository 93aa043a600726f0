using System.Numerics;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game.Tests;

/// <summary>The warship's swell: it moves the aim a little, the breath hold steadies it, the assist turns it off, and the boats ride it.</summary>
public class SeaSwellTests
{
    /// <summary>The largest turn and lift the swell gives the aim over two of its pitch periods, sampled every frame.</summary>
    private static (float Turn, float Lift, float Boat) Wander(CityScene ship)
    {
        var rig = ship.Component<SniperRig>("Player");
        var swell = ship.Component<SeaSwell>(WarshipSwell);
        var boat = ship.Object($"{WarshipSwell}/Boats/Raider1");
        float boatLow = float.MaxValue, boatHigh = float.MinValue;
        var most = Vector2.Zero;
        double until = ship.World.Time.Now + 2 * swell.period * 1.618;
        while (ship.World.Time.Now < until)
        {
            ship.Frames(1);
            // What the swell gives the rig for the deck it stands on, before the rig steadies it.
            most = Vector2.Max(most, Vector2.Abs(rig.PlatformMotion));
            boatLow = MathF.Min(boatLow, boat.Transform.Position.Y);
            boatHigh = MathF.Max(boatHigh, boat.Transform.Position.Y);
        }
        return (most.X, most.Y, boatHigh - boatLow);
    }

    private const string WarshipSwell = "Props/Swell";

    [Fact]
    public void TheSwell_MovesTheAimALittle_AndTheBoatsRideIt()
    {
        var ship = new CityScene(1, scene: SceneNames.GameplayWarship);
        ship.RunUntil(8);
        var (turn, lift, boat) = Wander(ship);
        var swell = ship.Component<SeaSwell>(WarshipSwell);
        // Nearly the full roll and pitch are reached, and nothing beyond them.
        Assert.InRange(turn, swell.rollDegrees * 0.9f, swell.rollDegrees * 1.001f);
        Assert.InRange(lift, swell.pitchDegrees * 0.9f, swell.pitchDegrees * 1.001f);
        Assert.InRange(boat, swell.heave * 1.6f, swell.heave * 2.001f);
        Assert.Empty(ship.Errors);
    }

    /// <summary>The largest turn the view shows over two roll periods, with the body's own sway taken away so only the deck's part is left.</summary>
    private static float ViewTurn(CityScene ship, bool holdBreath)
    {
        var rig = ship.Component<SniperRig>("Player");
        foreach (var rifle in rig.rifles) rifle.sway = 0;
        double until = ship.World.Time.Now + 2 * ship.Component<SeaSwell>(WarshipSwell).period;
        float most = 0;
        ship.Frames(60);
        while (ship.World.Time.Now < until)
        {
            if (holdBreath) rig.HoldBreath();
            ship.Frames(1);
            most = MathF.Max(most, MathF.Abs(rig.Sway.X));
        }
        return most;
    }

    [Fact]
    public void TheViewTurnsWithTheDeck_AndTheHeldBreathSteadiesItAsItDoesTheSway()
    {
        var free = new CityScene(1, scene: SceneNames.GameplayWarship);
        free.RunUntil(8);
        float roll = free.Component<SeaSwell>(WarshipSwell).rollDegrees;
        Assert.InRange(ViewTurn(free, holdBreath: false), roll * 0.9f, roll * 1.001f);

        var held = new CityScene(1, scene: SceneNames.GameplayWarship);
        var rig = held.Component<SniperRig>("Player");
        // Breath enough that one hold lasts the whole measure.
        rig.breathHoldSeconds = 30;
        held.RunUntil(8);
        float steadied = ViewTurn(held, holdBreath: true);
        Assert.True(rig.BreathHeld);
        Assert.InRange(steadied, 0.01f * roll, rig.heldSway * roll * 1.01f);
    }

    [Fact]
    public void WithTheAssistOff_TheAimStaysStill_ButTheBoatsStillRide()
    {
        var ship = new CityScene(1, settings: s => s.Write(Assists.SeaSwellKey, 0), scene: SceneNames.GameplayWarship);
        ship.RunUntil(8);
        var (turn, lift, boat) = Wander(ship);
        Assert.Equal((0f, 0f), (turn, lift));
        Assert.True(boat > 0.5f);
    }
}
