namespace Longshot.Engine;

/// <summary>
/// What a timed routine yields. <c>yield return Wait.Seconds(2)</c> waits two seconds of game time;
/// <c>yield return null</c> or <see cref="NextFrame"/> waits one frame; yielding a <see cref="SceneLoad"/>
/// waits for that load. The scheduler reads a wait the moment it is yielded, so one shared
/// instance serves every routine and a wait allocates nothing.
/// </summary>
public sealed class Wait
{
    [ThreadStatic] private static Wait? shared;

    private Wait() { }

    internal float SecondsToWait { get; private set; }

    public static readonly object NextFrame = new();

    public static Wait Seconds(float seconds)
    {
        var w = shared ??= new Wait();
        w.SecondsToWait = seconds;
        return w;
    }
}
