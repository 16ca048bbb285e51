using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.Control;

namespace TaigaHaul.Game.World;

/// <summary>
/// Developer aid, in debug builds only (switched off at start elsewhere): while the teleport control is held, the
/// player's vehicle is moved to the ground under the pointer, 1 m up. Only the terrain layer (12) is aimed at.
/// </summary>
public sealed class Teleporter : Behaviour
{
    public const float Reach = 1000f;
    public const int Mask = 1 << WorldLayers.Terrain;

    /// <summary>The camera on the same object.</summary>
    public Camera? thisCamera;

    /// <summary>The last pointer ray.</summary>
    public Ray ray;

    protected override void Start()
    {
        thisCamera = GetComponent<Camera>();
        if (!BuildInfo.IsDebugBuild)
        {
            Enabled = false;
        }
    }

    protected override void Update()
    {
        if (thisCamera is null || !Controls.Teleport.Held)
        {
            return;
        }

        ray = thisCamera.ScreenPointToRay(Input.MousePosition);
        if (Physics.Raycast(ray, out var hit, Reach, Mask) && GameManager.instance?.playerTransform is { } player)
        {
            player.Position = hit.Point + new System.Numerics.Vector3(0f, 1f, 0f);
            player.GetComponent<Rigidbody>()?.Stop();
        }
    }
}
