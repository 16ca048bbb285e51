using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Engine.Raylib.Rendering;

/// <summary>Where a camera's post-process chain ends: its final target (null: the screen) and viewport.</summary>
internal readonly record struct BlitContext(
    Camera? Camera,
    GpuRenderTarget? Final,
    (int X, int Y, int W, int H) Viewport,
    int TargetWidth,
    int TargetHeight,
    CameraTargets? Targets);
