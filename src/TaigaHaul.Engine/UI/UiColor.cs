/*
 * Colour arithmetic on four floats. Hex reads text into channels and everything else returns a new
 * value. Lerp limits its blend factor, while the constructor, WithAlpha and the product leave
 * channels unclamped, so values outside 0…1 pass through.
 */
using System.Globalization;
using System.Numerics;

namespace TaigaHaul.Engine.UI;

/// <summary>A colour with straight alpha, each channel 0…1.</summary>
public readonly record struct UiColor(float R, float G, float B, float A = 1f)
{
    public static UiColor White => new(1f, 1f, 1f);

    public static UiColor Black => new(0f, 0f, 0f);

    public static UiColor Clear => new(0f, 0f, 0f, 0f);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa"; anything else is white.</summary>
    public static UiColor Hex(string hex)
    {
        string h = hex.TrimStart('#');
        if ((h.Length is 6 or 8) && uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            if (h.Length == 6)
            {
                // Six digits carry no alpha, so they move up a byte and get full alpha: "#ff8000"
                // becomes 0xff8000ff, giving R 1, G 128/255, B 0, A 1.
                v = (v << 8) | 0xFF;
            }

            return new UiColor(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        }

        return White;
    }

    public UiColor WithAlpha(float a) => this with { A = a };

    public static UiColor Lerp(UiColor a, UiColor b, float t)
    {
        // A factor outside 0…1 gives an end colour, not an extrapolated one.
        t = Math.Clamp(t, 0f, 1f);
        return new UiColor(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    public static UiColor operator *(UiColor a, UiColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public Vector4 ToVector4() => new(R, G, B, A);

    public static UiColor FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
