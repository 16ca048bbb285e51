using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Game.World;

/// <summary>Draws the live fog of war over a second camera too, from that camera's own position and frustum.</summary>
public sealed class FogOfWarSecondary : Behaviour, ISceneFog
{
    private Transform? _transform;
    private Camera? _camera;

    protected override void Start()
    {
        _transform = Transform;
        _camera = GetComponent<Camera>();
        if (_camera is null)
        {
            Log.Warning("FogOfWarSecondary on " + Name + ": no camera");
            return;
        }

        _camera.DepthTextureMode = true;
        if (!_camera.PostProcesses.Contains(this))
        {
            _camera.PostProcesses.Add(this);
        }
    }

    protected override void OnDestroy() => _camera?.PostProcesses.Remove(this);

    /// <summary>The live fog drawn in this camera's scene, as <see cref="FogOfWar.TryGetSceneFog"/> gives it.</summary>
    public bool TryGetSceneFog(Camera camera, out SceneFog? fog)
    {
        fog = null;
        return !(IsActiveAndEnabled && FogOfWar.current is { } f && Component.IsAlive(f)) || f.TryGetSceneFog(camera, out fog);
    }

    void IPostProcess.OnRenderImage(Camera camera, RenderTexture source, RenderTexture? destination)
    {
        if (IsActiveAndEnabled && FogOfWar.current is { } fog && Component.IsAlive(fog))
        {
            fog.RenderFog(source, destination, camera, _transform ?? camera.Transform);
        }
        else
        {
            Graphics.Blit(source, destination);
        }
    }
}
