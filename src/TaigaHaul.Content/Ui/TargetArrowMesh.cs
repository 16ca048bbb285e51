using System.Numerics;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Content.Ui;

/// <summary>
/// The target arrow: a thick block arrow that lies flat, pointing along the ground, once the mission controller
/// has turned it to its target and pitched it 60 degrees. The model is built flat and tilted back by that pitch,
/// so only the heading is left. Head and tail differ in colour and shape (a wide bright head with a white chevron,
/// a narrow dark tail with a notch), so ahead and behind cannot be mistaken from the chase camera.
/// </summary>
public static class TargetArrowMesh
{
    /// <summary>The pitch the controller gives the arrow, about its own X axis.</summary>
    public const float ControllerPitch = 60f;

    /// <summary>Scale of the outline below (3.2 m long at 1).</summary>
    public const float Size = 1.35f;

    public static Mesh Build()
    {
        var b = new MeshBuilder { Matrix = Matrix4x4.CreateScale(Size) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(-ControllerPitch, 0f, 0f)) };
        var head = new Color(1f, 0.8f, 0.12f);
        var shaft = new Color(0.95f, 0.45f, 0.08f);
        var tail = new Color(0.55f, 0.16f, 0.05f);
        var white = new Color(1f, 0.98f, 0.92f);
        const float top = 0.22f, bottom = -0.22f;

        // Outline on the ground plane, +Z the pointing end.
        Vector2[] headOutline = [new(-1.05f, 0.1f), new(0f, 1.75f), new(1.05f, 0.1f)];
        Vector2[] shaftOutline = [new(-0.38f, -1.45f), new(-0.38f, 0.1f), new(0.38f, 0.1f), new(0.38f, -1.45f)];
        Prism(b, headOutline, top, bottom, head, head.Scaled(0.7f));
        Prism(b, shaftOutline, top, bottom, shaft, shaft.Scaled(0.7f));

        // A darker swallow-tail at the back and a white chevron on the head's top face.
        Vector2[] notchL = [new(-0.38f, -1.45f), new(-0.38f, -1.15f), new(0f, -1.0f)];
        Vector2[] notchR = [new(0.38f, -1.45f), new(0f, -1.0f), new(0.38f, -1.15f)];
        Prism(b, notchL, top + 0.01f, top - 0.02f, tail, tail);
        Prism(b, notchR, top + 0.01f, top - 0.02f, tail, tail);
        Vector2[] chevronL = [new(-0.62f, 0.42f), new(0f, 1.3f), new(0f, 1.0f), new(-0.42f, 0.42f)];
        Vector2[] chevronR = [new(0f, 1.0f), new(0f, 1.3f), new(0.62f, 0.42f), new(0.42f, 0.42f)];
        Prism(b, chevronL, top + 0.02f, top - 0.02f, white, white);
        Prism(b, chevronR, top + 0.02f, top - 0.02f, white, white);
        return b.ToMesh("TargetArrow");
    }

    /// <summary>A convex outline (clockwise seen from above) raised from bottom to top: lit top, darker walls and underside.</summary>
    private static void Prism(MeshBuilder b, Vector2[] outline, float top, float bottom, Color topColor, Color sideColor)
    {
        Vector3 T(Vector2 p) => new(p.X, top, p.Y);
        Vector3 B(Vector2 p) => new(p.X, bottom, p.Y);
        for (int i = 1; i + 1 < outline.Length; i++)
        {
            SceneKit.Tri(b, T(outline[0]), T(outline[i]), T(outline[i + 1]), topColor);
            SceneKit.Tri(b, B(outline[0]), B(outline[i + 1]), B(outline[i]), sideColor.Scaled(0.6f));
        }

        for (int i = 0; i < outline.Length; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Length];
            SceneKit.Quad(b, B(p), B(q), T(q), T(p), sideColor);
        }
    }
}
