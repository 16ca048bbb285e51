/*
 * Paints a mud picture of 192 by 108 pixels in code and shares it as one sprite. The first read of
 * the property runs the build, and later reads return the same object. The build gathers blob
 * coverage in a float array, then turns it into brown RGBA bytes.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Content.Ui;

/// <summary>The picture of mud thrown on the screen: heavy blotches round the edges, a few drops towards the middle.</summary>
public static class MudSplatterPicture
{
    private static readonly Lazy<Sprite> s_sprite = new(Build);

    public static Sprite Sprite => s_sprite.Value;

    private static Sprite Build()
    {
        const int w = 192, h = 108;
        var alpha = new float[w * h];
        var rng = new Rng(Rng.SeedOf("mud splatter"));
        for (int k = 0; k < 70; k++)
        {
            // Blobs hug the edges; the middle of the view stays mostly clear.
            float cx = rng.Value * w, cy = rng.Value * h;
            // Runs from 0 on the nearest border to 1 at the exact centre. The factor 1.2 - edge
            // then shrinks a blob of base radius 20 from 24 at the border to 4 in the middle.
            float edge = MathF.Min(MathF.Min(cx, w - cx) / (w * 0.5f), MathF.Min(cy, h - cy) / (h * 0.5f));
            float r = (k < 50 ? 6f + (rng.Value * 16f) : 1.5f + (rng.Value * 3f)) * (1.2f - edge);
            for (int y = (int)MathF.Max(0, cy - r - 2); y < MathF.Min(h, cy + r + 2); y++)
            {
                for (int x = (int)MathF.Max(0, cx - r - 2); x < MathF.Min(w, cx + r + 2); x++)
                {
                    float d = MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy)));
                    float a = Math.Clamp((r - d) / 1.5f, 0f, 1f);
                    // Taking the larger value keeps overlapping blobs from adding up past 1.
                    alpha[(y * w) + x] = MathF.Max(alpha[(y * w) + x], a);
                }
            }
        }

        var px = new byte[w * h * 4];
        for (int i = 0; i < alpha.Length; i++)
        {
            float shade = 0.85f + (0.15f * MathF.Sin(i * 0.37f));
            px[(i * 4) + 0] = (byte)(77 * shade);
            px[(i * 4) + 1] = (byte)(56 * shade);
            px[(i * 4) + 2] = (byte)(34 * shade);
            px[(i * 4) + 3] = (byte)(alpha[i] * 235f);
        }

        return Sprite.FromPixels("mud splatter", w, h, px);
    }
}
