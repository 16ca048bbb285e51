/*
 * Builds white RGBA masks whose alpha channel holds the shape. Rasterize chooses a distance
 * function for a sprite, and the two tile methods build one from a rounded box; Render then
 * samples that function at each pixel centre. Distances are negative inside a shape, zero on its
 * edge and positive outside, in units where the whole square is 1 wide. Icons are assembled from
 * primitives such as Box, Segment, Arc and Polygon, joined by Union and carved by Cut. No state is
 * kept between calls.
 */
using System.Numerics;

namespace TaigaHaul.Engine.UI;

/// <summary>
/// Turns shape sprites into anti-aliased white-on-transparent pixels (RGBA) that the backend uploads once and
/// tints. Shapes are signed distance functions over a unit square (y down), so edges stay smooth at any size.
/// </summary>
public static class SpriteRasterizer
{
    /// <summary>A square mask of the sprite at <paramref name="size"/> pixels; null for rectangles and pixel sprites.</summary>
    public static byte[]? Rasterize(Sprite sprite, int size)
    {
        // Circle and Ring stop one pixel short of the border so their soft edge is not clipped. A
        // Ring of Thickness 0.2 has a half-width of 0.05, so its line is 0.1 wide, a fifth of the
        // 0.5 radius. Arrows and icons rotate the sample point by minus Angle, which turns the
        // drawn shape by plus Angle.
        Func<Vector2, float>? sdf = sprite.Shape switch
        {
            SpriteShape.Circle => p => Circle(p, new(0.5f, 0.5f), 0.5f - Px(size)),
            SpriteShape.Ring => p => MathF.Abs((p - new Vector2(0.5f, 0.5f)).Length() - (0.5f - Px(size) - (sprite.Thickness * 0.25f))) - (sprite.Thickness * 0.25f),
            SpriteShape.Arrow => p => Arrow(Rotate(p, -sprite.Angle)),
            SpriteShape.Icon => p => IconSdf(sprite.Icon, Rotate(p, -sprite.Angle)),
            _ => null,
        };
        return sdf is null ? null : Render(size, size, sdf);
    }

    /// <summary>A (2r+2)-pixel square with a rounded corner in each quarter, for nine-slice drawing of rounded rectangles.</summary>
    public static byte[] RoundedCornerTile(int radius, out int size)
    {
        radius = Math.Max(1, radius);
        // The two extra pixels are the straight middle between the corners, which nine-slice
        // drawing can stretch. A radius of 4 gives a 10-pixel tile and r = 0.4.
        size = (2 * radius) + 2;
        float s = size;
        float r = radius / s;
        // The box reaches the tile border, yet border pixels on straight sides stay opaque because
        // their centres lie half a pixel inside.
        return Render(size, size, p => Box(p, new(0.5f, 0.5f), new(0.5f, 0.5f), r));
    }

    /// <summary>Like <see cref="RoundedCornerTile"/> but only an outline of the given pixel width, for borders and focus rings.</summary>
    public static byte[] RoundedOutlineTile(int radius, float width, out int size)
    {
        radius = Math.Max(1, radius);
        size = (2 * radius) + 2;
        float s = size;
        float r = radius / s;
        float w = Math.Max(0.5f, width) / s;
        // The box is shrunk by half the line width and the line is centred on its edge, so the
        // outer rim lands on the tile border. Radius 8 and width 2 give size 18, a line centre 1
        // pixel in and a centre-line corner radius of 7 pixels. The corner radius stops at 0 for
        // lines wider than twice the radius.
        return Render(size, size, p => MathF.Abs(Box(p, new(0.5f, 0.5f), new(0.5f - (w * 0.5f), 0.5f - (w * 0.5f)), Math.Max(0f, r - (w * 0.5f)))) - (w * 0.5f));
    }

    private static float Px(int size) => 1f / size;

    private static byte[] Render(int w, int h, Func<Vector2, float> sdf)
    {
        var px = new byte[w * h * 4];
        // One pixel's length in unit-square terms, used to turn distances into pixels. It fits
        // both axes only when w equals h, as in the calls here.
        float pixel = 1f / Math.Min(w, h);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var p = new Vector2((x + 0.5f) / w, (y + 0.5f) / h);
                float d = sdf(p);
                // Coverage fades over one pixel across the edge: half a pixel inside gives 1, on
                // the edge 0.5 (alpha 128), half a pixel outside 0.
                float cover = Math.Clamp(0.5f - (d / pixel), 0f, 1f);
                int i = ((y * w) + x) * 4;
                // Colour stays white even where alpha is 0, so blending neighbouring pixels brings
                // no dark fringe into the edge.
                px[i] = 255;
                px[i + 1] = 255;
                px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(cover * 255f);
            }
        }

        return px;
    }

    /// <summary>
    /// Turns a point about the centre of the square, clockwise for positive degrees because y
    /// points down.
    /// </summary>
    private static Vector2 Rotate(Vector2 p, float degrees)
    {
        if (degrees == 0f)
        {
            return p;
        }

        float a = degrees * MathF.PI / 180f;
        var d = p - new Vector2(0.5f, 0.5f);
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2((d.X * c) - (d.Y * s), (d.X * s) + (d.Y * c)) + new Vector2(0.5f, 0.5f);
    }

    private static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    /// <summary>
    /// half is the full half-size with the rounding included; round is taken off in q and given
    /// back at the end. The first term measures outside distance, the second is negative inside.
    /// With half 0.3 and round 0.1, a point 0.4 right of the centre gives q.X = 0.2 and a result of
    /// 0.1.
    /// </summary>
    private static float Box(Vector2 p, Vector2 c, Vector2 half, float round = 0f)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(round);
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0f) - round;
    }

    /// <summary>
    /// A line with round ends: h is the nearest position along a–b, held to the ends. The points
    /// must differ, or the division is 0 / 0.
    /// </summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - (ba * h)).Length() - r;
    }

    private static float Ring(Vector2 p, Vector2 c, float r, float halfWidth) => MathF.Abs((p - c).Length() - r) - halfWidth;

    /// <summary>A ring from angle a0 to a1 (degrees, clockwise from right) with round caps.</summary>
    private static float Arc(Vector2 p, Vector2 c, float r, float halfWidth, float a0, float a1)
    {
        var d = p - c;
        float ang = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        // The remainder keeps its sign in C#, so 360 is added and taken again to land in 0…360.
        // From −40 to 250 gives 290; a full turn would collapse to 0, so use Ring for that.
        float span = ((a1 - a0) % 360f + 360f) % 360f;
        float rel = ((ang - a0) % 360f + 360f) % 360f;
        if (rel <= span)
        {
            return MathF.Abs(d.Length() - r) - halfWidth;
        }

        Vector2 End(float a) => c + (new Vector2(MathF.Cos(a * MathF.PI / 180f), MathF.Sin(a * MathF.PI / 180f)) * r);
        // Beyond the sweep the nearest end point decides, which forms the round caps.
        return Math.Min((p - End(a0)).Length(), (p - End(a1)).Length()) - halfWidth;
    }

    /// <summary>
    /// Signed distance to a closed polygon, wound either way. Neighbouring vertices must differ,
    /// since each edge's squared length is a divisor.
    /// </summary>
    private static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        // j trails i and starts at the last vertex, so the closing edge is included.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - (e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f));
            d = Math.Min(d, b.LengthSquared());
            // Flips the sign for each edge crossed by a horizontal ray from p, so an odd count
            // means inside. Pairing >= with < counts a vertex shared by two edges once.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = (e.X * w.Y) > (e.Y * w.X);
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                s = -s;
            }
        }

        return s * MathF.Sqrt(d);
    }

    private static float Union(float a, float b) => Math.Min(a, b);

    /// <summary>
    /// Removes b from a, so argument order matters: a = −0.2 and b = −0.1 give 0.1, which is
    /// outside.
    /// </summary>
    private static float Cut(float a, float b) => Math.Max(a, -b);

    private static Vector2 V(float x, float y) => new(x, y);

    private static float Arrow(Vector2 p) =>
        Union(Segment(p, V(0.3f, 0.18f), V(0.68f, 0.5f), 0.085f), Segment(p, V(0.3f, 0.82f), V(0.68f, 0.5f), 0.085f));

    /// <summary>
    /// Subtracting a constant from a Polygon grows it by that much and rounds its corners. Nesting
    /// order matters: a Cut carves only what is inside its first argument, so parts united
    /// afterwards stay whole. An icon without its own arm is drawn as a plain disc.
    /// </summary>
    private static float IconSdf(SpriteIcon icon, Vector2 p) => icon switch
    {
        SpriteIcon.Pause => Union(Box(p, V(0.35f, 0.5f), V(0.09f, 0.3f), 0.04f), Box(p, V(0.65f, 0.5f), V(0.09f, 0.3f), 0.04f)),
        SpriteIcon.Play => Polygon(p, [V(0.3f, 0.2f), V(0.82f, 0.5f), V(0.3f, 0.8f)]) - 0.03f,
        SpriteIcon.Close => Union(Segment(p, V(0.25f, 0.25f), V(0.75f, 0.75f), 0.075f), Segment(p, V(0.75f, 0.25f), V(0.25f, 0.75f), 0.075f)),
        SpriteIcon.Check => Union(Segment(p, V(0.2f, 0.52f), V(0.42f, 0.74f), 0.08f), Segment(p, V(0.42f, 0.74f), V(0.82f, 0.28f), 0.08f)),
        SpriteIcon.Plus => Union(Segment(p, V(0.5f, 0.22f), V(0.5f, 0.78f), 0.08f), Segment(p, V(0.22f, 0.5f), V(0.78f, 0.5f), 0.08f)),
        SpriteIcon.Minus => Segment(p, V(0.22f, 0.5f), V(0.78f, 0.5f), 0.08f),
        SpriteIcon.Home => Cut(
            Union(Polygon(p, [V(0.5f, 0.12f), V(0.9f, 0.48f), V(0.1f, 0.48f)]) - 0.02f, Box(p, V(0.5f, 0.64f), V(0.28f, 0.22f), 0.03f)),
            Box(p, V(0.5f, 0.74f), V(0.08f, 0.14f), 0.02f)),
        SpriteIcon.Restart => Union(Arc(p, V(0.5f, 0.5f), 0.3f, 0.07f, -40f, 250f), Polygon(p, [V(0.62f, 0.08f), V(0.9f, 0.28f), V(0.6f, 0.4f)])),
        SpriteIcon.Gear => Gear(p),
        SpriteIcon.Coin => Union(Cut(Circle(p, V(0.5f, 0.5f), 0.42f), Ring(p, V(0.5f, 0.5f), 0.31f, 0.03f)), Cut(Circle(p, V(0.5f, 0.5f), 0.2f), Circle(p, V(0.5f, 0.5f), 0.12f))),
        SpriteIcon.Lock => Union(Arc(p, V(0.5f, 0.38f), 0.19f, 0.06f, 180f, 360f), Union(Segment(p, V(0.31f, 0.38f), V(0.31f, 0.5f), 0.06f), Union(Segment(p, V(0.69f, 0.38f), V(0.69f, 0.5f), 0.06f), Cut(Box(p, V(0.5f, 0.67f), V(0.3f, 0.22f), 0.06f), Segment(p, V(0.5f, 0.6f), V(0.5f, 0.72f), 0.045f))))),
        SpriteIcon.Fuel => Cut(
            Union(Box(p, V(0.5f, 0.58f), V(0.28f, 0.32f), 0.07f), Union(Box(p, V(0.68f, 0.2f), V(0.07f, 0.06f), 0.02f), Segment(p, V(0.3f, 0.2f), V(0.52f, 0.2f), 0.05f))),
            Union(Segment(p, V(0.36f, 0.42f), V(0.64f, 0.74f), 0.035f), Segment(p, V(0.64f, 0.42f), V(0.36f, 0.74f), 0.035f))),
        SpriteIcon.Wrench => Cut(Union(Segment(p, V(0.3f, 0.72f), V(0.62f, 0.38f), 0.075f), Circle(p, V(0.68f, 0.32f), 0.18f)), Box(Rotate(p, 45f), V(0.5f, 0.12f), V(0.06f, 0.14f))),
        SpriteIcon.Horn => Union(Polygon(p, [V(0.2f, 0.42f), V(0.5f, 0.42f), V(0.85f, 0.2f), V(0.85f, 0.8f), V(0.5f, 0.58f), V(0.2f, 0.58f)]) - 0.02f, Box(p, V(0.28f, 0.5f), V(0.1f, 0.14f), 0.03f)),
        SpriteIcon.Headlight => Union(
            Cut(Circle(p, V(0.46f, 0.5f), 0.27f), Box(p, V(0.76f, 0.5f), V(0.24f, 0.4f))),
            Union(Segment(p, V(0.62f, 0.3f), V(0.9f, 0.26f), 0.045f), Union(Segment(p, V(0.62f, 0.5f), V(0.9f, 0.5f), 0.045f), Segment(p, V(0.62f, 0.7f), V(0.9f, 0.74f), 0.045f)))),
        SpriteIcon.Camera => Cut(Union(Box(p, V(0.5f, 0.56f), V(0.38f, 0.26f), 0.07f), Box(p, V(0.5f, 0.28f), V(0.14f, 0.07f), 0.03f)), Ring(p, V(0.5f, 0.56f), 0.14f, 0.045f)),
        SpriteIcon.Speaker => Union(Polygon(p, [V(0.14f, 0.38f), V(0.3f, 0.38f), V(0.52f, 0.18f), V(0.52f, 0.82f), V(0.3f, 0.62f), V(0.14f, 0.62f)]) - 0.02f, Union(Arc(p, V(0.5f, 0.5f), 0.16f, 0.04f, -50f, 50f), Arc(p, V(0.5f, 0.5f), 0.32f, 0.04f, -50f, 50f))),
        SpriteIcon.Hook => Union(Arc(p, V(0.5f, 0.62f), 0.2f, 0.065f, 0f, 200f), Union(Segment(p, V(0.7f, 0.62f), V(0.7f, 0.3f), 0.065f), Ring(p, V(0.7f, 0.2f), 0.08f, 0.04f))),
        SpriteIcon.Tree => Union(
            Union(Polygon(p, [V(0.5f, 0.06f), V(0.76f, 0.42f), V(0.24f, 0.42f)]), Polygon(p, [V(0.5f, 0.24f), V(0.86f, 0.74f), V(0.14f, 0.74f)])),
            Box(p, V(0.5f, 0.84f), V(0.07f, 0.1f))),
        SpriteIcon.Truck => Union(
            Union(Box(p, V(0.36f, 0.5f), V(0.26f, 0.17f), 0.03f), Cut(Box(p, V(0.78f, 0.54f), V(0.13f, 0.13f), 0.04f), Box(p, V(0.8f, 0.48f), V(0.06f, 0.05f), 0.01f))),
            Union(Circle(p, V(0.28f, 0.74f), 0.09f), Circle(p, V(0.74f, 0.74f), 0.09f))),
        SpriteIcon.Star => Polygon(p, Star()) - 0.015f,
        _ => Circle(p, V(0.5f, 0.5f), 0.4f),
    };

    private static float Gear(Vector2 p)
    {
        var c = V(0.5f, 0.5f);
        float d = Circle(p, c, 0.3f);
        for (int i = 0; i < 8; i++)
        {
            // Rotating the sample point repeats one top tooth every 45 degrees. The tooth spans
            // 0.26 to 0.46 from the centre, overlapping the 0.3 disc so no gap shows.
            var q = Rotate(p, i * 45f);
            d = Union(d, Box(q, V(0.5f, 0.14f), V(0.075f, 0.1f), 0.02f));
        }

        // The hole is cut last, from the finished disc and teeth.
        return Cut(d, Circle(p, c, 0.12f));
    }

    private static Vector2[] Star()
    {
        var v = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at −90 degrees, which is up with y down, and steps 36 degrees between
            // alternating tips and notches. Vertex 0 is a tip at (0.5, 0.08); vertex 1 is a notch
            // near (0.61, 0.38).
            float a = (-90f + (i * 36f)) * MathF.PI / 180f;
            float r = i % 2 == 0 ? 0.45f : 0.19f;
            v[i] = new Vector2(0.5f + (MathF.Cos(a) * r), 0.53f + (MathF.Sin(a) * r));
        }

        return v;
    }
}
