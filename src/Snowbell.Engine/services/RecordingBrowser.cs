/*
 * Sorts each address by BrowserPolicy into one of two lists, in call order, and starts no program;
 * the result tells which list took it.
 */
namespace Snowbell.Platform.Services;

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
