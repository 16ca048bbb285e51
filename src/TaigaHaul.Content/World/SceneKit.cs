using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.World;

namespace TaigaHaul.Content.World;

/// <summary>Small helpers the builders share: objects, meshes, colliders and trigger volumes.</summary>
public static class SceneKit
{
    /// <summary>One lit, vertex-coloured material for everything opaque built from solids.</summary>
    public static Material Solid { get; private set; } = NewSolid();

    public static Material WaterMaterial { get; private set; } = NewWater();

    /// <summary>Fresh shared materials for a new scene build.</summary>
    public static void ResetMaterials()
    {
        Solid = NewSolid();
        WaterMaterial = NewWater();
    }

    public static SceneObject Create(string name, Transform? parent, Vector3 localPosition, Quaternion? localRotation = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalRotation = localRotation ?? Quaternion.Identity;
        return o;
    }

    /// <summary>A child at a world pose.</summary>
    public static SceneObject CreateAt(string name, Transform? parent, Vector3 position, Quaternion rotation)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        return o;
    }

    public static MeshRenderer AddMesh(SceneObject o, Mesh mesh, Material? material = null, bool shadows = true)
    {
        o.AddComponent<MeshFilter>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.Material = material ?? Solid;
        r.CastShadows = shadows ? ShadowMode.On : ShadowMode.Off;
        return r;
    }

    /// <summary>Adds a child carrying a merged mesh (null when the builder is empty).</summary>
    public static SceneObject? AddMeshChild(string name, Transform parent, MeshBuilder b, Material? material = null, bool shadows = true)
    {
        if (b.VertexCount == 0)
        {
            return null;
        }

        var o = new SceneObject(name, parent);
        AddMesh(o, b.ToMesh(name), material, shadows);
        return o;
    }

    public static BoxCollider AddBox(SceneObject o, Vector3 center, Vector3 size, bool trigger = false)
    {
        var c = o.AddComponent<BoxCollider>();
        c.Center = center;
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>A box trigger volume as its own object, standing on its local origin.</summary>
    public static SceneObject Trigger(string name, Transform? parent, Vector3 position, Quaternion rotation, Vector3 size, int layer = WorldLayers.Default)
    {
        var o = CreateAt(name, parent, position, rotation);
        o.Layer = layer;
        AddBox(o, new Vector3(0f, size.Y * 0.5f, 0f), size, trigger: true);
        return o;
    }

    public static Quaternion Yaw(float degrees) => MathUtil.Euler(0f, degrees, 0f);

    /// <summary>A gabled roof over a box of the given footprint, ridge along local Z.</summary>
    public static void AddGableRoof(MeshBuilder b, Vector3 baseCenter, float width, float depth, float rise, Color color)
    {
        float hw = (width * 0.5f) + 0.3f, hd = (depth * 0.5f) + 0.3f;
        Vector3 l0 = baseCenter + new Vector3(-hw, 0, -hd), l1 = baseCenter + new Vector3(-hw, 0, hd);
        Vector3 r0 = baseCenter + new Vector3(hw, 0, -hd), r1 = baseCenter + new Vector3(hw, 0, hd);
        Vector3 t0 = baseCenter + new Vector3(0, rise, -hd), t1 = baseCenter + new Vector3(0, rise, hd);
        Quad(b, l0, l1, t1, t0, color);
        Quad(b, r1, r0, t0, t1, color);
        var gable = color.Scaled(0.8f);
        Tri(b, l0, t0, r0, gable);
        Tri(b, r1, t1, l1, gable);
    }

    /// <summary>A quad a-b-c-d (counter-clockwise seen from the front).</summary>
    public static void Quad(MeshBuilder b, Vector3 a, Vector3 bb, Vector3 c, Vector3 d, Color color)
    {
        Vector3 n = Vector3.Normalize(Vector3.Cross(bb - a, c - a));
        int i0 = b.AddVertex(a, n, color), i1 = b.AddVertex(bb, n, color), i2 = b.AddVertex(c, n, color), i3 = b.AddVertex(d, n, color);
        b.AddTriangle(i0, i1, i2);
        b.AddTriangle(i0, i2, i3);
    }

    public static void Tri(MeshBuilder b, Vector3 a, Vector3 bb, Vector3 c, Color color)
    {
        Vector3 n = Vector3.Normalize(Vector3.Cross(bb - a, c - a));
        b.AddTriangle(b.AddVertex(a, n, color), b.AddVertex(bb, n, color), b.AddVertex(c, n, color));
    }

    /// <summary>A horizontal cylinder along local X (wheels, tanks across) centred on <paramref name="center"/>.</summary>
    public static void AddCylinderX(MeshBuilder b, Vector3 center, float radius, float length, int segments, Color color)
    {
        var saved = b.Matrix;
        b.Matrix = Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f)) * Matrix4x4.CreateTranslation(center) * saved;
        b.AddCylinder(new Vector3(0f, -length * 0.5f, 0f), radius, length, segments, color);
        b.Matrix = saved;
    }

    /// <summary>A horizontal cylinder along local Z (tanks, logs, booms) centred on <paramref name="center"/>.</summary>
    public static void AddCylinderZ(MeshBuilder b, Vector3 center, float radius, float length, int segments, Color color)
    {
        var saved = b.Matrix;
        b.Matrix = Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)) * Matrix4x4.CreateTranslation(center) * saved;
        b.AddCylinder(new Vector3(0f, -length * 0.5f, 0f), radius, length, segments, color);
        b.Matrix = saved;
    }

    private static Material NewSolid() => new() { Name = "Solid" };

    private static Material NewWater() => new() { Name = "Water", Transparent = true, Color = new Color(1f, 1f, 1f, 0.8f) };
}
