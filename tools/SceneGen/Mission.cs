using System.Numerics;

namespace Longshot.SceneGen;

/// <summary>
/// One mission of a location: where the player fires from, the enemy groups (released by the
/// mission script: group 1 at once, groups 2 and 3 later where the mission number has them), how
/// tough and how rewarding its enemies are, and the intro flight toward them.
/// </summary>
public sealed record Mission(
    int Number,
    Vector3 FiringPosition,
    float Time,
    int Hp,
    int Score,
    Vector3[][] Groups,
    Vector3[] IntroPath,
    Vector3[] IntroFocus)
{
    public int EnemyCount => Groups.Sum(g => g.Length);

    public string Briefing => $"Eliminate {EnemyCount} hostiles";

    /// <summary>The time star's limit: eight seconds a soldier and half a minute more, from taking up the rifle.</summary>
    public float StarSeconds => MathF.Ceiling((EnemyCount * 8 + 30) / 10f) * 10;

    /// <summary>How many enemy groups the mission script of this number releases (1 to 4: one; 5 to 7: two; 8 to 10: three).</summary>
    public static int GroupsOf(int number) => number >= 8 ? 3 : number >= 5 ? 2 : 1;
}
