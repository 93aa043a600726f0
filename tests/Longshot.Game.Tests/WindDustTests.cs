using System.Numerics;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game.Tests;

/// <summary>Dust that reads the scene's wind: how the motes drift, that they keep to their box, and that a frame costs no allocation.</summary>
public class WindDustTests
{
    private const float Step = 1f / 60f;

    private static (World World, Wind Wind, WindDust Dust) Build(Vector3 direction, float speed, Vector3 box, int count = 200, float yaw = 0f)
    {
        var world = new World(new WorldOptions { ComponentAssemblies = GameAssemblies.All, Modules = GameModules.InFrameOrder });
        var wind = world.CreateObject("Wind").AddComponent<Wind>(w => { w.direction = direction; w.speed = speed; });
        var holder = world.CreateObject("Dust");
        holder.Transform.Position = new Vector3(30, 2, -40);
        holder.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var dust = holder.AddComponent<WindDust>(d => { d.count = count; d.size = box; });
        return (world, wind, dust);
    }

    private static void Run(World world, float seconds, float step = Step)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / step); i++) world.Step(step);
    }

    /// <summary>
    /// The motes' mean velocity, in world axes, over <paramref name="seconds"/>, from where their
    /// boxes are drawn frame to frame; a mote that came back in at the far side that frame is left out
    /// of that frame. Also the largest gap between one mote's velocity and the mean.
    /// </summary>
    private static (Vector3 Mean, float Spread) Drift(World world, WindDust dust, float seconds)
    {
        var before = new Vector3[dust.Count];
        for (int i = 0; i < before.Length; i++) before[i] = dust.Mote(i).Position;
        var sum = Vector3.Zero;
        int samples = 0;
        var velocities = new List<Vector3>();
        for (int f = 0; f < (int)(seconds / Step); f++)
        {
            world.Step(Step);
            for (int i = 0; i < before.Length; i++)
            {
                var now = dust.Mote(i).Position;
                var v = (now - before[i]) / Step;
                before[i] = now;
                if ((v * Step).Length() > 1f) continue;
                sum += v;
                samples++;
                velocities.Add(v);
            }
        }
        var mean = sum / samples;
        float spread = 0f;
        foreach (var v in velocities) spread = MathF.Max(spread, (v - mean).Length());
        return (mean, spread);
    }

    public static TheoryData<string, Vector3, float, float> Winds => new()
    {
        { "still air", Vector3.UnitX, 0f, 0f },
        { "a light breeze", new Vector3(1, 0, 0.3f), 2f, 0f },
        { "a strong wind", new Vector3(-1, 0, -1), 12f, 0f },
        { "a breeze across a box turned a quarter round", new Vector3(0, 0, 1), 3f, 90f },
    };

    [Theory]
    [MemberData(nameof(Winds))]
    public void TheMotesDriftWithTheWind_AtItsSpeed_AndSettleInStillAir(string weather, Vector3 direction, float speed, float yaw)
    {
        var (world, wind, dust) = Build(direction, speed, new Vector3(400, 60, 400), yaw: yaw);
        Run(world, 0.5f);
        var (mean, spread) = Drift(world, dust, 2f);
        var expected = wind.Velocity + new Vector3(0, -dust.settle, 0);
        float tolerance = 0.03f + 0.04f * speed;
        Assert.True(Vector3.Distance(mean, expected) < tolerance, $"{weather}: the motes drift at {mean}, the air moves at {expected}");
        // Each mote wanders about the mean, more in a stronger wind, but never so far that the drift is lost.
        float wandering = dust.wander + dust.gust * speed;
        Assert.InRange(spread, wandering * 0.3f, wandering * 1.6f + 0.01f);
    }

    [Fact]
    public void AWindThatChangesMidRun_TurnsTheDustWithIt_AndDyingAway_LeavesItHanging()
    {
        var (world, wind, dust) = Build(Vector3.UnitX, 8f, new Vector3(400, 60, 400));
        Run(world, 1f);
        Assert.True(Vector3.Distance(Drift(world, dust, 1f).Mean, new Vector3(8, -dust.settle, 0)) < 0.4f);

        wind.direction = -Vector3.UnitZ;
        wind.speed = 5f;
        // Dust has next to no weight: it follows within a second or so, not in the same frame.
        var (turning, _) = Drift(world, dust, 0.1f);
        Assert.True(turning.X > 3f && turning.Z < -0.3f, $"turning: {turning}");
        Run(world, 1.5f);
        var (after, _) = Drift(world, dust, 1f);
        Assert.True(Vector3.Distance(after, new Vector3(0, -dust.settle, -5)) < 0.3f, $"after the change: {after}");

        wind.speed = 0f;
        Run(world, 2.5f);
        var (still, _) = Drift(world, dust, 1f);
        Assert.True(new Vector2(still.X, still.Z).Length() < 0.05f, $"in still air: {still}");
        Assert.Equal(-dust.settle, still.Y, 0.02f);
    }

    public static TheoryData<string, Vector3, float, float> HardWinds => new()
    {
        { "a gale along x in long frames", new Vector3(1, 0, 0.2f), 25f, 0.1f },
        { "a gale down the diagonal", new Vector3(-1, 0.1f, 1), 18f, Step },
        { "air rising out of the top", new Vector3(0.1f, 1, 0), 6f, 0.05f },
        { "still air, settling out of the floor", Vector3.UnitX, 0f, 0.1f },
    };

    [Theory]
    [MemberData(nameof(HardWinds))]
    public void TheMotesStayInTheirBox_ComingBackAtTheFarSide_Spread_AndShrunkAtItsFaces(string weather, Vector3 direction, float speed, float step)
    {
        var box = new Vector3(4, 0.6f, 3);
        var (world, _, dust) = Build(direction, speed, box, count: 80, yaw: 30f);
        dust.settle = speed == 0f ? 0.4f : dust.settle; // settling through the floor within the run
        var inverse = Matrix4x4.Invert(dust.Transform.WorldMatrix, out var m) ? m : throw new InvalidOperationException();
        // Which way the motes go, in the box's own axes: a step the other way is a mote brought back round.
        var flow = Vector3.Transform(Vector3.Normalize(direction) * speed + new Vector3(0, -dust.settle, 0), Quaternion.Inverse(dust.Transform.Rotation));
        int wrapped = 0;
        Run(world, step, step);
        var last = new Vector3[dust.Count];
        for (int i = 0; i < last.Length; i++) last[i] = dust.MoteAt(i);
        for (int f = 0; f < (int)(20f / step); f++)
        {
            world.Step(step);
            for (int i = 0; i < dust.Count; i++)
            {
                var p = dust.MoteAt(i);
                if (Vector3.Dot(p - last[i], flow) < 0) wrapped++;
                last[i] = p;
                // Where the box is drawn agrees with where the mote is said to be.
                var drawn = Vector3.Transform(dust.Mote(i).Position, inverse);
                Assert.True(Vector3.Distance(drawn, p) < 1e-3f, $"{weather}: mote {i} drawn at {drawn}, held at {p}");
                Assert.True(MathF.Abs(p.X) <= box.X / 2 + 1e-4f && MathF.Abs(p.Z) <= box.Z / 2 + 1e-4f && p.Y >= 0 && p.Y <= box.Y + 1e-4f,
                    $"{weather}: mote {i} at {p} is out of its box");
                // Within the band at the faces a mote is shrunk: at the very face it has no size.
                float toFace = MathF.Min(MathF.Min(box.X / 2 - MathF.Abs(p.X), box.Z / 2 - MathF.Abs(p.Z)), MathF.Min(p.Y, box.Y - p.Y));
                Assert.True(dust.Mote(i).LocalScale.X <= (1 + dust.variation) * toFace / (dust.fade * box.Y) + 1e-4f, $"{weather}: mote {i} at {p} is full size at a face");
            }
        }
        Assert.True(wrapped > dust.Count, $"{weather}: only {wrapped} motes came round");
        // Coming back in keeps the dust spread through the box, not bunched at a face.
        int upwind = 0;
        for (int i = 0; i < dust.Count; i++)
            if (Vector3.Dot(dust.MoteAt(i) - new Vector3(0, box.Y / 2, 0), flow) < 0) upwind++;
        Assert.InRange(upwind, dust.Count / 4, dust.Count * 3 / 4);
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(5f)]
    public void AMote_LiesFlatToTheEye_AndCloseToTheView_IsNeverDrawnBiggerThanItsPixels_ButFarOnesKeepTheirSize(float fieldOfView)
    {
        var (world, _, dust) = Build(Vector3.UnitX, 3f, new Vector3(6, 3, 200), count: 300);
        dust.moteSize = new Vector3(0.05f);
        var eye = world.CreateObject("Eye");
        eye.AddComponent<Camera>(c => c.fieldOfView = fieldOfView);
        eye.Transform.Position = dust.Transform.Position + new Vector3(0, 1.5f, -100f);
        Run(world, 1f);
        float pixelsPerMetre = 720f / (2f * MathF.Tan(fieldOfView * MathF.PI / 360f));
        int full = 0;
        for (int i = 0; i < dust.Count; i++)
        {
            var mote = dust.Mote(i);
            float distance = Vector3.Distance(mote.Position, eye.Transform.Position);
            float pixels = 0.05f * mote.LocalScale.X / distance * pixelsPerMetre;
            Assert.True(pixels <= dust.maxPixels + 1e-3f, $"mote {i} at {distance:F1} m covers {pixels:F1} px");
            // A flat square turned to the eye: never a side or an edge, which close by would show as a block.
            var face = Vector3.Transform(Axes.Up, mote.Rotation);
            Assert.True(Vector3.Dot(face, Vector3.Normalize(eye.Transform.Position - mote.Position)) > 0.9998f, $"mote {i} does not face the eye");
            if (mote.LocalScale.X > 0.5f) full++;
        }
        // A wide view leaves the motes as they are; through the scope the far ones stay whole.
        Assert.True(full > dust.Count / 3, $"only {full} motes are drawn at their size");
    }

    [Theory]
    [InlineData("Range", "Dust", new[] { 100f, 200f, 300f, 450f, 600f, 800f })]
    [InlineData(SceneNames.GameplayCity, "Props/Dust", new[] { 60f, 150f, 250f, 350f })]
    [InlineData(SceneNames.GameplayDesert, "Props/Dust", new[] { 60f, 150f, 250f, 350f })]
    [InlineData(SceneNames.GameplayWarship, "Props/Dust", new[] { 60f, 150f, 250f, 350f })]
    [InlineData(SceneNames.GameplayIsland, "Props/Dust", new[] { 60f, 150f, 250f, 350f })]
    public void EachScenesDust_StandsNearTheShooterAndAlongTheLanes_AndDriftsWithItsWind(string scene, string path, float[] distances)
    {
        var play = new CityScene(scene: scene);
        play.Frames(30);
        var dust = new List<WindDust>();
        var root = play.Object(path);
        for (int i = 0; i < root.ChildCount; i++) dust.Add(root.Child(i).GetComponent<WindDust>()!);
        var eye = play.Object("Player/Eye").Transform.Position;
        bool Covers(WindDust d, Vector3 point)
        {
            var p = Vector3.Transform(point, Matrix4x4.Invert(d.Transform.WorldMatrix, out var m) ? m : default);
            return MathF.Abs(p.X) <= d.size.X / 2 && MathF.Abs(p.Z) <= d.size.Z / 2 && p.Y >= 0 && p.Y <= d.size.Y;
        }
        // Seen from the hip: dust within a few tens of metres in front of the eye.
        Assert.Contains(dust, d => Vector3.Distance(d.Transform.Position, eye) < 40f);
        // Through the scope: dust about a standing figure's chest straight down the lane at each distance that matters.
        foreach (float distance in distances)
            Assert.True(dust.Exists(d => Covers(d, new Vector3(eye.X, d.Transform.Position.Y + 1.2f, eye.Z + distance))), $"{scene}: no dust at {distance} m");

        var wind = play.World.Module<BulletFlight>()!.WindVelocity;
        Assert.True(wind.Length() > 1f, $"{scene} is becalmed");
        var before = dust.Select(d => Enumerable.Range(0, d.Count).Select(i => d.Mote(i).Position).ToArray()).ToArray();
        play.Frames(1);
        var sum = Vector3.Zero;
        int n = 0;
        for (int k = 0; k < dust.Count; k++)
            for (int i = 0; i < dust[k].Count; i++)
            {
                var v = (dust[k].Mote(i).Position - before[k][i]) / CityScene.Step;
                if (v.Length() > 60f) continue; // came back round
                sum += v;
                n++;
            }
        var mean = sum / n;
        Assert.True(Vector3.Distance(new Vector3(mean.X, 0, mean.Z), new Vector3(wind.X, 0, wind.Z)) < 0.15f * wind.Length(), $"{scene}: the dust drifts at {mean}, the wind blows at {wind}");
        Assert.Empty(play.Errors);
    }

    [Fact]
    public void ASteadyFrame_AllocatesNothing()
    {
        var (world, wind, _) = Build(new Vector3(1, 0, 0.4f), 6f, new Vector3(6, 2, 6), count: 300);
        float speed = wind.speed;
        // A steady allocation shows in both rounds; a one-off of the runtime's (code compiled late on a
        // busy machine) in one at most.
        long least = long.MaxValue;
        for (int round = 0; round < 2 && least != 0; round++)
        {
            wind.speed = speed;
            Run(world, 1f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Run(world, 2f);
            wind.speed = 0f;
            Run(world, 1f);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
