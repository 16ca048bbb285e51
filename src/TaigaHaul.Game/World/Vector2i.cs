using System.Numerics;

namespace TaigaHaul.Game.World;

/// <summary>An integer 2D vector: a cell of the fog grid.</summary>
public readonly record struct Vector2i(int x, int y)
{
    /// <summary>Rounds each component to the nearest integer, ties to the even one (2.5 → 2, 3.5 → 4).</summary>
    public Vector2i(float x, float y)
        : this(RoundToEven(x), RoundToEven(y))
    {
    }

    public int sqrMagnitude => (x * x) + (y * y);

    public static Vector2i operator +(Vector2i a, Vector2i b) => new(a.x + b.x, a.y + b.y);

    public static Vector2i operator -(Vector2i a, Vector2i b) => new(a.x - b.x, a.y - b.y);

    public static implicit operator Vector2(Vector2i v) => new(v.x, v.y);

    public Vector2 ToVector2() => new(x, y);

    // Saturating: a position far off the map must not wrap into a cell on it.
    private static int RoundToEven(float v) => (int)Math.Clamp(MathF.Round(v, MidpointRounding.ToEven), int.MinValue / 4, int.MaxValue / 4);
}
