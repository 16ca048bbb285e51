using System.Numerics;

namespace TaigaHaul.Game.Tasks;

/// <summary>A point of the career table on the ground plane, with an optional heading in degrees.</summary>
public sealed record CareerPoint(float X, float Z, float Heading = 0f)
{
    public Vector2 Ground => new(X, Z);
}
