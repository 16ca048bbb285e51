namespace TaigaHaul.Engine.Core;

/// <summary>Frame and step times of the running engine. Inside FixedUpdate, <see cref="DeltaTime"/> is the fixed step.</summary>
public static class Time
{
    private static GameClock Clock => Runtime.Current?.Clock ?? s_idle;

    private static readonly GameClock s_idle = new();

    /// <summary>Scaled seconds since the last frame (the fixed step inside a physics step).</summary>
    public static float DeltaTime => Clock.InFixedStep ? Clock.TimeScale == 0f ? 0f : FixedDeltaTime : Clock.DeltaTime;

    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    /// <summary>Seconds of game time per physics step: 0.02.</summary>
    public static float FixedDeltaTime => GameClock.FixedStep;

    /// <summary>Game time multiplier; 0 stops physics steps, scaled time and game-time waits.</summary>
    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Scaled seconds since start (the step's time inside a physics step).</summary>
    public static float GameTime => (float)(Clock.InFixedStep ? Clock.FixedTime : Clock.Time);

    public static float FixedTime => (float)Clock.FixedTime;

    /// <summary>Real seconds since the engine started; goes on while paused.</summary>
    public static float RealtimeSinceStartup => (float)Clock.RealTime;

    public static long FrameCount => Clock.FrameCount;

    public static bool InFixedStep => Clock.InFixedStep;
}
