using System.Numerics;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Content.World;

/// <summary>
/// Low-poly townsfolk: a figure of boxes with a round head, in a standing pose and four stride poses (legs and
/// arms swinging about hips and shoulders). The origin is at the feet, +Z forward.
/// </summary>
public static class PedestrianMeshes
{
    private static readonly Color s_skin = new(0.9f, 0.74f, 0.6f);
    private static readonly Color s_shoe = new(0.16f, 0.13f, 0.11f);

    /// <summary>What one kind of walker wears.</summary>
    public sealed record Look(string Name, Color Top, Color Legs, Color Hair, float Height = 1.75f, bool Skirt = false, Color? Hat = null);

    public static readonly IReadOnlyList<Look> Looks =
    [
        new("Walker Man", new Color(0.2f, 0.36f, 0.62f), new Color(0.2f, 0.22f, 0.3f), new Color(0.25f, 0.17f, 0.1f)),
        new("Walker Woman", new Color(0.75f, 0.22f, 0.28f), new Color(0.25f, 0.2f, 0.28f), new Color(0.55f, 0.35f, 0.15f), 1.66f, Skirt: true),
        new("Walker Elder", new Color(0.42f, 0.4f, 0.36f), new Color(0.3f, 0.28f, 0.25f), new Color(0.75f, 0.75f, 0.72f), 1.7f, Hat: new Color(0.22f, 0.2f, 0.18f)),
        new("Walker Kid", new Color(0.95f, 0.72f, 0.15f), new Color(0.2f, 0.3f, 0.5f), new Color(0.3f, 0.2f, 0.1f), 1.3f),
        new("Walker Worker", new Color(0.95f, 0.45f, 0.1f), new Color(0.22f, 0.26f, 0.2f), new Color(0.2f, 0.15f, 0.1f), Hat: new Color(0.95f, 0.8f, 0.1f)),
    ];

    /// <summary>The standing pose.</summary>
    public static Mesh Idle(Look look) => Figure(look, 0f, "Idle");

    /// <summary>Four stride poses in walking order.</summary>
    public static Mesh[] Stride(Look look) => [Figure(look, 24f, "A"), Figure(look, 0f, "B"), Figure(look, -24f, "C"), Figure(look, 0f, "D")];

    private static Mesh Figure(Look look, float swing, string pose)
    {
        var b = new MeshBuilder();
        float s = look.Height / 1.75f;
        float hip = 0.86f * s, shoulder = 1.42f * s, legLen = hip - 0.04f, armLen = 0.62f * s;

        // Legs swing about the hips, the arms against them.
        Limb(b, new Vector3(0.1f * s, hip, 0f), swing, legLen, new Vector3(0.13f, 0f, 0.15f) * s, look.Legs, s_shoe);
        Limb(b, new Vector3(-0.1f * s, hip, 0f), -swing, legLen, new Vector3(0.13f, 0f, 0.15f) * s, look.Legs, s_shoe);
        Limb(b, new Vector3(0.27f * s, shoulder, 0f), -swing * 0.8f, armLen, new Vector3(0.1f, 0f, 0.1f) * s, look.Top, s_skin);
        Limb(b, new Vector3(-0.27f * s, shoulder, 0f), swing * 0.8f, armLen, new Vector3(0.1f, 0f, 0.1f) * s, look.Top, s_skin);

        b.AddBox(new Vector3(0f, (hip + shoulder) * 0.5f + 0.03f, 0f), new Vector3(0.42f * s, shoulder - hip + 0.1f, 0.24f * s), look.Top);
        if (look.Skirt)
        {
            b.AddFrustum(new Vector3(0f, hip - 0.3f * s, 0f), 0.27f * s, 0.2f * s, 0.36f * s, 6, look.Top.Scaled(0.8f));
        }

        b.AddBox(new Vector3(0f, shoulder + 0.06f * s, 0f), new Vector3(0.1f, 0.1f, 0.1f) * s, s_skin);
        float headY = shoulder + 0.22f * s;
        b.AddSphere(new Vector3(0f, headY, 0.01f), 0.13f * s, 7, 5, s_skin);
        if (look.Hat is { } hat)
        {
            b.AddCylinder(new Vector3(0f, headY + 0.06f * s, 0f), 0.15f * s, 0.1f * s, 7, hat);
            b.AddCylinder(new Vector3(0f, headY + 0.05f * s, 0.02f), 0.19f * s, 0.02f, 7, hat);
        }
        else
        {
            // Hair: a cap over the back and top of the head.
            b.AddBox(new Vector3(0f, headY + 0.07f * s, -0.03f * s), new Vector3(0.27f, 0.13f, 0.24f) * s, look.Hair);
        }

        return b.ToMesh(look.Name + " " + pose);
    }

    /// <summary>A limb hanging from <paramref name="pivot"/>, turned <paramref name="degrees"/> forward about X, with an end piece of another colour.</summary>
    private static void Limb(MeshBuilder b, Vector3 pivot, float degrees, float length, Vector3 thickness, Color color, Color end)
    {
        var saved = b.Matrix;
        b.Matrix = Matrix4x4.CreateRotationX(-degrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(pivot) * saved;
        float endLen = MathF.Min(0.12f, length * 0.2f);
        b.AddBox(new Vector3(0f, -(length - endLen) * 0.5f, 0f), thickness with { Y = length - endLen }, color);
        b.AddBox(new Vector3(0f, -length + (endLen * 0.5f), thickness.Z * 0.25f), thickness with { Y = endLen, Z = thickness.Z * 1.3f }, end);
        b.Matrix = saved;
    }
}
