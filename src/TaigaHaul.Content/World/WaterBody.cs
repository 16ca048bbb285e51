using System.Numerics;

namespace TaigaHaul.Content.World;

/// <summary>Water that loses the level: a lake (circle) or a river reach (a polyline with a width).</summary>
public sealed record WaterBody(string Name, IReadOnlyList<Vector2> Path, float Width, float Level, bool IsLake);
