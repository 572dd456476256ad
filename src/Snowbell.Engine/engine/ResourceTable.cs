namespace Snowbell.Platform.Engine;

/// <summary>What a game's code loads by paths of its own: sprites, sound clips and scenes, and other files of
/// the content folder by their names there ("Fonts/Andika-Bold.ttf"), a font or a PNG read whole at start.</summary>
public sealed record ResourceTable(IReadOnlyList<string> Sprites, IReadOnlyList<string> Clips, IReadOnlyList<string> Scenes,
    IReadOnlyList<string>? OtherFiles = null)
{
    public static readonly ResourceTable None = new([], [], []);

    public IReadOnlyList<string> Files => OtherFiles ?? [];
}
