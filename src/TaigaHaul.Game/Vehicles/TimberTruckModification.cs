using TaigaHaul.Game.Forestry;

namespace TaigaHaul.Game.Vehicles;

/// <summary>The harvester: engine and brake as any vehicle; the steering level speeds up its crane instead.</summary>
public sealed class TimberTruckModification : Modifications
{
    public override void DoModification()
    {
        AddEngineAndBrake();
        if (GetComponent<TimberTruckManipulator>() is { } crane)
        {
            crane.sensitivity += steerModification / 5f;
        }
    }
}
