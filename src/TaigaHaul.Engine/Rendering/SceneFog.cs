using System.Numerics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Rendering;

/// <summary>
/// A map fog drawn per pixel: <see cref="Color"/> laid over what is drawn by the texture's value at the point's
/// map-plane position mapped as ((p - <see cref="Offset"/>) / <see cref="Size"/>) + 0.5; the plane is X-Z, or X-Y
/// with <see cref="XyPlane"/>. The sky is never fogged.
/// </summary>
public readonly record struct SceneFog(Texture Texture, Vector2 Offset, float Size, Color Color, bool XyPlane)
{
    /// <summary>How much fog lies at a world point, 0 to 1, sampled as the GPU samples the texture (bilinear, edges clamped); 0 for a texture without CPU data.</summary>
    public float At(Vector3 world)
    {
        if (Texture is not AlphaTexture t || Size <= 0f || t.Width <= 0 || t.Height <= 0)
        {
            return 0f;
        }

        Vector2 p = XyPlane ? new Vector2(world.X, world.Y) : new Vector2(world.X, world.Z);
        Vector2 uv = ((p - Offset) / Size) + new Vector2(0.5f);
        float fx = Math.Clamp((uv.X * t.Width) - 0.5f, 0f, t.Width - 1);
        float fy = Math.Clamp((uv.Y * t.Height) - 0.5f, 0f, t.Height - 1);
        int x0 = (int)fx, y0 = (int)fy;
        int x1 = Math.Min(x0 + 1, t.Width - 1), y1 = Math.Min(y0 + 1, t.Height - 1);
        float ax = fx - x0, ay = fy - y0;
        var d = t.Data;
        float top = MathUtil.Lerp(d[(y0 * t.Width) + x0], d[(y0 * t.Width) + x1], ax);
        float bottom = MathUtil.Lerp(d[(y1 * t.Width) + x0], d[(y1 * t.Width) + x1], ax);
        return MathUtil.Lerp(top, bottom, ay) / 255f;
    }

    /// <summary>A colour drawn at <paramref name="world"/> with the fog laid over it (alpha kept).</summary>
    public Color Over(Color c, Vector3 world)
    {
        float f = At(world) * Color.A;
        return f <= 0f ? c : new Color(c.R + ((Color.R - c.R) * f), c.G + ((Color.G - c.G) * f), c.B + ((Color.B - c.B) * f), c.A);
    }
}
