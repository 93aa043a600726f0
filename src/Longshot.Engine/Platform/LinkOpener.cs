using System.Diagnostics;

namespace Longshot.Engine;

/// <summary>
/// Hands web addresses to the desktop's opener. Only absolute http and https addresses are
/// accepted, and the opener is started with an argument list, never through a shell, so no part
/// of an address can become a command.
/// </summary>
public sealed class LinkOpener
{
    private readonly DebugLog log;
    private readonly Func<ProcessStartInfo, bool> start;

    /// <param name="start">Starts the opener process; tests pass a recorder.</param>
    public LinkOpener(DebugLog log, Func<ProcessStartInfo, bool>? start = null)
    {
        this.log = log;
        this.start = start ?? StartProcess;
    }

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
            if (start(info)) return true;
            log.Error($"Could not open link {Describe(url)}: {info.FileName} did not start.");
        }
        catch (Exception e)
        {
            log.Error($"Could not open link {Describe(url)}: {e.Message}");
        }
        return false;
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

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process is not null;
    }
}
