namespace Longshot.Engine;

/// <summary>
/// Frame time, game time and the time scale. One real step is capped at <see cref="MaxStep"/>;
/// frame time is that step times the scale, so it is 0 while the game is paused.
/// </summary>
public sealed class GameClock
{
    public const float MaxStep = 0.1f;

    /// <summary>
    /// Waits end this much early: frame steps and waits are single-precision values, and a wait of
    /// 0.3 s after three steps of 0.1 s should be over, not a float rounding short of it.
    /// </summary>
    internal const double Tolerance = 1e-6;

    private float scale = 1f;

    /// <summary>Seconds of game time since the previous frame.</summary>
    public float FrameTime { get; private set; }

    /// <summary>Seconds of game time since the world began.</summary>
    public double Now { get; private set; }

    /// <summary>Real seconds since the world began (capped steps, unscaled).</summary>
    public double Unscaled { get; private set; }

    /// <summary>The real step of the current frame after the cap.</summary>
    public float UnscaledFrameTime { get; private set; }

    /// <summary>Frames begun since the world began; the first frame is 1.</summary>
    public long Frame { get; private set; }

    /// <summary>1 runs game time, 0 stands it still.</summary>
    public float Scale
    {
        get => scale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is a non-negative number.");
            if (scale == value) return;
            scale = value;
            ScaleChanged?.Invoke(value);
        }
    }

    internal Action<float>? ScaleChanged;

    /// <summary>
    /// True while an overlay holds the world (<see cref="World.Hold"/>): game time stands still as at
    /// scale 0, but the scale the game set is left alone, so its own pause and resume stay its own.
    /// </summary>
    public bool Held { get; internal set; }

    internal void Advance(float realStep)
    {
        if (float.IsNaN(realStep) || realStep < 0f) realStep = 0f;
        UnscaledFrameTime = MathF.Min(realStep, MaxStep);
        FrameTime = Held ? 0f : UnscaledFrameTime * scale;
        Now += FrameTime;
        Unscaled += UnscaledFrameTime;
        Frame++;
    }
}
