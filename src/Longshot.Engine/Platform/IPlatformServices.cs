namespace Longshot.Engine;

/// <summary>What the game asks of the machine it runs on. The desktop backend provides the real ones.</summary>
public interface IPlatformServices
{
    /// <summary>Opens an http or https address in the user's browser; anything else is refused. True when it was handed on.</summary>
    bool OpenLink(string url);

    /// <summary>Ends the game after the current frame.</summary>
    void Quit();

    /// <summary>Keeps the display from sleeping while the game runs (best effort; silent when unsupported).</summary>
    void KeepScreenAwake(bool awake);

    /// <summary>Whether the game runs on an iPhone (never, on the desktop).</summary>
    bool IsIPhone { get; }
}
