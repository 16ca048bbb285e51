namespace TaigaHaul.Tests;

/// <summary>A theory that needs a display: skipped, with the reason, when none is set (Linux without DISPLAY).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No display: run the window tests under a virtual display (xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test).";
        }
    }
}
