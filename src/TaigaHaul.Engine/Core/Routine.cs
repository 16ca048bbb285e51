/*
 * Holds the wait state of one routine, which RoutineScheduler writes when the body yields and
 * reads to decide when to resume it. Kind selects which of the other wait fields counts.
 */
using System.Collections;

namespace TaigaHaul.Engine.Core;

/// <summary>A running routine: a handle to stop it or to wait for it from another routine.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    internal enum WaitKind
    {
        None,
        Frame,
        GameTime,
        RealTime,
        FixedStep,
        EndOfFrame,
        Until,
        While,
        Child,
    }

    public bool IsDone { get; internal set; }

    internal Behaviour Owner { get; }

    internal IEnumerator Body { get; }

    internal WaitKind Kind { get; set; }

    /// <summary>
    /// Compared with game time or real time, depending on Kind.
    /// </summary>
    internal double ResumeAt { get; set; }

    internal long YieldFrame { get; set; }

    internal Func<bool>? Condition { get; set; }

    internal Routine? Child { get; set; }

    internal Routine? Parent { get; set; }
}
