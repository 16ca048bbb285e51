/*
 * Opens one small hidden window for a test class and closes it when the class is done. Without a
 * display it opens nothing and IsReady stays false, so Dispose has nothing to close.
 */
using RL = Raylib_cs;

namespace TaigaHaul.Engine.Raylib.Tests.Rendering;

/// <summary>A hidden raylib window (and GL context) shared by the tests of a class; none without a display.</summary>
public sealed class GpuWindowFixture : IDisposable
{
    public GpuWindowFixture()
    {
        if (!HasDisplay)
        {
            return;
        }

        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        // The hidden flag must be set before InitWindow, which reads it when creating the window.
        RL.Raylib.SetConfigFlags(RL.ConfigFlags.HiddenWindow);
        RL.Raylib.InitWindow(320, 240, "TaigaHaul GPU tests");
        IsReady = RL.Raylib.IsWindowReady();
    }

    public const string NoDisplayReason = "No display: run GPU tests under a virtual display (xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test).";

    public static bool HasDisplay => !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public bool IsReady { get; }

    public void Dispose()
    {
        if (IsReady)
        {
            RL.Raylib.CloseWindow();
        }
    }
}
