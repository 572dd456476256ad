namespace Snowbell.Core;

/// <summary>The game's identifier on every system (the macOS bundle identifier, the AppStream component
/// and the Linux desktop entry's name): the game's own address with its host turned around, as Apple and
/// freedesktop.org ask, so that it changes with the address and nowhere else.</summary>
public static class AppIdentity
{
    /// <summary>The game's page, kept in <see cref="PrincessGameManager.URL"/>.</summary>
    public static string Address => PrincessGameManager.URL;

    public static string Id { get; } = FromAddress(Address);

    /// <summary>https://snowbell.example.org/ is org.example.snowbell (a host named in other letters is
    /// taken in its ASCII form).</summary>
    public static string FromAddress(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")
            || uri.HostNameType != UriHostNameType.Dns || !uri.Host.Contains('.'))
            throw new ArgumentException($"the game's address '{address}' is not a web page's with a host name to make an identifier of");
        return string.Join('.', uri.IdnHost.ToLowerInvariant().Split('.').Reverse());
    }
}
