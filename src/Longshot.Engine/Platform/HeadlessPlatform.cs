/*
 * Records requests in memory so the caller can read them back through the properties. Links go
 * through the same LinkOpener.IsOpenable check as LinkOpener.Open, so a refused one is logged and
 * never reaches OpenedLinks.
 */
namespace Longshot.Engine;

/// <summary>Platform services of a headless run: requests are checked and remembered, nothing leaves the process.</summary>
public sealed class HeadlessPlatform(DebugLog log) : IPlatformServices
{
    private readonly List<string> opened = new();

    public IReadOnlyList<string> OpenedLinks => opened;
    public bool QuitRequested { get; private set; }
    public bool ScreenKeptAwake { get; private set; }
    public bool IsIPhone => false;

    public bool OpenLink(string url)
    {
        if (!LinkOpener.IsOpenable(url, out var reason))
        {
            log.Error($"Refused to open link {LinkOpener.Describe(url)}: {reason}.");
            return false;
        }
        opened.Add(url);
        return true;
    }

    /// <summary>
    /// Stays true once set, whereas KeepScreenAwake keeps only the latest value.
    /// </summary>
    public void Quit() => QuitRequested = true;
    public void KeepScreenAwake(bool awake) => ScreenKeptAwake = awake;
}
