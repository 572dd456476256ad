/*
 * Tests two answers of DataFolder against real folders and links on the disk: Claims, which gives
 * the reason a path is the game's or null, and Problem, which says why a folder cannot serve or
 * gives null. xUnit makes a new instance for each row of a theory, so each row builds its own tree
 * under a fresh root and Dispose removes it. The rows hold placeholders such as {data}, since the
 * root's name is known only at run time.
 */
using Snowbell.Platform.Services;

namespace Snowbell.Tests.Platform;

/// <summary>Which files in the data folder are the game's: known by what the folder is (the same folder
/// however its path is written: a trailing slash, "..", a link) and by the name the file system would give,
/// whatever the case, never by the text of a path.</summary>
public class DataFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("snowbell-data").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// One level below the root, so that the links and the {root} row lie outside the data folder.
    /// </summary>
    private string Data => Path.Combine(_root, "data");

    private static bool GamesPhotoName(string name) => Snowbell.Scenes.Photo.IsFileNameInAnyCase(name);

    /// <summary>
    /// A null means the path is not the game's. The {far} row has no "cache" in its text, so only
    /// following the link can claim it; {data}/sub/Snowbell.log is free because the name counts
    /// only directly in the data folder.
    /// </summary>
    public static TheoryData<string, string?> Names => new()
    {
        { "{data}/Snowbell.prev.log", "the game writes a file of that name in its data folder" },
        { "{data}//Snowbell.prev.log", "the game writes a file of that name in its data folder" },
        { "{data}/../data/Snowbell.log", "the game writes a file of that name in its data folder" },
        { "{link}/Snowbell.prev.log", "the game writes a file of that name in its data folder" },
        { "{data}/snowbell.PREV.LOG", "the game writes a file of that name in its data folder" },
        { "{data}/Snowbell 3.png", "the game writes a file of that name in its data folder" },
        { "{link}/SNOWBELL 12.Png", "the game writes a file of that name in its data folder" },
        { "{data}/cache", "the game writes a file of that name in its data folder" },
        { "{data}/Snowbell.2.log", "the game writes a file of that name in its data folder" },
        { "{data}/snowbell.log.LOCK", "the game writes a file of that name in its data folder" },
        { "{data}/.Snowbell 3.png.0123456789abcdef0123456789abcdef.tmp", "the game writes a file of that name in its data folder" },
        { "{data}/cache/notes.txt", "it is in the game's cache folder" },
        { "{link}/cache/thumbnails/notes.txt", "it is in the game's cache folder" },
        { "{far}/notes.txt", "it is in the game's cache folder" },
        { "{data}/notes.txt", null },
        { "{data}/Snowbell 0.png", null },
        { "{data}/Snowbell 3.png.txt", null },
        { "{data}/sub/Snowbell.log", null },
        { "{root}/Snowbell.log", null },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_file_of_the_game_s_is_known_by_what_it_is_not_how_its_path_is_written(string path, string? problem)
    {
        Directory.CreateDirectory(Path.Combine(Data, "sub"));
        Directory.CreateDirectory(Path.Combine(Data, "cache", "thumbnails"));
        // The only log that exists: rows such as Snowbell.prev.log must be claimed by name, with
        // no file there to look at.
        File.WriteAllText(Path.Combine(Data, "Snowbell.log"), "the last run's log");
        Directory.CreateSymbolicLink(Path.Combine(_root, "link"), Data);
        Directory.CreateSymbolicLink(Path.Combine(_root, "far"), Path.Combine(Data, "cache", "thumbnails"));
        // Plain text replacement keeps the doubled slash and the ".." of the rows as written.
        var full = path.Replace("{data}", Data).Replace("{link}", Path.Combine(_root, "link")).Replace("{far}", Path.Combine(_root, "far"))
            .Replace("{root}", _root).Replace('/', Path.DirectorySeparatorChar);

        // The data folder itself is also given in three spellings, and each must yield the same
        // answer.
        foreach (var given in new[] { Data, Data + Path.DirectorySeparatorChar, Path.Combine(_root, "link") })
            Assert.Equal(problem, new DataFolder(given, GamesPhotoName).Claims(full));
    }

    [Theory]
    [InlineData("isfile", "isfile is a file, not a folder")]
    [InlineData("isfile/photos", "isfile/photos cannot be made: {root}/isfile is a file, not a folder")]
    [InlineData("nowhere/photos", null)]
    [InlineData("folder", null)]
    public void A_data_folder_that_is_a_file_says_so(string given, string? problem)
    {
        File.WriteAllText(Path.Combine(_root, "isfile"), "a file of the player's");
        Directory.CreateDirectory(Path.Combine(_root, "folder"));
        // The expected message starts with a relative path, so joining it to the root gives
        // "<root>/isfile is a file, not a folder". A folder not made yet, as nowhere/photos, is no
        // problem.
        Assert.Equal(problem is null ? null : Path.Combine(_root, problem.Replace("{root}", _root)), new DataFolder(Path.Combine(_root, given)).Problem());
    }
}
