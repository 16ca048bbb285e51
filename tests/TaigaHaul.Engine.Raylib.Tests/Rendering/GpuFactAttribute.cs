namespace TaigaHaul.Engine.Raylib.Tests.Rendering;

/// <summary>A test that needs a GL context: skipped, with the reason, without a display.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class GpuFactAttribute : FactAttribute
{
    public GpuFactAttribute()
    {
        if (!GpuWindowFixture.HasDisplay)
        {
            Skip = GpuWindowFixture.NoDisplayReason;
        }
    }
}
