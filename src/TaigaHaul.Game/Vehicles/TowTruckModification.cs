using TaigaHaul.Game.Towing;

namespace TaigaHaul.Game.Vehicles;

/// <summary>
/// The tow truck: engine and brake as any vehicle; the steering level sets its rope crane's rate (1 + level / 20)
/// and the sliding arm's extra factor (0.3 + level / 700) in place of the steer helper.
/// </summary>
public sealed class TowTruckModification : Modifications
{
    public override void DoModification()
    {
        AddEngineAndBrake();
        if (GetComponent<Manipulator>() is { } crane)
        {
            crane.sensitivity = 1f + (steerModification * 0.5f);
            crane.handSensitivity = 0.3f + (steerModification / 70f);
        }
    }
}
