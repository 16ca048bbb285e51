using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Game.World;

/// <summary>Draws the live fog of war over a second camera too, from that camera's own position and frustum.</summary>
public sealed class FogOfWarSecondary : Behaviour, IPostProcess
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
