using System.Numerics;
using static Longshot.SceneGen.Warship.WarshipPlan;

namespace Longshot.SceneGen.Warship;

/// <summary>
/// The warship's ten missions, fired from the port bridge wing. Each enemy is placed by its
/// distance from the wing and its bearing (degrees east of north): bearings from 2 to 18 put it on
/// the foredeck, aboard from a boat alongside; bearings at or west of 0 on the quay, over the pier.
/// Mission 1 is a handful on the foredeck at 60 to 150 m, mission 10 twenty out to 400 m along the quay.
/// </summary>
public static class WarshipMissions
{
    private static Vector3 At(float distance, float bearing)
    {
        float b = bearing * MathF.PI / 180f;
        return new Vector3(Wing.X + distance * MathF.Sin(b), 0, Wing.Z + distance * MathF.Cos(b));
    }

    public static readonly IReadOnlyList<Mission> All =
    [
        Make(1, [[At(64, 8), At(83, 12), At(101, 3), At(120, 9), At(142, 5)]]),
        Make(2, [[At(92, 13), At(112, -3), At(134, 6), At(160, -1), At(186, -5)]]),
        Make(3, [[At(124, 7), At(140, 4), At(172, -2), At(198, -6), At(224, -1), At(248, -4)]]),
        Make(4, [[At(142, 3), At(158, -1), At(186, -6), At(212, -3), At(236, -7), At(262, -1), At(288, -5)]]),
        Make(5, [[At(96, 11), At(128, 6), At(170, -4), At(204, -1), At(232, -6)],
                 [At(258, -2), At(278, -7), At(298, -4)]]),
        Make(6, [[At(110, 10), At(138, 2), At(186, -7), At(220, -2), At(252, -5)],
                 [At(270, -1), At(288, -6), At(306, -3), At(320, -7)]]),
        Make(7, [[At(72, 16), At(138, 5), At(196, -3), At(238, -6), At(262, -1), At(284, -4)],
                 [At(300, -7), At(318, -2), At(336, -5), At(350, -1)]]),
        Make(8, [[At(88, 11), At(132, 4), At(208, -6), At(244, -2), At(276, -5)],
                 [At(300, -1), At(322, -7), At(342, -3), At(84, 13)],
                 [At(356, -6), At(368, -2), At(374, -4)]]),
        Make(9, [[At(96, 10), At(140, 7), At(214, -1), At(250, -7), At(280, -3), At(302, -5)],
                 [At(318, -1), At(336, -6), At(352, -3), At(120, 10)],
                 [At(366, -7), At(378, -2), At(388, -5), At(66, 18)]]),
        Make(10, [[At(102, 9), At(140, 4), At(226, -3), At(254, -6), At(282, -1), At(306, -7), At(330, -4), At(348, -2)],
                  [At(360, -6), At(372, -1), At(384, -5), At(396, -3), At(116, 8), At(178, -7)],
                  [At(80, 9), At(130, 2), At(202, -5), At(392, -7), At(400, -2), At(268, -4)]]),
    ];

    private static Mission Make(int number, Vector3[][] groups)
    {
        foreach (var p in groups.SelectMany(g => g))
        {
            if (!Standing(p.X, p.Z)) throw new InvalidOperationException($"warship mission {number}: the enemy at {p} stands in the sea");
            float b = Bearing(p.X, p.Z);
            if (b < LaneLeft - 0.01f || b > LaneRight + 0.01f) throw new InvalidOperationException($"warship mission {number}: the enemy at {p} stands outside the lanes ({b:0.0} degrees)");
        }
        int count = groups.Sum(g => g.Length);
        float farthest = groups.SelectMany(g => g).Max(p => Vector2.Distance(new(p.X, p.Z), new(Wing.X, Wing.Z)));
        // Ten seconds a soldier, plus the intro and the walk of the farthest: the clock outlasts a steady win.
        float time = MathF.Ceiling((60 + count * 10 + farthest / 4) / 10) * 10;
        int hp = number <= 4 ? 100 : number <= 7 ? 120 : 150;
        int score = 50 + 10 * (number - 1);
        var first = groups[0];
        var centre = new Vector3(first.Average(p => p.X), 0, first.Average(p => p.Z));
        // In from astern, high over the funnel and the bridge, down the foredeck to the first group.
        Vector3[] path = [new(34, 46, -120), new(16, 34, -20), new(centre.X * 0.5f + 6, 20, centre.Z - 50)];
        Vector3[] focus = [new(0, 12, 10), new(centre.X * 0.8f, 3, centre.Z * 0.8f), centre + new Vector3(0, 1, 0)];
        return new Mission(number, Wing, time, hp, score, groups, path, focus);
    }
}
