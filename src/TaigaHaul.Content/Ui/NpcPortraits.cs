/*
 * Draws one round portrait per entry of the pedestrian looks, pixel by pixel, with no image files.
 * Each pixel starts as background and is then tested against shapes in a fixed order: shoulders or
 * neck, face and eyes, then hat or hair. A later match replaces the colour of an earlier one, so
 * the order of the tests is the layering. The shape tests work in a unit square, which makes the
 * layout independent of the pixel size.
 */
using System.Numerics;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Content.Ui;

/// <summary>Round head-and-shoulders portraits of the townsfolk, drawn in the colours their walkers wear.</summary>
public static class NpcPortraits
{
    private const int Size = 96;
    private static readonly Color s_skin = new(0.9f, 0.74f, 0.6f);
    private static readonly Color s_eye = new(0.12f, 0.1f, 0.1f);
    private static readonly Color s_back = new(0.36f, 0.5f, 0.62f);

    /// <summary>
    /// Sprites come out in the order of the looks. Nothing is cached, so each call paints the whole
    /// set again.
    /// </summary>
    public static Sprite[] All() => [.. PedestrianMeshes.Looks.Select(Draw)];

    private static Sprite Draw(PedestrianMeshes.Look look)
    {
        var px = new byte[Size * Size * 4];
        var c = new Vector2(Size * 0.5f);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // Rows from the top; the figure is laid out in a unit square, y down.
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Pixels outside the circle are skipped and keep the zeroes of the new array, so
                // their alpha is 0 and the corners stay transparent.
                if (Vector2.Distance(p, c) > Size * 0.5f)
                {
                    continue;
                }

                var u = p / Size;
                Color col = s_back;
                // The centre lies below the bottom edge, so only the upper arc shows, from 1.02 -
                // 0.3 = 0.72 downwards.
                if (Ellipse(u, new Vector2(0.5f, 1.02f), 0.42f, 0.3f))
                {
                    col = look.Top;
                }
                else if (Box(u, 0.44f, 0.56f, 0.6f, 0.76f))
                {
                    col = s_skin.Scaled(0.92f);
                }

                if (Ellipse(u, new Vector2(0.5f, 0.46f), 0.19f, 0.23f))
                {
                    col = s_skin;
                    if (Ellipse(u, new Vector2(0.43f, 0.46f), 0.02f, 0.025f) || Ellipse(u, new Vector2(0.57f, 0.46f), 0.02f, 0.025f))
                    {
                        col = s_eye;
                    }
                }

                if (look.Hat is { } hat)
                {
                    if (Box(u, 0.3f, 0.7f, 0.24f, 0.33f) || Box(u, 0.22f, 0.78f, 0.31f, 0.35f))
                    {
                        col = hat;
                    }
                }
                else if (Ellipse(u, new Vector2(0.5f, 0.34f), 0.2f, 0.12f) && u.Y < 0.36f)
                {
                    col = look.Hair;
                }
                else if (look.Skirt && (Box(u, 0.3f, 0.36f, 0.34f, 0.62f) || Box(u, 0.64f, 0.7f, 0.34f, 0.62f)))
                {
                    col = look.Hair;
                }

                int i = ((y * Size) + x) * 4;
                // Clamping first keeps a channel above 1 from wrapping round in the byte cast.
                px[i] = (byte)(Math.Clamp(col.R, 0f, 1f) * 255f);
                px[i + 1] = (byte)(Math.Clamp(col.G, 0f, 1f) * 255f);
                px[i + 2] = (byte)(Math.Clamp(col.B, 0f, 1f) * 255f);
                px[i + 3] = 255;
            }
        }

        return Sprite.FromPixels("portrait " + look.Name, Size, Size, px);
    }

    private static bool Ellipse(Vector2 u, Vector2 center, float rx, float ry)
    {
        var d = (u - center) / new Vector2(rx, ry);
        return d.LengthSquared() <= 1f;
    }

    private static bool Box(Vector2 u, float x0, float x1, float y0, float y1) => u.X >= x0 && u.X <= x1 && u.Y >= y0 && u.Y <= y1;
}
