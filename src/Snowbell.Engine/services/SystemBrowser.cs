/*
 * Opens an address outside the game: BrowserPolicy is asked first, then the platform's own opener
 * is started, and a refusal or a failed start is logged and returned as false.
 */
using System.Diagnostics;

namespace Snowbell.Platform.Services;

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
            // True means only that the opener started: its exit is not waited for, so a page that
            // never shows still counts as opened.
            return p is not null;
        }
        catch (Exception e)
        {
            log.Fault("browser", $"browser: could not start {opener}: {e.Message}");
            return false;
        }
    }
}
