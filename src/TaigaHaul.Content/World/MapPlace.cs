using System.Numerics;

namespace TaigaHaul.Content.World;

/// <summary>A named spot on the map (x, z on the ground; the height comes from the terrain) with a heading in degrees.</summary>
public readonly record struct MapPlace(string Name, Vector2 Position, float Heading = 0f, float Radius = 10f);
