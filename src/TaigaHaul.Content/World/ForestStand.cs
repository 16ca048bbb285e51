using System.Numerics;

namespace TaigaHaul.Content.World;

/// <summary>A patch of forest: trees scattered within a radius around a centre, thinned near roads.</summary>
public sealed record ForestStand(string Name, Vector2 Center, float Radius, int TreeCount, int Seed);
