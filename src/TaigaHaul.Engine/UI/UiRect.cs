/*
 * Holds a rectangle as corner and size, and derives points, hit tests and resized copies from them
 * without changing it.
 */
using System.Numerics;

namespace TaigaHaul.Engine.UI;

/// <summary>An axis-aligned rectangle with its origin at the top-left; y grows downwards.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= X + Width && p.Y <= Y + Height;

    public UiRect Scaled(float s) => new(X * s, Y * s, Width * s, Height * s);

    /// <summary>
    /// The size stops at zero but the corner still moves: a width of 10 inset by 8 gives width 0.
    /// </summary>
    public UiRect Inset(float d) => new(X + d, Y + d, Math.Max(0f, Width - (2 * d)), Math.Max(0f, Height - (2 * d)));
}
