/*
 * Pairs a step sequence with its owner; RoutineRunner records the clock and frame at each yield to
 * time the next step.
 */
using System.Collections;

namespace Snowbell.Platform.Engine;

public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator steps)
    {
        Owner = owner;
        Steps = steps;
    }

    internal Behaviour Owner { get; }
    internal IEnumerator Steps { get; }
    internal double ResumeAt;
    internal long YieldedInFrame;
    public bool Finished { get; internal set; }
}
