using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Physics;

/// <summary>Time and bytes allocated per phase of a physics step, summed over steps (for the benchmark).</summary>
internal sealed class StepProfile
{
    public static readonly string[] Names = ["sync", "wheel probe", "jitter step", "wheel substeps", "wheel finish", "write-back", "triggers", "contacts", "dispatch"];

    public const int Sync = 0;
    public const int WheelProbe = 1;
    public const int JitterStep = 2;
    public const int WheelSubsteps = 3;
    public const int WheelFinish = 4;
    public const int WriteBack = 5;
    public const int Triggers = 6;
    public const int Contacts = 7;
    public const int Dispatch = 8;

    private long _t;
    private long _a;

    public long[] Ticks { get; } = new long[Names.Length];

    public long[] Bytes { get; } = new long[Names.Length];

    public void Begin()
    {
        _a = GC.GetAllocatedBytesForCurrentThread();
        _t = RealClock.Timestamp;
    }

    /// <summary>Charges the time since the last mark to a phase.</summary>
    public void Lap(int phase)
    {
        long t = RealClock.Timestamp;
        long a = GC.GetAllocatedBytesForCurrentThread();
        Ticks[phase] += t - _t;
        Bytes[phase] += a - _a;
        _a = GC.GetAllocatedBytesForCurrentThread();
        _t = RealClock.Timestamp;
    }

    /// <summary>Time spent inside the step in a nested phase (wheel substeps run inside Jitter's step).</summary>
    public void AddNested(int phase, long ticks, long bytes)
    {
        Ticks[phase] += ticks;
        Bytes[phase] += bytes;
    }

    public void Clear()
    {
        Array.Clear(Ticks);
        Array.Clear(Bytes);
    }
}
