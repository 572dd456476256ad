using Snowbell.Platform.Drawing;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Files;
using Snowbell.Platform.Services;

namespace Snowbell.Platform.Sessions;

/// <summary>Plays a script against the running game. The host calls <see cref="Advance"/> once a frame,
/// after the frame was stepped and drawn (and also while the game is held), so expectations see that
/// frame's state and a screenshot holds it. A tap goes through the host's input path (to an advertisement,
/// while one is up) and counts in the next frame; so do a key, another mouse button and a scan line. The
/// script goes on once its input has been taken, and a window line once the window has that size. A scan
/// line at the opening (after the window line, before anything else) is given before the first frame, so
/// scanning is on from the first frame, as in the session recorded with scanning set up from its start. A
/// screenshot is a new file, as a recording is: it never replaces anything, nor takes one of the game's own
/// names. A script that runs out of lines without a quit ends there as a closed window does (exit code 0),
/// with a line in the log: it never leaves the game waiting for a player nobody told to come.</summary>
public sealed class ScriptPlayer
{
    private readonly Script _script;
    private readonly IScriptHost _host;
    private readonly GameEngine _engine;
    private readonly int _opening = -1;
    private int _next;
    private double? _until;
    private bool _resizeAsked;

    public ScriptPlayer(Script script, IScriptHost host)
    {
        (_script, _host, _engine) = (script, host, host.Engine);
        var first = script.Commands.Count > 0 && script.Commands[0] is WindowCommand ? 1 : 0;
        if (first < script.Commands.Count && script.Commands[first] is ScanCommand opening)
        {
            _engine.Keys.ChangeScan(opening.Settings);
            _opening = first;
        }
    }

    public bool Finished => _next >= _script.Commands.Count;

    /// <summary>Runs commands until one has to wait; the outcome once the script has ended the game.</summary>
    public ScriptOutcome? Advance()
    {
        if (_host.Busy || _engine.Keys.Waiting > 0) return null;
        while (_next < _script.Commands.Count)
        {
            var command = _script.Commands[_next];
            switch (command)
            {
                case WaitCommand w:
                    _until ??= _engine.Time + w.Seconds - 1e-9;
                    if (_engine.Time < _until) return null;
                    break;
                case SleepCommand s:
                    _until ??= _host.SessionClock + s.Seconds - 1e-9;
                    if (_host.SessionClock < _until) return null;
                    break;
                case WindowCommand size when (size.Width, size.Height) != (_engine.Window.Width, _engine.Window.Height):
                    if (_resizeAsked)
                        return Fail(size, $"window {size.Width}x{size.Height}: the window stayed {_engine.Window.Width}x{_engine.Window.Height}");
                    _host.Resize(size.Width, size.Height);
                    _resizeAsked = true;
                    if (_host.Busy) return null;
                    continue; // a window that changes at once: the same command again, now met
                case FullScreenCommand:
                    _host.ToggleFullScreen();
                    return Given();
                case TapCommand t:
                    if (_engine.FindPath(t.Name) is not { } target)
                        return Fail(t, $"tap {Echo.Short(t.Name)}: no active object of that name in scene \"{_engine.SceneName}\"");
                    var point = _engine.Camera.WorldToScreen(target.Position);
                    // A player cannot press outside the scene (a panel waiting above the screen, say, or under a bar).
                    if (!_engine.View.Rect.Contains(point))
                        return Fail(t, $"tap {Echo.Short(t.Name)}: it is outside the scene, at {point.X:0}, {point.Y:0}");
                    _host.Press(point);
                    return Given();
                case TapAtCommand p:
                    _host.Press(new(p.X, p.Y));
                    return Given();
                case KeyCommand k:
                    _host.Key(k.Key);
                    return Given();
                case RightClickCommand:
                    _engine.Keys.OtherMouseButton();
                    return Given();
                case ScanCommand scan when _next != _opening:
                    _engine.Keys.ChangeScan(scan.Settings);
                    return Given();
                case PadCommand pad:
                    if (_host.Pad(pad) is { } unplayable) return Fail(pad, unplayable);
                    break;
                case ExpectSceneCommand e when _engine.SceneName != e.Scene:
                    return Fail(e, $"expect-scene {Echo.Short(e.Scene)}: the scene is \"{_engine.SceneName}\"");
                case ExpectActiveCommand e when _engine.FindPath(e.Name) is null:
                    return Fail(e, $"expect-active {Echo.Short(e.Name)}: no active object of that name in scene \"{_engine.SceneName}\"");
                case ExpectSpriteCommand e:
                    if (_engine.FindPath(e.Name) is not { } shown)
                        return Fail(e, $"expect-sprite {Echo.Short(e.Name)}: no active object of that name in scene \"{_engine.SceneName}\"");
                    if (shown.Sprite?.Path != e.SpritePath)
                        return Fail(e, $"expect-sprite {Echo.Short(e.Name)}: it shows {(shown.Sprite is { } s ? $"\"{s.Path}\"" : "no sprite")}, not \"{Echo.Short(e.SpritePath)}\"");
                    break;
                case ScreenshotCommand shot:
                    if (ShotProblem(shot.File, _engine.Services.Data) is { } refused) return Fail(shot, ShotLine(shot, refused));
                    try
                    {
                        var path = Path.GetFullPath(shot.File);
                        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                        // Made only if the name is still free, even if something took it since the look above.
                        if (!AtomicFile.TryCreate(path, Png.Encode(_host.Screen.ReadScreen(focusRing: true))))
                            return Fail(shot, ShotLine(shot, NewFileName.Problem(path, AScreenshot) ?? "was taken meanwhile"));
                        _engine.Log.Info($"script: screenshot {path}");
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                    {
                        return Fail(shot, ShotLine(shot, Echo.Plain(e.Message)));
                    }
                    break;
                case QuitCommand:
                    _next++;
                    return new ScriptOutcome(0, null);
            }
            _until = null;
            _resizeAsked = false;
            _next++;
        }
        var end = _script.Commands.Count > 0 ? $"has no line after line {_script.Commands[^1].Line} and no quit" : "holds no command";
        _engine.Log.Info($"script: {Echo.Plain(_script.File)} {end}: the session ends there, as when the window is closed");
        return new ScriptOutcome(0, null);
    }

    private const string AScreenshot = "a screenshot";

    /// <summary>Checks, before the script plays (before the window opens), that every screenshot it takes
    /// will be a new file: a name that is taken, one the game gives its own files in its data folder, or one
    /// an earlier line of the script writes already, throws <see cref="ScriptException"/> naming the line.</summary>
    public static void CheckAhead(Script script, DataFolder data)
    {
        // The same file also where the file system folds case.
        var planned = new Dictionary<string, int>(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal);
        foreach (var shot in script.Commands.OfType<ScreenshotCommand>())
        {
            if (ShotProblem(shot.File, data) is { } problem) throw new ScriptException(At(script, shot, ShotLine(shot, problem)));
            var key = Path.GetFullPath(shot.File);
            if (planned.TryGetValue(key, out var first))
                throw new ScriptException(At(script, shot, ShotLine(shot, $"line {first} writes that file already, and {AScreenshot} never replaces anything: give a new name")));
            planned[key] = shot.Line;
        }
    }

    /// <summary>Why a screenshot cannot be written under this name as a new file, or null when it can.</summary>
    private static string? ShotProblem(string file, DataFolder data)
    {
        string full;
        try { full = Path.GetFullPath(file); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return "is not a name a file can have"; }
        return NewFileName.Problem(full, AScreenshot) ?? (data.Claims(full) is { } claimed ? $"{claimed}: give another name" : null);
    }

    private static string ShotLine(ScreenshotCommand shot, string why) => $"screenshot \"{Echo.Short(shot.File)}\": {why}";

    private static string At(Script script, ScriptCommand c, string why) => $"script {Echo.Plain(script.File)} line {c.Line}: {why}";

    /// <summary>The command's input is given; the script goes on once a frame has taken it.</summary>
    private ScriptOutcome? Given()
    {
        _next++;
        return null;
    }

    private ScriptOutcome Fail(ScriptCommand c, string why) => new(1, At(_script, c, why));
}
