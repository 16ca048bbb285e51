namespace TaigaHaul.Engine.Settings;

/// <summary>The stored form of one virtual axis: binding texts ("Key:W", "PadAxis:LeftX+") and its feel.</summary>
public sealed class AxisBindingSettings
{
    public List<string> Positive { get; set; } = [];

    public List<string> Negative { get; set; } = [];

    public float DeadZone { get; set; } = 0.15f;

    /// <summary>Response exponent for pad axes, 0.5 to 4; 1 is linear.</summary>
    public float Curve { get; set; } = 1f;

    /// <summary>How fast held keys move the axis, per second, 0 to 20 (0 jumps at once).</summary>
    public float Sensitivity { get; set; } = 3f;

    public AxisBindingSettings Copy() => new()
    {
        Positive = [.. Positive],
        Negative = [.. Negative],
        DeadZone = DeadZone,
        Curve = Curve,
        Sensitivity = Sensitivity,
    };
}
