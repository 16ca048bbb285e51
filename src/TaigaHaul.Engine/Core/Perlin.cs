/*
 * Blends pseudo-random gradients at the four corners of the unit cell around a point into one
 * smooth value. Noise hashes the corners through s_perm, Grad turns each hash into a dot product
 * with the offset from that corner, and Lerp mixes them with Fade weights. The table is built once
 * from a fixed seed, so results repeat between runs.
 */
namespace TaigaHaul.Engine.Core;

/// <summary>Deterministic 2D gradient noise in [0, 1] (0.5 on integer lattice points).</summary>
public static class Perlin
{
    private static readonly byte[] s_perm = BuildPermutation();

    public static float Noise(float x, float y)
    {
        // The mask wraps cells modulo 256, negatives included (-1 becomes 255), so the pattern
        // repeats every 256 units.
        int xi = (int)MathF.Floor(x) & 255;
        int yi = (int)MathF.Floor(y) & 255;
        float xf = x - MathF.Floor(x);
        float yf = y - MathF.Floor(y);
        float u = Fade(xf);
        float v = Fade(yf);
        int aa = s_perm[s_perm[xi] + yi];
        int ab = s_perm[s_perm[xi] + yi + 1];
        int ba = s_perm[s_perm[xi + 1] + yi];
        int bb = s_perm[s_perm[xi + 1] + yi + 1];
        float x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        float x2 = Lerp(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        float n = Lerp(x1, x2, v);

        // Raw 2D gradient noise lies within about ±0.71.
        return Math.Clamp((n * 0.7071f) + 0.5f, 0f, 1f);
    }

    private static float Fade(float t) => t * t * t * ((t * ((t * 6) - 15)) + 10);

    private static float Lerp(float a, float b, float t) => a + (t * (b - a));

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };

    private static byte[] BuildPermutation()
    {
        // Doubled so lookups need no second wrap: the largest index is 255 + 255 + 1 = 511.
        var p = new byte[512];
        var rng = new Rng(1337);
        var basePerm = new byte[256];
        for (int i = 0; i < 256; i++)
        {
            basePerm[i] = (byte)i;
        }

        for (int i = 255; i > 0; i--)
        {
            // Range includes i, so an entry may stay in place.
            int j = rng.Range(0, i);
            (basePerm[i], basePerm[j]) = (basePerm[j], basePerm[i]);
        }

        for (int i = 0; i < 512; i++)
        {
            p[i] = basePerm[i & 255];
        }

        return p;
    }
}
