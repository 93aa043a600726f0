namespace Longshot.Engine;

/// <summary>
/// A sound from content/sounds (16-bit PCM WAV, mono or stereo). The engine reads only its header,
/// to know how long it plays; the backend loads the samples.
/// </summary>
[AssetFolder("sounds", ".wav")]
public sealed class SoundClip : Asset
{
    private WaveFormat format;
    private string? fault;
    private bool read;

    /// <summary>The file's format; throws <see cref="InvalidDataException"/> when the file is not one the game plays.</summary>
    public WaveFormat Format => TryGetFormat(out var f, out var why) ? f : throw new InvalidDataException($"{FilePath}: {why}");

    /// <summary>Seconds the clip lasts at pitch 1.</summary>
    public double Length => Format.Length;

    /// <summary>The format, read once; false with the reason when the file is missing or not 16-bit PCM.</summary>
    public bool TryGetFormat(out WaveFormat result, out string? reason)
    {
        if (!read)
        {
            try { format = WaveFormat.ReadFile(FilePath); }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException)
            {
                fault = e is InvalidDataException ? e.Message : $"cannot read the file ({e.Message})";
            }
            read = true;
        }
        result = format;
        reason = fault;
        return fault is null;
    }

    protected override string? ReadProblem()
    {
        TryGetFormat(out _, out var why);
        return why;
    }
}
