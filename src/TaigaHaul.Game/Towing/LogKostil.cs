using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Towing;

/// <summary>
/// The load of a towed logging vehicle: part of the vehicle's model until it has been coupled for more than 3 s
/// on end, then every log a body of its own; uncoupled, the bodies go and the logs are the model again.
/// </summary>
public sealed class LogKostil : Behaviour
{
    public const float CoupledSeconds = 3f;

    /// <summary>The mass each log's body is given.</summary>
    public const float LogMass = 300f;

    public CarEvacuation? ce;
    public SceneObject?[] logGameobjects = [];
    public bool logsWithRigidbody;
    public float timerForRBEnabling;

    protected override void Awake() => ce ??= GetComponent<CarEvacuation>();

    protected override void FixedUpdate()
    {
        if (ce is null || !Component.IsAlive(ce))
        {
            return;
        }

        if (ce.State == EvacuationState.Coupled)
        {
            timerForRBEnabling += Time.FixedDeltaTime;
            if (timerForRBEnabling > CoupledSeconds && !logsWithRigidbody)
            {
                logsWithRigidbody = true;
                foreach (var log in logGameobjects)
                {
                    if (log is null)
                    {
                        continue;
                    }

                    var rb = log.AddComponent<Rigidbody>();
                    rb.Mass = LogMass;
                    rb.Drag = 1.76f;
                    rb.AngularDrag = 0.05f;
                    rb.UseGravity = true;
                    rb.IsKinematic = false;
                    rb.Interpolation = RigidbodyInterpolation.Interpolate;
                    rb.CollisionDetection = CollisionDetectionMode.ContinuousDynamic;
                }
            }
        }
        else
        {
            timerForRBEnabling = 0f;
            if (logsWithRigidbody)
            {
                foreach (var log in logGameobjects)
                {
                    SceneObject.Destroy(log?.GetComponent<Rigidbody>());
                }

                logsWithRigidbody = false;
            }
        }
    }
}
