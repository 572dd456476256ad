namespace Snowbell.Platform.Services;

/// <summary>The headless host's browser: opens nothing, and notes each address it was asked to open, or
/// refused.</summary>
public sealed class NotingBrowser : IBrowser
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
