namespace TaigaHaul.Engine.Core;

/// <summary>
/// Seeded random numbers with the ranges the game uses: integer ranges inclusive at both ends and floats in [0, 1].
/// <see cref="Shared"/> is the running engine's generator; tests reseed it.
/// </summary>
public sealed class Rng
{
    private const int DefaultSeed = 20261223;
    private ulong _state;

    public Rng(int seed) => Reseed(seed);

    public Rng()
        : this(DefaultSeed)
    {
    }

    /// <summary>The generator game code draws from: the running engine's, so every new host draws the same sequence.</summary>
    public static Rng Shared => HostState<Rng>.Current;

    /// <summary>
    /// A seed from a name that is the same in every run (FNV-1a over its characters): string.GetHashCode changes
    /// from one launch to the next, so a world seeded from it would not be built alike twice.
    /// </summary>
    public static int SeedOf(string name)
    {
        uint hash = 2166136261;
        foreach (char ch in name)
        {
            hash = (hash ^ ch) * 16777619;
        }

        return unchecked((int)hash);
    }

    public void Reseed(int seed) => _state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL ^ 0xD1B54A32D192ED03UL;

    /// <summary>An integer in [min, max], both ends included; min when max is below it.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        ulong span = (ulong)((long)max - min + 1);
        return (int)(min + (long)(NextULong() % span));
    }

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (NextULong() >> 40) / (float)((1UL << 24) - 1);

    public bool Chance(float probability) => Value < probability;

    private ulong NextULong()
    {
        // SplitMix64: small, fast and good enough for gameplay.
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
