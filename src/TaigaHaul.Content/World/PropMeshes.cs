using System.Numerics;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Content.World;

/// <summary>Low-poly meshes of the map's repeated props, built once per scene.</summary>
public static class PropMeshes
{
    public const float TrunkHeight = 9f;
    public const float TrunkRadius = 0.28f;

    /// <summary>A spruce standing on its origin: trunk and three tiers of needles (about 40 triangles).</summary>
    public static Mesh Spruce(float tone = 1f)
    {
        var b = new MeshBuilder();
        b.AddFrustum(Vector3.Zero, 0.3f, 0.12f, 3f, 5, Palette.Bark, caps: false);
        b.AddCone(new Vector3(0, 1.8f, 0), 2.4f, 4f, 7, Palette.Needles.Scaled(0.85f * tone));
        b.AddCone(new Vector3(0, 4.2f, 0), 1.8f, 3.6f, 7, Palette.Needles.Scaled(tone));
        b.AddCone(new Vector3(0, 6.6f, 0), 1.15f, 3.4f, 6, Palette.Needles.Scaled(1.15f * tone));
        return b.ToMesh("Spruce");
    }

    /// <summary>A pine: a tall bare trunk with a round crown.</summary>
    public static Mesh Pine()
    {
        var b = new MeshBuilder();
        b.AddFrustum(Vector3.Zero, 0.3f, 0.16f, 8f, 5, new Color(0.52f, 0.33f, 0.2f), caps: false);
        b.At(new Vector3(0, 8.2f, 0), null, new Vector3(2.2f, 2.2f, 2.2f));
        b.AddSphere(Vector3.Zero, 1f, 6, 4, Palette.Pine);
        return b.ToMesh("Pine");
    }

    public static Mesh Birch()
    {
        var b = new MeshBuilder();
        b.AddFrustum(Vector3.Zero, 0.2f, 0.1f, 6f, 5, Palette.BirchBark, caps: false);
        b.At(new Vector3(0, 6.4f, 0), null, new Vector3(1.9f, 2.6f, 1.9f));
        b.AddSphere(Vector3.Zero, 1f, 6, 4, Palette.BirchLeaves);
        return b.ToMesh("Birch");
    }

    /// <summary>A fellable spruce as drawn while it stands: the trunk to its full height and the needles.</summary>
    public static Mesh StandingTree()
    {
        var b = new MeshBuilder();
        b.AddFrustum(Vector3.Zero, TrunkRadius, 0.14f, TrunkHeight, 6, Palette.Bark, caps: false);
        AddNeedles(b);
        return b.ToMesh("Standing tree");
    }

    /// <summary>The needles of <see cref="StandingTree"/> alone, for a tree drawn from its own transform.</summary>
    public static Mesh Crown()
    {
        var b = new MeshBuilder();
        AddNeedles(b);
        return b.ToMesh("Crown");
    }

    private static void AddNeedles(MeshBuilder b)
    {
        b.AddCone(new Vector3(0, 2.6f, 0), 2.2f, 3.8f, 7, Palette.Needles.Scaled(0.85f));
        b.AddCone(new Vector3(0, 4.8f, 0), 1.7f, 3.5f, 7, Palette.Needles);
        b.AddCone(new Vector3(0, 7f, 0), 1.1f, 3.4f, 6, Palette.Needles.Scaled(1.15f));
    }

    /// <summary>The trunk alone, lying along its local +Z from the origin (stood up by a −90° pitch).</summary>
    public static Mesh Trunk()
    {
        var b = new MeshBuilder();
        b.Matrix = Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
        b.AddFrustum(Vector3.Zero, TrunkRadius, 0.14f, TrunkHeight, 6, Palette.Bark, caps: true);
        return b.ToMesh("Trunk");
    }

    /// <summary>
    /// The forester's paint on a tree to be felled: two bright bands round the trunk at the height the harvester
    /// head grips, standing on the tree's origin.
    /// </summary>
    public static Mesh TreeMark()
    {
        var b = new MeshBuilder();
        var paint = new Color(1f, 0.42f, 0.04f);
        foreach (float y in (float[])[1.15f, 1.5f])
        {
            float r = TrunkRadius - (0.14f * y / TrunkHeight) + 0.02f;
            b.AddFrustum(new Vector3(0f, y, 0f), r, r - 0.003f, 0.16f, 8, paint, caps: false);
        }

        return b.ToMesh("Tree mark");
    }

    /// <summary>A loose log lying along local Z, centred.</summary>
    public static Mesh Log(float length, float radius)
    {
        var b = new MeshBuilder();
        b.Matrix = Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)) * Matrix4x4.CreateTranslation(0f, 0f, -length * 0.5f);
        b.AddCylinder(Vector3.Zero, radius, length, 7, Palette.Bark, caps: false);
        b.Matrix = Matrix4x4.Identity;
        b.AddQuad(new Vector3(0, 0, length * 0.5f), new Vector3(radius, 0, 0), new Vector3(0, radius, 0), Palette.LogEnd);
        b.AddQuad(new Vector3(0, 0, -length * 0.5f), new Vector3(0, radius, 0), new Vector3(radius, 0, 0), Palette.LogEnd);
        return b.ToMesh("Log");
    }

    public static Mesh Rock()
    {
        var b = new MeshBuilder();
        b.AddSphere(Vector3.Zero, 1f, 6, 3, Palette.Rock);
        return b.ToMesh("Rock");
    }

    public static Mesh Bush()
    {
        var b = new MeshBuilder();
        b.At(new Vector3(0, 0.4f, 0), null, new Vector3(1.2f, 0.8f, 1.2f));
        b.AddSphere(Vector3.Zero, 1f, 6, 3, new Color(0.24f, 0.4f, 0.18f));
        return b.ToMesh("Bush");
    }
}
