using Snowbell.Platform;

namespace Snowbell.Desktop;

/// <summary>How a script ended: 0 after quit, 1 after a failed expectation or a tap on nothing.</summary>
public sealed record ScriptOutcome(int ExitCode, string? Problem);

/// <summary>Plays a script against the running game. The host calls <see cref="Advance"/> once a frame,
/// after the frame was stepped and drawn, so expectations see that frame's state and a screenshot holds it.
/// A tap goes through the ordinary pointer path and counts in the next frame.</summary>
public sealed class ScriptPlayer(Script script, GameEngine engine, IScreenReader screen, Func<double> wallClock)
{
    private int _next;
    private double? _until;
    private long _tapFrame = -1;

    public bool Finished => _next >= script.Commands.Count;

    /// <summary>Runs commands until one has to wait; the outcome once the script has ended the game.</summary>
    public ScriptOutcome? Advance()
    {
        if (_tapFrame >= 0)
        {
            if (engine.Frame <= _tapFrame) return null;
            _tapFrame = -1;
        }
        while (_next < script.Commands.Count)
        {
            var command = script.Commands[_next];
            switch (command)
            {
                case WaitCommand w:
                    _until ??= engine.Time + w.Seconds - 1e-9;
                    if (engine.Time < _until) return null;
                    break;
                case SleepCommand s:
                    _until ??= wallClock() + s.Seconds;
                    if (wallClock() < _until) return null;
                    break;
                case TapCommand t:
                    if (engine.FindPath(t.Name) is not { } target)
                        return Fail(t, $"tap {t.Name}: no active object of that name in scene \"{engine.SceneName}\"");
                    Press(engine.Camera.WorldToScreen(target.Position));
                    return null;
                case TapAtCommand p:
                    Press(new(p.X, p.Y));
                    return null;
                case ExpectSceneCommand e when engine.SceneName != e.Scene:
                    return Fail(e, $"expect-scene {e.Scene}: the scene is \"{engine.SceneName}\"");
                case ExpectActiveCommand e when engine.FindPath(e.Name) is null:
                    return Fail(e, $"expect-active {e.Name}: no active object of that name in scene \"{engine.SceneName}\"");
                case ExpectSpriteCommand e:
                    if (engine.FindPath(e.Name) is not { } shown)
                        return Fail(e, $"expect-sprite {e.Name}: no active object of that name in scene \"{engine.SceneName}\"");
                    if (shown.Sprite?.Path != e.SpritePath)
                        return Fail(e, $"expect-sprite {e.Name}: it shows {(shown.Sprite is { } s ? $"\"{s.Path}\"" : "no sprite")}, not \"{e.SpritePath}\"");
                    break;
                case ScreenshotCommand shot:
                    try
                    {
                        var path = Path.GetFullPath(shot.File);
                        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                        AtomicFile.Write(path, Png.Encode(screen.ReadScreen()));
                        engine.Log.Info($"script: screenshot {path}");
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                    {
                        return Fail(shot, $"screenshot {shot.File}: {e.Message}");
                    }
                    break;
                case QuitCommand:
                    _next++;
                    return new ScriptOutcome(0, null);
            }
            _until = null;
            _next++;
        }
        return null;
    }

    private void Press(System.Numerics.Vector2 at)
    {
        engine.Pointer.Press(at);
        _tapFrame = engine.Frame;
        _next++;
    }

    private ScriptOutcome Fail(ScriptCommand c, string why) => new(1, $"script {script.File} line {c.Line}: {why}");
}
