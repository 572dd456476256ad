namespace Snowbell.Desktop;

/// <summary>Real time in whole frames of the game's 1/60 s: how many the window steps this turn of its
/// loop. At 60 turns a second that is one every turn, however the turns jitter; a turn that came late
/// steps the frames it missed (at most a third of a second's), and the part of a frame left over is
/// carried to the next turn. Stepping only whole frames, a session in the window steps the very frames
/// that a script or the headless host steps, so its recording replays it exactly.</summary>
public sealed class FrameSteps
{
    public const double Frame = Snowbell.Platform.Sessions.FrameStep.Seconds;
    public const int Most = 20;

    private double _behind;

    /// <summary>The frames to step for this much real time since the last turn: at least one.</summary>
    public int Take(double realSeconds)
    {
        _behind += Math.Max(0, realSeconds);
        var frames = (int)Math.Clamp(Math.Round(_behind / Frame), 1, Most);
        _behind = Math.Clamp(_behind - frames * Frame, -Frame, Frame);
        return frames;
    }

    /// <summary>Time that did not count (the window was minimised, or the game held) is forgotten.</summary>
    public void Reset() => _behind = 0;
}
