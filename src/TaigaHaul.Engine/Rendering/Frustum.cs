/*
 * Turns a view-projection matrix into six inward-facing planes once, then tests boxes and spheres
 * against them by signed distance. A volume is rejected only when it lies wholly behind one plane,
 * so some just outside a corner still pass.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Rendering;

/// <summary>The six planes of a camera's view volume, for culling boxes and spheres.</summary>
public readonly struct Frustum
{
    private readonly Vector4 _left;
    private readonly Vector4 _right;
    private readonly Vector4 _bottom;
    private readonly Vector4 _top;
    private readonly Vector4 _near;
    private readonly Vector4 _far;

    /// <summary>Builds the planes of a view-projection matrix (row vectors, clip depth −1..1).</summary>
    public Frustum(in Matrix4x4 m)
    {
        // With row vectors, each clip coordinate is the point's dot product with one matrix
        // column, hence columns here.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // Clip x ≥ −w means w + x ≥ 0, so column four plus column one is the left plane.
        _left = Normalize(c4 + c1);
        _right = Normalize(c4 - c1);
        _bottom = Normalize(c4 + c2);
        _top = Normalize(c4 - c2);
        _near = Normalize(c4 + c3);
        _far = Normalize(c4 - c3);
    }

    public bool Intersects(in Bounds b)
    {
        Vector3 c = b.Center;
        Vector3 e = b.Extents;
        return Inside(_left, c, e) && Inside(_right, c, e) && Inside(_bottom, c, e) && Inside(_top, c, e) && Inside(_near, c, e) && Inside(_far, c, e);
    }

    public bool Intersects(Vector3 center, float radius) =>
        Dist(_left, center) >= -radius && Dist(_right, center) >= -radius && Dist(_bottom, center) >= -radius
        && Dist(_top, center) >= -radius && Dist(_near, center) >= -radius && Dist(_far, center) >= -radius;

    /// <summary>
    /// Tests the box corner farthest along the normal: centre distance −2 with reach 3 gives 1, so
    /// it passes.
    /// </summary>
    private static bool Inside(Vector4 p, Vector3 c, Vector3 e) =>
        Dist(p, c) + (MathF.Abs(p.X) * e.X) + (MathF.Abs(p.Y) * e.Y) + (MathF.Abs(p.Z) * e.Z) >= 0f;

    private static float Dist(Vector4 p, Vector3 c) => (p.X * c.X) + (p.Y * c.Y) + (p.Z * c.Z) + p.W;

    /// <summary>
    /// Scales W too, making Dist a true distance that the sphere test can compare with a radius.
    /// </summary>
    private static Vector4 Normalize(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 1e-12f ? p / len : p;
    }
}
