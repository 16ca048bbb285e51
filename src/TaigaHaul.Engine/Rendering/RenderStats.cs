using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Rendering;

/// <summary>What the backend drew last frame, for the frame overlay and benchmarks.</summary>
public static class RenderStats
{
    public static int DrawCalls
    {
        get => S.DrawCalls;
        set => S.DrawCalls = value;
    }

    public static int Triangles
    {
        get => S.Triangles;
        set => S.Triangles = value;
    }

    public static int InstancesDrawn
    {
        get => S.InstancesDrawn;
        set => S.InstancesDrawn = value;
    }

    public static int RenderersCulled
    {
        get => S.RenderersCulled;
        set => S.RenderersCulled = value;
    }

    /// <summary>Bytes of mesh data sent to the GPU (uploads and updates of changed meshes).</summary>
    public static long MeshBytesUploaded
    {
        get => S.MeshBytesUploaded;
        set => S.MeshBytesUploaded = value;
    }

    // The running engine's counts.
    private static State S => HostState<State>.Current;

    public static void Reset()
    {
        DrawCalls = 0;
        Triangles = 0;
        InstancesDrawn = 0;
        RenderersCulled = 0;
        MeshBytesUploaded = 0;
    }

    private sealed class State
    {
        public int DrawCalls { get; set; }

        public int Triangles { get; set; }

        public int InstancesDrawn { get; set; }

        public int RenderersCulled { get; set; }

        public long MeshBytesUploaded { get; set; }
    }
}
