using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Control;

namespace TaigaHaul.Game.Vehicles;

/// <summary>
/// Spins wheel meshes that have no wheel collider of their own (extra axles) at the speed of a paired collider:
/// entry i of <see cref="WheelsWithoutSteer"/> turns with entry i of <see cref="wheelColliders"/>.
/// </summary>
public sealed class CarWheelRotator : Behaviour
{
    public List<Transform> WheelsWithoutSteer = [];
    public List<WheelCollider> wheelColliders = [];
    public float maxTorque = 60f;
    public float maxSteeringAngle = 30f;
    public VehicleController? playerCarController;

    private readonly Dictionary<Transform, WheelCollider> _wheelsWithoutSteer = new(ReferenceEqualityComparer.Instance);

    /// <summary>Degrees a wheel at <paramref name="rpm"/> turns in <paramref name="seconds"/>.</summary>
    public static float DegreesTurned(float rpm, float seconds) => rpm / 60f * 360f * seconds;

    protected override void Start()
    {
        playerCarController = GameManager.instance?.playerTransform?.GetComponent<VehicleController>();
        int n = Math.Min(WheelsWithoutSteer.Count, wheelColliders.Count);
        for (int i = 0; i < n; i++)
        {
            var mesh = WheelsWithoutSteer[i];
            var collider = wheelColliders[i];
            if (mesh is null || collider is null || !_wheelsWithoutSteer.TryAdd(mesh, collider))
            {
                Log.Warning("CarWheelRotator on " + Name + ": wheel " + i + " is missing or listed twice");
                continue;
            }

            Log.Info(collider.Name);
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        foreach (var (mesh, collider) in _wheelsWithoutSteer)
        {
            mesh.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, DegreesTurned(collider.Rpm, dt) * MathUtil.Deg2Rad);
        }
    }
}
