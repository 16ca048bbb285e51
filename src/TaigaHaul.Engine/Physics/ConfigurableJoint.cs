using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Physics;

/// <summary>
/// A joint set up per axis. Its frame: X = <see cref="Joint.Axis"/>, Y = <see cref="SecondaryAxis"/> (made
/// square to X), Z = X × Y, all in this object's local space. Each linear axis is locked, limited to
/// ±<see cref="LinearLimit"/> or free; angular X (twist) is limited from <see cref="LowAngularXLimit"/> to
/// <see cref="HighAngularXLimit"/>, angular Y and Z (swing) to ±their limits. A spring drive along Y pulls the
/// connected anchor towards <see cref="TargetPosition"/>.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    private const float FreeSwingDegrees = 175f;
    private const float LockedSwingDegrees = 0.5f;
    // Jitter's softness is an absolute compliance (its defaults: 1e-5 linear, 1e-3 for limits; more lets a car's nose
    // sag off the hitch); the low bias closes a gap at a few metres a second, not in one jerk.
    private const float UnpreprocessedSoftness = 1e-5f;
    private const float UnpreprocessedLimitSoftness = 2e-3f;
    private const float UnpreprocessedBias = 0.05f;

    private Vector3 _secondaryAxis = Vector3.UnitY;
    private ConfigurableJointMotion _xMotion = ConfigurableJointMotion.Free;
    private ConfigurableJointMotion _yMotion = ConfigurableJointMotion.Free;
    private ConfigurableJointMotion _zMotion = ConfigurableJointMotion.Free;
    private ConfigurableJointMotion _angularXMotion = ConfigurableJointMotion.Free;
    private ConfigurableJointMotion _angularYMotion = ConfigurableJointMotion.Free;
    private ConfigurableJointMotion _angularZMotion = ConfigurableJointMotion.Free;
    private SoftJointLimit _linearLimit;
    private SoftJointLimit _lowAngularXLimit;
    private SoftJointLimit _highAngularXLimit;
    private SoftJointLimit _angularYLimit;
    private SoftJointLimit _angularZLimit;

    public Vector3 SecondaryAxis
    {
        get => _secondaryAxis;
        set
        {
            _secondaryAxis = value;
            Changed();
        }
    }

    public ConfigurableJointMotion XMotion { get => _xMotion; set => SetMotion(ref _xMotion, value); }

    public ConfigurableJointMotion YMotion { get => _yMotion; set => SetMotion(ref _yMotion, value); }

    public ConfigurableJointMotion ZMotion { get => _zMotion; set => SetMotion(ref _zMotion, value); }

    public ConfigurableJointMotion AngularXMotion { get => _angularXMotion; set => SetMotion(ref _angularXMotion, value); }

    public ConfigurableJointMotion AngularYMotion { get => _angularYMotion; set => SetMotion(ref _angularYMotion, value); }

    public ConfigurableJointMotion AngularZMotion { get => _angularZMotion; set => SetMotion(ref _angularZMotion, value); }

    /// <summary>Metres each limited linear axis may move either way.</summary>
    public SoftJointLimit LinearLimit { get => _linearLimit; set => SetLimit(ref _linearLimit, value); }

    /// <summary>Lowest twist about X, degrees (negative).</summary>
    public SoftJointLimit LowAngularXLimit { get => _lowAngularXLimit; set => SetLimit(ref _lowAngularXLimit, value); }

    /// <summary>Highest twist about X, degrees.</summary>
    public SoftJointLimit HighAngularXLimit { get => _highAngularXLimit; set => SetLimit(ref _highAngularXLimit, value); }

    /// <summary>Swing about Y either way, degrees.</summary>
    public SoftJointLimit AngularYLimit { get => _angularYLimit; set => SetLimit(ref _angularYLimit, value); }

    /// <summary>Swing about Z either way, degrees.</summary>
    public SoftJointLimit AngularZLimit { get => _angularZLimit; set => SetLimit(ref _angularZLimit, value); }

    /// <summary>Spring drive along the joint's Y axis; takes effect every step without a rebuild.</summary>
    public JointDrive YDrive { get; set; }

    /// <summary>Where the Y drive pulls the connected anchor, in the joint frame relative to the anchor (its Y counts).</summary>
    public Vector3 TargetPosition { get; set; }

    internal override void Build(World world, RigidBody b1, RigidBody b2)
    {
        BuildConstraints(world, b1, b2);
        if (!EnablePreprocessing)
        {
            Soften();
        }
    }

    private void BuildConstraints(World world, RigidBody b1, RigidBody b2)
    {
        var (x, y, z) = WorldFrame();
        if (Held(_xMotion) && Held(_yMotion) && Held(_zMotion))
        {
            CreateBallSocket(world, b1, b2);
        }
        else
        {
            AddLinear(world, b1, b2, x, _xMotion);
            AddLinear(world, b1, b2, y, _yMotion);
            AddLinear(world, b1, b2, z, _zMotion);
        }

        if (_angularXMotion == ConfigurableJointMotion.Locked && _angularYMotion == ConfigurableJointMotion.Locked && _angularZMotion == ConfigurableJointMotion.Locked)
        {
            Create<FixedAngle>(world, b1, b2).Initialize();
            return;
        }

        if (_angularXMotion != ConfigurableJointMotion.Free)
        {
            float lo = _angularXMotion == ConfigurableJointMotion.Locked ? 0f : Math.Clamp(MathF.Min(_lowAngularXLimit.Limit, _highAngularXLimit.Limit), -177f, 0f);
            float hi = _angularXMotion == ConfigurableJointMotion.Locked ? 0f : Math.Clamp(MathF.Max(_lowAngularXLimit.Limit, _highAngularXLimit.Limit), 0f, 177f);
            var twist = Create<TwistAngle>(world, b1, b2);
            if (_angularXMotion == ConfigurableJointMotion.Locked)
            {
                twist.Initialize(x, x);
            }
            else
            {
                twist.Initialize(x, x, AngularLimit.FromDegree(lo, hi));
            }
        }

        if (_angularYMotion != ConfigurableJointMotion.Free || _angularZMotion != ConfigurableJointMotion.Free)
        {
            // Swing about Z tips X towards Y (the reference direction); swing about Y tips it towards Z.
            float alongY = SwingLimit(_angularZMotion, _angularZLimit);
            float alongZ = SwingLimit(_angularYMotion, _angularYLimit);
            var cone = Create<EllipticalConeLimit>(world, b1, b2);
            cone.Initialize(x, y, AngularLimit.FromDegree(0f, alongY), AngularLimit.FromDegree(0f, alongZ));
        }
    }

    /// <summary>
    /// Without preprocessing the joint gives way where it cannot be met at once (it may be built with its two points
    /// apart, as a hitch is when it couples a car standing on the ground): it closes the gap over a few steps and its
    /// limits yield softly, instead of one violent correction.
    /// </summary>
    private void Soften()
    {
        foreach (var c in Constraints)
        {
            switch (c)
            {
                case BallSocket b:
                    (b.Softness, b.Bias) = (UnpreprocessedSoftness, UnpreprocessedBias);
                    break;
                case PointOnPlane p:
                    (p.Softness, p.Bias) = (UnpreprocessedSoftness, UnpreprocessedBias);
                    break;
                case TwistAngle t:
                    (t.Softness, t.Bias) = (UnpreprocessedLimitSoftness, UnpreprocessedBias);
                    break;
                case EllipticalConeLimit e:
                    (e.Softness, e.Bias) = (UnpreprocessedLimitSoftness, UnpreprocessedBias);
                    break;
            }
        }
    }

    /// <summary>A limited axis with no room either way holds like a locked one.</summary>
    private bool Held(ConfigurableJointMotion motion) =>
        motion == ConfigurableJointMotion.Locked || (motion == ConfigurableJointMotion.Limited && MathF.Abs(_linearLimit.Limit) < 1e-4f);

    internal override void BeforeStep(float dt)
    {
        JointDrive d = YDrive;
        if (d.MaximumForce <= 0f || (d.PositionSpring <= 0f && d.PositionDamper <= 0f) || Held(_yMotion))
        {
            return;
        }

        if (Owner?.Handle is not { } b1)
        {
            return;
        }

        var (_, y, _) = WorldFrame();
        RigidBody? b2 = ConnectedBody?.Handle;
        Vector3 p1 = WorldAnchor;
        Vector3 p2 = WorldConnectedAnchor;
        float offset = Vector3.Dot(p2 - p1, y);
        Vector3 v1 = (Vector3)b1.Velocity + Vector3.Cross(b1.AngularVelocity, p1 - (Vector3)b1.Position);
        Vector3 v2 = b2 is null ? Vector3.Zero : (Vector3)b2.Velocity + Vector3.Cross(b2.AngularVelocity, p2 - (Vector3)b2.Position);
        float rate = Vector3.Dot(v2 - v1, y);
        float force = (d.PositionSpring * (TargetPosition.Y - offset)) - (d.PositionDamper * rate);
        force = Math.Clamp(force, -d.MaximumForce, d.MaximumForce);
        Jitter2.LinearMath.JVector impulse = y * (force * dt);
        Jitter2.LinearMath.JVector at2 = p2;
        Jitter2.LinearMath.JVector at1 = p1;
        if (b2 is not null && b2.MotionType == MotionType.Dynamic)
        {
            b2.ApplyImpulse(impulse, at2, wakeup: true);
        }

        if (b1.MotionType == MotionType.Dynamic)
        {
            Jitter2.LinearMath.JVector back = -(Vector3)impulse;
            b1.ApplyImpulse(back, at1, wakeup: true);
        }
    }

    private static float SwingLimit(ConfigurableJointMotion motion, SoftJointLimit limit) => motion switch
    {
        ConfigurableJointMotion.Locked => LockedSwingDegrees,
        ConfigurableJointMotion.Limited => Math.Clamp(MathF.Abs(limit.Limit), LockedSwingDegrees, FreeSwingDegrees),
        _ => FreeSwingDegrees,
    };

    private void AddLinear(World world, RigidBody b1, RigidBody b2, Vector3 axis, ConfigurableJointMotion motion)
    {
        if (motion == ConfigurableJointMotion.Free)
        {
            return;
        }

        float l = Held(motion) ? 0f : MathF.Abs(_linearLimit.Limit);
        var plane = Create<PointOnPlane>(world, b1, b2);
        plane.Initialize(axis, WorldAnchor, WorldConnectedAnchor, Held(motion) ? Jitter2.Dynamics.Constraints.LinearLimit.Fixed : Jitter2.Dynamics.Constraints.LinearLimit.FromMinMax(-l, l));
    }

    private (Vector3 X, Vector3 Y, Vector3 Z) WorldFrame()
    {
        Vector3 x = WorldAxis;
        Vector3 s = Transform.TransformDirection(_secondaryAxis.LengthSquared() > 1e-12f ? Vector3.Normalize(_secondaryAxis) : Vector3.UnitY);
        Vector3 y = s - (x * Vector3.Dot(s, x));
        if (y.LengthSquared() < 1e-8f)
        {
            y = MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY - (x * x.Y) : Vector3.UnitZ - (x * x.Z);
        }

        y = Vector3.Normalize(y);
        return (x, y, Vector3.Cross(x, y));
    }

    private void SetMotion(ref ConfigurableJointMotion field, ConfigurableJointMotion value)
    {
        if (field != value)
        {
            field = value;
            Changed();
        }
    }

    private void SetLimit(ref SoftJointLimit field, SoftJointLimit value)
    {
        if (field != value)
        {
            field = value;
            Changed();
        }
    }
}
