namespace TaigaHaul.Engine.Rendering;

/// <summary>What the backend drew last frame, for the frame overlay and benchmarks.</summary>
public static class RenderStats
{
    public static int DrawCalls { get; set; }

    public static int Triangles { get; set; }

    public static int InstancesDrawn { get; set; }

    public static int RenderersCulled { get; set; }

    public static void Reset()
    {
        DrawCalls = 0;
        Triangles = 0;
        InstancesDrawn = 0;
        RenderersCulled = 0;
    }
}
