namespace TaigaHaul.Game.Vehicles;

/// <summary>The tow truck: engine and brake as any vehicle; the steering level is for its rope crane, not the steer helper.</summary>
public sealed class TowTruckModification : Modifications
{
    public override void DoModification() => AddEngineAndBrake();
}
