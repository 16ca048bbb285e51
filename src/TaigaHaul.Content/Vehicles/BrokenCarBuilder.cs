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
        SceneKit.AddBox(car, offset + new Vector3(0f, (size.Y * 0.5f) + 0.3f, 0f), size with { Y = size.Y - 0.4f });
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = MathF.Max(1500f, size.X * size.Y * size.Z * 120f);
        rb.AngularDrag = 2f;
        rb.IsKinematic = true;

        // Free-rolling wheels: dragged on its tyres at the ground's friction a wreck would hold a tow truck still,
        // and their side grip makes it track behind the truck round a bend. A kinematic wreck ignores them.
        var wheels = SceneKit.Create("WheelColliders", car.Transform, offset);
        wheels.Tag = WorldTags.CarToEvacuate;
        const float travel = 0.3f;
        float share = rb.Mass / design.Wheels.Count;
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
        // The broken logging truck carries no load and keeps its body collider while towed: with the logs given bodies
        // after 3 s coupled (LogKostil) or its collider switched off (LoggingTruckFlyKostil), on its one-box hull it
        // was flung round the tow truck. Both wait for a hull shaped like the vehicle's own.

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
