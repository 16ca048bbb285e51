namespace TaigaHaul.Engine.Raylib.Tests.Rendering;

/// <summary>A test that needs a GL context: skipped, with the reason, without a display.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class GpuTheoryAttribute : TheoryAttribute
{
    public GpuTheoryAttribute()
    {
        if (!GpuWindowFixture.HasDisplay)
        {
            Skip = "No display: run GPU tests under a virtual display (xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test).";
        }
    }
}
