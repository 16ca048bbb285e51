namespace TaigaHaul.Engine.Platform;

/// <summary>The time of day a <see cref="DayNightCycle"/> is in.</summary>
public enum DayPhase
{
    Night = 0,
    Dawn = 1,
    Day = 2,
    Dusk = 3,
}
