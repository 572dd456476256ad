namespace Snowbell.Platform.Time;

/// <summary>Game time in seconds. Frames of one fixed length (the headless host's 1/60 s) are counted and
/// the time derived from the count, so a running sum's rounding never makes whole seconds fall short: the
/// 120th frame of 1/60 s is at 2 s exactly. A frame of another length starts a new count from where the
/// clock has got to.</summary>
public sealed class GameClock
{
    /// <summary>How near a clock reading may fall short of a moment and still count as having reached it:
    /// far below a frame, far above the rounding of a sum of frames.</summary>
    public const double Tolerance = 1e-7;

    private double _base, _step;
    private long _count;

    public double Time { get; private set; }

    public void Advance(double dt)
    {
        if (dt <= 0) return;
        if (dt != _step)
        {
            _base = Time;
            _step = dt;
            _count = 0;
        }
        _count++;
        Time = _base + _count * _step;
    }

    /// <summary>True once the clock has reached the moment (within <see cref="Tolerance"/>).</summary>
    public static bool Reached(double now, double moment) => now >= moment - Tolerance;
}
