using System.Diagnostics;

namespace Longshot.Engine;

/// <summary>
/// Hands web addresses to the desktop's opener. Only absolute http and https addresses are
/// accepted, and the opener is started with an argument list, never through a shell, so no part
/// of an address can become a command. An opener that is missing, does not start, or gives up
/// soon after with a failing exit code (xdg-open finding no browser) is reported to
/// <c>failed</c>, so the player can be told and given the address another way.
/// </summary>
public sealed class LinkOpener
{
    /// <summary>Starts the opener: null when it did not start, else its exit code once it exits.</summary>
    public delegate Task<int>? Starter(ProcessStartInfo info);

    /// <summary>How long an opener's failing exit still counts as the link not opening; one that runs longer is the browser itself.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly DebugLog log;
    private readonly Starter start;
    private readonly Action<string>? failed;

    /// <param name="start">Starts the opener process; tests pass a recorder.</param>
    /// <param name="failed">Told the address of a link that did not open, on any thread.</param>
    public LinkOpener(DebugLog log, Starter? start = null, Action<string>? failed = null)
    {
        this.log = log;
        this.start = start ?? StartProcess;
        this.failed = failed;
    }

    /// <summary>What the player is told when a link did not open; the address is on the clipboard by then.</summary>
    public static string FailureNotice(string url) => $"Could not open the link — copied to the clipboard: {url}";

    public static bool IsOpenable(string? url, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(url)) { reason = "it is empty"; return false; }
        if (url.Length > 2048) { reason = "it is too long"; return false; }
        foreach (char ch in url)
            if (char.IsControl(ch) || char.IsWhiteSpace(ch)) { reason = "it contains spaces or control characters"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "it is not an absolute address"; return false; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { reason = $"only http and https links are opened, not {uri.Scheme}:"; return false; }
        if (string.IsNullOrEmpty(uri.Host)) { reason = "it names no host"; return false; }
        return true;
    }

    /// <summary>A short, printable form of an address for the log.</summary>
    public static string Describe(string? url)
    {
        if (url is null) return "(null)";
        var printable = new string(url.Select(c => char.IsControl(c) ? '?' : c).Take(120).ToArray());
        return $"\"{printable}{(url.Length > 120 ? "…" : "")}\"";
    }

    public bool Open(string url)
    {
        if (!IsOpenable(url, out var reason))
        {
            log.Error($"Refused to open link {Describe(url)}: {reason}.");
            return false;
        }
        var info = OpenerFor(new Uri(url).AbsoluteUri);
        try
        {
            if (start(info) is { } exit)
            {
                _ = WatchExit(url, info.FileName, exit);
                return true;
            }
            log.Error($"Could not open link {Describe(url)}: {info.FileName} did not start.");
        }
        catch (Exception e)
        {
            log.Error($"Could not open link {Describe(url)}: {e.Message}");
        }
        failed?.Invoke(url);
        return false;
    }

    private async Task WatchExit(string url, string opener, Task<int> exit)
    {
        try
        {
            if (await Task.WhenAny(exit, Task.Delay(Patience)).ConfigureAwait(false) != exit) return;
            int code = await exit.ConfigureAwait(false);
            if (code == 0) return;
            log.Error($"Could not open link {Describe(url)}: {opener} exited with code {code}.");
        }
        catch (Exception e)
        {
            log.Error($"Could not open link {Describe(url)}: {e.Message}");
        }
        failed?.Invoke(url);
    }

    /// <summary>The platform's opener with the address as its single argument.</summary>
    public static ProcessStartInfo OpenerFor(string url)
    {
        ProcessStartInfo info;
        if (OperatingSystem.IsWindows())
        {
            info = new ProcessStartInfo("rundll32.exe");
            info.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS()) info = new ProcessStartInfo("open");
        else info = new ProcessStartInfo("xdg-open");
        info.ArgumentList.Add(url);
        info.UseShellExecute = false;
        return info;
    }

    private static Task<int>? StartProcess(ProcessStartInfo info)
    {
        var process = Process.Start(info);
        return process is null ? null : ExitOf(process);
    }

    private static async Task<int> ExitOf(Process process)
    {
        using (process)
        {
            await process.WaitForExitAsync().ConfigureAwait(false);
            return process.ExitCode;
        }
    }
}
