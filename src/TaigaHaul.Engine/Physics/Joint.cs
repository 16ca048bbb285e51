using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Physics;

/// <summary>
/// Base of the joints: ties the body on this object to <see cref="ConnectedBody"/> (or to the world when that is
/// empty). Settings may change at any time; the joint is rebuilt at the next physics step. Destroying the joint,
/// or its connected body, removes it cleanly.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _connectedAnchor;
    private bool _autoConfigureConnectedAnchor = true;
    private Vector3 _axis = Vector3.UnitX;
    private bool _enablePreprocessing = true;

    /// <summary>The other body, or null for a joint to the world. Reads null once that body is gone.</summary>
    public Rigidbody? ConnectedBody
    {
        get => Component.IsAlive(_connectedBody) ? _connectedBody : null;
        set
        {
            if (_connectedBody != value)
            {
                _connectedBody = value;
                Changed();
            }
        }
    }

    /// <summary>Joint point in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set
        {
            _anchor = value;
            Changed();
        }
    }

    /// <summary>Joint point in the connected body's local space (world space without one). Set from <see cref="Anchor"/> when auto-configured.</summary>
    public Vector3 ConnectedAnchor
    {
        get => _connectedAnchor;
        set
        {
            _connectedAnchor = value;
            Changed();
        }
    }

    public bool AutoConfigureConnectedAnchor
    {
        get => _autoConfigureConnectedAnchor;
        set
        {
            _autoConfigureConnectedAnchor = value;
            Changed();
        }
    }

    /// <summary>Primary axis in this object's local space.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            _axis = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : Vector3.UnitX;
            Changed();
        }
    }

    /// <summary>
    /// On (the default), the joint corrects its whole error stiffly. Off, a joint that cannot be met at once (built
    /// with its points apart, or pushed past a limit) gives way and closes the error over a few steps; takes effect
    /// at the next rebuild.
    /// </summary>
    public bool EnablePreprocessing
    {
        get => _enablePreprocessing;
        set
        {
            if (_enablePreprocessing != value)
            {
                _enablePreprocessing = value;
                Changed();
            }
        }
    }

    /// <summary>The body this joint is on (its own object's), or null until one exists.</summary>
    public Rigidbody? Body => Owner;

    internal PhysicsWorld? World { get; set; }

    /// <summary>True when a connected body was named, even if it is gone now (the joint then stays broken).</summary>
    internal bool NamesConnectedBody => _connectedBody is not null;

    internal Rigidbody? Owner { get; set; }

    internal Rigidbody? BuiltConnected { get; set; }

    internal List<Constraint> Constraints { get; } = [];

    internal bool Dirty { get; set; } = true;

    internal bool IsBuilt => Constraints.Count > 0 || BuiltWithoutConstraints;

    internal bool BuiltWithoutConstraints { get; set; }

    /// <summary>The joint point in world space, from this object.</summary>
    internal Vector3 WorldAnchor => Transform.TransformPoint(_anchor);

    /// <summary>The connected joint point in world space (from the connected body, or the world).</summary>
    internal Vector3 WorldConnectedAnchor => ConnectedBody is { } cb ? cb.Transform.TransformPoint(_connectedAnchor) : _connectedAnchor;

    /// <summary>Fills the connected anchor so both joint points meet where they are now.</summary>
    internal void ConfigureConnectedAnchor()
    {
        if (!_autoConfigureConnectedAnchor)
        {
            return;
        }

        Vector3 w = WorldAnchor;
        _connectedAnchor = ConnectedBody is { } cb ? cb.Transform.InverseTransformPoint(w) : w;
    }

    /// <summary>Creates the Jitter constraints between the two bodies (b2 may be the world's null body).</summary>
    internal abstract void Build(World world, RigidBody b1, RigidBody b2);

    /// <summary>The constraints were removed (joint broken or rebuilt): drop references to them.</summary>
    internal virtual void OnRemoved()
    {
    }

    /// <summary>Every step before the world steps: drives and motors that are ours, not Jitter's.</summary>
    internal virtual void BeforeStep(float dt)
    {
    }

    /// <summary>A setting changed: rebuild at the next step.</summary>
    protected void Changed()
    {
        Dirty = true;
        World?.OnJointChanged(this);
    }

    protected T Create<T>(World world, RigidBody b1, RigidBody b2)
        where T : Constraint, new()
    {
        var c = world.CreateConstraint<T>(b1, b2);
        Constraints.Add(c);
        return c;
    }

    /// <summary>Ball socket that brings the two joint points together (they may start apart).</summary>
    protected BallSocket CreateBallSocket(World world, RigidBody b1, RigidBody b2)
    {
        var bs = Create<BallSocket>(world, b1, b2);
        bs.Initialize(WorldAnchor);
        bs.Anchor2 = WorldConnectedAnchor;
        return bs;
    }

    protected Vector3 WorldAxis => Vector3.Normalize(Transform.TransformDirection(_axis));

    protected internal override void OnEnable() => PhysicsWorld.Current?.AddJoint(this);

    protected internal override void OnDisable() => World?.RemoveJoint(this);
}
