using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Physics;

/// <summary>
/// A ray-cast wheel on the nearest body above it. The suspension runs from <see cref="Center"/> down the object's
/// −Y for <see cref="SuspensionDistance"/>; its spring carries the body's share of weight at
/// <see cref="SuspensionSpring"/>.TargetPosition. Tyre forces follow the friction curves and act as impulses at
/// the contact point in every solver substep; a braked wheel holds the body still on a slope (static grip up to
/// the curve's peak). Torques and curves may be changed every step.
/// </summary>
public sealed class WheelCollider : Collider
{
    private const float SlipSpeedFloor = 2f;

    private float _radius = 0.5f;
    private float _suspensionDistance = 0.3f;
    private float _mass = 20f;
    private float _omega;
    private float _spinDegrees;

    // This step's ground contact.
    private bool _grounded;
    private Vector3 _top;

    private const float BumpStopStiffness = 10f;

    // A body under the tyre takes at most this many times its own weight from the suspension (see Suspend).
    private const float GroundLoadLimit = 2f;

    // How far the ground stands above the wheel at full compression: the bump stop pushes back by this.
    private float _bottomOut;
    private Vector3 _up;
    private Vector3 _point;
    private Vector3 _normal;
    private Vector3 _forward;
    private Vector3 _sideways;
    private float _compression;
    private float _load;
    private float _forwardSlip;
    private float _sidewaysSlip;
    private Collider? _groundCollider;
    private RigidBody? _groundBody;
    private float _elapsed;

    // Fixed for the step at the probe: the substeps run inside Jitter's step, where nothing else changes them.
    private RigidBody? _body;
    private float _invBodyMass;
    private float _sprungMass;
    private float _inertia;
    private float _invInertia;
    private float _r2OverInertia;
    private bool _bodyHasGravity;
    private bool _groundMoves;
    private bool _groundDynamic;

    // This substep's push on a dynamic body under the tyre (an impulse).
    private float _groundPush;
    private WheelFrictionCurve _fc;
    private WheelFrictionCurve _sc;
    private float _fcPeak;
    private float _scPeak;

    public Vector3 Center { get; set; }

    public float Radius
    {
        get => _radius;
        set => _radius = MathF.Max(0.01f, value);
    }

    /// <summary>Travel of the suspension in metres, from full compression (at <see cref="Center"/>) to full extension.</summary>
    public float SuspensionDistance
    {
        get => _suspensionDistance;
        set => _suspensionDistance = MathF.Max(0f, value);
    }

    /// <summary>Spring (N/m), damper (N·s/m) and rest point along the travel (0 fully extended, 1 fully compressed).</summary>
    public JointSpring SuspensionSpring { get; set; } = new(35000f, 4500f, 0.5f);

    public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.DefaultForward;

    public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.DefaultSideways;

    /// <summary>Mass of the wheel in kilograms; sets its spin inertia (½·m·r²).</summary>
    public float Mass
    {
        get => _mass;
        set => _mass = MathF.Max(0.1f, value);
    }

    /// <summary>Drive torque in N·m; positive drives forward.</summary>
    [NoClone]
    public float MotorTorque { get; set; }

    /// <summary>Brake torque in N·m (0 or more).</summary>
    [NoClone]
    public float BrakeTorque { get; set; }

    /// <summary>Steering angle in degrees about the wheel's up; positive turns right.</summary>
    [NoClone]
    public float SteerAngle { get; set; }

    /// <summary>Spin damping of a free wheel, N·m·s.</summary>
    public float WheelDampingRate { get; set; } = 0.25f;

    /// <summary>Rolling resistance as a share of the tyre's load (0.015 ≈ a truck tyre on firm ground); it also keeps a parked wheel from drifting.</summary>
    public float RollingResistance { get; set; } = 0.015f;

    /// <summary>How far above the contact the tyre forces act, in metres (higher reduces roll).</summary>
    public float ForceAppPointDistance { get; set; }

    /// <summary>Wheel speed in revolutions per minute.</summary>
    public float Rpm => _omega * (60f / (2f * MathF.PI));

    public bool IsGrounded => _grounded;

    /// <summary>How far the suspension is pressed in this step, metres (0 in the air, <see cref="SuspensionDistance"/> at full compression).</summary>
    public float Compression => _grounded ? _compression : 0f;

    /// <summary>The share of the body's mass this wheel carries.</summary>
    public float SprungMass => Body is { } rb && rb.Wheels.Count > 0 ? rb.Mass / rb.Wheels.Count : 0f;

    internal override bool HasShapes => false;

    private float Inertia => 0.5f * _mass * _radius * _radius;

    /// <summary>This step's contact; false when the wheel is in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        if (!_grounded)
        {
            hit = default;
            return false;
        }

        hit = new WheelHit
        {
            Collider = _groundCollider,
            Point = _point,
            Normal = _normal,
            ForwardDir = _forward,
            SidewaysDir = _sideways,
            Force = _load,
            ForwardSlip = _forwardSlip,
            SidewaysSlip = _sidewaysSlip,
        };
        return true;
    }

    /// <summary>Where the wheel mesh goes: on the ground (or hanging at full travel), steered and spun.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation) => GetWorldPose(out position, out rotation, ignoreGround: false);

    /// <summary>As <see cref="GetWorldPose(out Vector3, out Quaternion)"/>; with <paramref name="ignoreGround"/> the mesh hangs at full travel wherever the ground is.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation, bool ignoreGround)
    {
        var t = Transform;
        Vector3 up = t.Up;
        Vector3 top = t.TransformPoint(Center);
        float drop = _grounded && !ignoreGround ? _suspensionDistance - _compression : _suspensionDistance;
        position = top - (up * drop * t.LossyScale.Y);
        rotation = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * (MathF.PI / 180f)) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinDegrees * (MathF.PI / 180f));
    }

    internal override void BuildShapes(in ShapeFrame frame)
    {
    }

    /// <summary>Start of a step: cast the suspension ray and fix this step's contact frame.</summary>
    internal void Probe(PhysicsWorld world)
    {
        _elapsed = 0f;
        var t = Transform;
        Quaternion rot = t.Rotation;
        _up = Vector3.Transform(Vector3.UnitY, rot);
        _top = t.TransformPoint(Center);
        float reach = _suspensionDistance + _radius;

        // The probe starts a wheel radius above the mount, so a wheel pushed past full compression (a kerb, a steep
        // ramp, hard braking) still finds the ground it is sitting in instead of missing it from below.
        float lift = _radius;
        var body = Body!.Handle!;
        _body = body;
        _invBodyMass = 1f / body.Mass;
        _sprungMass = SprungMass;
        _inertia = Inertia;
        _invInertia = 1f / _inertia;
        _r2OverInertia = _radius * _radius * _invInertia;
        _bodyHasGravity = body.AffectedByGravity;
        _fc = ForwardFriction;
        _sc = SidewaysFriction;
        _fcPeak = _fc.Peak;
        _scPeak = _sc.Peak;
        if (!world.CastWheelRay(_top + (_up * lift), -_up, reach + lift, body, SceneObject.Layer, out var hit, out var groundBody))
        {
            _grounded = false;
            _groundCollider = null;
            _groundBody = null;
            _compression = 0f;
            _bottomOut = 0f;
            _load = 0f;
            _forwardSlip = 0f;
            _sidewaysSlip = 0f;
            return;
        }

        _grounded = true;
        _groundCollider = hit.Collider;
        _groundBody = groundBody;
        _groundMoves = groundBody is not null && groundBody.MotionType != MotionType.Static;
        _groundDynamic = groundBody is not null && groundBody.MotionType == MotionType.Dynamic;
        _point = hit.Point;
        _normal = hit.Normal.LengthSquared() > 0.5f ? hit.Normal : _up;
        float raw = reach + lift - hit.Distance;
        _compression = Math.Clamp(raw, 0f, _suspensionDistance);
        _bottomOut = MathF.Max(0f, raw - _suspensionDistance);

        // An unsteered wheel skips the turn (by the identity it would be).
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rot);
        Vector3 fwd = SteerAngle == 0f ? forward : Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(_up, SteerAngle * (MathF.PI / 180f)));
        fwd -= _normal * Vector3.Dot(fwd, _normal);
        _forward = fwd.LengthSquared() > 1e-8f ? Vector3.Normalize(fwd) : Vector3.Normalize(Vector3.Cross(Vector3.Transform(Vector3.UnitX, rot), _normal));
        _sideways = Vector3.Cross(_normal, _forward);
    }

    /// <summary>One substep: the suspension's impulse along up.</summary>
    internal void Suspend(float h, Vector3 gravity)
    {
        var b = _body!;
        if (!_grounded)
        {
            return;
        }

        Vector3 at = ForcePoint();
        Vector3 vRel = PointVelocity(b, at) - GroundVelocity(at);
        float compressionRate = -Vector3.Dot(vRel, _up);
        float x = Math.Clamp(_compression + (compressionRate * _elapsed), 0f, _suspensionDistance);
        var spring = SuspensionSpring;
        float weight = _sprungMass * MathF.Max(0f, Vector3.Dot(-gravity, _up));
        float rest = _suspensionDistance * Math.Clamp(spring.TargetPosition, 0f, 1f);
        float force = weight + (spring.Spring * (x - rest)) + (spring.Damper * compressionRate);
        if (_bottomOut > 0f)
        {
            // Bump stop: far stiffer than the spring, and damped only while it is still being pressed in.
            force += (spring.Spring * BumpStopStiffness * _bottomOut) + (spring.Damper * MathF.Max(0f, compressionRate));
        }
        _load = MathF.Max(0f, force);
        _groundPush = 0f;
        if (_load <= 0f)
        {
            return;
        }

        JVector j = _up * (_load * h);
        JVector p = at;
        b.ApplyImpulse(j, p, wakeup: false);
        if (_groundDynamic)
        {
            // The body under the tyre is pushed at most hard enough to move with the wheel, plus a few times its
            // own weight. The whole load of a 12 t truck on a 15 kg sign drove it through the ground and flung it
            // kilometres; what it cannot carry goes on to the ground it rests on.
            var g = _groundBody!;
            float carry = compressionRate > 0f ? compressionRate / InverseEffectiveMass(g, 1f / g.Mass, at, _up) : 0f;
            float jn = MathF.Min(_load * h, carry + (GroundLoadLimit * g.Mass * gravity.Length() * h));
            _groundPush = jn;
            JVector back = -_up * jn;
            g.ApplyImpulse(back, p, wakeup: true);
        }
    }

    /// <summary>One substep: spin from motor and brake, then tyre grip as impulses at the contact point.</summary>
    internal void Grip(float h, Vector3 gravity)
    {
        var b = _body!;
        float inertia = _inertia;
        float invInertia = _invInertia;
        _omega += MotorTorque * invInertia * h;

        // Brake, rolling resistance and a little spin damping take speed off the wheel; what is left over can
        // hold it still.
        float rolling = _grounded ? MathF.Max(0f, RollingResistance) * _load * _radius : 0f;
        float brakeImpulse = (MathF.Max(0f, BrakeTorque) + rolling + (WheelDampingRate * MathF.Abs(_omega))) * h;
        float spinMomentum = MathF.Abs(_omega) * inertia;
        float holdLeft = 0f;
        if (spinMomentum <= brakeImpulse)
        {
            holdLeft = brakeImpulse - spinMomentum;
            _omega = 0f;
        }
        else
        {
            _omega -= MathF.Sign(_omega) * brakeImpulse * invInertia;
        }

        if (!_grounded || _load <= 0f)
        {
            _elapsed += h;
            return;
        }

        Vector3 at = ForcePoint();
        Vector3 vRel = PointVelocity(b, at) - GroundVelocity(at);

        // Count in the gravity this substep adds, so a held body ends the substep at rest instead of creeping.
        if (_bodyHasGravity)
        {
            vRel += gravity * h;
        }

        float vx = Vector3.Dot(vRel, _forward);
        float vy = Vector3.Dot(vRel, _sideways);
        // Inverse effective masses (1/m as the contact feels it); infinite where the body cannot be pushed.
        float invMx = InverseEffectiveMass(b, _invBodyMass, at, _forward);
        float invMy = InverseEffectiveMass(b, _invBodyMass, at, _sideways);
        if (_groundDynamic)
        {
            // A body under the tyre takes the reaction too: the grip that stops a slip moves both, so a light one
            // (a fallen sign, a log) is dragged along at the tyre's speed instead of being kicked by the truck's mass.
            var g = _groundBody!;
            invMx += InverseEffectiveMass(g, 1f / g.Mass, at, _forward);
            invMy += InverseEffectiveMass(g, 1f / g.Mass, at, _sideways);
        }

        float mx = 1f / invMx;
        float my = 1f / invMy;
        float r = _radius;

        float perSpeed = 1f / MathF.Max(MathF.Abs(vx), SlipSpeedFloor);
        _forwardSlip = ((_omega * r) - vx) * perSpeed;
        _sidewaysSlip = vy * perSpeed;
        float capX = _load * h * (MathF.Abs(_forwardSlip) <= _fc.ExtremumSlip ? _fcPeak : _fc.Evaluate(_forwardSlip));
        float capY = _load * h * (MathF.Abs(_sidewaysSlip) <= _sc.ExtremumSlip ? _scPeak : _sc.Evaluate(_sidewaysSlip));

        // Longitudinal. A wheel the brake has stopped stays stopped while the brake can take the tyre's pull: the
        // contact then stops outright (or skids when the tyre lets go first). Beyond that the brake slips, passes
        // on what it can and the wheel turns. A rolling wheel shares the slip between its spin and the body.
        float jx;
        bool locked = false;
        float jLocked = -vx * mx;
        if (holdLeft > 0f)
        {
            float brakeLimit = holdLeft / r;
            if (MathF.Abs(jLocked) <= brakeLimit || capX <= brakeLimit)
            {
                jx = jLocked;
                locked = true;
            }
            else
            {
                float jb = MathF.Sign(jLocked) * brakeLimit;
                float slipAfter = -(vx + (jb * invMx));
                float jr = slipAfter / (_r2OverInertia + invMx);
                jx = jb + jr;
                _omega -= jr * r * invInertia;
            }
        }
        else
        {
            float slipSpeed = (_omega * r) - vx;
            jx = slipSpeed / (_r2OverInertia + invMx);
            _omega -= jx * r * invInertia;
        }

        float jy = -vy * my;

        // Friction ellipse: the two directions share one grip budget.
        float ex = capX > 0f ? jx / capX : (jx == 0f ? 0f : float.PositiveInfinity);
        float ey = capY > 0f ? jy / capY : (jy == 0f ? 0f : float.PositiveInfinity);
        float e = (ex * ex) + (ey * ey);
        if (e > 1f)
        {
            float k = 1f / MathF.Sqrt(e);
            float jxCapped = float.IsFinite(k * jx) ? k * jx : 0f;
            jy = float.IsFinite(k * jy) ? k * jy : 0f;
            if (!locked)
            {
                // The tyre passed on less than the spin gave up: give the difference back to the wheel.
                _omega += (jx - jxCapped) * r * invInertia;
            }

            jx = jxCapped;
        }

        JVector j = (_forward * jx) + (_sideways * jy);
        JVector p = at;
        b.ApplyImpulse(j, p, wakeup: false);
        if (_groundDynamic)
        {
            // The tyre rubs the body under it no harder than it presses it (see Suspend), or a spinning wheel
            // fires a light body off at once.
            Vector3 back = -(Vector3)j;
            float limit = MathF.Max(_fcPeak, _scPeak) * _groundPush;
            float length = back.Length();
            if (length > limit)
            {
                back *= limit / length;
            }

            _groundBody!.ApplyImpulse(back, p, wakeup: true);
        }

        _elapsed += h;
    }

    /// <summary>End of a step: turn the wheel for its mesh.</summary>
    internal void Finish(float dt)
    {
        _spinDegrees = (_spinDegrees + (_omega * dt * (180f / MathF.PI))) % 360f;
    }

    private Vector3 ForcePoint() => _point + (_up * ForceAppPointDistance);

    private Vector3 GroundVelocity(Vector3 at) =>
        _groundMoves ? (Vector3)_groundBody!.Velocity + Vector3.Cross(_groundBody.AngularVelocity, at - (Vector3)_groundBody.Position) : Vector3.Zero;

    private static Vector3 PointVelocity(RigidBody b, Vector3 at) => (Vector3)b.Velocity + Vector3.Cross(b.AngularVelocity, at - (Vector3)b.Position);

    /// <summary>One over the mass the contact point feels along a direction: 1/m + (r×d)·I⁻¹·(r×d); infinite when that is about 0.</summary>
    private static float InverseEffectiveMass(RigidBody b, float invMass, Vector3 at, Vector3 dir)
    {
        ref RigidBodyData d = ref b.Data;
        JVector rxd = Vector3.Cross(at - (Vector3)d.Position, dir);
        JVector iw = JVector.Transform(rxd, d.InverseInertiaWorld);
        float inv = invMass + JVector.Dot(rxd, iw);
        return inv > 1e-9f ? inv : float.PositiveInfinity;
    }
}
