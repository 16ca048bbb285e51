using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Physics;

/// <summary>Lets the body turn about <see cref="Joint.Axis"/> through the anchor, with optional limits and motor.</summary>
public sealed class HingeJoint : Joint
{
    private bool _useLimits;
    private JointLimits _limits = new(-90f, 90f, 0f);
    private bool _useMotor;
    private JointMotor _motor;
    private HingeAngle? _angle;
    private AngularMotor? _angularMotor;

    public bool UseLimits
    {
        get => _useLimits;
        set
        {
            _useLimits = value;
            Changed();
        }
    }

    public JointLimits Limits
    {
        get => _limits;
        set
        {
            _limits = value;
            if (_angle is not null && _useLimits)
            {
                _angle.Limit = AngularLimit.FromDegree(MathF.Min(value.Min, value.Max), MathF.Max(value.Min, value.Max));
            }
        }
    }

    public bool UseMotor
    {
        get => _useMotor;
        set
        {
            _useMotor = value;
            ApplyMotor();
        }
    }

    /// <summary>Changeable every step without rebuilding the joint.</summary>
    public JointMotor Motor
    {
        get => _motor;
        set
        {
            _motor = value;
            ApplyMotor();
        }
    }

    /// <summary>Current hinge angle in degrees from the pose at which the joint was made.</summary>
    public float Angle => _angle is null ? 0f : (float)_angle.Angle * (180f / MathF.PI);

    /// <summary>Relative turning speed about the axis, degrees per second.</summary>
    public float Velocity
    {
        get
        {
            if (Owner?.Handle is not { } b1)
            {
                return 0f;
            }

            Vector3 w1 = b1.AngularVelocity;
            Vector3 w2 = ConnectedBody?.Handle is { } b2 ? b2.AngularVelocity : Vector3.Zero;
            return Vector3.Dot(w1 - w2, WorldAxis) * (180f / MathF.PI);
        }
    }

    internal override void Build(World world, RigidBody b1, RigidBody b2)
    {
        CreateBallSocket(world, b1, b2);
        _angle = Create<HingeAngle>(world, b1, b2);
        AngularLimit limit = _useLimits ? AngularLimit.FromDegree(MathF.Min(_limits.Min, _limits.Max), MathF.Max(_limits.Min, _limits.Max)) : AngularLimit.Full;
        _angle.Initialize(WorldAxis, limit);
        _angularMotor = Create<AngularMotor>(world, b1, b2);
        _angularMotor.Initialize(WorldAxis);
        ApplyMotor();
    }

    internal override void OnRemoved()
    {
        _angle = null;
        _angularMotor = null;
    }

    private void ApplyMotor()
    {
        if (_angularMotor is null)
        {
            return;
        }

        bool on = _useMotor && !_motor.FreeSpin;
        // Jitter's motor speed is body 2 relative to body 1; ours is this body relative to the connected one.
        _angularMotor.TargetVelocity = on ? -_motor.TargetVelocity * (MathF.PI / 180f) : 0f;
        _angularMotor.MaximumTorque = on ? MathF.Max(0f, _motor.Force) : 0f;
        Owner?.WakeUp();
    }
}
