using Snowbell.Core;
using Snowbell.Platform;

namespace Snowbell.Tests.Core;

public class ContentTests
{
    /// <summary>Every resource path the game's code asks for by name.</summary>
    public static IEnumerable<string> SpritePaths()
    {
        yield return SceneController.SoundOnSprite;
        yield return SceneController.SoundOffSprite;
        yield return Snowbell.Scenes.LevelSelect.FinishedFirstLevel;
        yield return Focus.CornerSprite;
        yield return Focus.SideSprite;
        yield return "Sprites/Shelf1";
        yield return "Sprites/Shelf2";
        foreach (var part in new[] { "Doll", "Light", "Ball", "Bell" })
            for (int i = 1; i <= 5; i++) yield return $"Sprites/Level3/{part}{i}";
        for (int i = 1; i <= 6; i++) yield return $"Sprites/Level3/Tree{i}";
        foreach (var doll in new[] { "Nora", "Ruby" })
        {
            foreach (var part in new[] { "DefaultDress", "DefaultHair", "Glass" }) yield return $"Sprites/{doll}/{part}";
            for (int i = 1; i <= 8; i++) yield return $"Sprites/{doll}/Dress{i}";
            for (int i = 1; i <= 6; i++) yield return $"Sprites/{doll}/Hair{i}";
            for (int i = 1; i <= 3; i++) yield return $"Sprites/{doll}/Stud{i}";
            for (int i = 1; i <= 3; i++) yield return $"Sprites/{doll}/Chain{i}";
        }
    }

    public static readonly string[] ClipPaths = ["Audio/click", "Audio/PopupArrive", "Audio/done", "Audio/unlock", "Audio/dollin", "Audio/music"];

    [Fact]
    public void Every_sprite_and_clip_the_code_names_exists_and_loads()
    {
        var content = ContentStore.BesideBinaries();
        foreach (var p in SpritePaths()) Assert.True(content.LoadSprite(p).Size.X > 0, p);
        foreach (var p in ClipPaths) Assert.True(content.LoadClip(p).Duration > 0, p);
    }

    [Fact]
    public void Every_picture_s_size_read_from_its_first_tag_is_the_size_of_its_parsed_picture()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "content", "Sprites");
        foreach (var file in Directory.EnumerateFiles(root, "*.svg", SearchOption.AllDirectories))
        {
            var picture = ContentStore.ParseSvg(file)!;
            Assert.Equal(new System.Numerics.Vector2(picture.CullRect.Width, picture.CullRect.Height), SvgSize.Of(file));
        }
    }

    [Fact]
    public void Every_scene_loads_and_draws()
    {
        Assert.Equal(SceneNames.All.Order(), ContentStore.BesideBinaries().SceneNames());
        foreach (var scene in SceneNames.All)
        {
            using var host = GameHost.Start(scene);
            host.Step();
            Assert.True(host.ReadScreen().DistinctColours() > 20, $"{scene} draws a blank frame");
        }
    }

    // The music, long and with nothing in it above 8.4 kHz, is kept at half the effects' rate.
    [Theory]
    [InlineData("Audio/click", 0.0, 0.08, 44100)]
    [InlineData("Audio/PopupArrive", 0.2, 0.4, 44100)]
    [InlineData("Audio/unlock", 0.45, 0.75, 44100)]
    [InlineData("Audio/done", 1.0, 1.4, 44100)]
    [InlineData("Audio/dollin", 0.55, 0.85, 44100)]
    [InlineData("Audio/music", 120, 180, 22050)]
    public void Sounds_have_their_lengths_and_format(string path, double min, double max, int rate)
    {
        var clip = ContentStore.BesideBinaries().LoadClip(path);
        Assert.InRange(clip.Duration, min, max);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
    }
}
