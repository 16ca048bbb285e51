using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Engine.Vehicles;

/// <summary>
/// Orbits <see cref="target"/> at <see cref="distance"/>: a right-drag or the pad's right stick turns it, the
/// wheel zooms. Kept out of the ground like the chase camera. Runs in LateUpdate.
/// </summary>
public class OrbitCamera : Behaviour
{
    public Transform? target;

    public float distance = 10f;

    private Rigidbody? _targetBody;
    private Transform? _bodyOf;

    /// <summary>Angle round the target (degrees, 0 = behind a target facing +Z) and above the horizon.</summary>
    public float Yaw { get; set; }

    public float Pitch { get; set; } = 20f;

    public float MinPitch { get; set; } = -5f;

    public float MaxPitch { get; set; } = 80f;

    /// <summary>Degrees per pixel of mouse drag.</summary>
    public float MouseSpeed { get; set; } = 0.3f;

    /// <summary>Degrees per second at full stick.</summary>
    public float StickSpeed { get; set; } = 120f;

    public float MinDistance { get; set; } = 3f;

    public float MaxDistance { get; set; } = 40f;

    public float HeightOffset { get; set; } = 1.5f;

    public int ObstacleMask { get; set; } = Layers.DefaultRaycastLayers;

    protected internal override void LateUpdate()
    {
        if (target is null || !Component.IsAlive(target))
        {
            return;
        }

        if (!ReferenceEquals(target, _bodyOf))
        {
            _bodyOf = target;
            _targetBody = target.SceneObject.GetComponent<Rigidbody>() ?? target.SceneObject.GetComponentInParent<Rigidbody>();
        }

        // The controls the chase camera turns with: a left-drag would also work the on-screen pedals.
        float dt = Time.UnscaledDeltaTime;
        if (Controls.CameraOrbit.Held)
        {
            Vector2 d = Input.Input.MouseDelta;
            Yaw += d.X * MouseSpeed;
            Pitch += d.Y * MouseSpeed;
        }

        Yaw += Controls.CameraYaw.Value * StickSpeed * dt;
        Pitch += Controls.CameraPitch.Value * StickSpeed * dt;
        distance = Math.Clamp(distance - (Input.Input.MouseScrollDelta * 1.5f), MinDistance, MaxDistance);
        Pitch = Math.Clamp(Pitch, MinPitch, MaxPitch);
        Yaw = MathUtil.WrapAngle360(Yaw);

        Vector3 focus = target.Position + (Vector3.UnitY * HeightOffset);
        var rot = Quaternion.CreateFromYawPitchRoll(Yaw * MathUtil.Deg2Rad, Pitch * MathUtil.Deg2Rad, 0f);
        Vector3 wanted = focus + Vector3.Transform(-Vector3.UnitZ * distance, rot);
        Vector3 position = CameraObstruction.Resolve(focus, wanted, _targetBody, ObstacleMask);
        Transform.Position = position;
        if (Vector3.DistanceSquared(position, focus) > 1e-6f)
        {
            Transform.LookAt(focus);
        }
    }
}
