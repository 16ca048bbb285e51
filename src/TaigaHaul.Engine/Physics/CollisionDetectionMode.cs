namespace TaigaHaul.Engine.Physics;

/// <summary>Collision detection of a body; the continuous modes turn on speculative contacts for fast bodies.</summary>
public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
    ContinuousDynamic,
    ContinuousSpeculative,
}
