namespace TaigaHaul.Engine.Physics;

/// <summary>A hinge motor: target speed in degrees per second, reached with at most <see cref="Force"/> newton-metres.</summary>
public record struct JointMotor(float TargetVelocity, float Force, bool FreeSpin);
