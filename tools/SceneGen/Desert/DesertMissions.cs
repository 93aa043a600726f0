using System.Numerics;

namespace Longshot.SceneGen.Desert;

/// <summary>
/// The desert's ten missions, fired from the ridge over the outpost. Enemies stand on the basin
/// floor inside the lane wedge, where a walk straight at the ridge crosses open sand; the generator
/// refuses any walk that would pass through something solid, leave the player's field of turn, or
/// go out of the player's sight. Mission 1 is a handful at 60 to 150 m, mission 10 twenty out to
/// 400 m in three waves.
/// </summary>
public static class DesertMissions
{
    /// <summary>The rifle's feet on the ridge, a step back from its edge, facing the outpost.</summary>
    public static readonly Vector3 Ridge = new(0, DesertPlan.RidgeHeight, DesertPlan.RidgeEdge - 1.5f);

    private static Vector3 P(float x, float z) => new(x, 0, z);

    public static readonly IReadOnlyList<Mission> All =
    [
        Make(1, [[P(-6, 64), P(8, 88), P(-12, 110), P(3, 126), P(14, 146)]]),
        Make(2, [[P(-9, 92), P(6, 112), P(-4, 138), P(12, 162), P(-16, 186)]]),
        Make(3, [[P(-20, 232), P(22, 246), P(-5, 128), P(10, 158), P(-14, 182), P(5, 204)]]),
        Make(4, [[P(-24, 258), P(26, 268), P(-18, 232), P(0, 170), P(-30, 282), P(20, 204), P(12, 222)]]),
        Make(5, [[P(-8, 118), P(12, 148), P(-16, 172), P(6, 198), P(-18, 214)],
                 [P(22, 262), P(-26, 278), P(28, 292)]]),
        Make(6, [[P(-10, 148), P(12, 178), P(-18, 198), P(24, 234), P(-30, 260)],
                 [P(-30, 272), P(32, 288), P(18, 318), P(14, 300)]]),
        Make(7, [[P(-14, 178), P(16, 204), P(-22, 238), P(28, 262), P(-26, 226), P(30, 252)],
                 [P(-20, 330), P(20, 350), P(-28, 290), P(0, 140)]]),
        Make(8, [[P(-12, 198), P(18, 228), P(-26, 256), P(30, 276), P(-10, 300)],
                 [P(-22, 320), P(24, 340), P(32, 270), P(6, 150)],
                 [P(-20, 360), P(22, 374), P(-34, 288)]]),
        Make(9, [[P(-16, 218), P(22, 242), P(-28, 268), P(32, 284), P(-24, 232), P(26, 296)],
                 [P(-20, 330), P(22, 350), P(-24, 372), P(18, 342)],
                 [P(24, 386), P(-20, 286), P(-30, 276), P(3, 120)]]),
        Make(10, [[P(-18, 240), P(26, 262), P(-32, 280), P(34, 290), P(-18, 330), P(20, 356), P(-26, 238), P(30, 248)],
                  [P(-22, 366), P(24, 380), P(-28, 392), P(-30, 270), P(26, 284), P(16, 310)],
                  [P(-26, 292), P(30, 320), P(-16, 222), P(18, 232), P(-8, 180), P(12, 200)]]),
    ];

    private static Mission Make(int number, Vector3[][] groups)
    {
        foreach (var p in groups.SelectMany(g => g))
            if (MathF.Abs(p.X) > DesertPlan.LaneSlope * p.Z)
                throw new InvalidOperationException($"desert mission {number}: the enemy at {p} stands outside the lanes");
        int count = groups.Sum(g => g.Length);
        float farthest = groups.SelectMany(g => g).Max(p => Vector2.Distance(new(p.X, p.Z), new(Ridge.X, Ridge.Z)));
        // Ten seconds a soldier, plus the intro and the walk of the farthest: the clock outlasts a steady win.
        float time = MathF.Ceiling((60 + count * 10 + farthest / 4) / 10) * 10;
        int hp = number <= 4 ? 100 : number <= 7 ? 120 : 150;
        int score = 50 + 10 * (number - 1);
        var first = groups[0];
        var centre = new Vector3(first.Average(p => p.X), 0, first.Average(p => p.Z));
        // In over the ridge from behind the shooter's shoulder, down across the basin to the first group.
        Vector3[] path = [new(-26, 44, -50), new(-12, 34, centre.Z * 0.35f), new(centre.X * 0.4f, 22, centre.Z - 55)];
        Vector3[] focus = [new(0, 10, centre.Z * 0.45f), new(centre.X * 0.8f, 3, centre.Z), centre + new Vector3(0, 1, 0)];
        return new Mission(number, Ridge, time, hp, score, groups, path, focus);
    }
}
