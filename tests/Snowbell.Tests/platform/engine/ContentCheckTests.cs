/*
 * Tests the two entry points of ContentCheck: All, which goes through the files of a content
 * folder, and Present, which goes by a ResourceTable of names the code uses. Each test fills the
 * TestContent folder with something sound, spoils or removes a file, and checks that the exception
 * names it. A new ContentStore is opened for each check, so nothing loaded before the damage can
 * hide it.
 */
using Snowbell.Core;
using Snowbell.Platform.Content;
using Snowbell.Platform.Engine;

namespace Snowbell.Tests.Platform;

/// <summary>The check of the whole content folder that the window runs at start.</summary>
public class ContentCheckTests : IDisposable
{
    private readonly TestContent _content = new();
    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Includes Probe and Holder from TestContent.Game, so the scenes written here may name Holder.
    /// </summary>
    private static ComponentRegistry Registry()
    {
        var r = new ComponentRegistry();
        TestContent.Game.RegisterComponents(r);
        return r;
    }

    [Fact]
    public void The_game_s_content_passes_whole()
    {
        // Registers the game's components alone, so shipped content that named a test component
        // would fail here.
        var registry = new ComponentRegistry();
        SnowbellGame.Register(registry);
        ContentCheck.All(ContentStore.BesideBinaries(), registry);
    }

    [Theory]
    [InlineData("Sprites/Deep/Broken.svg", "content/Sprites/Deep/Broken.svg")]   // a picture no scene names
    [InlineData("Audio/Cut.wav", "Cut.wav")]                                    // a sound cut short
    [InlineData("Scenes/Other.json", "Scenes/Other.json")]                     // a second scene naming a missing picture
    [InlineData("Prefabs/Spark.json", "Prefabs/Spark.json")]                   // a template a scene uses, broken
    public void A_file_broken_by_hand_anywhere_in_the_content_is_found_and_named(string file, string named)
    {
        // A sound main scene, so that the spoiled file is the one thing left to find.
        _content.Scene("Main", """[ { "name": "A", "sprite": "Sprites/Square" } ]""");
        switch (Path.GetExtension(file))
        {
            // Sixty characters end inside the viewBox value, so the svg tag is never closed.
            case ".svg": _content.Write(file, TestContent.Square[..60]); break; // cut off in the middle
            case ".wav":
                var whole = File.ReadAllBytes(Path.Combine(_content.Root, "Audio", "click.wav"));
                // Keeps the headers, which still claim samples that are no longer there.
                File.WriteAllBytes(Path.Combine(_content.Root, file), whole[..44]);
                break;
            default:
                // Both kinds add a second scene. Other.json is itself at fault, naming a picture
                // that does not exist; the template has a number where a sprite's path belongs,
                // and the scene reaches it through Holder's "effect".
                if (file.StartsWith("Scenes")) _content.Scene("Other", """[ { "name": "B", "sprite": "Sprites/Nowhere" } ]""");
                else _content.Write(file, """{ "name": "Spark", "sprite": 7 }""")
                             .Scene("Other", """[ { "name": "C", "components": [ { "type": "Holder", "effect": "Prefabs/Spark" } ] } ]""");
                break;
        }
        var e = Assert.ThrowsAny<Exception>(() => ContentCheck.All(new ContentStore(_content.Root), Registry()));
        // ThrowsAny would take any exception; this narrows it to the kinds that stand for bad
        // content, so a stray null reference fails the test.
        Assert.True(e is ContentException or InvalidDataException or FileNotFoundException, e.GetType().Name);
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void Every_file_the_code_names_that_is_missing_is_named_in_one_line()
    {
        _content.Scene("Main", """[ { "name": "A", "sprite": "Sprites/Square" } ]""");
        // Pictures, sounds and scenes are named without extension. The message adds folder and
        // extension and lists the absent ones in the table's order, leaving out Square, click and
        // Main, which are there.
        var table = new ResourceTable(["Sprites/Square", "Sprites/Gone", "Sprites/Deep/Away"], ["Audio/click", "Audio/done"], ["Main", "Lost"]);
        var e = Assert.Throws<FileNotFoundException>(() => ContentCheck.Present(new ContentStore(_content.Root), Registry(), table));
        Assert.Equal("the game's content is incomplete: content/Sprites/Gone.svg, content/Sprites/Deep/Away.svg, content/Audio/done.wav, content/Scenes/Lost.json are missing", e.Message);

        var whole = new ResourceTable(["Sprites/Square"], ["Audio/click"], ["Main"]);
        ContentCheck.Present(new ContentStore(_content.Root), Registry(), whole);
        // The same table has just passed, so the deletion alone causes the failure; with one file
        // the wording turns to "is missing".
        File.Delete(Path.Combine(_content.Root, "Audio", "click.wav"));
        Assert.Contains("content/Audio/click.wav is missing", Assert.Throws<FileNotFoundException>(() => ContentCheck.Present(new ContentStore(_content.Root), Registry(), whole)).Message);
    }

    /// <summary>
    /// The second column both labels the row and picks the damage below, so its text must match a
    /// case there; text that matches none gets the changed byte.
    /// </summary>
    public static TheoryData<string, string, string> DamagedFiles => new()
    {
        { "Fonts/Andika-Bold.ttf", "cut to half", "the font does not read whole" },
        { "Fonts/Andika-Bold.ttf", "cut to a tenth", "the font does not read whole" },
        { "Fonts/Andika-Bold.ttf", "cut to nine tenths", "the font does not read whole" },
        { "Fonts/Andika-Bold.ttf", "a byte changed", "the font does not read whole" },
        { "Fonts/Andika-Bold.ttf", "nothing but its first bytes", "the font does not read whole" },
        { "Fonts/Andika-Bold.ttf", "gone", "is missing" },
        { "Icon/Snowbell-32.png", "cut to half", "the picture does not read whole" },
        { "Icon/Snowbell-32.png", "cut to nine tenths", "the picture does not read whole" },
        { "Icon/Snowbell-32.png", "a byte changed", "the picture does not read whole" },
        { "Icon/Snowbell-32.png", "gone", "is missing" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_font_or_an_icon_missing_or_not_reading_whole_is_named_in_one_line(string file, string damage, string said)
    {
        _content.Scene("Main", """[ { "name": "A", "sprite": "Sprites/Square" } ]""");
        // Unlike the other names in the table, these carry their extension.
        string[] files = ["Fonts/Andika-Bold.ttf", "Icon/Snowbell-32.png"];
        foreach (var f in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_content.Root, f))!);
            File.Copy(Path.Combine(AppContext.BaseDirectory, "content", f), Path.Combine(_content.Root, f));
        }
        var table = new ResourceTable(["Sprites/Square"], ["Audio/click"], ["Main"], files);
        // Passing with undamaged copies first proves that the later failure comes from the damage.
        ContentCheck.Present(new ContentStore(_content.Root), Registry(), table);

        var path = Path.Combine(_content.Root, file);
        var whole = File.ReadAllBytes(path);
        // The changed byte sits a third of the way in and has one bit flipped by 0x10. The length
        // stays the same, so a check of size or of the first bytes would not notice it.
        if (damage == "gone") File.Delete(path);
        else File.WriteAllBytes(path, damage switch
        {
            "cut to half" => whole[..(whole.Length / 2)],
            "cut to a tenth" => whole[..(whole.Length / 10)],
            "cut to nine tenths" => whole[..(whole.Length * 9 / 10)],
            "nothing but its first bytes" => whole[..12],
            _ => [.. whole[..(whole.Length / 3)], (byte)(whole[whole.Length / 3] ^ 0x10), .. whole[(whole.Length / 3 + 1)..]],
        });

        var e = Assert.ThrowsAny<Exception>(() => ContentCheck.Present(new ContentStore(_content.Root), Registry(), table));
        Assert.True(e is ContentException or InvalidDataException or FileNotFoundException, e.GetType().Name);
        // An absent file is reported by the completeness message, a damaged one by its own path
        // followed by the reason.
        Assert.StartsWith(damage == "gone" ? $"the game's content is incomplete: content/{file} is missing" : $"content/{file}: {said}", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }
}
