/*
 * Reads the game's icon through Icns.Entries and checks both the sizes found and the refusal of a
 * truncated file.
 */
using Package;

namespace Snowbell.Package.Tests;

public class IcnsTests
{
    [Fact]
    public void The_game_icon_has_every_size_a_mac_asks_for_at_both_densities()
    {
        var entries = Icns.Entries(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "Icon", "Snowbell.icns")));
        foreach (var (type, size) in Icns.Wanted)
            Assert.Contains((type, size, size), entries);
    }

    [Fact]
    public void An_entry_that_runs_past_the_file_is_a_fault()
    {
        // Cut at 5000 bytes, the file ends before the data that its entries declare.
        var file = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "Icon", "Snowbell.icns"))[..5000];
        Assert.Throws<InvalidDataException>(() => Icns.Entries(file));
    }
}
