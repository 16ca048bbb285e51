using System.Numerics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Game.Vehicles;

/// <summary>One smooth noise stream: a point walking diagonally through Perlin noise at its own speed.</summary>
public sealed class Noise
{
    public Vector2 seed;
    public float speed;

    public Noise(float speed, Rng rng)
    {
        this.speed = speed;
        seed = new Vector2(rng.Value, rng.Value);
    }

    /// <summary>The next sample in [-1, 1], a frame's time further along the stream.</summary>
    public float Update(float deltaTime)
    {
        seed += Vector2.One * (speed * deltaTime);
        return (2f * Perlin.Noise(seed.X, seed.Y)) - 1f;
    }
}
