using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Vehicles;

namespace TaigaHaul.Content.Vehicles;

/// <summary>The camera modes of a scene: the manager on the chase-camera object, its mount arrays and which modes it offers.</summary>
public static class CameraModes
{
    /// <summary>
    /// Chase, orbit, cockpit, wheel, the side mount, cabin, up and wheel mounts; 5 and 6 would change nothing the
    /// player could see, so a press never lands on them.
    /// </summary>
    public static readonly bool[] GameScene = [true, true, true, true, true, false, false, true, true, true];

    /// <summary>Adds the manager and the chase camera's start rule; the mount arrays hold every vehicle's, in <paramref name="order"/>.</summary>
    public static KardoCamManager Wire(SceneObject cameraObj, MapObjects map, IReadOnlyList<CarType> order, bool[] enabledCams)
    {
        // The chase camera rises to see the road 12 m ahead over the vehicle and aims past it.
        if (cameraObj.GetComponent<ChaseCamera>() is { } chase)
        {
            chase.RoadInSight = 12f;
            chase.LookAhead = 0.5f;
        }

        var orbit = cameraObj.AddComponent<OrbitCamera>();
        orbit.ObstacleMask = ForestBuilder.CameraObstacleMask;
        orbit.Enabled = false;
        var manager = cameraObj.AddComponent<KardoCamManager>();
        manager.useOrbitCamera = true;
        manager.enabledCams = [.. enabledCams];
        manager.FourthCamTransform = [.. order.Select(t => map.Vehicle(t).FourthCamera.Transform)];
        manager.CabinaCamTransform = [.. order.Select(t => map.Vehicle(t).CabinCamera.Transform)];
        manager.UpCamTransform = [.. order.Select(t => map.Vehicle(t).UpCamera.Transform)];
        manager.WheelCamTransform = [.. order.Select(t => RearWheelMount(map.Vehicle(t)))];
        cameraObj.AddComponent<ChaseCameraStart>();
        cameraObj.AddComponent<Game.World.FoliageSeeThrough>().walker = map.WalkingPlayer;
        return manager;
    }

    /// <summary>Mode 9's mount: low outside the right rear wheel, looking forward along the flank.</summary>
    private static Transform RearWheelMount(VehicleParts vehicle)
    {
        var design = VehicleSpecs.For(vehicle.Type);
        var wheel = design.Wheels.Where(w => w.X > 0f).MinBy(w => w.Z);
        var at = new System.Numerics.Vector3(wheel.X + (wheel.Width * 0.5f) + 0.35f, wheel.Radius + 0.45f, wheel.Z - wheel.Radius - 0.5f);
        var mounts = vehicle.CockpitCamera.Transform.Parent ?? vehicle.Root.Transform;
        return SceneKit.Create("RearWheelCam", mounts, at, MathUtil.Euler(4f, -6f, 0f)).Transform;
    }
}
