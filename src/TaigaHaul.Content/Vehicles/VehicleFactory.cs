using System.Numerics;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Forestry;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Vehicles;
using TaigaHaul.Game.World;

namespace TaigaHaul.Content.Vehicles;

/// <summary>
/// Builds the nine vehicles at their parking places, in vehicle-type order: body, colliders tagged "Player",
/// wheel colliders and meshes, a tuned controller, headlamps, exhaust and mud emitters, the winch point,
/// deformer points, camera mounts and the equipment of each type as named part chains.
/// </summary>
public static class VehicleFactory
{
    /// <summary>The volume ahead of a heavy vehicle's bumper, tagged "Breaker": it knocks down trees and props it runs into.</summary>
    public const string BreakerName = "Breaker";

    public static List<VehicleParts> BuildAll(TerrainField field, Transform? parent)
    {
        var list = new List<VehicleParts>();
        for (int i = 0; i < 9; i++)
        {
            var place = MapLayout.VehicleParking[i];
            list.Add(Build((CarType)i, field.GroundPoint(place.Position, 0.15f), place.Heading, parent));
        }

        return list;
    }

    public static VehicleParts Build(CarType type, Vector3 position, float heading, Transform? parent)
    {
        var design = VehicleSpecs.For(type);
        var root = new SceneObject(design.Name, parent) { Tag = WorldTags.Player, Layer = WorldLayers.Vehicle };
        root.Transform.Position = position;
        root.Transform.Rotation = SceneKit.Yaw(heading);
        var parts = new Dictionary<string, SceneObject>();

        var bodyMesh = new MeshBuilder();
        VehicleBodies.Body(bodyMesh, type);
        var body = new SceneObject("Body", root.Transform) { Tag = WorldTags.Player, Layer = WorldLayers.Vehicle };
        SceneKit.AddMesh(body, bodyMesh.ToMesh(design.Name + " body"));
        parts["Body"] = body;

        // The hull: the whole body as one box above the wheels, on the root beside the controller, where the
        // walker's look-ahead finds a vehicle to get into (a collider on a child does not count).
        Hull(root, design, BedOf(type));

        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = design.Mass;
        rb.Drag = 0.05f;
        rb.AngularDrag = 0.5f;
        rb.CenterOfMass = new Vector3(0f, design.BodyLift + 0.2f, 0f);
        rb.Interpolation = RigidbodyInterpolation.Interpolate;

        var (wheels, wheelMeshes) = BuildWheels(root, design);
        var controller = root.AddComponent<VehicleController>();
        controller.engineTorque = design.EngineTorque;
        controller.maxspeed = design.MaxSpeed;
        controller.brake = design.Brake;
        controller.steerHelper = design.SteerHelper;
        controller.canControl = false;
        controller.WheelMeshIgnoreLayers = 1 << WorldLayers.Dirt;

        // Gearing and steering lock by weight class; torque, brakes and mass stay the vehicle's own.
        var tuning = design.Mass < 4000f ? VehicleTuning.Light : design.Mass < 11000f ? VehicleTuning.Medium : VehicleTuning.Heavy;
        controller.GearRatios = [.. tuning.GearRatios];
        controller.FinalDrive = tuning.FinalDrive;
        controller.MaxSteerAngle = tuning.MaxSteerAngle;
        controller.HandbrakeTorque = design.Brake * 5f;

        // What keeps it on its wheels: the lock held to what the tyres can take at speed (a light off-roader
        // corners harder than a tall truck) and an anti-roll bar on each axle as stiff as one corner's spring.
        controller.MaxLateralAcceleration = design.Mass < 4000f ? 7.5f : 4.5f;
        controller.AntiRoll = wheels[0].SuspensionSpring.Spring;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = design.Wheels[i];
            controller.Wheels.Add(new VehicleWheel
            {
                Collider = wheels[i],
                Mesh = wheelMeshes[i].Transform,
                Steer = w.Steer,
                Drive = w.Motor,
                Handbrake = !w.Steer,
            });
        }
        var cam = root.AddComponent<VehicleCameraConfig>();
        cam.distance = design.CameraDistance;
        cam.height = design.CameraHeight;

        var (headLights, lamps) = BuildLamps(root, design);
        BuildExhaust(root, design, controller);
        root.AddComponent<GroundEffects>();
        var winch = SceneKit.Create("PlayerWinch", root.Transform, design.Winch);
        var deformers = BuildDeformers(root, design);
        var bumpers = BuildBumpers(root, design);
        if (design.Mass >= HeavyMass)
        {
            // Beside the props' bumpers: a heavy vehicle's own volume for standing trees, shaped so the hull pushes a
            // knocked trunk over.
            parts[BreakerName] = BuildBreaker(root, design);
        }

        var mounts = SceneKit.Create("CameraMounts", root.Transform, Vector3.Zero);
        var cockpit = SceneKit.Create("CockpitCam", mounts.Transform, design.Driver + new Vector3(0f, 0.15f, 0.1f), MathUtil.Euler(6f, 0f, 0f));
        CockpitBuilder.Build(root, body, cockpit.Transform);
        var frontLeft = design.Wheels[0];
        var wheelCam = SceneKit.Create("WheelCam", mounts.Transform, new Vector3(frontLeft.X - (frontLeft.Width * 0.5f) - 0.5f, frontLeft.Radius + 0.45f, frontLeft.Z - frontLeft.Radius - 0.6f));
        cockpit.AddComponent<KardoCockpitCamera>();
        wheelCam.AddComponent<KardoWheelCamera>();
        var cabin = SceneKit.Create("CabinCam", mounts.Transform, new Vector3(0f, design.BodySize.Y + 1.6f, -design.BodySize.Z * 0.5f - 2.5f), MathUtil.Euler(14f, 0f, 0f));
        var up = SceneKit.Create("UpCam", mounts.Transform, new Vector3(0f, design.BodySize.Y + 9f, -design.BodySize.Z * 0.6f - 4f), MathUtil.Euler(52f, 0f, 0f));
        var fourth = SceneKit.Create("FourthCam", mounts.Transform, new Vector3((design.BodySize.X * 0.5f) + 3f + (design.BodySize.Z * 0.6f), design.BodySize.Y + 1.5f, 0f), MathUtil.Euler(12f, -90f, 0f));
        var seat = SceneKit.Create("Seat", root.Transform, design.Driver - new Vector3(0f, 0.6f, 0f));
        var getOut = SceneKit.Create("GetOutPosition", root.Transform, new Vector3(-(design.BodySize.X * 0.5f) - 1.2f, 0.2f, design.Driver.Z));

        var extra = new List<(SceneObject, WheelCollider)>();
        var ctx = new EquipmentContext(root, rb, design, parts, extra, wheels);
        switch (type)
        {
            case CarType.TimberHarvester:
                EquipmentBuilder.Crane(ctx, new Vector3(0f, 2.35f, 0.4f), harvester: true);
                break;
            case CarType.LoggingTruck:
                EquipmentBuilder.Crane(ctx, new Vector3(0f, 1.55f, 1.7f), harvester: false);
                Bed(ctx, BedOf(type)!.Value);
                EquipmentBuilder.Trailer(ctx, "Trailer", root.Transform, rb, -4.4f, 6.5f, logsKey: "Logs");
                break;
            case CarType.LoggingTractor:
                EquipmentBuilder.Crane(ctx, new Vector3(0f, 1.55f, 0.35f), harvester: false);
                Bed(ctx, BedOf(type)!.Value);
                EquipmentBuilder.Trailer(ctx, "Trailer", root.Transform, rb, -4.6f, 6f, logsKey: "Logs");
                break;
            case CarType.Kirovets:
                {
                    var t1 = EquipmentBuilder.Trailer(ctx, "Trailer", root.Transform, rb, -3.1f, 6.5f, logsKey: "Logs");
                    EquipmentBuilder.Trailer(ctx, "Trailer2", t1.Transform, t1.GetComponent<Rigidbody>()!, -7.6f, 6.5f, logsKey: "Logs2");
                    break;
                }

            case CarType.MAZLoggingTrack:
                Bed(ctx, BedOf(type)!.Value);
                EquipmentBuilder.Trailer(ctx, "Trailer", root.Transform, rb, -4.4f, 6.5f, logsKey: "Logs");
                break;
            case CarType.TowTruck:
                EquipmentBuilder.TowGear(ctx);
                break;
            case CarType.FuelTruck:
                EquipmentBuilder.FuelTank(ctx);
                break;
        }

        if (extra.Count > 0)
        {
            var rotator = root.AddComponent<CarWheelRotator>();
            rotator.WheelsWithoutSteer = [.. extra.Select(e => e.Item1.Transform)];
            rotator.wheelColliders = [.. extra.Select(e => e.Item2)];
        }

        return new VehicleParts
        {
            Type = type,
            Root = root,
            Body = rb,
            Controller = controller,
            CameraConfig = cam,
            Wheels = wheels,
            WheelMeshes = wheelMeshes,
            ExtraWheels = extra,
            HeadLights = headLights,
            Lamps = lamps,
            Winch = winch,
            DeformerPoints = deformers,
            Bumpers = bumpers,
            CockpitCamera = cockpit,
            WheelCamera = wheelCam,
            CabinCamera = cabin,
            UpCamera = up,
            FourthCamera = fourth,
            Seat = seat,
            GetOutPosition = getOut,
            Parts = parts,
        };
    }

    /// <summary>
    /// The vehicle's own log bed behind the cab: from <c>Rear</c> to <c>Front</c> along z, bunks topping at <c>Top</c>,
    /// with stakes at <c>Stakes</c>; none for vehicles without one.
    /// </summary>
    private static (float Rear, float Front, float Top, float[] Stakes)? BedOf(CarType type) => type switch
    {
        CarType.LoggingTruck or CarType.MAZLoggingTrack => (-4.4f, 1.99f, 1.5f, [-3.6f, -1.7f, 0.2f]),
        CarType.LoggingTractor => (-4.6f, -0.26f, 1.52f, [-4.0f, -2.4f, -0.8f]),
        _ => null,
    };

    /// <summary>
    /// The hull on the root, where the walker's look-ahead finds a vehicle to get into (a collider on a child does not
    /// count): the whole body as one box above the wheels; with a log bed, the cab and bonnet full height and the frame
    /// under the bed only up to the bunks, so a load lies on the bunks between the stakes.
    /// </summary>
    private static void Hull(SceneObject root, VehicleSpec design, (float Rear, float Front, float Top, float[] Stakes)? bed)
    {
        float bottom = design.BodyLift + 0.2f, top = design.BodySize.Y + 0.2f, half = design.BodySize.Z * 0.5f;
        if (bed is not { } b)
        {
            SceneKit.AddBox(root, new Vector3(0f, (bottom + top) * 0.5f, 0f), design.BodySize with { Y = top - bottom });
            return;
        }

        SceneKit.AddBox(root, new Vector3(0f, (bottom + top) * 0.5f, (b.Front + half) * 0.5f), design.BodySize with { Y = top - bottom, Z = half - b.Front });
        float rear = MathF.Min(b.Rear, -half);
        SceneKit.AddBox(root, new Vector3(0f, (bottom + b.Top) * 0.5f, (rear + b.Front) * 0.5f), new Vector3(design.BodySize.X - 0.1f, b.Top - bottom, b.Front - rear)).Material = EquipmentBuilder.Bark;
    }

    /// <summary>The bed's stakes and its load, bed and cargo volumes ("BedLoadVolume", "BedBedVolume", "BedCargoVolume").</summary>
    private static void Bed(EquipmentContext ctx, (float Rear, float Front, float Top, float[] Stakes) bed)
    {
        var root = ctx.Root.Transform;
        EquipmentBuilder.Stakes(root, bed.Stakes, bed.Top - 0.15f, 1.6f);

        // A truck's bed takes a pile log between the headboard and a rear gate; the tractor's is shorter, and a log
        // overhangs its end.
        if (bed.Front - bed.Rear > 6.2f)
        {
            EquipmentBuilder.EndStops(root, [bed.Rear - 0.05f], bed.Top, 1.1f);
        }
        EquipmentBuilder.CargoVolumes(ctx, "Bed", root, new Vector3(0f, bed.Top, (bed.Rear + bed.Front) * 0.5f), new Vector3(2.3f, 1.8f, bed.Front - bed.Rear));
    }

    /// <summary>Wheel colliders under "WheelColliders", meshes under "WheelMeshes"; the suspension rests at mid travel.</summary>
    public static (List<WheelCollider> Colliders, List<SceneObject> Meshes) BuildWheels(SceneObject root, VehicleSpec design, IReadOnlyList<WheelSpec>? wheels = null, float? mass = null)
    {
        wheels ??= design.Wheels;
        float m = mass ?? design.Mass;
        var colRoot = SceneKit.Create("WheelColliders", root.Transform, Vector3.Zero);
        colRoot.Tag = WorldTags.Player;
        var meshRoot = SceneKit.Create("WheelMeshes", root.Transform, Vector3.Zero);
        var colliders = new List<WheelCollider>();
        var meshes = new List<SceneObject>();
        float travel = design.SuspensionTravel;
        float share = m / wheels.Count;
        float k = share * 9.81f / (travel * 0.5f);
        foreach (var w in wheels)
        {
            var co = SceneKit.Create(w.Name, colRoot.Transform, new Vector3(w.X, w.Radius + (travel * 0.5f), w.Z));
            co.Tag = WorldTags.Player;
            co.Layer = WorldLayers.Vehicle;
            var wc = co.AddComponent<WheelCollider>();
            wc.Radius = w.Radius;
            wc.SuspensionDistance = travel;
            wc.SuspensionSpring = new JointSpring(k, 2f * MathF.Sqrt(k * share) * 0.45f, 0.5f);
            wc.Mass = MathF.Max(20f, w.Radius * w.Radius * 120f);
            colliders.Add(wc);

            var mo = SceneKit.Create(w.Name + "Mesh", meshRoot.Transform, new Vector3(w.X, w.Radius, w.Z));
            var b = new MeshBuilder();
            VehicleBodies.Wheel(b, Vector3.Zero, w.Radius, w.Width);
            SceneKit.AddMesh(mo, b.ToMesh(w.Name));
            meshes.Add(mo);
        }

        return (colliders, meshes);
    }

    /// <summary>
    /// The "HeadLights" group: two spot lamps with the <see cref="HeadLights"/> that owns them, glowing lenses over the
    /// body's lamps, and the pools of light the near and far beams throw on the ground ahead.
    /// </summary>
    private static (SceneObject Group, List<Light> Lamps) BuildLamps(SceneObject root, VehicleSpec design)
    {
        var group = SceneKit.Create("HeadLights", root.Transform, Vector3.Zero);
        var lamps = new List<Light>();
        var lenses = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            var lamp = SceneKit.Create(side < 0 ? "HeadlampLeft" : "HeadlampRight", group.Transform, new Vector3(side * design.LampX, design.LampY, design.LampZ + 0.1f), MathUtil.Euler(6f, 0f, 0f));
            var l = lamp.AddComponent<Light>();
            l.Type = LightType.Spot;
            l.Color = new Color(1f, 0.95f, 0.82f);
            l.SpotAngle = 55f;
            lamps.Add(l);
            lenses.AddBox(new Vector3(side * design.LampX, design.LampY, design.LampZ + 0.13f), new Vector3(0.36f, 0.24f, 0.04f), new Color(1f, 0.98f, 0.9f));
        }

        var glow = SceneKit.Create("LampGlow", group.Transform, Vector3.Zero);
        SceneKit.AddMesh(glow, lenses.ToMesh(design.Name + " lamp glow"), new Material(Material.UnlitShader) { Name = "Lamp glow" }, shadows: false);

        var poolMaterial = new Material(Material.UnlitShader) { Name = "Headlight pool", Transparent = true, DoubleSided = true };
        float width = design.LampX * 2f;
        var near = LightPool("LightPoolNear", group.Transform, design, width, 16f, 0.7f, poolMaterial);
        var far = LightPool("LightPoolFar", group.Transform, design, width, 30f, 0.45f, poolMaterial);
        var headLights = group.AddComponent<HeadLights>();
        headLights.lights = [.. lamps];
        headLights.litLooks = [glow, near];
        headLights.farLooks = [far];
        headLights.poolMaterial = poolMaterial;
        return (group, lamps);
    }

    // A soft fan of warm light lying on the ground ahead of the lamps, brightest near the vehicle.
    private static SceneObject LightPool(string name, Transform parent, VehicleSpec design, float width, float length, float alpha, Material material)
    {
        var b = new MeshBuilder();
        const int rows = 6;
        var warm = new Color(1f, 0.93f, 0.7f);
        float z0 = design.LampZ + 0.8f;
        for (int r = 0; r <= rows; r++)
        {
            float t = r / (float)rows;
            float z = z0 + (t * length);
            float half = (width * 0.5f) + 0.6f + (t * length * 0.42f);
            float a = alpha * (1f - (t * t)) * MathF.Min(1f, t * 5f + 0.35f);
            b.AddVertex(new Vector3(-half, 0.12f, z), Vector3.UnitY, warm with { A = 0f });
            b.AddVertex(new Vector3(-half * 0.45f, 0.12f, z), Vector3.UnitY, warm with { A = a });
            b.AddVertex(new Vector3(half * 0.45f, 0.12f, z), Vector3.UnitY, warm with { A = a });
            b.AddVertex(new Vector3(half, 0.12f, z), Vector3.UnitY, warm with { A = 0f });
        }

        for (int r = 0; r < rows; r++)
        {
            for (int k = 0; k < 3; k++)
            {
                int i = (r * 4) + k;
                b.AddTriangle(i, i + 4, i + 5);
                b.AddTriangle(i, i + 5, i + 1);
            }
        }

        var pool = SceneKit.Create(name, parent, Vector3.Zero);
        SceneKit.AddMesh(pool, b.ToMesh(design.Name + " " + name), material, shadows: false);
        pool.SetActive(false);
        return pool;
    }

    /// <summary>Slot 0 is the exhaust pipe; the mud emitters at the rear wheels follow it.</summary>
    private static void BuildExhaust(SceneObject root, VehicleSpec design, VehicleController controller)
    {
        var pipe = SceneKit.Create("Exhaust", root.Transform, design.Exhaust, MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ));
        // The ground rules set emission sizes in the emitter's own units: a pipe-sized puff.
        pipe.Transform.LocalScale = new Vector3(0.15f, 0.15f, 0.15f);
        var smoke = pipe.AddComponent<ParticleSystem>();
        smoke.EmissionRate = 5f;
        smoke.StartSpeed = 1f;
        smoke.StartSize = 0.4f;
        smoke.EndSizeFactor = 4f;
        smoke.StartLifetime = 2.4f;
        smoke.StartColor = new Color(0.3f, 0.3f, 0.32f, 0.5f);
        smoke.GravityModifier = -0.03f;
        smoke.Drag = 0.6f;
        smoke.ConeAngle = 12f;
        controller.exhaustGas.Add(smoke);
        foreach (var w in design.Wheels.Where(w => !w.Steer).Take(2))
        {
            var mud = SceneKit.Create("MudEmitter " + w.Name, root.Transform, new Vector3(w.X, 0.3f, w.Z - w.Radius - 0.1f), MathUtil.LookRotation(new Vector3(0f, 0.8f, -1f), Vector3.UnitY));
            var ps = mud.AddComponent<ParticleSystem>();
            ps.PlayOnAwake = false;
            ps.EmissionRate = 5f;
            ps.StartSpeed = 5f;
            ps.StartSize = 0.7f;
            ps.StartLifetime = 1.2f;
            ps.StartColor = new Color(0.28f, 0.2f, 0.12f, 0.9f);
            ps.GravityModifier = 1f;
            ps.ConeAngle = 25f;
            controller.exhaustGas.Add(ps);
        }
    }

    /// <summary>Vehicles at least this heavy knock trees down with their bumper; the light off-roader stops at them.</summary>
    public const float HeavyMass = 4000f;

    /// <summary>
    /// A trigger box across the front from bumper to windscreen height, reaching 0.7 m ahead of the hull, so a
    /// trunk gets its body a few steps before the hull meets it and the hull pushes it over instead of stopping dead.
    /// </summary>
    private static SceneObject BuildBreaker(SceneObject root, VehicleSpec design)
    {
        float front = design.BodySize.Z * 0.5f;
        var breaker = SceneKit.Create(BreakerName, root.Transform, new Vector3(0f, 0f, front));
        breaker.Tag = WorldTags.Breaker;
        breaker.Layer = WorldLayers.Vehicle;
        SceneKit.AddBox(breaker, new Vector3(0f, design.BodyLift + 0.75f, 0.25f), new Vector3(design.BodySize.X, 1.5f, 0.9f), trigger: true);
        breaker.AddComponent<ObjectBreaker>();
        return breaker;
    }

    /// <summary>
    /// The "Breaker" volumes ahead of the front bumper and behind the rear one: a fence or sign they reach breaks loose
    /// a step or two before the hull would meet it, so even a fast vehicle drives through instead of stopping dead.
    /// </summary>
    public static List<SceneObject> BuildBumpers(SceneObject root, VehicleSpec design)
    {
        var list = new List<SceneObject>();
        const float reach = 1.2f;
        float bottom = 0.15f;
        float top = design.BodyLift + 1.3f;
        var size = new Vector3(design.BodySize.X + 0.2f, top - bottom, reach);
        foreach (var (name, side) in new[] { ("BumperFront", 1f), ("BumperRear", -1f) })
        {
            var o = SceneKit.Create(name, root.Transform, new Vector3(0f, 0f, side * ((design.BodySize.Z * 0.5f) + (reach * 0.5f) - 0.2f)));
            o.Tag = WorldTags.Breaker;
            o.Layer = WorldLayers.Breaker;
            SceneKit.AddBox(o, new Vector3(0f, (bottom + top) * 0.5f, 0f), size, trigger: true);
            list.Add(o);
        }

        return list;
    }

    /// <summary>How far a deformer point reaches beyond itself: the body's panels stand a little in front of it.</summary>
    private const float DeformerSpacing = 0.25f;

    /// <summary>The body's dent points: the middle of each bumper, the four corners and the cab roof.</summary>
    private static List<SceneObject> BuildDeformers(SceneObject root, VehicleSpec design)
    {
        var group = SceneKit.Create("Deformers", root.Transform, Vector3.Zero);
        var list = new List<SceneObject>();
        Vector3 h = design.BodySize * 0.5f;
        float y = design.BodyLift + ((design.BodySize.Y - design.BodyLift) * 0.5f);
        Vector3[] points = [new(0, y, h.Z), new(0, y, -h.Z), new(h.X, y, h.Z * 0.5f), new(-h.X, y, h.Z * 0.5f), new(h.X, y, -h.Z * 0.5f), new(-h.X, y, -h.Z * 0.5f), new(0, design.BodySize.Y, 0)];
        for (int i = 0; i < points.Length; i++)
        {
            var point = SceneKit.Create("DeformerPoint " + i, group.Transform, points[i]);
            point.AddComponent<Game.Vehicles.Deformer>().Spacing = DeformerSpacing;
            list.Add(point);
        }

        return list;
    }
}

/// <summary>What an equipment builder adds to: the vehicle, its body and its registries of parts and axles.</summary>
public sealed record EquipmentContext(SceneObject Root, Rigidbody Body, VehicleSpec Design, Dictionary<string, SceneObject> Parts, List<(SceneObject Mesh, WheelCollider Collider)> ExtraWheels, List<WheelCollider> Wheels);
