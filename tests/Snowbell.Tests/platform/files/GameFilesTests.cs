/*
 * Checks which folder GameFiles picks for the game's files, given the folder of the program. The
 * choice depends on what exists on disk, so each test builds real folders under its own temporary
 * root.
 */
using Snowbell.Platform.Files;

namespace Snowbell.Tests.Platform;

public class GameFilesTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("snowbell-gamefiles-");

    public void Dispose() => _root.Delete(recursive: true);

    private string Make(string relative) => Directory.CreateDirectory(Path.Combine(_root.FullName, relative)).FullName;

    [Fact]
    public void In_a_mac_bundle_the_files_are_in_its_resources()
    {
        var program = Make("Snowbell.app/Contents/MacOS");
        var resources = Make("Snowbell.app/Contents/Resources/content");
        // The expected folder is Resources, the parent of content. Both spellings are tried
        // because a trailing separator changes what path functions take as the parent.
        Assert.Equal(Path.GetDirectoryName(resources), GameFiles.FolderFor(program + Path.DirectorySeparatorChar));
        Assert.Equal(Path.GetDirectoryName(resources), GameFiles.FolderFor(program));
    }

    [Theory]
    [InlineData("Snowbell-1.0.0-linux-x64", "Snowbell-1.0.0-linux-x64/content")]
    // A folder that only looks like a bundle's, or a bundle whose resources hold no content, keeps its own files.
    [InlineData("games/MacOS", "games/Resources/content")]
    [InlineData("Snowbell.app/Contents/MacOS", "Snowbell.app/Contents/Resources")]
    public void Elsewhere_the_files_are_beside_the_program(string programFolder, string other)
    {
        var program = Make(programFolder);
        Make(other);
        // The result is compared with a path without a trailing separator, so FolderFor has to
        // drop the one it was given.
        Assert.Equal(program, GameFiles.FolderFor(program + Path.DirectorySeparatorChar));
    }
}
