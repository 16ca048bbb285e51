using System.Numerics;
using TaigaHaul.Content.Scenes;
using TaigaHaul.Content.Vehicles;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.AI;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.World;

namespace TaigaHaul.Content.World;

/// <summary>
/// The town's life: the traffic manager with its fixed pool of cars, what feeds it spawn points and switches it
/// between town and highway, and the pedestrian bots with their templates in the object pool.
/// </summary>
public static class TrafficBuilder
{
    public const int PoolSize = 16;
    public const int WalkersPerKind = 4;

    /// <summary>Height of the bodies' and sensors' boxes above the ground.</summary>
    private const float Clearance = 0.5f;

    /// <summary>Whether the game scene gets its traffic and walkers (benchmarks compare without them).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Cars and walkers are not drawn beyond this; traffic is retired at 180 m in town anyway.</summary>
    public const float CullDistance = 210f;

    private static readonly Color[] s_paints =
    [
        new(0.72f, 0.12f, 0.1f), new(0.9f, 0.9f, 0.88f), new(0.15f, 0.3f, 0.6f), new(0.2f, 0.45f, 0.3f),
        new(0.85f, 0.65f, 0.15f), new(0.3f, 0.3f, 0.32f), new(0.55f, 0.7f, 0.8f), new(0.45f, 0.2f, 0.35f),
    ];

    /// <summary>Obstacle rays look only where "Player" and "TrafficCar" bodies can be.</summary>
    private static int ObstacleMask => WorldLayers.Mask(WorldLayers.Default, WorldLayers.Vehicle, WorldLayers.Traffic);

    public static TrafficManager BuildTraffic(MapObjects map, Camera camera)
    {
        var root = new SceneObject("TrafficManager");
        var radius = root.AddComponent<SphereCollider>();
        radius.IsTrigger = true;
        radius.Radius = TrafficManager.CityRadius;

        // Only its radius is read; switched on it would sweep the ground round the player in every step.
        radius.Enabled = false;
        var cars = new SceneObject("TrafficCars");
        var models = Enum.GetValues<TrafficCarMeshes.Model>();
        var pool = new SceneObject[PoolSize];
        for (int i = 0; i < PoolSize; i++)
        {
            pool[i] = BuildCar("TrafficCar " + i, cars.Transform, models[i % models.Length], s_paints[(i * 3) % s_paints.Length]);
        }

        var manager = root.AddComponent<TrafficManager>();
        manager.trafficCollider = radius;
        manager.carPool = pool;
        root.AddComponent<TrafficSpawnFeeder>().spawnPoints = [.. map.TrafficSpawnPoints];
        var zone = root.AddComponent<CityTrafficZone>();
        zone.centerX = MapLayout.TownCenter.X;
        zone.centerZ = MapLayout.TownCenter.Y;
        zone.halfX = MapLayout.TownHalfSize.X + 20f;
        zone.halfZ = MapLayout.TownHalfSize.Y + 20f;
        var cull = camera.LayerCullDistances;
        cull[WorldLayers.Traffic] = CullDistance;
        camera.LayerCullDistances = cull;
        return manager;
    }

    /// <summary>One pool car, switched off: a kinematic body tagged "TrafficCar", a sensor ahead of its bumper, its follower.</summary>
    public static SceneObject BuildCar(string name, Transform? parent, TrafficCarMeshes.Model model, Color paint)
    {
        var car = new SceneObject(name, parent) { Tag = WorldTags.TrafficCar, Layer = WorldLayers.Traffic };
        SceneKit.AddMesh(car, TrafficCarMeshes.Build(model, paint, out var size));
        float y0 = -TrafficCarMeshes.GroundOffset;
        // Clear of the road by half a metre (the wheels need no box): a box down on the ground would pair with
        // every ground triangle under it in each step's broad phase.
        var body = SceneKit.AddBox(car, new Vector3(0f, y0 + Clearance + ((size.Y - Clearance) * 0.5f), 0f), new Vector3(size.X, size.Y - Clearance, size.Z));
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1300f;
        rb.IsKinematic = true;
        rb.UseGravity = false;

        // Narrow and just ahead of the bumper: wide enough to see the car in front, not the oncoming lane.
        var sensor = new SceneObject("Sensor", car.Transform) { Layer = WorldLayers.Traffic };
        SceneKit.AddBox(sensor, new Vector3(0f, y0 + Clearance + 0.8f, (size.Z * 0.5f) + 2.4f), new Vector3(1.5f, 1.6f, 4.6f), trigger: true);
        var ai = car.AddComponent<CarAI>();
        ai.citySpeed = 8.5f;
        ai.highWaySpeed = 15f;
        ai.damping = 5f;
        ai.carCollider = body;
        ai.obstacleMask = ObstacleMask;
        ai.rayHeight = 0.7f;
        car.SetActive(false);
        return car;
    }

    /// <summary>The pedestrian pool kinds and the bot controller that spawns them on the town's pavements.</summary>
    public static BotController BuildPedestrians(MapObjects map, MonoPull pool)
    {
        var keys = new List<string>();
        string? worker = null;
        foreach (var look in PedestrianMeshes.Looks)
        {
            MessagesLayout.AddKind(pool, look.Name, BuildWalker(look), WalkersPerKind);
            if (look.Name == "Walker Worker")
            {
                worker = look.Name;
            }
            else
            {
                keys.Add(look.Name);
            }
        }

        var obj = new SceneObject("BotController");
        var bots = obj.AddComponent<BotController>();
        bots.pull = pool;
        bots.spawnNodePoints = [.. map.PedestrianSpawnPoints];
        bots.min_spawn_radius = 30f;
        bots.max_spawn_radius = 85f;
        bots.destroy_radius_sqr = 110f * 110f;
        bots.max_objects = 14;
        bots.respawn_cd = 1.2f;
        bots.layer_mask = WorldLayers.Mask(WorldLayers.Terrain, WorldLayers.Dirt, WorldLayers.Vehicle, WorldLayers.Traffic, WorldLayers.Props);

        // Townsfolk on the ground, workers where the ground is mud.
        var ground = new SceneObject("Ground sample", obj.Transform) { Layer = WorldLayers.Terrain };
        var mud = new SceneObject("Mud sample", obj.Transform) { Layer = WorldLayers.Dirt };
        bots.setOfBot =
        [
            new BotSet { objectWithAllowedLayer = ground, keys = [.. keys, .. keys, worker ?? keys[0]], density = 10 },
            new BotSet { objectWithAllowedLayer = mud, keys = [worker ?? keys[0]], density = 2 },
        ];
        return bots;
    }

    /// <summary>A walker template: a kinematic box tagged as nothing the traffic stops for, a short sensor ahead, the follower and its walk.</summary>
    public static SceneObject BuildWalker(PedestrianMeshes.Look look)
    {
        var o = new SceneObject(look.Name) { Layer = WorldLayers.Traffic };
        var stride = PedestrianMeshes.Stride(look);
        var idle = PedestrianMeshes.Idle(look);
        SceneKit.AddMesh(o, idle);
        float h = look.Height;
        var body = SceneKit.AddBox(o, new Vector3(0f, (h + Clearance) * 0.5f, 0f), new Vector3(0.5f, h - Clearance, 0.4f));
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 70f;
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var sensor = new SceneObject("Sensor", o.Transform) { Layer = WorldLayers.Traffic };
        SceneKit.AddBox(sensor, new Vector3(0f, Clearance + 0.8f, 1.3f), new Vector3(0.8f, 1.6f, 2f), trigger: true);
        var ai = o.AddComponent<CarAI>();
        float pace = look.Height < 1.5f ? 1.5f : look.Name == "Walker Elder" ? 0.95f : 1.3f;
        ai.citySpeed = pace;
        ai.highWaySpeed = pace;
        ai.damping = 4f;
        ai.doesActions = true;
        ai.dontBackTrack = true;
        ai.carCollider = body;
        ai.obstacleMask = ObstacleMask;
        ai.rayHeight = 0.9f;
        ai.rayLength = 4f;
        var walk = o.AddComponent<WalkCycle>();
        walk.frames = stride;
        walk.idle = idle;
        walk.stepLength = 0.42f * h / 1.75f;
        return o;
    }
}
