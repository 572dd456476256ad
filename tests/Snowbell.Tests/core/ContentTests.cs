/*
 * Checks the game's content against the code that uses it: the table of sprites, clips and scenes,
 * the paths loaded in play, picture sizes, a drawn frame of each scene, and the sounds' format.
 * ContentStore reads the real files beside the test binaries. Its lists of loaded paths are
 * static, so they also hold what other tests in the process have loaded.
 */
using Snowbell.Core;
using Snowbell.Platform.Content;
using Snowbell.Platform.Engine;

namespace Snowbell.Tests.Core;

public class ContentTests
{
    [Fact]
    public void Every_sprite_clip_and_scene_of_the_code_s_table_exists_and_loads()
    {
        var content = ContentStore.BesideBinaries();
        var table = GameResources.Table;
        foreach (var p in table.Sprites) Assert.True(content.LoadSprite(p).Size.X > 0, p);
        foreach (var p in table.Clips) Assert.True(content.LoadClip(p).Duration > 0, p);
        // The order has to match too, not just the names.
        Assert.Equal(SceneNames.All, table.Scenes);
        var registry = new ComponentRegistry();
        SnowbellGame.Register(registry);
        // Nothing is asserted on this call; it can fail the test only by throwing.
        ContentCheck.Present(content, registry, table);
    }

    [Fact]
    public void Every_path_the_code_loads_in_play_is_in_the_table_or_named_by_the_content()
    {
        // The run comes first, because it fills the loaded lists read below.
        using (var run = new Snowbell.Soak.SoakRun(seed: 5))
            Assert.Null(run.Run(900).Fault); // every scene many times, unlock panels, ad cards, photos
        var content = ContentStore.BesideBinaries();
        // The JSON is searched as one text. A path counts as named when it stands there between
        // quotes, so a longer path that merely starts the same does not match.
        var named = string.Concat(new[] { "Scenes", "Prefabs", "Animations" }
            .SelectMany(d => Directory.GetFiles(Path.Combine(content.Root, d), "*.json")).Select(File.ReadAllText));
        var table = GameResources.Table.Sprites.Concat(GameResources.Table.Clips).ToHashSet();
        var loaded = ContentStore.LoadedSprites.Select(s => (s.Path, File: content.FileFor(s.Path, ".svg")))
            .Concat(ContentStore.LoadedClips.Select(c => (c.Path, File: c.FilePath)))
            .Where(l => l.File.StartsWith(content.Root, StringComparison.Ordinal) && File.Exists(l.File)) // not a test's own content
            .Select(l => l.Path).Distinct().ToList();
        // Guards the next line, which would pass on an empty list.
        Assert.True(loaded.Count > 150, $"only {loaded.Count} paths were loaded");
        Assert.Empty(loaded.Where(p => !table.Contains(p) && !named.Contains($"\"{p}\"")).Order());
    }

    [Fact]
    public void Every_picture_s_size_read_from_its_first_tag_is_the_size_of_its_parsed_picture()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "content", "Sprites");
        foreach (var file in Directory.EnumerateFiles(root, "*.svg", SearchOption.AllDirectories))
        {
            var picture = ContentStore.ParseSvg(file)!;
            // Compared without tolerance, so both ways of reading must give the very same numbers.
            Assert.Equal(new System.Numerics.Vector2(picture.CullRect.Width, picture.CullRect.Height), SvgSize.Of(file));
        }
    }

    [Fact]
    public void Every_scene_loads_and_draws()
    {
        // Sorted on both sides: only the set of names matters here.
        Assert.Equal(SceneNames.All.Order(), ContentStore.BesideBinaries().SceneNames());
        foreach (var scene in SceneNames.All)
        {
            // Disposed at the end of each round, before the next scene's host starts.
            using var host = GameHost.Start(scene);
            host.Step();
            Assert.True(host.ReadScreen().DistinctColours() > 20, $"{scene} draws a blank frame");
        }
    }

    // Every sound is mono 16-bit PCM at 44.1 kHz, the music as well as the effects.
    [Theory]
    [InlineData("Audio/click", 0.0, 0.08, 44100)]
    [InlineData("Audio/PopupArrive", 0.2, 0.4, 44100)]
    [InlineData("Audio/unlock", 0.45, 0.75, 44100)]
    [InlineData("Audio/done", 1.0, 1.4, 44100)]
    [InlineData("Audio/dollin", 0.55, 0.85, 44100)]
    [InlineData("Audio/music", 120, 180, 44100)]
    public void Sounds_have_their_lengths_and_format(string path, double min, double max, int rate)
    {
        var clip = ContentStore.BesideBinaries().LoadClip(path);
        // Both ends of the range are allowed, in seconds.
        Assert.InRange(clip.Duration, min, max);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
    }
}
