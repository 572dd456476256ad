/*
 * Lays out one published build for Linux, Windows and macOS in a temporary folder and compares the
 * icon files that arrive, then decodes the PNG sources of the .deb's sizes. Both tests read the
 * repository's real content/Icon through Root, so renaming or resizing an icon there can change
 * their result. xUnit builds a new instance for each test, so each gets its own _dir, which
 * Dispose deletes.
 */
using Package;
using SkiaSharp;
using Snowbell.Platform.Content;
using Snowbell.Tools;

namespace Snowbell.Package.Tests;

/// <summary>Which icon files each package carries: its own system's only, and the window's, which the game
/// loads on every system.</summary>
public sealed class IconFilesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("snowbell-icons").FullName;
    private static readonly string Root = RepoRoot.Find() ?? throw new InvalidOperationException("no repository above the tests");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Each_package_carries_only_its_own_system_s_icon_files_besides_the_window_s()
    {
        // A published build carries the content folder whole, every icon file of every system.
        var published = Path.Combine(_dir, "published");
        var icons = Directory.CreateDirectory(Path.Combine(published, "content", "Icon")).FullName;
        foreach (var file in Directory.GetFiles(Path.Combine(Root, "content", "Icon"))) File.Copy(file, Path.Combine(icons, Path.GetFileName(file)));
        File.WriteAllText(Path.Combine(published, "Snowbell.Desktop"), "the program");
        string linux = Path.Combine(_dir, "linux"), windows = Path.Combine(_dir, "windows"), mac = Path.Combine(_dir, "mac");
        Layout.Linux(published, linux, Root);
        Layout.Windows(published, windows, Root);
        Layout.MacOS(published, mac, Root, "1.0.0", "© 2026 Snowbell", "osx-arm64");

        var window = WindowIconFiles.Names.Select(Path.GetFileName).Order().ToList();
        // Sorted as the expected names are, so the order the file system lists them in does not
        // matter, and an extra file fails the comparison just as a missing one does.
        string[] InIcon(string folder) => Directory.GetFiles(Path.Combine(folder, "content", "Icon")).Select(f => Path.GetFileName(f)!).Order().ToArray();
        Assert.Equal(window, InIcon(linux));
        Assert.Equal(window, InIcon(windows));
        var resources = Path.Combine(mac, "Snowbell.app", "Contents", "Resources");
        Assert.Equal(window, InIcon(resources));
        // The system's own icon is looked for outside content/Icon, so it does not upset the
        // equality above.
        Assert.True(File.Exists(Path.Combine(resources, "Snowbell.icns")));
        Assert.True(File.Exists(Path.Combine(linux, "Snowbell.png")));
    }

    [Fact]
    public void The_deb_carries_the_22_and_24_pixel_icons_of_the_small_design()
    {
        // The listed sizes must all be among IconSizes; a further size passes here but still needs
        // a square PNG of that size below.
        Assert.Subset(Debian.IconSizes.ToHashSet(), new HashSet<int> { 16, 22, 24, 32, 48, 64, 128, 256, 512 });
        foreach (var size in Debian.IconSizes)
        {
            using var bitmap = SKBitmap.Decode(Path.Combine(Root, "content", "Icon", $"Snowbell-{size}.png"));
            Assert.Equal((size, size), (bitmap.Width, bitmap.Height));
        }
    }
}
