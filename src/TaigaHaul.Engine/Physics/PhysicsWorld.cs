using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Physics;

/// <summary>
/// The physics of one engine host, on a Jitter2 world. Each step, after every FixedUpdate: pending registrations
/// and transform moves are synced into the world, joints and wheels act, the world steps (single-threaded),
/// bodies that left the map are put back, poses are written back to transforms, and trigger and collision
/// callbacks run — after the step, so they may add and remove bodies freely.
/// </summary>
public sealed partial class PhysicsWorld : IEngineSystem, IDisposable
{
    private readonly World _world;
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _staticColliders = [];
    private readonly List<Collider> _triggers = [];
    private readonly List<WheelCollider> _wheels = [];
    private readonly List<Joint> _joints = [];
    private readonly List<Rigidbody> _dirtyBodies = [];
    private readonly List<Collider> _dirtyStatics = [];
    private readonly Dictionary<ulong, Collider> _shapeOwners = [];
    private readonly List<RigidBodyShape> _shapeScratch = [];
    private readonly List<Rigidbody> _impulseQueue = [];
    private readonly List<Rigidbody> _kinematicBodies = [];
    private readonly List<Rigidbody> _writeList = [];
    private readonly List<Rigidbody> _syncQueue = [];
    private readonly List<Rigidbody> _alwaysSync = [];
    private bool _alwaysSyncDirty = true;
    private int _nestedCount;
    private int _writeStamp;
    private int _seenMaterialVersion = -1;
    private bool _materialsPending;
    private int _seenHierarchyVersion = -1;
    private bool _inJitterStep;
    private bool _disposed;
    private readonly (string Name, Action<float> Run, int Lap)[] _stages;

    public PhysicsWorld()
    {
        JitterWarmUp.RunOnce();
        _world = new World
        {
            SubstepCount = 2,
            AllowDeactivation = true,
        };
        _world.BroadPhaseFilter = new ContactFilter();
        _world.PreSubStep += OnPreSubStep;
        _triggerQuery = new List<IDynamicTreeProxy>(64);
        _rayPre = RayPreFilter;
        _rayPost = RayPostFilter;
        _sweepPre = SweepPreFilter;
        _sweepPost = SweepPostFilter;
        _onBeginCollide = OnBeginCollide;
        _onEndCollide = OnEndCollide;
        _stages = BuildStages();
    }

    /// <summary>The physics world of the host running now, or null outside a host.</summary>
    public static PhysicsWorld? Current => EngineHost.Current?.Physics;

    /// <summary>World gravity, m/s². Default (0, −9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>Solver substeps per 0.02 s step (2 keeps stacks and joints stiff).</summary>
    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Clamp(value, 1, 16);
    }

    /// <summary>Bodies in Jitter's awake set, static ones included (for tests and benchmarks).</summary>
    internal int AwakeBodyCount => _world.RigidBodies.Active.Length;

    /// <summary>Bodies in Jitter's world, static and prepared ones included (for tests).</summary>
    internal int JitterBodyCount => _world.RigidBodies.Count;

    /// <summary>Bodies in Jitter's active set, static ones included (for tests).</summary>
    internal int AwakeJitterBodyCount => _world.RigidBodies.Active.Length;

    /// <summary>Number of physics steps taken.</summary>
    public long StepCount { get; private set; }

    public int BodyCount => _bodies.Count;

    /// <summary>Every body in the world (the soak looks each one over).</summary>
    internal IReadOnlyList<Rigidbody> Bodies => _bodies;

    internal World Jitter => _world;

    /// <summary>When set, each step charges its phases' time and allocations here.</summary>
    internal StepProfile? Profile { get; set; }

    /// <summary>
    /// One physics step, after every FixedUpdate of the step. Each stage is guarded on its own: an exception in one
    /// is counted and logged (see <see cref="StepFaults"/>) and the later stages, callbacks included, still run.
    /// </summary>
    public void FixedStep(float dt)
    {
        if (_disposed)
        {
            return;
        }

        StepCount++;
        var prof = Profile;
        prof?.Begin();
        foreach (var (name, run, lap) in _stages)
        {
            try
            {
                BeforeStage?.Invoke(name);
                run(dt);
            }
            catch (Exception e)
            {
                Faults.Report(name, e);
            }

            if (lap >= 0)
            {
                prof?.Lap(lap);
            }
        }
    }

    /// <summary>Called with each stage's name as it starts (tests make a stage fail through it).</summary>
    internal Action<string>? BeforeStage { get; set; }

    /// <summary>Exceptions caught inside steps so far, by stage and callback.</summary>
    internal StepFaults Faults { get; } = new();

    /// <summary>How many exceptions physics steps have caught and carried on from.</summary>
    public long FaultCount => Faults.Total;

    /// <summary>The stages of a step in order, with the profile phase each closes (or none).</summary>
    private (string Name, Action<float> Run, int Lap)[] BuildStages() =>
    [
        ("physics build", _ => EnsureBuilt(), -1),
        ("physics sync", SyncFromTransforms, -1),
        ("joints", JointsBeforeStep, -1),
        ("pending impulses", _ => ApplyPendingImpulses(), StepProfile.Sync),
        ("wheel probe", PrepareWheels, StepProfile.WheelProbe),
        ("jitter step", JitterStep, StepProfile.JitterStep),
        ("bounds", _ => KeepBodiesInBounds(), -1),
        ("wheel finish", FinishWheels, StepProfile.WheelFinish),
        ("write-back", _ => WriteBack(), StepProfile.WriteBack),
        ("triggers", _ => DetectTriggers(), StepProfile.Triggers),
        ("contacts", _ => CollectContacts(), StepProfile.Contacts),
        ("dispatch", _ => Dispatch(), StepProfile.Dispatch),
    ];

    private void JointsBeforeStep(float dt)
    {
        foreach (var j in _joints)
        {
            if (j.IsBuilt)
            {
                j.BeforeStep(dt);
            }
        }
    }

    private void JitterStep(float dt)
    {
        _inJitterStep = true;
        try
        {
            _world.Step(dt, false);
        }
        finally
        {
            _inJitterStep = false;
        }
    }

    public void Shutdown() => Dispose();

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _world.Dispose();
    }

    internal static void ApplyConstraints(RigidBody b, RigidbodyConstraints c)
    {
        MotionAxes axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~MotionAxes.LinearX;
        }

        if ((c & RigidbodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~MotionAxes.LinearY;
        }

        if ((c & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~MotionAxes.LinearZ;
        }

        if ((c & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            axes &= ~MotionAxes.AngularX;
        }

        if ((c & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            axes &= ~MotionAxes.AngularY;
        }

        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            axes &= ~MotionAxes.AngularZ;
        }

        b.AllowedMotion = axes;
        b.SetActivationState(true);
    }

    internal static void ApplySleepThreshold(RigidBody b, float threshold)
    {
        // Energy per unit mass ½v² below the threshold: v = √(2·threshold); the same figure in rad/s for turning.
        float v = MathF.Sqrt(2f * threshold);
        b.DeactivationThreshold = (v, v);
    }

    /// <summary>Angular impulse that changes a body's angular velocity by dw (world), through its inertia.</summary>
    internal Vector3 ApplyWorldInertia(Rigidbody rb, Vector3 dw)
    {
        if (rb.Handle is not { } b)
        {
            return dw * rb.Mass;
        }

        // Inverse of the world inverse-inertia, found by solving rather than inverting a singular tensor.
        ref RigidBodyData d = ref b.Data;
        JSymmetricMatrix inv = d.InverseInertiaWorld;
        var m = new Matrix4x4(inv.M11, inv.M12, inv.M13, 0, inv.M12, inv.M22, inv.M23, 0, inv.M13, inv.M23, inv.M33, 0, 0, 0, 0, 1);
        return Matrix4x4.Invert(m, out var inertia) ? Vector3.TransformNormal(dw, inertia) : dw * rb.Mass;
    }

    /// <summary>A body got a force, or is new: it is looked at before the next step.</summary>
    internal void QueueImpulse(Rigidbody rb) => _impulseQueue.Add(rb);

    private void ApplyPendingImpulses()
    {
        if (_impulseQueue.Count == 0)
        {
            return;
        }

        foreach (var rb in _impulseQueue)
        {
            // Left the world since: it keeps what is pending for when it comes back.
            if (rb.World != this || rb.Handle is null)
            {
                continue;
            }

            if (rb.FreshBody)
            {
                // Jitter leaves gravity out of a new body's first step. Give it that step's share, less half a
                // substep, so positions follow g·t²/2 (plain substep integration runs half a substep ahead).
                rb.FreshBody = false;
                var fb = rb.Handle!;
                if (fb.MotionType == MotionType.Dynamic && fb.AffectedByGravity)
                {
                    float dt = Time.FixedDeltaTime;
                    fb.Velocity += _world.Gravity * (dt - (0.5f * dt / _world.SubstepCount));
                }
            }

            if (!rb.HasPendingImpulse)
            {
                continue;
            }

            rb.HasPendingImpulse = false;
            var b = rb.Handle!;
            if (b.MotionType == MotionType.Dynamic)
            {
                JVector j = rb.PendingImpulse;
                b.ApplyImpulse(j, wakeup: true);
                ref RigidBodyData d = ref b.Data;
                JVector aj = rb.PendingAngularImpulse;
                d.AngularVelocity += JVector.Transform(aj, d.InverseInertiaWorld);
            }

            rb.PendingImpulse = Vector3.Zero;
            rb.PendingAngularImpulse = Vector3.Zero;
        }

        _impulseQueue.Clear();
    }

    private sealed class ContactFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is IOwnedShape a && proxyB is IOwnedShape b)
            {
                // Two static colliders never touch: a static body that has just come into the world is awake for its
                // first steps, and its pairs with the statics round it cost the narrow phase for nothing.
                if (proxyA is RigidBodyShape { RigidBody.MotionType: MotionType.Static } && proxyB is RigidBodyShape { RigidBody.MotionType: MotionType.Static })
                {
                    return false;
                }

                Collider ca = a.Owner;
                Collider cb = b.Owner;
                return ca.World is not null && cb.World is not null && !ca.IsTrigger && !cb.IsTrigger && Layers.Collide(ca.SceneObject.Layer, cb.SceneObject.Layer);
            }

            return true;
        }
    }
}
