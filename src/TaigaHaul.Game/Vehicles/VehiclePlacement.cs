using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Game.Vehicles;

/// <summary>Sets a vehicle down somewhere else, with everything hung on it (trailers, crane parts) still and awake.</summary>
public static class VehiclePlacement
{
    /// <summary>
    /// Moves the vehicle's root; its trailers and crane parts are in its hierarchy and go with it. Every body in it
    /// stops: kept, their speed would pull the trailers through the joints at the new spot.
    /// </summary>
    public static void Put(SceneObject vehicle, Vector3 position, Quaternion rotation)
    {
        vehicle.Transform.SetPositionAndRotation(position, rotation);
        foreach (var body in vehicle.GetComponentsInChildren<Rigidbody>())
        {
            if (body.IsKinematic)
            {
                continue;
            }

            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.WakeUp();
        }
    }
}
