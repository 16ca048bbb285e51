namespace TaigaHaul.Engine.Physics;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/> (on by default).</summary>
    UseGlobal,
    Ignore,
    Collide,
}
