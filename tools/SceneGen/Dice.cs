namespace Longshot.SceneGen;

/// <summary>A small seeded random source of our own, so the same description writes the same file on every runtime.</summary>
public sealed class Dice(ulong seed)
{
    private ulong state = seed * 0x9E3779B97F4A7C15UL + 1;

    public ulong NextBits()
    {
        state ^= state << 13;
        state ^= state >> 7;
        state ^= state << 17;
        return state;
    }

    /// <summary>A whole number from <paramref name="min"/> up to and including <paramref name="max"/>.</summary>
    public int Int(int min, int max) => min + (int)(NextBits() % (ulong)(max - min + 1));

    public float Float(float min, float max) => min + (float)((NextBits() >> 11) * (1.0 / (1UL << 53))) * (max - min);

    public bool Chance(float p) => Float(0, 1) < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Int(0, items.Count - 1)];
}
