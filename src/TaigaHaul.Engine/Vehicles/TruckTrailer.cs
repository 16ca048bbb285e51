using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Engine.Vehicles;

/// <summary>
/// A trailer on wheel colliders, coupled to a towing vehicle by a joint at <see cref="CouplingPoint"/>. Its body
/// takes its centre of mass from the <see cref="CenterOfMass"/> marker; its wheel meshes follow their colliders.
/// Uncoupled, it stands on its parking brake. Subclasses change how the wheels are driven
/// (<see cref="DriveWheels"/>) — a trailer whose wheels follow the towing vehicle's throttle, say.
/// </summary>
public class TruckTrailer : Behaviour
{
    private Rigidbody? _body;
    private ConfigurableJoint? _joint;

    /// <summary>Marker (a child) whose local position, scaled by the trailer's local scale, is the centre of mass.</summary>
    public Transform? CenterOfMass { get; set; }

    /// <summary>The trailer's hitch eye (a child); the joint sits there.</summary>
    public Transform? CouplingPoint { get; set; }

    public List<WheelCollider> WheelColliders { get; } = [];

    /// <summary>Entry i follows <see cref="WheelColliders"/> entry i.</summary>
    public List<Transform> WheelMeshes { get; } = [];

    /// <summary>The vehicle pulling the trailer, or null when uncoupled.</summary>
    public VehicleController? TowingVehicle { get; private set; }

    /// <summary>Brake torque per wheel while uncoupled, N·m.</summary>
    public float ParkingBrakeTorque { get; set; } = 15000f;

    /// <summary>How far the trailer may pitch and roll against the tractor, degrees; yaw is free.</summary>
    public float PitchLimit { get; set; } = 35f;

    public float RollLimit { get; set; } = 25f;

    public bool IsCoupled => _joint is not null && TowingVehicle is not null;

    public Rigidbody? Body => _body;

    public event Action<TruckTrailer>? Coupled;

    public event Action<TruckTrailer>? Decoupled;

    /// <summary>Couples to the vehicle where the two now stand: the hitch eye joins the vehicle at its current point.</summary>
    public void Couple(VehicleController towing)
    {
        ArgumentNullException.ThrowIfNull(towing);
        if (_body is null || towing.Body is null)
        {
            Log.Warning("TruckTrailer " + Name + ": coupling needs bodies on the trailer and on " + towing.Name + ".");
            return;
        }

        if (_joint is not null)
        {
            Decouple();
        }

        var j = SceneObject.AddComponent<ConfigurableJoint>();
        j.Anchor = CouplingPoint is { } cp ? Transform.InverseTransformPoint(cp.Position) : Vector3.Zero;
        j.Axis = Vector3.UnitX;
        j.SecondaryAxis = Vector3.UnitY;
        j.AutoConfigureConnectedAnchor = true;
        j.XMotion = ConfigurableJointMotion.Locked;
        j.YMotion = ConfigurableJointMotion.Locked;
        j.ZMotion = ConfigurableJointMotion.Locked;
        j.AngularXMotion = ConfigurableJointMotion.Limited;
        j.LowAngularXLimit = new SoftJointLimit { Limit = -PitchLimit };
        j.HighAngularXLimit = new SoftJointLimit { Limit = PitchLimit };
        j.AngularYMotion = ConfigurableJointMotion.Free;
        j.AngularZMotion = ConfigurableJointMotion.Limited;
        j.AngularZLimit = new SoftJointLimit { Limit = RollLimit };
        j.ConnectedBody = towing.Body;
        _joint = j;
        TowingVehicle = towing;
        _body.IsKinematic = false;
        _body.WakeUp();
        Coupled?.Invoke(this);
    }

    public void Decouple()
    {
        if (_joint is null)
        {
            return;
        }

        SceneObject.Destroy(_joint);
        _joint = null;
        TowingVehicle = null;
        Decoupled?.Invoke(this);
    }

    protected internal override void CopySettingsTo(Component clone, Func<object?, object?> remap)
    {
        var copy = (TruckTrailer)clone;
        copy.WheelColliders.Clear();
        copy.WheelColliders.AddRange(WheelColliders.Select(w => remap(w) as WheelCollider ?? w));
        copy.WheelMeshes.Clear();
        copy.WheelMeshes.AddRange(WheelMeshes.Select(m => remap(m) as Transform ?? m));
    }

    protected internal override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        if (_body is null)
        {
            Log.Warning("TruckTrailer on " + Name + " has no Rigidbody.");
        }
    }

    protected internal override void Start()
    {
        if (_body is not null && CenterOfMass is { } marker)
        {
            _body.CenterOfMass = Vector3.Multiply(marker.LocalPosition, Transform.LocalScale);
            _body.Interpolation = RigidbodyInterpolation.Interpolate;
        }
    }

    protected internal override void FixedUpdate()
    {
        if (_joint is not null && (!Component.IsAlive(_joint) || _joint.ConnectedBody is null))
        {
            // The tractor went away under the joint.
            _joint = null;
            TowingVehicle = null;
            Decoupled?.Invoke(this);
        }

        DriveWheels();
    }

    /// <summary>Every physics step: free-rolling wheels braked with the towing vehicle's brake pedal, parked when uncoupled.</summary>
    protected virtual void DriveWheels()
    {
        float brakeTorque = TowingVehicle is { } v ? v.BrakeInput * v.brake : ParkingBrakeTorque;
        foreach (var w in WheelColliders)
        {
            if (w is null)
            {
                continue;
            }

            w.MotorTorque = 0f;
            w.BrakeTorque = brakeTorque;
        }
    }

    protected internal override void Update()
    {
        if (_body is null || _body.IsSleeping || _body.IsKinematic)
        {
            return;
        }

        PlaceWheelMeshes();
    }

    /// <summary>Puts every wheel mesh where its collider's pose says.</summary>
    protected void PlaceWheelMeshes()
    {
        int n = Math.Min(WheelColliders.Count, WheelMeshes.Count);
        for (int i = 0; i < n; i++)
        {
            if (WheelColliders[i] is { } c && WheelMeshes[i] is { } m)
            {
                c.GetWorldPose(out var pos, out var rot);
                m.Position = pos;
                m.Rotation = rot;
            }
        }
    }
}
