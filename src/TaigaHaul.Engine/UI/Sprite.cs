using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Engine.UI;

/// <summary>
/// What an <see cref="Image"/> shows: a shape drawn crisply at any size, a built-in icon, or generated pixels.
/// Sprites are shared between images and clones; change <see cref="Pixels"/> only through <see cref="SetPixels"/>.
/// </summary>
public sealed class Sprite
{
    private static int s_nextId;

    private Sprite(SpriteShape shape, string name)
    {
        Shape = shape;
        Name = name;
        Id = Interlocked.Increment(ref s_nextId);
    }

    public string Name { get; }

    public SpriteShape Shape { get; }

    /// <summary>Corner radius in canvas units (rounded rectangles).</summary>
    public float CornerRadius { get; private init; }

    /// <summary>Ring line width as a fraction of the radius.</summary>
    public float Thickness { get; private init; }

    /// <summary>Direction in degrees, clockwise from pointing right (arrows and icons).</summary>
    public float Angle { get; private init; }

    public SpriteIcon Icon { get; private init; }

    public int PixelWidth { get; private set; }

    public int PixelHeight { get; private set; }

    /// <summary>RGBA bytes, row by row from the top (generated textures only).</summary>
    public byte[]? Pixels { get; private set; }

    /// <summary>Bumped whenever the pixels change so the backend re-uploads them.</summary>
    public int Version { get; private set; }

    public int Id { get; }

    public static Sprite Rect() => new(SpriteShape.Rect, "rect");

    public static Sprite RoundedRect(float radius) => new(SpriteShape.RoundedRect, "rounded") { CornerRadius = Math.Max(0f, radius) };

    public static Sprite Circle() => new(SpriteShape.Circle, "circle");

    public static Sprite Ring(float thickness = 0.2f) => new(SpriteShape.Ring, "ring") { Thickness = Math.Clamp(thickness, 0.02f, 1f) };

    public static Sprite Arrow(float angle = 0f) => new(SpriteShape.Arrow, "arrow") { Angle = angle };

    public static Sprite FromIcon(SpriteIcon icon, float angle = 0f) => new(SpriteShape.Icon, icon.ToString()) { Icon = icon, Angle = angle };

    public static Sprite FromPixels(string name, int width, int height, byte[] rgba)
    {
        var s = new Sprite(SpriteShape.Pixels, name);
        s.SetPixels(width, height, rgba);
        return s;
    }

    /// <summary>A top-to-bottom gradient, for panel backgrounds and gauge fills.</summary>
    public static Sprite VerticalGradient(Color top, Color bottom, int height = 64)
    {
        var px = new byte[height * 4];
        for (int y = 0; y < height; y++)
        {
            var c = Color.Lerp(top, bottom, y / (float)(height - 1));
            px[(y * 4) + 0] = (byte)(c.R * 255f);
            px[(y * 4) + 1] = (byte)(c.G * 255f);
            px[(y * 4) + 2] = (byte)(c.B * 255f);
            px[(y * 4) + 3] = (byte)(c.A * 255f);
        }

        return FromPixels("gradient", 1, height, px);
    }

    public void SetPixels(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Pixels must be width × height × 4 bytes, at most 4096 on a side.", nameof(rgba));
        }

        PixelWidth = width;
        PixelHeight = height;
        Pixels = rgba;
        Version++;
    }
}
