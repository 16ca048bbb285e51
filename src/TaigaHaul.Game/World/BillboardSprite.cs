using System.Collections;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Game.World;

/// <summary>
/// A flat sprite in the world that keeps facing the main camera, turned when it starts and then once a second:
/// with <see cref="alignNotLook"/> it takes the camera's own facing (every sprite on screen parallel to the
/// screen), otherwise it turns to look at the camera with world up as up.
/// </summary>
public sealed class BillboardSprite : Behaviour
{
    public const float Period = 1f;

    /// <summary>Copy the camera's facing (true) or look at the camera (false); for every sprite at once.</summary>
    public static bool alignNotLook = true;

    /// <summary>The main camera's placement, found when the component starts.</summary>
    public Transform? cameraTransform;

    /// <summary>The own placement.</summary>
    public Transform? objectTransform;

    /// <summary>Turns the sprite towards the camera now.</summary>
    public void Face()
    {
        cameraTransform ??= Camera.Main?.Transform;
        if (cameraTransform is null || objectTransform is null)
        {
            return;
        }

        if (alignNotLook)
        {
            objectTransform.Rotation = MathUtil.LookRotation(cameraTransform.Forward, cameraTransform.Up);
        }
        else
        {
            objectTransform.LookAt(cameraTransform.Position, System.Numerics.Vector3.UnitY);
        }
    }

    protected override void Start()
    {
        cameraTransform = Camera.Main?.Transform;
        objectTransform = Transform;
        StartRoutine(Turning());
    }

    private IEnumerator Turning()
    {
        var wait = new WaitForSeconds(Period);
        while (true)
        {
            Face();
            yield return wait;
        }
    }
}
