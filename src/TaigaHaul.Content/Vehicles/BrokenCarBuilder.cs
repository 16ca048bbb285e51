using System.Numerics;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Towing;
using TaigaHaul.Game.World;

namespace TaigaHaul.Content.Vehicles;

/// <summary>
/// Broken-down cars to be towed: named by the tow hitch's model names, tagged "CarToEvacuate", on a kinematic
/// body until a hitch couples them, with a "hookPos" point for the grapple and a "Halo" marker. The hitch holds
/// each model at the point its tow table names, so a car's root sits where that point falls on its front axle:
/// the visible car ("Model") and its colliders are offset from the root accordingly.
/// </summary>
public static class BrokenCarBuilder
{
    /// <summary>Largest edge of a wreck's panel pieces, metres.</summary>
    public const float DentCell = 0.6f;

    public static SceneObject Build(TerrainField field, Transform parent, MapPlace place)
    {
        var type = VehicleBodies.ModelType(place.Name);
        var design = VehicleSpecs.For(type);
        Vector3 offset = ModelOffset(place.Name);
        var yaw = SceneKit.Yaw(place.Heading);
        var car = SceneKit.CreateAt(place.Name, parent, field.GroundPoint(place.Position, 0.05f) - Vector3.Transform(offset, yaw), yaw);
        car.Tag = WorldTags.CarToEvacuate;
        // Panels cut into pieces of at most DentCell, so a bumper pushes a hollow into a side instead of moving a whole box.
        var mesh = MeshSubdivision.Subdivide(VehicleBodies.WreckMesh(place.Name, out Vector3 size), DentCell, maxSplits: 4);
        var model = SceneKit.Create("Model", car.Transform, offset);
        SceneKit.AddMesh(model, mesh);

        // The wreck's panels dent where a vehicle pushes it; its boxes keep their corners together when pushed away
        // from the nearest dent point rather than along their flat faces' normals.
        var dents = model.AddComponent<Game.Vehicles.Deformable>();
        dents._useDynamicNormal = true;
        dents._deformMagnifier = 0.35f;
        dents._updateCollider = false;
        var logs = type == CarType.LoggingTruck ? LoggingTruckHull(car, offset, size) : [];
        if (logs.Count == 0)
        {
            SceneKit.AddBox(car, offset + new Vector3(0f, (size.Y * 0.5f) + 0.3f, 0f), size with { Y = size.Y - 0.4f });
        }

        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = MathF.Max(1500f, size.X * size.Y * size.Z * 120f);
        rb.AngularDrag = 2f;
        rb.IsKinematic = true;

        // Free-rolling wheels: dragged on its tyres at the ground's friction a wreck would hold a tow truck still,
        // and their side grip makes it track behind the truck round a bend. A kinematic wreck ignores them.
        var wheels = SceneKit.Create("WheelColliders", car.Transform, offset);
        wheels.Tag = WorldTags.CarToEvacuate;
        const float travel = 0.3f;
        // The springs carry the load too, once it has bodies of its own on the hitch.
        float share = (rb.Mass + (logs.Count * LogKostil.LogMass)) / design.Wheels.Count;
        float k = share * 9.81f / (travel * 0.5f);
        foreach (var w in design.Wheels)
        {
            var co = SceneKit.Create(w.Name, wheels.Transform, new Vector3(w.X, w.Radius + (travel * 0.5f), w.Z));
            co.Tag = WorldTags.CarToEvacuate;
            var wc = co.AddComponent<WheelCollider>();
            wc.Radius = w.Radius;
            wc.SuspensionDistance = travel;
            wc.SuspensionSpring = new JointSpring(k, 2f * MathF.Sqrt(k * share) * 0.45f, 0.5f);
            wc.Mass = MathF.Max(20f, w.Radius * w.Radius * 120f);
        }

        // Towed about, the wreck's jolts are damped and its yaw held steady behind the truck.
        var damper = car.AddComponent<KostilBody>();
        damper.SelfRigidbody = rb;
        if (logs.Count > 0)
        {
            // Its load turns physical after 3 s on the hitch and back into the model when let go; its cab, the
            // collider nearest the hitch, is off while it hangs there.
            car.AddComponent<LogKostil>().logGameobjects = [.. logs];
            car.AddComponent<LoggingTruckFlyKostil>();
        }

        SceneKit.Create("hookPos", car.Transform, offset + new Vector3(0f, size.Y * 0.6f, (size.Z * 0.5f) - 0.3f));
        var halo = SceneKit.Create("Halo", car.Transform, offset);
        var b = new MeshBuilder();
        float r = MathF.Max(size.X, size.Z) * 0.6f;
        const int seg = 28;
        var col = new Color(1f, 0.7f, 0.1f);
        for (int i = 0; i < seg; i++)
        {
            float a0 = MathF.PI * 2f * i / seg, a1 = MathF.PI * 2f * (i + 1) / seg;
            Vector3 o0 = new(MathF.Cos(a0) * r, 0.2f, MathF.Sin(a0) * r), o1 = new(MathF.Cos(a1) * r, 0.2f, MathF.Sin(a1) * r);
            SceneKit.Quad(b, (o0 * 0.9f) with { Y = 0.2f }, (o1 * 0.9f) with { Y = 0.2f }, o1, o0, col);
        }

        SceneKit.AddMesh(halo, b.ToMesh("Halo"), new Material(Material.UnlitShader) { Name = "Halo" }, shadows: false);
        return car;
    }

    /// <summary>
    /// The broken logging truck's hull, shaped like the truck's own: the cab and bonnet full height (the root's first
    /// collider, the one switched off on the hitch), the frame under the bed only up to the bunks, a stake either side
    /// of each bunk, a headboard and a rear gate, and six logs lying on the bunks between them (each named with "Log", so
    /// they knock nothing).
    /// </summary>
    private static List<SceneObject> LoggingTruckHull(SceneObject car, Vector3 offset, Vector3 size)
    {
        // The bed's frame rails stand well clear of the ground: a loaded wreck, nose up on the hitch, would drag them.
        const float bottom = 0.5f, rails = 0.9f, bunks = 1.5f, bedFront = 2.1f;
        float top = size.Y + 0.1f, half = size.Z * 0.5f;
        SceneKit.AddBox(car, offset + new Vector3(0f, (bottom + top) * 0.5f, (bedFront + half) * 0.5f), new Vector3(size.X, top - bottom, half - bedFront));
        SceneKit.AddBox(car, offset + new Vector3(0f, (rails + bunks) * 0.5f, (bedFront - half) * 0.5f), new Vector3(size.X - 0.1f, bunks - rails, bedFront + half)).Material = EquipmentBuilder.Bark;
        var stakes = SceneKit.Create("Stakes", car.Transform, offset);
        stakes.Tag = WorldTags.CarToEvacuate;
        for (int i = 0; i < 3; i++)
        {
            foreach (float x in new[] { -1.2f, 1.2f })
            {
                SceneKit.AddBox(stakes, new Vector3(x, 2.25f, -3.9f + (i * 1.7f)), new Vector3(0.14f, 1.6f, 0.14f)).Material = EquipmentBuilder.Bark;
            }
        }

        // A headboard behind the cab and a rear gate: with the cab's collider off on the hitch nothing else would keep
        // the load from sliding along the bed.
        var gate = new MeshBuilder();
        foreach (float z in new[] { bedFront - 0.15f, 0.1f - half })
        {
            SceneKit.AddBox(stakes, new Vector3(0f, 2.25f, z), new Vector3(2.3f, 1.5f, 0.12f)).Material = EquipmentBuilder.Bark;
            for (int i = 0; i < 3; i++)
            {
                gate.AddBox(new Vector3(0f, 1.65f + (i * 0.6f), z), new Vector3(2.3f, 0.12f, 0.1f), VehicleBodies.Dark);
            }
        }

        SceneKit.AddMeshChild("Gates", stakes.Transform, gate);

        const float length = 5.6f, radius = 0.28f;
        var mesh = PropMeshes.Log(length, radius);
        var load = SceneKit.Create("Load", car.Transform, offset + new Vector3(0f, bunks + radius, (bedFront - half) * 0.5f));
        var logs = new List<SceneObject>();
        int[] rows = [3, 2, 1];
        for (int row = 0; row < rows.Length; row++)
        {
            for (int k = 0; k < rows[row]; k++)
            {
                var log = SceneKit.Create("Log " + logs.Count, load.Transform, new Vector3((k - ((rows[row] - 1) * 0.5f)) * 0.6f, row * 0.5f, 0f));
                SceneKit.AddMesh(log, mesh);
                var c = log.AddComponent<CapsuleCollider>();
                c.Direction = 2;
                c.Radius = radius;
                c.Height = length;
                c.Material = EquipmentBuilder.Bark;
                logs.Add(log);
            }
        }

        return logs;
    }

    /// <summary>
    /// Where the car's own frame (ground under its middle) sits in its root's: the hitch lifts the front axle, so
    /// the tow table's point (less the hitch arm's own offset for that model) is the front axle's centre.
    /// </summary>
    public static Vector3 ModelOffset(string name)
    {
        if (TowModel.For(name) is not { } model)
        {
            return Vector3.Zero;
        }

        var front = VehicleSpecs.For(VehicleBodies.ModelType(name)).Wheels[0];
        Vector3 lifted = model.ConnectedAnchor - (model.Anchor ?? Vector3.Zero);
        return lifted - new Vector3(0f, front.Radius, front.Z);
    }
}
