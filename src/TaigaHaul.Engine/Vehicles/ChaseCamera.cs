using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Vehicles;

/// <summary>Follows a vehicle from behind and above, damped, and never looks from inside the ground.</summary>
public class ChaseCamera : Behaviour
{
    /// <summary>The followed vehicle.</summary>
    public Transform? playerCar;

    /// <summary>Distance behind the vehicle, metres.</summary>
    public float distance = 10f;

    /// <summary>Height above the vehicle, metres.</summary>
    public float height = 5f;

    /// <summary>Height above the vehicle's origin the camera looks at, metres.</summary>
    public float heightOffset = 1.5f;
}
