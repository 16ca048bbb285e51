using System.Numerics;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Engine.Raylib.Rendering;

/// <summary>Conversions at the raylib boundary.</summary>
internal static class RaylibConvert
{
    /// <summary>raylib reads matrices as column-vector transforms: the transpose of System.Numerics' row-vector ones.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static Raylib_cs.Color ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    public static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
}
