namespace Longshot.Engine;

/// <summary>Clips by name from a content library; each is read once per library and shared by every player.</summary>
public static class ClipContent
{
    /// <summary>The checked clip named <paramref name="name"/> (content/clips/NAME.json). Throws <see cref="ContentException"/> when it is missing or refused.</summary>
    public static MotionClip Clip(this ContentLibrary content, string name)
    {
        MotionClip clip;
        try { clip = content.Asset<MotionClip>(name); }
        catch (FileNotFoundException)
        {
            throw new ContentException([new ContentFault($"clips/{name}.json", 0, "", "the clip file does not exist")]);
        }
        clip.EnsureLoaded();
        return clip;
    }
}
