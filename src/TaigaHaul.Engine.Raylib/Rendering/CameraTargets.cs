/*
 * Pairs three GPU framebuffers with the engine-side RenderTexture handles that stand for them.
 * Code that works with handles gets the real framebuffer back through Resolve, while Ping picks a
 * destination that differs from the source, so a pass never reads the texture it is writing.
 */
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Engine.Raylib.Rendering;

/// <summary>A camera's off-screen targets: the scene (colour and depth textures) and two for chaining post-process passes.</summary>
internal sealed class CameraTargets : IDisposable
{
    /// <summary>
    /// Takes ownership of the three targets, which Dispose frees. The handles copy their sizes
    /// here.
    /// </summary>
    public CameraTargets(GpuRenderTarget scene, GpuRenderTarget ping, GpuRenderTarget pong)
    {
        Scene = scene;
        PingTarget = ping;
        PongTarget = pong;
        SceneTexture = new RenderTexture(scene.Width, scene.Height, depthTexture: true) { Name = "Camera scene" };
        PingTexture = new RenderTexture(ping.Width, ping.Height) { Name = "Camera pass A" };
        PongTexture = new RenderTexture(pong.Width, pong.Height) { Name = "Camera pass B" };
    }

    public GpuRenderTarget Scene { get; }

    public GpuRenderTarget PingTarget { get; }

    public GpuRenderTarget PongTarget { get; }

    public RenderTexture SceneTexture { get; }

    public RenderTexture PingTexture { get; }

    public RenderTexture PongTexture { get; }

    public long LastUsed { get; set; }

    /// <summary>A pass target that is not the given source.</summary>
    public RenderTexture Ping(RenderTexture source) => source == PingTexture ? PongTexture : PingTexture;

    /// <summary>
    /// Null means the handle is not one of this camera's own three.
    /// </summary>
    public GpuRenderTarget? Resolve(RenderTexture rt) =>
        rt == SceneTexture ? Scene : rt == PingTexture ? PingTarget : rt == PongTexture ? PongTarget : null;

    public void Dispose()
    {
        Scene.Dispose();
        PingTarget.Dispose();
        PongTarget.Dispose();
    }
}
