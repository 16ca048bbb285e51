namespace TaigaHaul.Engine.Core;

/// <summary>The one clock behind frames, fixed steps, routines and delayed calls.</summary>
internal sealed class GameClock
{
    public const float FixedStep = 0.02f;

    public double Time { get; set; }

    public double RealTime { get; set; }

    public double FixedTime { get; set; }

    public float DeltaTime { get; set; }

    public float UnscaledDeltaTime { get; set; }

    public float TimeScale { get; set; } = 1f;

    public long FrameCount { get; set; }

    public bool InFixedStep { get; set; }

    public double Accumulator { get; set; }
}
