using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Vehicles;

/// <summary>Per-vehicle chase-camera framing; enabling it applies the values to the scene's chase camera.</summary>
public class VehicleCameraConfig : Behaviour
{
    public float distance = 10f;

    public float height = 5f;

    protected internal override void OnEnable()
    {
        var chase = SceneObject.FindObjectOfType<ChaseCamera>();
        if (chase is null)
        {
            return;
        }

        chase.distance = distance;
        chase.height = height;
    }
}
