namespace Snowbell.Platform.Time;

/// <summary>What a routine yields: wait this many seconds of game time. Yielding null waits one frame.</summary>
public sealed class Wait
{
    public double Seconds { get; }
    private Wait(double seconds) => Seconds = seconds;
    public static Wait For(double seconds) => new(seconds);
}
