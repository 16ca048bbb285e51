using System.Numerics;
using Jitter2.Dynamics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Physics;

/// <summary>
/// Puts its object under physics. Colliders on the object and below it (down to the next body) make up its shape.
/// Settings may be set at any time, also before the body exists; forces are collected and applied at the next
/// physics step. Writing the object's transform teleports a dynamic body and drives a kinematic one.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _followsTransform;
    private RigidbodyConstraints _constraints;
    private CollisionDetectionMode _collisionDetection;
    private float _sleepThreshold = 0.005f;
    private Vector3? _centerOfMass;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    /// <summary>Kilograms, above 0. Default 1.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(1e-4f, value);
            World?.OnBodyMassChanged(this);
        }
    }

    /// <summary>Linear drag per second: speed falls by e^(−drag·t). Default 0.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(0f, value);
            ApplyDamping();
        }
    }

    /// <summary>Angular drag per second. Default 0.05.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0f, value);
            ApplyDamping();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Handle is { } b)
            {
                b.AffectedByGravity = value;
                b.SetActivationState(true);
            }
        }
    }

    /// <summary>A kinematic body is moved by its transform or <see cref="MovePosition"/>, pushes dynamic bodies and is not pushed.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic != value)
            {
                _isKinematic = value;
                World?.OnBodyKinematicChanged(this);
            }
        }
    }

    /// <summary>
    /// A dynamic body led by its transform: each step it gets the velocity that reaches the transform's pose (at
    /// most <see cref="FollowSpeed"/>), what it meets pushes it back, and the physics never writes its transform.
    /// For machine parts the game turns by writing rotations: unlike a kinematic body, a load pinned under one
    /// stops it instead of being driven through the ground. Give it a mass well above the loads it handles.
    /// </summary>
    public bool FollowsTransform
    {
        get => _followsTransform;
        set
        {
            if (_followsTransform != value)
            {
                _followsTransform = value;
                World?.OnFollowChanged();
            }
        }
    }

    /// <summary>Fastest a held-back following body closes on its transform, in m/s (and rad/s for turning). Default 1.</summary>
    public float FollowSpeed { get; set; } = 1f;

    /// <summary>World axes the body may not move along or turn about.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            // The same value again changes nothing and must not wake the body (dampers write it every step).
            if (_constraints == value)
            {
                return;
            }

            _constraints = value;
            if (Handle is { } b)
            {
                PhysicsWorld.ApplyConstraints(b, value);
            }
        }
    }

    /// <summary>
    /// Accepted for compatibility with scene data; poses are written once per physics step and drawn as they are
    /// (no smoothing between steps yet).
    /// </summary>
    public RigidbodyInterpolation Interpolation { get; set; }

    /// <summary>Continuous modes turn on speculative contacts so fast bodies do not pass through thin ones.</summary>
    public CollisionDetectionMode CollisionDetection
    {
        get => _collisionDetection;
        set
        {
            _collisionDetection = value;
            if (Handle is { } b)
            {
                b.EnableCcd = value != CollisionDetectionMode.Discrete;
            }
        }
    }

    /// <summary>Mass-normalised kinetic energy (½v², m²/s²) below which the body may fall asleep. Default 0.005.</summary>
    public float SleepThreshold
    {
        get => _sleepThreshold;
        set
        {
            _sleepThreshold = MathF.Max(0f, value);
            if (Handle is { } b)
            {
                PhysicsWorld.ApplySleepThreshold(b, _sleepThreshold);
            }
        }
    }

    /// <summary>Centre of mass in the object's local space; computed from the colliders until set.</summary>
    [NoClone]
    public Vector3 CenterOfMass
    {
        get => _centerOfMass ?? AutoCenterOfMass;
        set
        {
            _centerOfMass = value;
            World?.OnBodyShapeChanged(this);
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _centerOfMass = null;
        World?.OnBodyShapeChanged(this);
    }

    /// <summary>World-space centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Handle is { } b ? (Vector3)b.Position : Transform.TransformPoint(CenterOfMass);

    /// <summary>Metres per second, world space. Setting a new value wakes the body; the value it already has changes nothing.</summary>
    [NoClone]
    public Vector3 Velocity
    {
        get => Handle is { } b ? b.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (Handle is { } b && !_isKinematic && value != (Vector3)b.Velocity)
            {
                b.Velocity = value;
                b.SetActivationState(true);
            }
        }
    }

    /// <summary>Radians per second, world space. Setting a new value wakes the body; the value it already has changes nothing.</summary>
    [NoClone]
    public Vector3 AngularVelocity
    {
        get => Handle is { } b ? b.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Handle is { } b && !_isKinematic && value != (Vector3)b.AngularVelocity)
            {
                b.AngularVelocity = value;
                b.SetActivationState(true);
            }
        }
    }

    /// <summary>The body's world position as physics has it (the object's origin).</summary>
    [NoClone]
    public Vector3 Position
    {
        get => Handle is null ? Transform.Position : (Vector3)Handle.Position - Vector3.Transform(ComLocalScaled, (Quaternion)Handle.Orientation);
        set => Transform.Position = value;
    }

    [NoClone]
    public Quaternion Rotation
    {
        get => Handle is null ? Transform.Rotation : Handle.Orientation;
        set => Transform.Rotation = value;
    }

    public bool IsSleeping => Handle is { } b && !b.IsActive;

    internal PhysicsWorld? World { get; set; }

    internal RigidBody? Handle { get; set; }

    internal List<Collider> Colliders { get; } = [];

    internal List<WheelCollider> Wheels { get; } = [];

    internal List<Joint> Joints { get; } = [];

    internal Vector3 AutoCenterOfMass { get; set; }

    /// <summary>The object's transform, held while the body is in a world (one load fewer per body and step).</summary>
    internal Transform? BodyTransform { get; set; }

    internal bool HasExplicitCenterOfMass => _centerOfMass.HasValue;

    /// <summary>Centre of mass used by the Jitter body, in the object's local space times its scale.</summary>
    internal Vector3 ComLocalScaled { get; set; }

    internal Vector3 PendingImpulse;
    internal Vector3 PendingAngularImpulse;
    internal bool HasPendingImpulse;
    internal bool HasMoveTarget;
    internal bool MovedByTarget;
    internal bool FreshBody;
    internal Vector3 MoveTargetPosition;
    internal Quaternion MoveTargetRotation;
    internal int SeenTransformVersion;
    internal Vector3 SeenPosition;
    internal Quaternion SeenRotation = Quaternion.Identity;
    internal int Depth;
    internal bool ShapesDirty;

    /// <summary>Colliders of this body that sit on child objects (their moves within the body reshape it).</summary>
    internal int ChildColliderCount;

    /// <summary>True when another body sits above this one: it must be written back after that one.</summary>
    internal bool Nested;

    /// <summary>The write-back pass this body was last listed for.</summary>
    internal int WriteStamp;

    /// <summary>Waiting in the world's list of bodies whose transform was set.</summary>
    internal bool SyncQueued;

    /// <summary>Looked at by every sync (it can move without a setter of its own).</summary>
    internal bool AlwaysSync;

    internal Action<Transform>? MovedHandler;

    /// <summary>Where the body entered the world, under its parent: where it is put back if it leaves the map.</summary>
    internal Vector3 HomeLocalPosition;
    internal Quaternion HomeLocalRotation = Quaternion.Identity;
    internal long PutBackCount;

    /// <summary>Following bodies: the pose their transform asked for at the last step.</summary>
    internal bool HasFollowTarget;
    internal Vector3 FollowTarget;
    internal Quaternion FollowRotation = Quaternion.Identity;

    internal Vector3 StoredVelocity => _velocity;

    internal Vector3 StoredAngularVelocity => _angularVelocity;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force))
        {
            return;
        }

        PendingImpulse += ToImpulse(force, mode);
        QueueImpulse();
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>A torque in world space (N·m for <see cref="ForceMode.Force"/>).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque))
        {
            return;
        }

        Vector3 t = mode switch
        {
            ForceMode.Force => torque * Time.FixedDeltaTime,
            ForceMode.Impulse => torque,
            _ => torque,
        };

        // Acceleration and velocity-change modes ignore inertia: turn them into angular impulse through it.
        if (mode is ForceMode.Acceleration or ForceMode.VelocityChange)
        {
            Vector3 dw = mode == ForceMode.Acceleration ? torque * Time.FixedDeltaTime : torque;
            t = World?.ApplyWorldInertia(this, dw) ?? dw * _mass;
        }

        PendingAngularImpulse += t;
        QueueImpulse();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>A force at a world point: pushes and turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(position))
        {
            return;
        }

        Vector3 j = ToImpulse(force, mode);
        PendingImpulse += j;
        PendingAngularImpulse += Vector3.Cross(position - WorldCenterOfMass, j);
        QueueImpulse();
    }

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    /// <summary>Kinematic bodies: reach this world position at the end of the next physics step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!HasMoveTarget)
        {
            MoveTargetRotation = Rotation;
        }

        MoveTargetPosition = position;
        HasMoveTarget = true;
        if (!_isKinematic)
        {
            Transform.Position = position;
        }
    }

    /// <summary>Kinematic bodies: reach this rotation at the end of the next physics step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!HasMoveTarget)
        {
            MoveTargetPosition = Position;
        }

        MoveTargetRotation = Quaternion.Normalize(rotation);
        HasMoveTarget = true;
        if (!_isKinematic)
        {
            Transform.Rotation = rotation;
        }
    }

    public void WakeUp() => Handle?.SetActivationState(true);

    public void Sleep()
    {
        if (Handle is { } b)
        {
            b.Velocity = Jitter2.LinearMath.JVector.Zero;
            b.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
            b.SetActivationState(false);
        }
    }

    /// <summary>Stops the body at once (both velocities to zero).</summary>
    public void Stop()
    {
        Velocity = Vector3.Zero;
        AngularVelocity = Vector3.Zero;
    }

    internal (float Linear, float Angular) DampingFactors(float dt) => (1f - MathF.Exp(-_drag * dt), 1f - MathF.Exp(-_angularDrag * dt));

    protected internal override void OnEnable() => PhysicsWorld.Current?.AddBody(this);

    protected internal override void CopySettingsTo(Component clone, Func<object?, object?> remap)
    {
        if (clone is Rigidbody rb)
        {
            rb._centerOfMass = _centerOfMass;
        }
    }

    protected internal override void OnDisable() => World?.RemoveBody(this);

    private void ApplyDamping()
    {
        if (Handle is { } b)
        {
            b.Damping = DampingFactors(Time.FixedDeltaTime);
        }
    }

    private Vector3 ToImpulse(Vector3 f, ForceMode mode) => mode switch
    {
        ForceMode.Force => f * Time.FixedDeltaTime,
        ForceMode.Acceleration => f * (_mass * Time.FixedDeltaTime),
        ForceMode.Impulse => f,
        ForceMode.VelocityChange => f * _mass,
        _ => Vector3.Zero,
    };

    private void QueueImpulse()
    {
        if (!HasPendingImpulse)
        {
            HasPendingImpulse = true;
            World?.QueueImpulse(this);
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
