using System.Globalization;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Input;
using Snowbell.Platform.Services;
using Snowbell.Platform.Time;

namespace Snowbell.Platform.Sessions;

/// <summary>Writes a session as a play script that replays it: the window's size first, then every press
/// as a wait on the game clock (and a sleep for the time a full-screen layer held that clock still) and a
/// tap at the press's window pixels, so misses replay too; every key the same way, as a key command (a
/// key's own press is not written: the key makes it again), and so a press of another mouse button (a
/// switch, while scanning) and scanning set anew, with its settings; a window resize as a window command, full
/// screen turned on or off as a fullscreen command; a scene check at each scene change; and the end, a
/// quit, also where the window was closed. Each line is flushed as it is written, so the file is whole up
/// to the moment the game was closed or fell over. A script command is read after a frame and a press or
/// a key acts in the frame after, which is how the waits are measured; a window command holds the game
/// until the window has that size, so it acts in the frame it was seen in. The hosts step whole frames
/// (the window as many as real time took), so the replay steps the very frames the session did.</summary>
public sealed class SessionRecorder : IDisposable
{
    private readonly TextWriter _out;
    private readonly GameLog? _log;
    private bool _broken;
    private double _refGame, _refLayer, _gameNow, _layerNow;
    /// <summary>The first frame is where a replay first reads its script.</summary>
    private bool _refAtNextFrame = true;
    private string? _scene;
    private (int Width, int Height) _size;

    /// <param name="log">Where a write that fails is logged, as a fault.</param>
    public SessionRecorder(TextWriter output, int width, int height, string header, GameLog? log = null)
    {
        _out = output;
        _log = log;
        _size = (width, height);
        Line("# " + header);
        Line($"window {width}x{height}");
    }

    /// <summary>Records into a new file; see <see cref="RecordingFile.CreateNew"/> for what is refused. A
    /// line that cannot be written is logged as a fault.</summary>
    public static SessionRecorder Create(string file, int width, int height, string header, GameLog? log = null)
    {
        var recording = RecordingFile.CreateNew(file);
        if (log is not null) recording.Broken = line => log.Fault("recording", line);
        return new SessionRecorder(recording, width, height, header, log);
    }

    /// <summary>At the start of a frame: what it took (the mouse's press, a key, another mouse button,
    /// scanning set anew), and the window's size in it.</summary>
    public void FrameStarting(FrameInput input, int width, int height)
    {
        if ((width, height) != _size)
        {
            _size = (width, height);
            Waits();
            Line($"window {width}x{height}");
        }
        var command = input switch
        {
            { Scan: { } scan } => "scan " + scan,
            { Key: { } key } => "key " + KeyNames.Name(key),
            { Mouse: { } p } => string.Create(CultureInfo.InvariantCulture, $"tapat {p.X:0.##} {p.Y:0.##}"),
            { OtherButton: true } => "right-click",
            _ => null,
        };
        if (command is null) return;
        Waits();
        Line(command);
        _refAtNextFrame = true;
    }

    /// <summary>Full screen was turned on or off, between frames.</summary>
    public void FullScreenToggled()
    {
        Waits();
        Line("fullscreen");
    }

    /// <summary>At the end of a frame: the game clock, the session time spent under full-screen layers so
    /// far, and the scene now running.</summary>
    public void FrameEnded(double gameTime, double layerSeconds, string scene)
    {
        (_gameNow, _layerNow) = (gameTime, layerSeconds);
        if (_refAtNextFrame)
        {
            (_refGame, _refLayer) = (gameTime, layerSeconds);
            _refAtNextFrame = false;
        }
        if (scene == _scene) return;
        _scene = scene;
        Waits();
        Line($"expect-scene {scene}");
        (_refGame, _refLayer) = (gameTime, layerSeconds);
    }

    /// <summary>What the game clock and the layers' time did since the last command took effect.</summary>
    private void Waits()
    {
        var game = _gameNow - _refGame;
        var layer = _layerNow - _refLayer;
        if (game > GameClock.Tolerance) Line("wait " + game.ToString("R", CultureInfo.InvariantCulture));
        if (layer > GameClock.Tolerance) Line("sleep " + layer.ToString("R", CultureInfo.InvariantCulture));
        (_refGame, _refLayer) = (_gameNow, _layerNow);
    }

    private void Line(string text)
    {
        if (_broken) return;
        try { _out.WriteLine(text); }
        catch (IOException e)
        {
            // A recording that cannot be written any more ends there; the game goes on.
            _broken = true;
            _log?.Fault("recording", $"record: the recording cannot be written any more ({e.Message}); the game goes on");
        }
    }

    /// <summary>Ends the recording with a quit, so it replays to the same end: where a script or the time
    /// given ended the session, or where the window was closed.</summary>
    public void Finish(bool windowClosed = false)
    {
        Waits();
        if (windowClosed) Line("# the window was closed");
        Line("quit");
    }

    public void Dispose()
    {
        try { _out.Dispose(); }
        catch (IOException) { }
    }
}
