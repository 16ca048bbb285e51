using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Rendering;

/// <summary>
/// What the running engine has to draw: every enabled renderer, camera, light, line, particle system, text and
/// prop set registers here while enabled. One exists per running engine; the backend reads it each frame.
/// </summary>
public sealed class RenderWorld
{
    /// <summary>The render state of the running engine, or null outside one.</summary>
    public static RenderWorld? Current => EngineHost.Current?.Render;

    public RenderList<MeshRenderer> MeshRenderers { get; } = new();

    public RenderList<Camera> Cameras { get; } = new();

    public RenderList<Light> Lights { get; } = new();

    public RenderList<LineRenderer> Lines { get; } = new();

    public RenderList<ParticleSystem> Particles { get; } = new();

    public RenderList<TextMesh> Texts { get; } = new();

    public RenderList<InstancedProps> Props { get; } = new();
}
