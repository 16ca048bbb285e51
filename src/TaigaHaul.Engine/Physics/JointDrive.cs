namespace TaigaHaul.Engine.Physics;

/// <summary>A spring drive towards a target: stiffness (N/m), damping (N·s/m) and a force cap (0 = the drive does nothing).</summary>
public record struct JointDrive(float PositionSpring, float PositionDamper, float MaximumForce);
