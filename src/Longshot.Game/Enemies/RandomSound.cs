using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Plays a random clip of a list, never the one played last: slot 0 holds the last clip played,
/// the pick draws from the others, and the two swap. The pitch varies a little with each pick.
/// </summary>
/// <remarks>
/// A list of one clip plays that clip every time; an empty list plays nothing.
/// </remarks>
public static class RandomSound
{
    public static void Pick(SoundSource? source, List<SoundClip>? clips, GameRandom random)
    {
        if (source is null || clips is null || clips.Count == 0) return;
        int n = clips.Count;
        int i = n == 1 ? 0 : random.Range(1, n);
        var clip = clips[i];
        source.clip = clip;
        source.pitch = 0.9f + 0.1f * random.Value;
        if (clip is not null) source.PlayOnTop(clip);
        clips[i] = clips[0];
        clips[0] = clip!;
    }
}
