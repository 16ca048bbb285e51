namespace TaigaHaul.Engine.Physics;

/// <summary>How a force passed to a body is applied.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the next physics step (scaled by mass and step).</summary>
    Force,

    /// <summary>Metres per second squared, applied over the next step whatever the mass.</summary>
    Acceleration,

    /// <summary>Newton-seconds, applied at the next step.</summary>
    Impulse,

    /// <summary>Metres per second, applied at the next step whatever the mass.</summary>
    VelocityChange,
}
