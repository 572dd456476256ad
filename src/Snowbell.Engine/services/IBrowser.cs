using System.Diagnostics;

namespace Snowbell.Platform.Services;

public interface IBrowser
{
    /// <summary>Opens an http or https address in the web browser; false (and nothing opened) for anything else.</summary>
    bool Open(string url);
}

public static class BrowserPolicy
{
    /// <summary>Only absolute http and https addresses are opened.</summary>
    public static bool IsOpenable(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && !url.Any(char.IsControl);
}

/// <summary>Hands the address to the system's opener as one argument, never through a shell.</summary>
public sealed class SystemBrowser(GameLog log) : IBrowser
{
    public bool Open(string url)
    {
        if (!BrowserPolicy.IsOpenable(url))
        {
            log.Info("browser: refused to open a non-http address");
            return false;
        }
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e)
        {
            log.Fault("browser", $"browser: could not start {opener}: {e.Message}");
            return false;
        }
    }
}

public sealed class RecordingBrowser : IBrowser
{
    public List<string> Opened { get; } = new();
    public List<string> Refused { get; } = new();

    public bool Open(string url)
    {
        if (!BrowserPolicy.IsOpenable(url)) { Refused.Add(url); return false; }
        Opened.Add(url);
        return true;
    }
}
