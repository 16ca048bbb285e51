namespace TaigaHaul.Engine.Vehicles;

/// <summary>Engine torque as a fraction of peak against rpm, straight lines between keys, flat beyond the ends.</summary>
public sealed class TorqueCurve
{
    private readonly (float Rpm, float Factor)[] _keys;

    public TorqueCurve(params (float Rpm, float Factor)[] keys)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException("A torque curve needs at least one key.", nameof(keys));
        }

        _keys = [.. keys.OrderBy(k => k.Rpm)];
    }

    /// <summary>A diesel: strong low down, peak at 1400 rpm, falling towards the 2600 rpm limit.</summary>
    public static TorqueCurve Diesel => new((0f, 0.55f), (800f, 0.75f), (1400f, 1f), (2000f, 0.95f), (2600f, 0.7f));

    public float Evaluate(float rpm)
    {
        if (rpm <= _keys[0].Rpm)
        {
            return _keys[0].Factor;
        }

        for (int i = 1; i < _keys.Length; i++)
        {
            if (rpm <= _keys[i].Rpm)
            {
                var (r0, f0) = _keys[i - 1];
                var (r1, f1) = _keys[i];
                return f0 + ((f1 - f0) * (rpm - r0) / (r1 - r0));
            }
        }

        return _keys[^1].Factor;
    }
}
