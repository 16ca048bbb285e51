using System.Numerics;
using TaigaHaul.Content.Vehicles;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Content.Scenes;

/// <summary>
/// "world-preview": the whole map with the UAZ drivable under a chase camera, the other vehicles parked. The
/// variants "world-preview:top", ":town", ":forest" and ":vehicle-N" (N = vehicle type number) frame one view,
/// for screenshots.
/// </summary>
public static class WorldPreviewSceneBuilder
{
    public const string Name = "world-preview";

    public static void RegisterAll()
    {
        SceneManager.Register(Name, 50, scene => Build(scene, null));
        string[] views = ["top", "town", "forest", "station", "dealer-east"];
        for (int i = 0; i < views.Length; i++)
        {
            string view = views[i];
            SceneManager.Register(Name + ":" + view, 51 + i, scene => Build(scene, view));
        }

        for (int t = 0; t < 9; t++)
        {
            string view = "vehicle-" + t;
            SceneManager.Register(Name + ":" + view, 60 + t, scene => Build(scene, view));
        }
    }

    public static MapObjects Build(Scene scene, string? view)
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 58f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 450f;
        var map = MapBuilder.Build(camObj.Transform);

        // Views from afar hold the clock and see past the fog the game keeps inside its 150 m far plane.
        map.DayNight.Enabled = false;
        RenderSettings.FogStart = 140f;
        RenderSettings.FogEnd = 420f;
        // Log piles wait for a mission; the forest view shows them.
        foreach (var p in map.LogPiles.Values)
        {
            p.SetActive(view == "forest");
        }

        var uaz = map.Vehicle(CarType.UAZ);
        Drive(map, uaz);
        var chase = camObj.AddComponent<ChaseCamera>();
        chase.ObstacleMask = ForestBuilder.CameraObstacleMask;
        chase.playerCar = uaz.Root.Transform;
        chase.distance = 5.89f;
        chase.height = 2.5f;
        chase.heightOffset = 0.67f;
        Frame(camObj.Transform, uaz.Root.Transform, 7f, 3f, 180f);
        if (view is not null)
        {
            chase.Enabled = false;
            cam.FarClipPlane = view == "top" ? 2500f : 600f;
            FrameView(map, camObj.Transform, view);
        }

        return map;
    }

    /// <summary>Wakes one vehicle for driving and parks the rest (kinematic, controller off).</summary>
    public static void Drive(MapObjects map, VehicleParts driven)
    {
        foreach (var v in map.Vehicles)
        {
            bool active = v == driven;
            v.Body.IsKinematic = !active;
            v.Controller.Enabled = active;
            v.Controller.canControl = active;
            v.Controller.engineRunning = active;

            // A parked vehicle's trailers and loads stand still with it.
            foreach (var body in v.Root.GetComponentsInChildren<Engine.Physics.Rigidbody>(includeInactive: true))
            {
                if (body != v.Body && !active)
                {
                    body.IsKinematic = true;
                }
            }
        }
    }

    private static void FrameView(MapObjects map, Transform cam, string view)
    {
        var field = TerrainField.Shared;
        switch (view)
        {
            case "top":
                RenderSettings.FogStart = 4000f;
                RenderSettings.FogEnd = 6000f;
                cam.Position = new Vector3(0f, 1150f, -420f);
                cam.LookAt(new Vector3(0f, 0f, -40f));
                break;
            case "town":
                cam.Position = field.GroundPoint(MapLayout.TownCenter + new Vector2(150f, -150f), 70f);
                cam.LookAt(field.GroundPoint(MapLayout.TownCenter + new Vector2(10f, 10f)));
                break;
            case "forest":
                {
                    var stand = MapLayout.ForestStands[1];
                    cam.Position = field.GroundPoint(stand.Center + new Vector2(30f, -70f), 22f);
                    cam.LookAt(field.GroundPoint(stand.Center, 4f));
                    break;
                }

            case "dealer-east":
                cam.Position = field.GroundPoint(MapLayout.GarageDealerEast.Position + new Vector2(45f, 30f), 14f);
                cam.LookAt(field.GroundPoint(MapLayout.GarageDealerEast.Position, 2f));
                break;
            case "station":
                cam.Position = field.GroundPoint(MapLayout.FuelStation.Position + new Vector2(30f, 30f), 14f);
                cam.LookAt(field.GroundPoint(MapLayout.FuelStation.Position, 2f));
                break;
            default:
                if (view.StartsWith("vehicle-", StringComparison.Ordinal) && int.TryParse(view.AsSpan(8), out int t) && t is >= 0 and < 9)
                {
                    var v = map.Vehicles[t];
                    float size = v.CameraConfig.distance;
                    Frame(cam, v.Root.Transform, size * 1.1f, size * 0.45f, 35f);
                }

                break;
        }
    }

    /// <summary>Puts the camera at a distance and height from a target, seen from a bearing relative to its heading.</summary>
    private static void Frame(Transform cam, Transform target, float distance, float height, float bearing)
    {
        var dir = Vector3.Transform(Vector3.UnitZ, target.Rotation * SceneKit.Yaw(bearing));
        cam.Position = target.Position + (dir * distance) + new Vector3(0f, height, 0f);
        cam.LookAt(target.Position + new Vector3(0f, 1.5f, 0f));
    }
}
