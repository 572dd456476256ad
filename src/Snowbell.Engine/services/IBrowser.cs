namespace Snowbell.Platform.Services;

public interface IBrowser
{
    /// <summary>Opens an http or https address in the web browser; false (and nothing opened) for anything else.</summary>
    bool Open(string url);
}
