namespace TaigaHaul.Engine.Physics;

/// <summary>A spring with damping; for wheels <see cref="TargetPosition"/> is the rest point along the travel (0 fully extended, 1 fully compressed).</summary>
public record struct JointSpring(float Spring, float Damper, float TargetPosition);
