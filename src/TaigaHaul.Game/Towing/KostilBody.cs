using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Forestry;
using TaigaHaul.Game.Vehicles;

namespace TaigaHaul.Game.Towing;

/// <summary>
/// The jolt damper of a car that is towed about: besides undoing jolts it holds the yaw rate within
/// <see cref="angularChange"/>, eases the velocity through the 5 s after a damage block, freezes a trailer while its
/// tractor makes no way along world Z, and can turn a parked vehicle into a still prop for good.
/// </summary>
public sealed class KostilBody : VelocityJoltDamper
{
    public bool isTrailer;
    public Rigidbody? carRigidbody;
    public float angularChange = 0.1f;
    public bool isBot = true;
    public Vector3 currentVel;
    public CarEvacuation? carEv;

    protected override bool EndsWithoutBody => true;

    protected override void OnEnable()
    {
        carEv = GetComponent<CarEvacuation>();
        currentVel = SelfRigidbody?.Velocity ?? Vector3.Zero;
        base.OnEnable();
    }

    protected override void AfterCorrection(Rigidbody body)
    {
        var w = body.AngularVelocity;
        if (w.Y > angularChange || w.Y < -angularChange)
        {
            body.AngularVelocity = w with { Y = Math.Clamp(w.Y, -angularChange, angularChange) };
        }

        if (carEv is not null && Component.IsAlive(carEv) && carEv.block)
        {
            if (isBot)
            {
                for (int axis = 0; axis < 3; axis++)
                {
                    var v = body.Velocity;
                    float now = Axis(v, axis);
                    float reference = Axis(currentVel, axis);
                    if (MathF.Abs(MathF.Abs(reference) - MathF.Abs(now)) > 0.01f)
                    {
                        body.Velocity = WithAxis(v, axis, Math.Clamp(MathUtil.Lerp(reference, now, 0.005f), -1f, 1f));
                    }
                }
            }

            currentVel = body.Velocity;
        }

        FreezeTrailer(body, isTrailer, carRigidbody);
    }

    /// <summary>
    /// Turns a parked vehicle into a still prop for good: frozen, without controller, modifications, cranes, rope,
    /// trailer drive, dent points, joints or bodies. On the player's vehicle or a trailer it only starts the damper.
    /// </summary>
    public void StartKostil()
    {
        if (Transform == GameManager.instance?.playerTransform || GetComponent<KardoTruckTrailer>() is not null)
        {
            StartDamper();
            return;
        }

        if (SelfRigidbody is not null)
        {
            SelfRigidbody.Constraints = RigidbodyConstraints.FreezeAll;
        }

        if (GetComponent<VehicleController>() is { } controller)
        {
            controller.Enabled = false;
        }

        DestroyOwn<TimberTruckKostilBody>();
        DestroyOwn<TimberTruckModification>();
        DestroyOwn<LoggingTruckModification>();
        DestroyOwn<TimberTruckManipulator>();
        DestroyOwn<LoggingTruckManipulator>();
        SceneObject.Destroy(GetComponentInChildren<Rope>(includeInactive: true));
        foreach (var trailer in GetComponentsInChildren<KardoTruckTrailer>(includeInactive: true))
        {
            trailer.Enabled = false;
        }

        foreach (var deformer in GetComponentsInChildren<Deformer>(includeInactive: true))
        {
            deformer.Enabled = false;
        }

        var first = GetComponentInChildren<ConfigurableJoint>(includeInactive: true);
        SceneObject.Destroy(first);
        DestroyOwn<TowTruckModification>();
        DestroyOwn<Modifications>();
        DestroyOwn<VehicleController>();
        var joints = GetComponentsInChildren<ConfigurableJoint>(includeInactive: true).Where(j => j != first).ToArray();
        if (joints.Length > 0)
        {
            foreach (var j in joints)
            {
                SceneObject.Destroy(j);
            }

            SceneObject.Destroy(GetComponent<Rigidbody>());
        }

        var bodies = GetComponentsInChildren<Rigidbody>(includeInactive: true);
        if (bodies.Length > 0)
        {
            foreach (var b in bodies)
            {
                SceneObject.Destroy(b);
            }

            SelfRigidbody = null;
        }
    }

    private void DestroyOwn<T>()
        where T : Component
    {
        if (GetComponent<T>() is { } c)
        {
            SceneObject.Destroy(c);
        }
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Vector3 WithAxis(Vector3 v, int axis, float value) =>
        axis == 0 ? v with { X = value } : axis == 1 ? v with { Y = value } : v with { Z = value };
}
