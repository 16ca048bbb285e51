using System.Diagnostics;

namespace TaigaHaul.Engine.Core;

/// <summary>
/// The one place engine code reads the machine's clock (the banned-API list sends everything else to the game clock):
/// profiling a step and pacing the real-time host. Game rules never read it; they read Time.
/// </summary>
internal static class RealClock
{
    /// <summary>Ticks per second of <see cref="Timestamp"/>.</summary>
    public static long Frequency => Stopwatch.Frequency;

    /// <summary>A monotonic tick count; only differences mean anything.</summary>
    public static long Timestamp => Stopwatch.GetTimestamp();
}
