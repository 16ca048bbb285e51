namespace TaigaHaul.Engine.Raylib.Tests.Rendering;

/// <summary>A table of cases that needs a GL context: skipped, with the reason, without a display.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class GpuTheoryAttribute : TheoryAttribute
{
    public GpuTheoryAttribute()
    {
        if (!GpuWindowFixture.HasDisplay)
        {
            Skip = GpuWindowFixture.NoDisplayReason;
        }
    }
}
