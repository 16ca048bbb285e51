using TaigaHaul.Game.Forestry;

namespace TaigaHaul.Game.Vehicles;

/// <summary>The logging truck and tractor: engine and brake as any vehicle; the steering level speeds up the loading crane.</summary>
public sealed class LoggingTruckModification : Modifications
{
    public override void DoModification()
    {
        AddEngineAndBrake();
        if (GetComponent<LoggingTruckManipulator>() is { } crane)
        {
            crane.sensitivity += steerModification / 5f;
        }
    }
}
