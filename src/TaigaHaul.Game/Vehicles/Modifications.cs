using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Vehicles;

/// <summary>
/// Turns a vehicle's bought upgrade levels into its tuning, once, when it starts: 5 % of the base engine torque
/// and brake per level, and the steering level as the steer helper. The levels are the vehicle's own record (its
/// type's roster entry), so an upgrade bought for the vehicle being driven is the one it feels.
/// </summary>
public class Modifications : Behaviour
{
    public const float TorquePerLevel = 0.05f;
    public const float BrakePerLevel = 0.05f;

    public VehicleController? controller;
    public float engineModification;
    public float brakeModification;
    public float steerModification;

    /// <summary>Which roster entry's levels apply; taken from the vehicle's view when not set.</summary>
    public CarType? recordType;

    protected override void Start()
    {
        controller = GetComponent<VehicleController>();
        if (controller is null)
        {
            Log.Warning(SceneObject.Name + ": modifications without a vehicle controller");
            return;
        }

        var type = recordType ?? GetComponent<CarView>()?.type;
        var car = type is { } t ? PlayerData.instance?.GetCarOfType(t) : null;
        if (car is null)
        {
            Log.Info(SceneObject.Name + ": no progress record for its type, no upgrades applied");
            return;
        }

        Compute(car.engineUpgrade, car.brakeUpgrade, car.steerUpgrade);
        DoModification();
    }

    /// <summary>The three increments from the levels and the controller's base values.</summary>
    public void Compute(int engineUpgrade, int brakeUpgrade, int steerUpgrade)
    {
        steerModification = steerUpgrade / 10f;
        if (controller is not null)
        {
            engineModification = controller.engineTorque * engineUpgrade * TorquePerLevel;
            brakeModification = controller.brake * brakeUpgrade * BrakePerLevel;
        }
    }

    public virtual void DoModification()
    {
        if (controller is null)
        {
            return;
        }

        controller.steerHelper = steerModification;
        AddEngineAndBrake();
    }

    protected void AddEngineAndBrake()
    {
        if (controller is null)
        {
            return;
        }

        controller.engineTorque += engineModification;
        controller.brake += brakeModification;
    }
}
