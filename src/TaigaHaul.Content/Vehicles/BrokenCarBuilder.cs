using System.Numerics;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.World;

namespace TaigaHaul.Content.Vehicles;

/// <summary>
/// Broken-down cars to be towed: named by the tow hitch's model names, tagged "CarToEvacuate", on a kinematic
/// body until a hitch couples them, with a "hookPos" point for the grapple and a "Halo" marker.
/// </summary>
public static class BrokenCarBuilder
{
    public static SceneObject Build(TerrainField field, Transform parent, MapPlace place)
    {
        var car = SceneKit.CreateAt(place.Name, parent, field.GroundPoint(place.Position, 0.05f), SceneKit.Yaw(place.Heading));
        car.Tag = WorldTags.CarToEvacuate;
        var mesh = VehicleBodies.WreckMesh(place.Name, out Vector3 size);
        SceneKit.AddMesh(car, mesh);

        // The wreck's panels dent where a vehicle pushes it; its boxes keep their corners together when pushed away
        // from the nearest dent point rather than along their flat faces' normals.
        var dents = car.AddComponent<Game.Vehicles.Deformable>();
        dents._useDynamicNormal = true;
        dents._deformMagnifier = 0.35f;
        dents._updateCollider = false;
        SceneKit.AddBox(car, new Vector3(0f, size.Y * 0.5f + 0.3f, 0f), size with { Y = size.Y - 0.4f });
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = MathF.Max(1500f, size.X * size.Y * size.Z * 120f);
        rb.IsKinematic = true;
        SceneKit.Create("hookPos", car.Transform, new Vector3(0f, size.Y * 0.6f, size.Z * 0.5f - 0.3f));
        var halo = SceneKit.Create("Halo", car.Transform, Vector3.Zero);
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
}
