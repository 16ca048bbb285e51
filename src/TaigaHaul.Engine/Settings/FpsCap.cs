namespace TaigaHaul.Engine.Settings;

/// <summary>Frame-rate limit of the window loop.</summary>
public enum FpsCap
{
    Fps30,
    Fps60,

    /// <summary>The refresh rate of the display the window is on.</summary>
    Display,
    Unlimited,
}
