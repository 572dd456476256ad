/*
 * Checks that AppIdentity.FromAddress turns an address's host name around into an identifier, in
 * lower case, with non-ASCII labels in punycode and without scheme, path or query, and throws when
 * there is no host name to turn.
 */
using Snowbell.Core;

namespace Snowbell.Tests.Core;

public class AppIdentityTests
{
    [Theory]
    [InlineData("https://snowbell.example.org/", "org.example.snowbell")]
    [InlineData("https://Snowbell.Example.ORG/games/snowbell?from=menu", "org.example.snowbell")]
    [InlineData("http://play.snowbell-games.co.uk", "uk.co.snowbell-games.play")]
    [InlineData("https://spiel.bücher.de/", "de.xn--bcher-kva.spiel")]
    public void The_identifier_is_the_address_host_turned_around(string address, string id) =>
        Assert.Equal(id, AppIdentity.FromAddress(address));

    [Theory]
    [InlineData("snowbell.example.org")]
    [InlineData("https://localhost/")]
    [InlineData("https://192.168.0.1/")]
    [InlineData("mailto:hello@example.org")]
    public void An_address_without_a_host_name_is_refused(string address)
    {
        // Assert.Throws wants exactly this type; a derived exception would fail.
        var e = Assert.Throws<ArgumentException>(() => AppIdentity.FromAddress(address));
        Assert.Contains(address, e.Message);
    }
}
