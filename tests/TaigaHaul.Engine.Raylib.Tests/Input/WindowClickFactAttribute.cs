using TaigaHaul.Engine.Raylib.Tests.Rendering;

namespace TaigaHaul.Engine.Raylib.Tests.Input;

/// <summary>A test that clicks into a real window through the display's test extension (xdotool): skipped, with the reason, where it cannot.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowClickFactAttribute : FactAttribute
{
    public WindowClickFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "Clicks are sent with xdotool, on Linux only.";
        }
        else if (!GpuWindowFixture.HasDisplay)
        {
            Skip = GpuWindowFixture.NoDisplayReason;
        }
        else if (XdotoolPath is null)
        {
            Skip = "xdotool is not installed: it sends the click the test needs.";
        }
    }

    public static string? XdotoolPath =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "xdotool")).FirstOrDefault(File.Exists);
}
