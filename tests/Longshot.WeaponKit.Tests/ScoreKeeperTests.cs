/*
 * Checks the running score and the notice that pops up with it, first by adding scores directly
 * and then through bullets fired at targets. In the shooting tests a strike lands first and the
 * target's report follows, at once or when the test calls Report. The keeper has to join that
 * report to the strike on the same target to decide whether it was a headshot.
 */
using System.Numerics;
using Longshot.Engine;
using static Longshot.WeaponKit.Tests.KitScene;

namespace Longshot.WeaponKit.Tests;

public class ScoreKeeperTests
{
    private static (ScoreKeeper Keeper, UiText Score, UiText Notice) Keeper(World world)
    {
        var hud = world.CreateObject("Hud");
        var score = world.CreateObject("Score", hud).AddComponent<UiText>();
        var notice = world.CreateObject("Notice", hud).AddComponent<UiText>();
        var keeper = hud.AddComponent<ScoreKeeper>(k =>
        {
            k.scoreText = score;
            k.noticeText = notice;
            k.scorePrefix = "SCORE ";
            k.noticeSeconds = 1f;
        });
        // One frame runs before the keeper is handed over, so tests start with it already in a
        // stepped world.
        world.Step(Frame);
        return (keeper, score, notice);
    }

    /// <summary>A target at <paramref name="z"/> along the line of fire: a body plate, and a head plate just above.</summary>
    private static ReportingTarget Target(World world, string name, float x, float z, bool reportAtOnce)
    {
        var root = world.CreateObject(name);
        var target = root.AddComponent<ReportingTarget>(t => t.reportAtOnce = reportAtOnce);
        // The body plate covers heights -0.5 to 0.5 and the head plate 0.5 to 1.5, so shots at 0
        // and 1 meet their centres.
        Plate(world, "Body", new Vector3(x, 0, z), new Vector3(1, 1, 0.3f), root).AddComponent<HitZone>();
        Plate(world, "Head", new Vector3(x, 1, z), new Vector3(1, 1, 0.3f), root).AddComponent<HitZone>(h => h.zone = HitZone.Head);
        return target;
    }

    private static void ShootAt(World world, float x, float y, float z)
    {
        var from = new Vector3(x, y, 0);
        // The upward speed is half of gravity times the flight time, which brings the bullet back
        // to its starting height at z. For 120 m the flight is 0.133 s and the speed 0.654 m/s.
        BulletFlight.For(world).Fire(Shot(from, Vector3.UnitZ) with { Velocity = new Vector3(0, 9.81f * z / 900f / 2f, 900f) });
        RunUntilLanded(world);
    }

    [Fact]
    public void AddScore_SumsShowsAndPopsANoticeThatLeavesOnGameTime()
    {
        var world = NewWorld();
        var (keeper, score, notice) = Keeper(world);

        keeper.AddScore(100, 254.4f);
        // The second notice replaces the first and shows its own 50 points, while the score adds
        // up. The distance 99.6 is rounded to 100.
        keeper.AddScore(50, 99.6f);

        Assert.Equal(150, keeper.Score);
        Assert.Equal("SCORE 150", score.Text);
        Assert.Equal("+50  100 m", notice.Text);

        // Two seconds of frames at scale 0 outlast the one-second notice, yet must not age it.
        world.Time.Scale = 0f;
        Run(world, 120);
        Assert.Equal("+50  100 m", notice.Text);
        world.Time.Scale = 1f;
        Run(world, 61);
        Assert.Equal("", notice.Text);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void TheNotice_SaysHeadshot_WhenTheReportingTargetsLatestStrikeWasOnItsHead(float aimHeight, bool headshot)
    {
        var world = NewWorld();
        var (_, _, notice) = Keeper(world);
        Target(world, "Soldier", 0f, 120f, reportAtOnce: true);
        world.Step(Frame);

        ShootAt(world, 0f, aimHeight, 120f);

        Assert.Equal(headshot, notice.Text.StartsWith("HEADSHOT", StringComparison.Ordinal));
        Assert.EndsWith("+100  120 m", notice.Text);
    }

    [Fact]
    public void ALateReport_IsMatchedToItsOwnTarget_NotToTheLatestStrikeOfAll()
    {
        var world = NewWorld();
        var (keeper, _, _) = Keeper(world);
        var near = Target(world, "Near", -5f, 50f, reportAtOnce: false);
        var far = Target(world, "Far", 5f, 80f, reportAtOnce: false);
        world.Step(Frame);

        ShootAt(world, -5f, 0f, 50f);  // the near one in the body
        ShootAt(world, 5f, 1f, 80f);   // then the far one in the head

        // The latest strike by now is the far target's head, so taking the last strike overall
        // would wrongly mark this report as a headshot.
        near.Report();
        Assert.DoesNotContain("HEADSHOT", keeper.LastNotice);
        far.Report();
        Assert.StartsWith("HEADSHOT", keeper.LastNotice);
        Assert.Equal(200, keeper.Score);
    }
}
