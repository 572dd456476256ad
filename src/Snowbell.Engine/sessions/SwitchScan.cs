using System.Numerics;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Input;
using Snowbell.Platform.Time;

namespace Snowbell.Platform.Sessions;

/// <summary>Play with switches instead of a mouse: the focus ring steps through what a tap would change
/// (see <see cref="Focus.ScanOrder"/>), by itself once a step's time has passed on one thing (one switch)
/// or at a press of the stepping switch (two switches), with a soft tick from the scene at each step, and
/// a press of the tapping switch taps what it is on, through the ordinary path. While nothing can be
/// tapped (a curtain, a walk) the scan waits: a press then does nothing, and the ring, once it lands again,
/// stays a whole step where it landed; so it does after every tap and after every landing of its own. A
/// press within the tremor time of the press before (counted or not) is the hand's tremor and ignored;
/// a press held down is one press, as the hosts report it. Everything runs on the session's clock, which
/// runs on under an advertisement card, and on what frames take, so a recorded session replays exactly.</summary>
public sealed class SwitchScan(GameEngine engine)
{
    /// <summary>Scanning now; off until the command line, a script or the parent's key combination sets it.</summary>
    public ScanSettings Settings { get; private set; } = ScanSettings.Off;

    /// <summary>What the parent's key combination turns on: the command line's scanning, else one switch
    /// at the default step.</summary>
    public ScanSettings Configured { get; set; } = ScanSettings.OneSwitch;

    private double _nextStep, _frameStart;
    private double? _lastPress;
    /// <summary>What the ring was on at the end of the last frame: a scene object, the layer's close
    /// button (no object), or nothing.</summary>
    private (bool Any, GameObject? Object) _on;

    /// <summary>Set up from the command line: what the parent's key combination turns on, and whether it
    /// is on from the first frame (it is taken there as a script's scan line is).</summary>
    public void Configure(ScanSettings settings, bool onAtStart)
    {
        Configured = settings;
        if (onAtStart) engine.Keys.ChangeScan(settings);
    }

    /// <summary>The start of a frame: the mouse's press if any, else what waits in the keys' queue, taken
    /// as a switch while scanning, else as the focus takes keys; then the scan's own step, if it is due.</summary>
    public FrameInput BeginFrame(Vector2? press, double now)
    {
        var focus = engine.Focus;
        _frameStart = now;
        var taken = press is null ? engine.Keys.Take() : null;
        if (taken is { Kind: PressedKind.ScanToggle or PressedKind.ScanSet } change)
        {
            var to = change.Kind == PressedKind.ScanSet ? change.Scan! : Settings.IsOn ? ScanSettings.Off : Configured;
            Turn(to, now);
            focus.BeginFrame(null, null);
            return new FrameInput(null, null) { Scan = to };
        }
        var key = taken is { Kind: PressedKind.Key } k ? k.Key : (Key?)null;
        var other = taken is { Kind: PressedKind.OtherButton };
        Switch? pressed = press is not null ? Switch.Click : other ? Switch.RightClick
            : key == Key.Space ? Switch.Space : key == Key.Enter ? Switch.Enter : null;
        var action = pressed is { } s ? Settings.ActionOf(s) : ScanAction.None;
        if (action == ScanAction.None)
        {
            // Not a switch of the scan's (or no scanning): as the keys and the mouse play without it.
            var played = focus.BeginFrame(press, key) with { OtherButton = other && Settings.IsOn };
            StepIfDue(now);
            return played;
        }
        focus.BeginFrame(null, null);
        var input = new FrameInput(null, key) { Mouse = press, OtherButton = other };
        var tremor = _lastPress is { } last && now - last < Settings.TremorSeconds - GameClock.Tolerance;
        _lastPress = now;
        if (tremor || focus.Current is not { } on) return input;
        _nextStep = now + Settings.StepSeconds;
        if (action == ScanAction.Tap) return input with { Press = on.Centre };
        focus.StepScan();
        return input;
    }

    /// <summary>The end of a frame, once the focus has followed what it is on: the ring stays a whole step
    /// (from this frame's start, so the frame that shows it first counts) on whatever it came to, and
    /// says where, in the verbose log (for the tests and their hands).</summary>
    public void EndFrame()
    {
        var now = _frameStart;
        if (!Settings.IsOn) return;
        var current = engine.Focus.Current;
        var on = (current is not null, current?.Object);
        if (on == _on) return;
        _on = on;
        _nextStep = now + Settings.StepSeconds;
        if (engine.Log.VerboseEnabled) engine.Log.Verbose($"scan: on {(current is null ? "nothing" : current.Value.Object?.Name ?? "the card's close button")}");
    }

    private void StepIfDue(double now)
    {
        if (Settings.Mode != ScanMode.OneSwitch || engine.Focus.Current is null || !GameClock.Reached(now, _nextStep)) return;
        // A step with nowhere else to go still waits a whole step before it looks again.
        _nextStep = now + Settings.StepSeconds;
        engine.Focus.StepScan();
    }

    private void Turn(ScanSettings to, double now)
    {
        Settings = to;
        engine.Focus.SetScanning(to.IsOn);
        engine.Log.Info($"scan: {(to.IsOn ? to.ToString() : "off")}");
        _lastPress = null;
        _on = default;
        _nextStep = now + to.StepSeconds;
    }
}
