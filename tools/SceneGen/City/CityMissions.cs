using System.Numerics;

namespace Longshot.SceneGen.City;

/// <summary>
/// The city's ten missions, fired from the rooftop at the avenue's south end. Enemies stand on the
/// avenue's carriageway and in the square, where a walk straight at the rooftop follows the street;
/// the generator refuses any walk that would pass through something solid, leave the player's field
/// of turn, or go out of the player's sight.
/// Mission 1 is a handful at 60 to 150 m, mission 10 twenty out to 400 m in three waves. A walk
/// straight at the rooftop keeps its bearing, so mission 10's soldiers stand on bearings at least
/// 0.7 m apart (at the nearer one's distance): none stands hidden behind another, nor behind a lamp
/// post or a tree on the avenue's edge.
/// </summary>
public static class CityMissions
{
    /// <summary>
    /// The rifle's feet on the roof, close behind the parapet, facing up the avenue: near enough that a
    /// soldier stopping to fire in the street below is in sight down to his chest over its top.
    /// </summary>
    public static readonly Vector3 Rooftop = new(0, CityPlan.HomeHeight, CityPlan.FrontSouthLine - 1.0f);

    private static Vector3 P(float x, float z) => new(x, 0, z);

    public static readonly IReadOnlyList<Mission> All =
    [
        Make(1, [[P(-4, 62), P(5, 85), P(-8, 108), P(2, 128), P(9, 140)]]),
        Make(2, [[P(-6, 90), P(4, 110), P(-2, 140), P(7, 165), P(-9, 190)]]),
        Make(3, [[P(-9, 236), P(10, 248), P(-3, 130), P(6, 160), P(-8, 185), P(3, 205)]]),
        Make(4, [[P(-9, 262), P(10, 270), P(-11, 236), P(0, 170), P(-14, 284), P(11, 205), P(7, 222)]]),
        Make(5, [[P(-5, 120), P(8, 150), P(-9, 175), P(4, 200), P(-10, 215)],
                 [P(10, 265), P(-12, 280), P(12, 292)]]),
        Make(6, [[P(-6, 150), P(7, 180), P(-10, 200), P(12, 236), P(-15, 262)],
                 [P(-14, 270), P(14, 288), P(8, 320), P(9, 300)]]),
        Make(7, [[P(-8, 180), P(9, 205), P(-11, 240), P(13, 262), P(-13, 226), P(14, 252)],
                 [P(-8, 330), P(8, 350), P(-12, 289), P(0, 140)]]),
        Make(8, [[P(-7, 200), P(10, 230), P(-13, 258), P(14, 276), P(-6, 300)],
                 [P(-9, 320), P(9, 340), P(15, 270), P(4, 150)],
                 [P(-8.5f, 360), P(8.5f, 375), P(-16, 288)]]),
        Make(9, [[P(-9, 220), P(12, 244), P(-14, 268), P(15, 285), P(-12, 232), P(11.5f, 296)],
                 [P(-8, 330), P(9, 350), P(-8.5f, 372), P(8.2f, 342)],
                 [P(8.5f, 385), P(-10, 286), P(-14, 276), P(2, 120)]]),
        Make(10, [[P(-10, 240), P(13, 262), P(-14, 280), P(16, 290), P(-8, 330), P(8, 355), P(-13, 238), P(14.5f, 248)],
                  [P(-8, 365), P(7.75f, 380), P(-7.55f, 390), P(-12.75f, 270), P(12, 284), P(8, 310)],
                  [P(-11, 291), P(12.5f, 320), P(-7.5f, 222), P(10.75f, 232), P(-5.25f, 180), P(7, 200)]]),
    ];

    private static Mission Make(int number, Vector3[][] groups)
    {
        int count = groups.Sum(g => g.Length);
        float farthest = groups.SelectMany(g => g).Max(p => Vector2.Distance(new(p.X, p.Z), new(Rooftop.X, Rooftop.Z)));
        // Ten seconds a soldier, plus the intro and the walk of the farthest: the clock outlasts a steady win.
        float time = MathF.Ceiling((60 + count * 10 + farthest / 4) / 10) * 10;
        int hp = number <= 4 ? 100 : number <= 7 ? 120 : 150;
        int score = 50 + 10 * (number - 1);
        var first = groups[0];
        var centre = new Vector3(first.Average(p => p.X), 0, first.Average(p => p.Z));
        Vector3[] path = [new(18, 48, -44), new(9, 40, centre.Z * 0.35f), new(centre.X * 0.4f, 27, centre.Z - 60)];
        Vector3[] focus = [new(0, 14, centre.Z * 0.45f), new(centre.X * 0.8f, 3, centre.Z), centre + new Vector3(0, 1, 0)];
        return new Mission(number, Rooftop, time, hp, score, groups, path, focus);
    }
}
