namespace TaigaHaul.Engine.Input;

/// <summary>
/// A named virtual axis in −1…1 fed by bindings: held keys and buttons push it towards ±1 at
/// <see cref="Sensitivity"/> per second, pad axes go through the dead zone and response curve.
/// </summary>
public sealed class AxisDefinition(string name)
{
    public string Name { get; } = name;

    public List<InputBinding> Positive { get; } = [];

    public List<InputBinding> Negative { get; } = [];

    /// <summary>Pad stick travel (0…0.9) that reads as 0; the rest is rescaled to start from 0.</summary>
    public float DeadZone { get; set; } = 0.15f;

    /// <summary>Response exponent for pad axes: 1 is linear, 2 gives finer control near the centre.</summary>
    public float Curve { get; set; } = 1f;

    /// <summary>How fast held keys move the value, per second; 0 or less jumps at once.</summary>
    public float Sensitivity { get; set; } = 3f;

    /// <summary>How fast the value returns to 0 once keys are released, per second; 0 or less snaps back.</summary>
    public float Gravity { get; set; } = 3f;

    /// <summary>Maps a pad reading through the dead zone and the response curve.</summary>
    public float Shape(float raw)
    {
        float a = MathF.Abs(raw);
        float dz = Math.Clamp(DeadZone, 0f, 0.9f);
        if (a <= dz)
        {
            return 0f;
        }

        float t = Math.Min(1f, (a - dz) / (1f - dz));
        float curve = Curve > 0f ? Curve : 1f;
        return MathF.CopySign(MathF.Pow(t, curve), raw);
    }
}
