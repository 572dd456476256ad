namespace Snowbell.Platform.Services;

public static class BrowserPolicy
{
    /// <summary>Only absolute http and https addresses are opened.</summary>
    public static bool IsOpenable(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && !url.Any(char.IsControl);
}
