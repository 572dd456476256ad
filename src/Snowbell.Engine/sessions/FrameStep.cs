using System.Numerics;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Input;
using Snowbell.Platform.Time;

namespace Snowbell.Platform.Sessions;

/// <summary>One frame of a running game, the same in the window and in the headless host, so that a
/// session recorded in one replays in the other: the gamepad as held, the press or key the frame takes
/// (through the switch scan and the focus), then either the game's step or, while a full-screen layer (an advertisement card)
/// is up, the layer's alone with the game's sound paused under it and the game clock still; then the
/// session's clock, the focus's and the scan's end of frame and the recorder.</summary>
public sealed class FrameStep(GameEngine engine)
{
    /// <summary>Play with switches: off unless set up.</summary>
    public SwitchScan Scan { get; } = new(engine);

    /// <summary>The length of every frame a host steps: the game's clock moves in these.</summary>
    public const double Seconds = 1.0 / 60.0;

    /// <summary>The session's clock: frames of the game and of a full-screen layer alike, so it runs on
    /// while a card holds the game clock still.</summary>
    public SessionClock Session { get; } = new();

    /// <summary>Session time spent under a full-screen layer, while the game clock stood still.</summary>
    public double LayerSeconds { get; private set; }

    /// <summary>Frames stepped, the game's or a layer's.</summary>
    public long Frames { get; private set; }

    /// <summary>What the last frame took: a press (the mouse's, or a key's at the focus) and a key.</summary>
    public FrameInput LastInput { get; private set; }

    /// <summary>When set, every frame is written into the session's recording.</summary>
    public SessionRecorder? Recorder { get; set; }

    /// <summary>Steps one frame with the mouse's press, if any (what waits in the keys' queue is taken when there is none),
    /// and the gamepad as held. <paramref name="seconds"/> is a frame's length but for the benchmark, which
    /// steps by the wall clock.</summary>
    public FrameInput Step(Vector2? press, GamepadState pad = default, double seconds = Seconds)
    {
        engine.Keys.Pad(pad, Session.Now);
        var input = Scan.BeginFrame(press, Session.Now);
        LastInput = input;
        Recorder?.FrameStarting(input, engine.Window.Width, engine.Window.Height);
        if (engine.ActiveOverlay is { } card)
        {
            PauseGameUnderCard(true);
            if (input.Press is { } p) card.Tap(p);
            card.Advance(seconds);
            LayerSeconds += seconds;
        }
        else
        {
            PauseGameUnderCard(false);
            if (input.Press is { } p) engine.Pointer.Press(p);
            engine.Step(seconds);
        }
        Session.Advance(seconds);
        engine.Focus.EndFrame();
        Scan.EndFrame();
        Frames++;
        Recorder?.FrameEnded(engine.Time, LayerSeconds, engine.SceneName);
        return input;
    }

    /// <summary>Under an advertisement card the game is paused as a phone app is: its sound waits with it.</summary>
    private void PauseGameUnderCard(bool paused) => engine.Services.Audio.SetPaused(paused);
}
