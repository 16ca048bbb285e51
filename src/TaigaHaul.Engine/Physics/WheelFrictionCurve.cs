namespace TaigaHaul.Engine.Physics;

/// <summary>
/// Tyre grip against slip: rises from 0 to the extremum, falls to the asymptote and stays there. The value is a
/// friction coefficient (force per newton of load), multiplied by <see cref="Stiffness"/>.
/// </summary>
public record struct WheelFrictionCurve(float ExtremumSlip, float ExtremumValue, float AsymptoteSlip, float AsymptoteValue, float Stiffness)
{
    /// <summary>Longitudinal defaults: slip as (wheel surface speed − ground speed) / ground speed.</summary>
    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f, 1f);

    /// <summary>Lateral defaults: slip as the tangent of the slip angle.</summary>
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>Grip coefficient at a slip (sign ignored), stiffness included.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float value;
        if (s <= ExtremumSlip)
        {
            float t = ExtremumSlip > 0f ? s / ExtremumSlip : 1f;

            // Rises steeply and flattens into the extremum, so grip is continuous there.
            value = ExtremumValue * t * (2f - t);
        }
        else if (s < AsymptoteSlip)
        {
            float t = (s - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
            float k = t * t * (3f - (2f * t));
            value = ExtremumValue + ((AsymptoteValue - ExtremumValue) * k);
        }
        else
        {
            value = AsymptoteValue;
        }

        return MathF.Max(0f, value * Stiffness);
    }

    /// <summary>Highest grip coefficient of the curve, stiffness included.</summary>
    public readonly float Peak => MathF.Max(0f, MathF.Max(ExtremumValue, AsymptoteValue) * Stiffness);
}
