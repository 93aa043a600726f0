using System.Numerics;
using static Longshot.SceneGen.Island.IslandPlan;

namespace Longshot.SceneGen.Island;

/// <summary>
/// The island's ten missions, fired from the lighthouse gallery. Enemies stand on the sand and the
/// paths inside the lane wedge, the farthest on the landing beach and out along the jetty, and walk
/// up the island straight at the lighthouse; the generator refuses any walk that would pass through
/// something solid, leave the player's field of turn, or go out of the player's sight. Mission 1 is
/// a handful at 60 to 150 m, mission 10 twenty out to 400 m in three waves.
/// </summary>
public static class IslandMissions
{
    private static Vector3 P(float x, float z) => new(x, 0, z);

    public static readonly IReadOnlyList<Mission> All =
    [
        Make(1, [[P(-7, 66), P(9, 86), P(-11, 108), P(4, 128), P(13, 146)]]),
        Make(2, [[P(-10, 94), P(7, 114), P(-3, 136), P(13, 160), P(-17, 184)]]),
        Make(3, [[P(-21, 230), P(23, 244), P(-6, 126), P(11, 156), P(-15, 180), P(6, 206)]]),
        Make(4, [[P(-25, 256), P(27, 270), P(-19, 230), P(1, 172), P(-31, 280), P(21, 206), P(13, 224)]]),
        Make(5, [[P(-9, 120), P(13, 146), P(-17, 170), P(7, 196), P(-19, 216)],
                 [P(23, 260), P(-27, 280), P(29, 294)]]),
        Make(6, [[P(-11, 150), P(13, 176), P(-19, 196), P(25, 236), P(-31, 258)],
                 [P(-31, 274), P(33, 290), P(19, 316), P(15, 302)]]),
        Make(7, [[P(-15, 176), P(17, 206), P(-23, 236), P(29, 264), P(-27, 228), P(31, 250)],
                 [P(-21, 332), P(21, 348), P(-29, 292), P(1, 142)]]),
        Make(8, [[P(-13, 196), P(19, 226), P(-27, 254), P(31, 278), P(-11, 302)],
                 [P(-23, 322), P(25, 338), P(33, 272), P(7, 152)],
                 [P(-21, 358), P(23, 372), P(-35, 290)]]),
        Make(9, [[P(-17, 216), P(23, 240), P(-29, 266), P(33, 286), P(-25, 234), P(27, 298)],
                 [P(-21, 332), P(23, 352), P(-25, 370), P(19, 344)],
                 [P(JettyX, 388), P(-21, 288), P(-31, 278), P(4, 122)]]),
        Make(10, [[P(-19, 238), P(27, 260), P(-33, 282), P(35, 292), P(-19, 332), P(21, 354), P(-27, 240), P(31, 250)],
                  [P(-23, 364), P(JettyX, 384), P(JettyX, 398), P(-31, 272), P(27, 286), P(17, 312)],
                  [P(-27, 294), P(31, 322), P(-17, 224), P(19, 234), P(-9, 182), P(13, 202)]]),
    ];

    private static Mission Make(int number, Vector3[][] groups)
    {
        foreach (var p in groups.SelectMany(g => g))
        {
            if (MathF.Abs(p.X) > LaneSlope * p.Z) throw new InvalidOperationException($"island mission {number}: the enemy at {p} stands outside the lanes");
            if (!Standing(p.X, p.Z)) throw new InvalidOperationException($"island mission {number}: the enemy at {p} stands in the sea");
        }
        int count = groups.Sum(g => g.Length);
        float farthest = groups.SelectMany(g => g).Max(p => Vector2.Distance(new(p.X, p.Z), new(Gallery.X, Gallery.Z)));
        // Ten seconds a soldier, plus the intro and the walk of the farthest: the clock outlasts a steady win.
        float time = MathF.Ceiling((60 + count * 10 + farthest / 4) / 10) * 10;
        int hp = number <= 4 ? 100 : number <= 7 ? 120 : 150;
        int score = 50 + 10 * (number - 1);
        var first = groups[0];
        var centre = new Vector3(first.Average(p => p.X), 0, first.Average(p => p.Z));
        // In from the sea behind the headland, over the lantern, and down the island to the first group.
        Vector3[] path = [new(30, 52, -90), new(14, 40, centre.Z * 0.3f), new(centre.X * 0.4f, 22, centre.Z - 55)];
        Vector3[] focus = [new(0, Gallery.Y, 0), new(centre.X * 0.8f, 3, centre.Z), centre + new Vector3(0, 1, 0)];
        return new Mission(number, Gallery, time, hp, score, groups, path, focus);
    }
}
