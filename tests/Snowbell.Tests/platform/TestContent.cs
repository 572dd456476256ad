/*
 * Gives a test a content folder of its own under the temp directory and deletes it on disposal.
 * The constructor puts in two sprites and a copy of the click sound; a test adds its scenes and
 * files through Scene and Write, and then calls Start, which opens a new content store on the
 * folder and runs a headless host over it. Probe and Holder are registered beside the game's
 * components, so a test's scene can use them to watch lifecycle calls and resolved references.
 */
using Snowbell.Core;
using Snowbell.Platform.Audio;
using Snowbell.Platform.Content;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Headless;

namespace Snowbell.Tests.Platform;

/// <summary>A throwaway content folder for engine tests: write the files a test needs, start a host on it.</summary>
public sealed class TestContent : IDisposable
{
    public const string Square = """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100" width="100" height="100"><rect width="100" height="100" fill="#e63950"/></svg>""";
    public const string Disc = """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 200 200" width="200" height="200"><circle cx="100" cy="100" r="100" fill="#2f7d4f"/></svg>""";

    public TestContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "snowbell-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Write("Sprites/Square.svg", Square);
        Write("Sprites/Disc.svg", Disc);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "Audio", "click.wav"), Path.Combine(Root, "click.wav.tmp"));
        Directory.CreateDirectory(Path.Combine(Root, "Audio"));
        File.Move(Path.Combine(Root, "click.wav.tmp"), Path.Combine(Root, "Audio", "click.wav"));
    }

    public string Root { get; }

    /// <summary>
    /// Makes the parent folders first and overwrites a file already there, so a test can replace a
    /// default sprite. Returning the same instance lets calls be chained.
    /// </summary>
    public TestContent Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    /// <summary>
    /// The objects must be a whole JSON array, brackets included: "[]" gives { "objects": [] }.
    /// </summary>
    public TestContent Scene(string name, string objectsJson) => Write($"Scenes/{name}.json", $$"""{ "objects": {{objectsJson}} }""");

    /// <summary>The game's components plus the test probes.</summary>
    public static readonly GameDefinition Game = new("Main", r =>
    {
        SnowbellGame.Register(r);
        // The string is the "type" by which a scene's JSON names the component.
        r.Add<Probe>("Probe");
        r.Add<Holder>("Holder");
    }, SnowbellGame.NewGameState);

    public HeadlessHost Start(string scene = "Main", int width = 1280, int height = 720) =>
        HeadlessHost.Start(Game, scene, width, height, content: new ContentStore(Root));

    public void Dispose()
    {
        // A file still held open makes the delete throw; the folder is then left behind and the
        // test's result stands.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Records its lifecycle calls; a test gives it a routine to run.</summary>
public sealed class Probe : Behaviour
{
    public readonly List<string> Calls = new();
    public override void Awake() => Calls.Add("awake");
    public override void Start() => Calls.Add("start");
    public override void Update() => Calls.Add("update");
}

/// <summary>Holds scene references of each kind, to check that content references resolve.</summary>
public sealed class Holder : Behaviour
{
    public GameObject? Target;
    public Template? Effect;
    public Sprite? Picture;
    public AudioClip? Sound;

    public override void Configure(ComponentSettings s)
    {
        // Each key is read just when the scene gives it, so a test can set one reference and leave
        // the others null.
        if (s.Has("target")) Target = s.Object("target");
        if (s.Has("effect")) Effect = s.Template("effect");
        if (s.Has("picture")) Picture = s.Sprite("picture");
        if (s.Has("sound")) Sound = s.Clip("sound");
    }
}
